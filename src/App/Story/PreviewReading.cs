using LanternKit.Host.Boot;
namespace LanternKit.App.Story;

/// <summary>The previewer's reading options: "--auto-read" plays with auto-read on, "--watch" reloads the story when its folder changes.</summary>
public sealed record PreviewReading(bool AutoRead, bool Watch)
{
    /// <summary>Takes the reading options out of <paramref name="args"/>; the rest goes to the other options.</summary>
    public static PreviewReading Extract(string[] args, out string[] rest)
    {
        rest = [.. args.Where(a => a is not "--auto-read" and not "--watch")];
        return new PreviewReading(args.Contains("--auto-read"), args.Contains("--watch"));
    }
}
