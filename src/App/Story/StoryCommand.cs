using System.Globalization;
using GameCore;
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Video;
using LanternKit.Engine.UI;
using GameLogic;

namespace LanternKit.App.Story;

/// <summary>
/// "lanternkit story SOURCE TAG": plays one story in the story panel without the rest of the game, for authors.
/// SOURCE is a story folder (a "story.json" with its media).
/// </summary>
public static class StoryCommand
{
    public const string Usage = """
        Usage: lanternkit story SOURCE TAG [options]

          SOURCE             a story folder holding story.json and its media (for example game/stories/<tag>)
          TAG                the story's dialogue tag, shown in the panel's log lines
          --auto-tap S       tap every S seconds of game time, for unattended runs
          --auto-read        play with auto-read on (interactive boards fill in auto mode), without storing it
          --watch            reload the story within a second when story.json or a media file changes, at the board shown
          --size WxH         window size (default 540x960); --headless, --frames N, --screenshot FILE and the
                             folder options work as for the game

        Keys: Space, Enter or Right arrow tap; A switches auto/manual; M mutes; R auto-read; S or held Ctrl skips read
        lines; H or Page Up opens the backlog; Escape closes it, or else finishes the story.
        """;

    /// <summary>Runs the previewer; 0 when the story finished, 1 when it cannot be loaded or played, 2 for a mistake in the arguments.</summary>
    private const int FrameRate = 30;

    public static int Run(string[] args)
    {
        var reading = PreviewReading.Extract(args, out args);
        if (!TryParse(args, out var source, out var tag, out var autoTap, out var options, out var error))
        {
            Console.Error.WriteLine($"lanternkit story: {error}.");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (!Directory.Exists(source))
        {
            Console.Error.WriteLine($"lanternkit story: {source} is not a story folder; give the folder that holds story.json.");
            return 1;
        }

        if (StartupChecks.CheckVariables() is { } variableProblem)
            return Refuse(variableProblem);
        var paths = EnginePaths.Resolve(options.DataDir, options.PackagedDir, options.AppDataDir);
        bool headless = options.Headless || !RaylibBackend.DisplayAvailable;
        var settingsFile = options.SettingsFile ?? Path.Combine(AppContext.BaseDirectory, "settings.json");
        if (StartupChecks.Check(options, paths, settingsFile, headless) is { } problem)
            return Refuse(problem);
        if (options.DevelopmentHost)
        {
            RaylibLog.Choose(development: true); // else warnings and errors only, chosen by raylib's first use
        }
        IPlatformBackend backend = headless ? new HeadlessBackend() : new RaylibBackend();
        // Headless runs step game time by whole video frames and let decoding catch up, so an unattended run is
        // deterministic and as fast as the machine decodes; the window runs in real time.
        using var runtime = new EngineRuntime(
            new EngineOptions { Paths = paths, Width = options.Width, Height = options.Height, Title = "LanternKit story " + tag },
            backend, headless ? new ManualClock() : new RealClock());
        HostComponents.Register(runtime);
        runtime.Time.TargetFrameRate = FrameRate;
        AppConst.ApplyPaths(paths);
        VideoDecoder.LoadLibraryInBackground();

        if (!StoryFolder.TryLoad(source, out var config, out error))
            return Fail(error);
        var template = PanelTemplate.Load(PanelTemplate.DefaultContentFolder, Path.Combine(paths.PersistentDataPath, "StoryPreview"), out error);
        if (template is null)
            return Fail(error);

        if (EventSystem.Current is null)
            new SceneObject("EventSystem").AddComponent<EventSystem>();
        var panelObject = SceneObject.Instantiate(template);
        if (panelObject.GetComponent<VideoPanel>() is not { } panel)
            return Fail($"the template \"{PanelTemplate.TemplateName}\" has no VideoPanel component");
        var driver = new SceneObject("StoryPreview").AddComponent<StoryPreviewDriver>();
        driver.Begin(panel, config, tag, "Folder:" + Path.GetFullPath(source), autoTap);
        driver.UseReading(reading, source);
        if (headless)
            RunHeadless(runtime, panel, options.Frames);
        else
            runtime.Run(options.Frames, options.ScreenshotFile);

        if (driver.FinishLine is null)
            Console.WriteLine(options.Frames > 0
                ? $"lanternkit story: {tag} did not finish within {options.Frames} frames"
                : $"lanternkit story: the window was closed before {tag} finished");
        return driver.ExitCode;
    }

    private static void RunHeadless(EngineRuntime runtime, VideoPanel panel, int maxFrames)
    {
        var decoderTimeout = TimeSpan.FromSeconds(5);
        for (int frame = 0; !runtime.QuitRequested && (maxFrames <= 0 || frame < maxFrames); frame++)
        {
            panel.videoPlayer?.WaitForDecoder(decoderTimeout);
            runtime.Step(1.0 / FrameRate);
        }
        runtime.Shutdown();
    }

    private static int Refuse(string problem)
    {
        Console.Error.WriteLine($"lanternkit story: {problem}.");
        return 2;
    }

    private static int Fail(string reason)
    {
        Console.Error.WriteLine("lanternkit story: " + reason);
        return 1;
    }

    private static bool TryParse(string[] args, out string source, out string tag, out float autoTap, out AppOptions options, out string error)
    {
        source = tag = "";
        autoTap = 0;
        options = new AppOptions();
        var rest = new List<string>();
        var positional = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--auto-tap")
            {
                if (i + 1 >= args.Length || !float.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out autoTap) || !(autoTap > 0) || float.IsInfinity(autoTap))
                {
                    error = "--auto-tap needs a number of seconds above 0, like 1.5";
                    return false;
                }
            }
            else if (args[i].StartsWith('-') || rest.Count > 0 && NeedsValue(rest[^1]))
            {
                rest.Add(args[i]);
            }
            else
            {
                positional.Add(args[i]);
            }
        }
        if (!CommandLine.TryParse([.. rest], out options, out error))
            return false;
        if (options.ShowHelp)
            return true;
        if (positional.Count != 2)
        {
            error = positional.Count < 2 ? "needs a story folder and a dialogue tag" : $"takes a story folder and a dialogue tag, not \"{string.Join(' ', positional)}\"";
            return false;
        }
        (source, tag) = (positional[0], positional[1]);
        return true;
    }

    private static bool NeedsValue(string option) => option is "--frames" or "--size" or "--data-dir" or "--packaged-dir" or "--app-data-dir"
        or "--settings" or "--lua-dir" or "--screenshot" or "--network" or "--set";
}
