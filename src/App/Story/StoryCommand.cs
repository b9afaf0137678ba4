/*
 * Runs the story previewer from its arguments to its exit status. Run settles what can be checked
 * without a runtime (arguments, source, variables, folders, settings) and then hands over to Play.
 * Play creates the runtime, loads the story from a folder or bundle, instantiates the panel
 * template and gives both to a StoryPreviewDriver, which plays the story as frames run. With a
 * window the runtime runs its own loop; without one RunHeadless steps it. Refuse ends a run with
 * status 2 and Fail with status 1.
 */
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Video;
using LanternKit.Engine.UI;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Story;

namespace LanternKit.App.Story;

/// <summary>
/// "lanternkit story SOURCE TAG": plays one story in the story panel without the rest of the game, for authors.
/// SOURCE is a story folder (a "story.json" with its media) or a story bundle built from one.
/// </summary>
public static class StoryCommand
{
    /// <summary>
    /// Run prints this to standard output with status 0 for help, and to standard error with status
    /// 2 after a parsing error. The options named here are read in three places (PreviewReading,
    /// StoryOptions and CommandLine), so a new one needs its line added by hand.
    /// </summary>
    public const string Usage = """
        Usage: lanternkit story SOURCE TAG [options]

          SOURCE             a story folder holding story.json and its media (for example game/stories/<tag>), or the
                             story bundle lanternkit-bundle built from one (OUT/lz4/favourvideos/<tag>.unity3d)
          TAG                the story's dialogue tag, shown in the panel's log lines
          --board N          start at board N (counted from 1)
          --auto-tap S       tap every S seconds of game time, for unattended runs
          --auto-read        play with auto-read on (interactive boards fill in auto mode), without storing it
          --watch            reload the story within a second when story.json or a media file changes, at the board
                             shown (a story folder only)
          --development      also print the panel's diagnostics and raylib's INFO lines
          --size WxH         window size (default 540x960); --headless, --frames N, --screenshot FILE and the
                             folder options work as for the game

        Keys: Space, Enter or Right arrow tap; A switches auto/manual; M mutes; R auto-read; S or held Ctrl skips read
        lines; H or Page Up opens the backlog; Escape closes it, or else finishes the story.
        Ctrl+C (SIGINT) or SIGTERM quits through the normal quit path with status 0.
        """;

    /// <summary>
    /// Sets both the runtime's target frame rate and the length of a headless step, so 90 headless
    /// frames are 3 seconds of game time.
    /// </summary>
    private const int FrameRate = 30;

