namespace LanternKit.Engine.Assets.Archive;

/// <summary>Raised when a file is not a readable archive or bundle: wrong signature, truncation, impossible sizes, undecodable blocks or a damaged catalog.</summary>
public sealed class ArchiveFormatException(string message, Exception? inner = null) : IOException(message, inner);
