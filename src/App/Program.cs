using LanternKit.App;
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Video;
using LanternKit.Engine.UI;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;
using LanternKit.Host.Lua;
using LanternKit.Host.Update;
using LanternKit.Lua;

// Matches only when "story" is the first argument; the rest go to that command unparsed, and no
// game is started.
if (args is ["story", .. var storyArgs])
{
    return LanternKit.App.Story.StoryCommand.Run(storyArgs);
}
if (!CommandLine.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine($"lanternkit: {error}. Run lanternkit --help for the options.");
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(AppOptions.Help);
    return 0;
}

// The texts' font file is read and cut out of its collection beside the runtime's start instead of inside the boot.
_ = Task.Run(static () => Font.Default);

if (StartupChecks.CheckVariables() is { } variableProblem)
{
    return Refuse(variableProblem);
}
var paths = EnginePaths.Resolve(options.DataDir, options.PackagedDir, options.AppDataDir);
var reachability = options.Network ?? ReachabilityFromEnvironment();
var headless = options.Headless || !RaylibBackend.DisplayAvailable;
var settingsFile = options.SettingsFile ?? Path.Combine(AppContext.BaseDirectory, "settings.json");
if ((StartupChecks.Check(options, paths, settingsFile, headless) ?? LuaState.FindMissingNativeLibrary()) is { } problem)
{
    return Refuse(problem);
}
HostSettings settings;
try
{
    settings = HostSettings.Load(settingsFile, options.SettingOverrides, fileRequired: options.SettingsFile is not null);
}
catch (SettingsRefusedException refusal)
{
    return Refuse(refusal.Message);
}
if (!options.Headless && headless)
{
    Console.WriteLine("lanternkit: no display found (DISPLAY is not set); running headless.");
}
if (options.DevelopmentHost)
{
    RaylibLog.Choose(development: true); // else warnings and errors only, chosen by raylib's first use
}
IPlatformBackend backend = headless ? new HeadlessBackend() : new RaylibBackend();

EngineRuntime runtime;
// These three exception types become a one-line message and status 1; others keep their stack
// trace.
try
{
    runtime = new EngineRuntime(
        new EngineOptions
        {
            Paths = paths,
            Width = options.Width,
            Height = options.Height,
            Reachability = reachability,
            IsDevelopmentHost = options.DevelopmentHost,
            Mute = options.Mute,
            LogToFile = true,
        },
        backend,
        new RealClock());
}
catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"lanternkit: cannot start: {ex.Message}");
    return 1;
}

// With a window the video library loads now, beside the window's opening and once the sound output is open (either
// sooner slows that down): loaded later by the home screen's player, it held up the first frame.
if (!headless)
{
    VideoDecoder.LoadLibraryInBackground();
}

// Attached before the first message below, so that line reaches the console list too. Every type
// other than Info and Warning shows red.
EngineLog.MessageReceived += entry => Log.AddToConsole(new ConsoleLine(entry.Message, entry.Type switch
{
    LogType.Info => Color.White,
    LogType.Warning => Color.Yellow,
    _ => Color.Red,
}));
EngineLog.Info($"LanternKit on the {backend.Name} backend; data: {paths.PersistentDataPath}; packaged: {paths.PackagedDataPath}");

var configuration = HostConfiguration.From(settings, System.Diagnostics.Debugger.IsAttached, options.DevelopmentHost);
HostComposition.Compose(runtime, configuration);
if (options.LuaDir is not null)
{
    LuaConst.luaDir = Path.GetFullPath(options.LuaDir);
}

var gameSettings = new SceneObject("GameSettings").AddComponent<GameSettings>();
gameSettings.settingInfo = configuration.Game;
gameSettings.InitGameSettings();
// Before the boot, so that its end-of-frame wait comes first: it times the frame on screen, not the end-of-frame work
// the boot queues behind it (the socket's first connect attempt).
FirstFrameReport.Begin();
new SceneObject("GameStart").AddComponent<GameStart>();
// Without a window the video library loads here: players wait for it themselves, and beside the boot it slowed the boot down.
AfterBoot.Run(() => LogConsole.Create(configuration.Console.ShownAtStart), VideoDecoder.LoadLibraryInBackground, ContentSigning.CheckKey);

// The signal handling lasts as long as the frame loop and is disposed even if the loop throws.
using (new QuitSignals(runtime))
{
    runtime.Run(options.Frames, options.ScreenshotFile);
}

// Only the screenshot the command line asked for decides the exit status; a script's own (an upload) is its business.
if (options.ScreenshotFile is not null && runtime.Backend.LastScreenshot is { } shot && shot.Path == Path.GetFullPath(options.ScreenshotFile))
{
    Console.WriteLine(shot.Saved ? $"lanternkit: screenshot saved to {shot.Path}" : $"lanternkit: no screenshot: {shot.Error}");
    return shot.Saved ? 0 : 1;
}
return 0;

// A user's mistake: one line with the fix, status 2.
static int Refuse(string problem)
{
    // Adds the full stop itself, so problem texts come without one.
    Console.Error.WriteLine($"lanternkit: {problem}.");
    return 2;
}

// Checked by StartupChecks.CheckVariables: unset is lan, anything else parses.
static InternetReachability ReachabilityFromEnvironment() =>
    InternetReachabilitySetting.TryParse(Environment.GetEnvironmentVariable(InternetReachabilitySetting.EnvironmentVariable), out var value)
        ? value
        : InternetReachability.ReachableViaLocalAreaNetwork;
