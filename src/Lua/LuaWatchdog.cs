using System.Text;
using LanternKit.Engine.Core;
using LanternKit.Lua.Native;

namespace LanternKit.Lua;

/// <summary>
/// Interrupts a call from the host into Lua that runs past a time limit, with a Lua error naming the script and
/// line, so that a runaway loop costs one error line instead of the whole program.
/// </summary>
/// <remarks>
/// The main thread marks the outermost call's start and end; <see cref="Poll"/> runs on a timer thread (or in a test,
/// against a manual clock). The gate makes "the call is still the same one" and "interrupt it" one step, so a late
/// interrupt never lands in the next call.
/// </remarks>
public sealed unsafe class LuaWatchdog : IDisposable
{
    private readonly object gate = new();
    private readonly nint mainThread;
    private readonly IClock clock;
    private readonly Timer? timer;
    private readonly byte[] message;
    private int depth;
    private double callStart = double.NaN;
    private bool armed;
    private bool disposed;

    internal LuaWatchdog(nint mainThread, double limitSeconds, IClock? clock)
    {
        this.mainThread = mainThread;
        LimitSeconds = limitSeconds;
        message = Encoding.UTF8.GetBytes($"the Lua call ran longer than {limitSeconds:0.###} s and was interrupted (the watchdog limit)\0");
        this.clock = clock ?? new RealClock();
        if (clock is null)
        {
            var period = TimeSpan.FromSeconds(Math.Clamp(limitSeconds / 10, 0.05, 1.0));
            timer = new Timer(_ => Poll(), null, period, period);
        }
    }

    /// <summary>The longest a call may run, in seconds.</summary>
    public double LimitSeconds { get; }

    /// <summary>Interrupts the running call when it has run past the limit; true when it did. Any thread.</summary>
    public bool Poll()
    {
        lock (gate)
        {
            if (disposed || double.IsNaN(callStart) || clock.Seconds - callStart < LimitSeconds)
            {
                return false;
            }
            fixed (byte* text = message)
            {
                LuaTrampoline.lk_interrupt(mainThread, text);
            }
            armed = true;
            callStart = clock.Seconds; // a call that catches the error and goes on gets another full period
            return true;
        }
    }

    public void Dispose()
    {
        timer?.Dispose();
        lock (gate)
        {
            disposed = true;
        }
    }

    internal void Enter()
    {
        if (depth++ == 0)
        {
            lock (gate)
            {
                callStart = clock.Seconds;
            }
        }
    }

    internal void Exit()
    {
        if (--depth == 0)
        {
            lock (gate)
            {
                callStart = double.NaN;
                if (armed)
                {
                    LuaTrampoline.lk_cancel_interrupt(mainThread);
                    armed = false;
                }
            }
        }
    }
}