    /// <summary>Runs the previewer; 0 when the story finished or a quit signal ended it, 1 when it cannot be loaded or played, 2 for a mistake in the arguments.</summary>
    public static int Run(string[] args)
    {
        // The reading options come out first because StoryOptions would pass them on to
        // CommandLine as game options. Extract still sees the full array through its own parameter
        // while this variable is overwritten with the rest.
        var reading = PreviewReading.Extract(args, out args);
        if (!StoryOptions.TryParse(args, out var story, out var error))
        {
            Console.Error.WriteLine($"lanternkit story: {error}.");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var options = story.App;
        if (options.ShowHelp)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (!File.Exists(story.Source) && !Directory.Exists(story.Source))
        {
            Console.Error.WriteLine($"lanternkit story: {story.Source} does not exist; give the folder that holds story.json, or a story bundle.");
            return 1;
        }
        // Only a folder can be watched, so a bundle file with --watch is refused before any folder
        // is probed or window opened.
        if (File.Exists(story.Source) && reading.Watch)
            return Refuse("--watch reloads a story folder; give the folder the bundle was built from");

        if (StartupChecks.CheckVariables() is { } variableProblem)
            return Refuse(variableProblem);
        var paths = EnginePaths.Resolve(options.DataDir, options.PackagedDir, options.AppDataDir);
        // A missing display counts as headless too, so the checks below refuse --screenshot in
        // that case as well.
        bool headless = options.Headless || !RaylibBackend.DisplayAvailable;
        var settingsFile = options.SettingsFile ?? Path.Combine(AppContext.BaseDirectory, "settings.json");
        if (StartupChecks.Check(options, paths, settingsFile, headless) is { } problem)
            return Refuse(problem);
        try
        {
            // The loaded settings are not kept: the call matters for its exception, which turns a
            // refused file or override into status 2 before Play creates the runtime. A missing
            // file is an error only when --settings named it.
            HostSettings.Load(settingsFile, options.SettingOverrides, fileRequired: options.SettingsFile is not null);
        }
        catch (SettingsRefusedException refusal)
        {
            return Refuse(refusal.Message);
        }
        // The author asked for the story: raylib's INFO lines and the panel's per-board diagnostics are for --development.
        if (options.DevelopmentHost)
        {
            RaylibLog.Choose(development: true);
            return Play(story, reading, paths, headless);
        }
        // Only warnings and errors reach the console during play. The finally block puts back a
        // sink without that minimum even when Play throws, and by then Play has disposed its
        // runtime.
        EngineLog.SetSinks(new ConsoleLogSink(minimum: LogType.Warning));
        try
        {
            return Play(story, reading, paths, headless);
        }
        finally
        {
            EngineLog.SetSinks(new ConsoleLogSink());
        }
    }

    private static int Play(StoryOptions story, PreviewReading reading, EnginePaths paths, bool headless)
    {
        var options = story.App;
        var source = story.Source;
        // Run has already found the source to be a file or a folder, so anything that is not a
        // file is loaded as a folder.
        var fromBundle = File.Exists(source);
        string error;
        IPlatformBackend backend = headless ? new HeadlessBackend() : new RaylibBackend();
        // Headless runs step game time by whole video frames and let decoding catch up, so an unattended run is
        // deterministic and as fast as the machine decodes; the window runs in real time.
        using var runtime = new EngineRuntime(
            new EngineOptions { Paths = paths, Width = options.Width, Height = options.Height, Title = "LanternKit story " + story.Tag },
            backend, headless ? new ManualClock() : new RealClock());
        HostComponents.Register(runtime);
        runtime.Time.TargetFrameRate = FrameRate;
        AppConst.ApplyPaths(paths);
        VideoDecoder.LoadLibraryInBackground();

        var previewFolder = Path.Combine(paths.PersistentDataPath, "StoryPreview");
        StoryConfig config;
        string loadedFrom;
        if (fromBundle)
        {
            if (!StoryBundleSource.TryLoad(source, story.Tag, Path.Combine(previewFolder, "uncompressed"), out config, out loadedFrom, out error))
                return Fail(error);
        }
        else
        {
            if (!StoryFolder.TryLoad(source, out config, out error))
                return Fail(error);
            loadedFrom = "Folder:" + Path.GetFullPath(source);
        }
        // Boards are counted from 1, so with 3 boards --board 3 passes and 4 is refused. A story
        // without boards stops here too, as the default of 1 is above 0.
        if (story.Board > config.storyBoards.Count)
            return Refuse($"--board {story.Board}: {story.Tag} has {config.storyBoards.Count} boards; give a number from 1 to {config.storyBoards.Count}");
        var template = PanelTemplate.Load(PanelTemplate.DefaultContentFolder, previewFolder, out error);
        if (template is null)
            return Fail(error);

        if (EventSystem.Current is null)
            new SceneObject("EventSystem").AddComponent<EventSystem>();
        // The scene gets an instance of the template, and the driver works on the panel component
        // of that instance.
        var panelObject = SceneObject.Instantiate(template);
        if (panelObject.GetComponent<StoryVideoPanel>() is not { } panel)
            return Fail($"the template \"{PanelTemplate.TemplateName}\" has no VideoPanel component");
        var driver = new SceneObject("StoryPreview").AddComponent<StoryPreviewDriver>();
        // The driver takes the board counted from 0: --board 3 becomes 2.
        driver.Begin(panel, config, story.Tag, loadedFrom, story.AutoTapSeconds, story.Board - 1);
        driver.UseReading(reading, source);
        // SIGINT and SIGTERM become a normal quit only inside this block. The registrations are
        // released before the runtime is disposed, because the runtime was declared first.
        using (var signals = new QuitSignals(runtime))
        {
            // The headless branch needs no screenshot file, since StartupChecks has refused
            // --screenshot without a window.
            if (headless)
                RunHeadless(runtime, panel, options.Frames);
            else
                runtime.Run(options.Frames, options.ScreenshotFile);
            // A quit by signal returns 0 whatever the driver's exit code is, so stopping a preview
            // early is not reported as a failure.
            if (signals.Received is { } signal)
            {
                Console.WriteLine($"lanternkit story: {signal} received; {story.Tag} quit at board {driver.BoardsShown} of {config.storyBoards.Count}");
                return 0;
            }
        }

        // No finish line means the run ended before the story did; a frame limit above 0 decides
        // which reason is printed. The status comes from the driver either way.
        if (driver.FinishLine is null)
            Console.WriteLine(options.Frames > 0
                ? $"lanternkit story: {story.Tag} did not finish within {options.Frames} frames"
                : $"lanternkit story: the window was closed before {story.Tag} finished");
        return driver.ExitCode;
    }

    /// <summary>
    /// Steps the runtime until something requests a quit or maxFrames is reached; 0 or less means
    /// no limit.
    /// </summary>
    private static void RunHeadless(EngineRuntime runtime, StoryVideoPanel panel, int maxFrames)
    {
        var decoderTimeout = TimeSpan.FromSeconds(5);
        for (int frame = 0; !runtime.QuitRequested && (maxFrames <= 0 || frame < maxFrames); frame++)
        {
            // Waiting comes before the step so that the frame finds its video decoded; the timeout
            // keeps a stuck decoder from holding one frame for good. Without a video player there
            // is nothing to wait for.
            panel.videoPlayer?.WaitForDecoder(decoderTimeout);
            runtime.Step(1.0 / FrameRate);
        }
        runtime.Shutdown();
    }

    /// <summary>
    /// For mistakes the user can correct in the arguments or setup. It adds the full stop, so
    /// problem texts come without one.
    /// </summary>
    private static int Refuse(string problem)
    {
        Console.Error.WriteLine($"lanternkit story: {problem}.");
        return 2;
    }

    /// <summary>
    /// For content that cannot be loaded or played; the reason is printed as given.
    /// </summary>
    private static int Fail(string reason)
    {
        Console.Error.WriteLine("lanternkit story: " + reason);
        return 1;
    }
}
