using GameLogic;
using LanternKit.App;
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Video;
using XDebug;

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

var paths = EnginePaths.Resolve(options.DataDir, options.PackagedDir, options.AppDataDir);
var reachability = options.Network ?? ReachabilityFromEnvironment();
var headless = options.Headless || !RaylibBackend.DisplayAvailable;
if (!options.Headless && headless)
{
    Console.WriteLine("lanternkit: no display found (DISPLAY is not set); running headless.");
}
IPlatformBackend backend = headless ? new HeadlessBackend() : new RaylibBackend();

EngineRuntime runtime;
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

VideoDecoder.LoadLibraryInBackground();

EngineLog.MessageReceived += entry => Log.AddToConsole(new ConsoleLine(entry.Message, entry.Type switch
{
    LogType.Info => Color.White,
    LogType.Warning => Color.Yellow,
    _ => Color.Red,
}));
EngineLog.Info($"LanternKit on the {backend.Name} backend; data: {paths.PersistentDataPath}; packaged: {paths.PackagedDataPath}");

var settings = HostSettings.Load(options.SettingsFile ?? Path.Combine(AppContext.BaseDirectory, "settings.json"), options.SettingOverrides);
AppConst.ApplyPaths(paths);
AppConst.ApplyDeployment(settings.Deployment);
if (options.LuaDir is not null)
{
    LuaConst.luaDir = Path.GetFullPath(options.LuaDir);
}

var gameSettings = new SceneObject("GameSettings").AddComponent<GameSettings>();
gameSettings.settingInfo = settings.SettingInfo;
gameSettings.InitGameSettings();
new SceneObject("GameStart").AddComponent<GameStart>();
LogConsole.Create();

runtime.Run(options.Frames, options.ScreenshotFile);

if (runtime.Backend.LastScreenshot is { } shot)
{
    Console.WriteLine(shot.Saved ? $"lanternkit: screenshot saved to {shot.Path}" : $"lanternkit: no screenshot: {shot.Error}");
    return shot.Saved ? 0 : 1;
}
return 0;

static InternetReachability ReachabilityFromEnvironment()
{
    var text = Environment.GetEnvironmentVariable(InternetReachabilitySetting.EnvironmentVariable);
    if (text is null)
    {
        return InternetReachability.ReachableViaLocalAreaNetwork;
    }
    if (!InternetReachabilitySetting.TryParse(text, out var value))
    {
        Console.Error.WriteLine($"lanternkit: {InternetReachabilitySetting.EnvironmentVariable}=\"{text}\" is not none, carrier or lan; using lan.");
    }
    return value;
}
