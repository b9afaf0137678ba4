
namespace LanternKit.Engine.Core;

/// <summary>
/// The running engine: scenes, components, frame tasks, time, input, screen, preferences and paths, driven by
/// the frame loop. Each frame: input and window events; fixed steps; before-first-frame calls; per-frame calls;
/// frame tasks; late calls; drawing; end-of-frame tasks and scene loads; pending destroys.
/// One runtime runs at a time and is reached through <see cref="Current"/>; what the engine keeps beside its scenes
/// lives in its <see cref="State"/> and goes with it.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? current;

    private readonly List<IRenderLayer> renderLayers = [];
    private readonly List<object> pendingDestroys = [];
    private readonly WindowEvents windowEvents = new();
    private readonly Action<IDrawSurface> drawLayers;
    private readonly FileLogSink? fileLog;
    private bool focused = true;
    private bool paused;
    private bool lowMemory;
    private double nextMemoryCheck;
    private double nextRepeatCount = 1.0;
    private bool shutDown;
    private bool quitRequested;

    public EngineRuntime(EngineOptions options, IPlatformBackend backend, IClock clock)
    {
        if (current is not null)
        {
            throw new InvalidOperationException("An engine runtime is already running; dispose it first.");
        }
        current = this;
        EngineLog.Flush(); // a line the last runtime repeated does not swallow the same line of this one
        EngineLog.BindMainThread();
        Options = options;
        Backend = backend;
        Paths = options.Paths;
        Reachability = options.Reachability;
        Time = new FrameTime(clock);
        Tasks = new FrameTaskScheduler(Time);
        drawLayers = DrawLayers;
        Directory.CreateDirectory(Paths.PersistentDataPath);
        if (options.LogToFile)
        {
            fileLog = new FileLogSink(Path.Combine(Paths.PersistentDataPath, "lanternkit.log"));
            // The file first: a line seen on the console is then always in the file too, whenever the process dies.
            EngineLog.SetSinks(fileLog, new ConsoleLogSink());
        }
        Preferences = new PreferencesStore(Path.Combine(Paths.PersistentDataPath, PreferencesStore.FileName));
        backend.Open(options.Width, options.Height, options.Title);
        OpenAudio(backend, options.Mute);
        Screen.Set(options.Width, options.Height);
    }

    /// <summary>The running engine; reaching it with none running is a programming error.</summary>
    public static EngineRuntime Current => current ?? throw new InvalidOperationException("No engine runtime is running.");

    public static bool IsRunning => current is not null;

    public EngineOptions Options { get; }

    public IPlatformBackend Backend { get; }

    public EnginePaths Paths { get; }

    public FrameTime Time { get; }

    public SceneManager Scenes { get; } = new();

    public InputState Input { get; } = new();

    public ScreenInfo Screen { get; } = new();

    public PreferencesStore Preferences { get; }

    /// <summary>The engine-wide state of this runtime: bundles, readers and component types, audio, channels, event systems, cameras.</summary>
    public EngineState State { get; } = new();

    /// <summary>How the game sees the internet; set from a setting so each case can be simulated.</summary>
    public InternetReachability Reachability { get; set; }

    /// <summary>True once a quit was asked for (from any thread); the loop ends after the current frame.</summary>
    public bool QuitRequested
    {
        get => Volatile.Read(ref quitRequested);
        private set => Volatile.Write(ref quitRequested, value);
    }

    /// <summary>Frame tasks that have started and not ended.</summary>
    public int RunningTaskCount => Tasks.RunningCount;

    internal ComponentLifecycle Components { get; } = new();

    internal FrameTaskScheduler Tasks { get; }

    public void AddRenderLayer(IRenderLayer layer)
    {
        renderLayers.Add(layer);
        renderLayers.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveRenderLayer(IRenderLayer layer) => renderLayers.Remove(layer);

    /// <summary>Asks the loop to end after this frame and run the quit path; safe from any thread.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Runs frames until a quit is asked for (or <paramref name="maxFrames"/> have run, when above 0), then the quit path.</summary>
    public void Run(int maxFrames = 0, string? screenshotPath = null)
    {
        while (!QuitRequested)
        {
            if (screenshotPath is not null && maxFrames > 0 && Time.FrameCount + 1 == maxFrames)
            {
                Backend.RequestScreenshot(screenshotPath);
            }
            RunFrame();
            if (maxFrames > 0 && Time.FrameCount >= maxFrames)
            {
                Quit();
            }
            Pace();
        }
        // A script's own screenshot (an upload) is not the one the caller asked for.
        if (screenshotPath is not null && Backend.LastScreenshot?.Path != System.IO.Path.GetFullPath(screenshotPath))
        {
            Backend.RequestScreenshot(screenshotPath);
            Backend.Draw(drawLayers);
        }
        Shutdown();
    }

    /// <summary>Moves a manual clock forward and runs one frame; tests use it to step time exactly.</summary>
    public void Step(double seconds)
    {
        if (Time.Clock is not ManualClock manual)
        {
            throw new InvalidOperationException("Step needs a runtime made with a manual clock.");
        }
        manual.Advance(seconds);
        RunFrame();
    }

    /// <summary>Runs one frame of the loop.</summary>
    public void RunFrame()
    {
        EngineLog.DispatchFromOtherThreads();
        Input.BeginFrame();
        Backend.PollEvents(Input, windowEvents);
        ApplyWindowEvents();
        Time.BeginFrame();

        while (Time.TryTakeFixedStep())
        {
            Time.InFixedStep = true;
            Components.RunFixedUpdates();
            Time.InFixedStep = false;
        }
        Components.RunStarts();
        Components.RunUpdates();
        Tasks.RunWaiting();
        Components.RunLateUpdates();
        Backend.Draw(drawLayers);
        Tasks.RunEndOfFrame();
        Scenes.RunPendingLoads();
        RunPendingDestroys();
        CheckMemory();
        CountRepeatedLines();
    }

    /// <summary>The app went to the background (true) or came back (false): every active component hears of it.</summary>
    public void NotifyPause(bool isPaused)
    {
        paused = isPaused;
        if (isPaused)
        {
            Preferences.Save();
        }
        Broadcast(static info => info.HasPause, c => c.OnApplicationPause(isPaused));
    }

    public void NotifyFocus(bool hasFocus)
    {
        focused = hasFocus;
        Broadcast(static info => info.HasFocus, c => c.OnApplicationFocus(hasFocus));
    }

    public void NotifyLowMemory() => Broadcast(static info => info.HasLowMemory, static c => c.OnLowMemory());

    /// <summary>The quit path: quit calls, destruction of every scene object, preferences saved, window closed. Runs once.</summary>
    public void Shutdown()
    {
        if (shutDown)
        {
            return;
        }
        shutDown = true;
        QuitRequested = true;
        Broadcast(static info => info.HasQuit, static c => c.OnApplicationQuit());
        Scenes.DestroyAll();
        Preferences.Save();
        // Bundles and the sound output go before the window they were opened beside; the window frees its textures.
        State.Release();
        Backend.Dispose();
        EngineLog.DispatchFromOtherThreads();
        EngineLog.Flush(); // the count of a repeating line goes into the file before it closes
        if (fileLog is not null)
        {
            EngineLog.SetSinks(new ConsoleLogSink());
            fileLog.Dispose();
        }
        EngineLog.Flush();
        EngineLog.UnbindMainThread();
        current = null;
    }

    public void Dispose() => Shutdown();

    private void OpenAudio(IPlatformBackend backend, bool mute)
    {
        var device = backend.OpenAudio(mute, out var silentReason);
        State.UseAudio(device);
        EngineLog.Info(silentReason is null
            ? $"Audio: playing on the {device.Name} device"
            : $"Audio: silent device ({silentReason})");
    }

    internal void QueueDestroy(object target) => pendingDestroys.Add(target);

    private void RunPendingDestroys()
    {
        // Destruction calls may queue more destroys; those run in the same pass.
        for (var i = 0; i < pendingDestroys.Count; i++)
        {
            switch (pendingDestroys[i])
            {
                case SceneObject sceneObject:
                    SceneObject.DestroyImmediate(sceneObject);
                    break;
                case Component component:
                    SceneObject.DestroyImmediate(component);
                    break;
            }
        }
        pendingDestroys.Clear();
    }

    private void ApplyWindowEvents()
    {
        if (windowEvents.Width > 0 && windowEvents.Height > 0)
        {
            Screen.Set(windowEvents.Width, windowEvents.Height);
        }
        if (windowEvents.Focused != focused)
        {
            NotifyFocus(windowEvents.Focused);
        }
        if (windowEvents.Minimized != paused)
        {
            NotifyPause(windowEvents.Minimized);
        }
        if (windowEvents.CloseRequested)
        {
            Quit();
        }
    }

    private void DrawLayers(IDrawSurface surface)
    {
        foreach (var layer in renderLayers)
        {
            try
            {
                layer.Draw(surface);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    private void Broadcast(Func<ComponentTypeInfo, bool> overrides, Action<Component> call)
    {
        foreach (var root in Scenes.AllRoots())
        {
            foreach (var component in root.GetComponentsInChildren<Component>())
            {
                if (component.IsActiveAndEnabled && overrides(component.TypeInfo))
                {
                    ComponentLifecycle.Guard(component, call);
                }
            }
        }
    }

    /// <summary>Once a second a line that keeps repeating gets its count written, and shows again if it goes on.</summary>
    private void CountRepeatedLines()
    {
        var now = Time.RealtimeSinceStartup;
        if (now >= nextRepeatCount)
        {
            nextRepeatCount = now + 1.0;
            EngineLog.Flush();
        }
    }

    /// <summary>Turns the runtime's memory load crossing its high mark into one low-memory call, checked once a second.</summary>
    private void CheckMemory()
    {
        var now = Time.RealtimeSinceStartup;
        if (now < nextMemoryCheck)
        {
            return;
        }
        nextMemoryCheck = now + 1.0;
        var info = GC.GetGCMemoryInfo();
        var high = info.HighMemoryLoadThresholdBytes > 0 && info.MemoryLoadBytes >= info.HighMemoryLoadThresholdBytes;
        if (high && !lowMemory)
        {
            EngineLog.Warning("Memory runs low; asking components to release what they can.");
            NotifyLowMemory();
        }
        lowMemory = high;
    }

    private void Pace()
    {
        if (!Time.Clock.Paces || Time.TargetFrameRate <= 0)
        {
            return;
        }
        var remaining = Time.FrameStartSeconds + 1.0 / Time.TargetFrameRate - Time.Clock.Seconds;
        if (remaining > 0)
        {
            Backend.Wait(TimeSpan.FromSeconds(remaining));
        }
    }
}
