using System.Runtime.InteropServices;
using LanternKit.Engine.Core;
using LanternKit.Host.Boot;

namespace LanternKit.App;

/// <summary>
/// Turns SIGINT and SIGTERM into the runtime's normal quit (quit calls, preferences saved, log closed, status 0);
/// a second signal takes the signal's own action and ends the process at once.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly EngineRuntime runtime;
    private readonly PosixSignalRegistration[] registrations;
    private int received;

    /// <summary>The signal that asked for the quit, or null while none has.</summary>
    public PosixSignal? Received { get; private set; }

    public QuitSignals(EngineRuntime runtime)
    {
        this.runtime = runtime;
        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];
    }

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
    }

    // Runs on a thread of its own, while the main thread may be inside a frame.
    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1)
        {
            return; // not cancelled: the process ends the way the signal says
        }
        context.Cancel = true;
        Received = context.Signal;
        EngineLog.Info($"lanternkit: {context.Signal} received; quitting after this frame (send it again to stop at once).");
        runtime.Quit();
    }
}
