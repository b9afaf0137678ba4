namespace LanternKit.Engine.Assets.Archive;

/// <summary>Raised when a file is not a readable archive: wrong signature, truncation, impossible sizes or undecodable blocks.</summary>
public sealed class ArchiveFormatException(string message, Exception? inner = null) : IOException(message, inner);
