namespace LanternKit.Bundler;

/// <summary>A mistake in what the user gave the tool (arguments, folders, the build description); shown as one line, exit code 2.</summary>
internal sealed class UsageException(string message) : Exception(message);
