namespace LanternKit.Content;

/// <summary>A mistake in a content folder or its build description, told in one line that names the file.</summary>
public sealed class ContentException(string message) : Exception(message);
