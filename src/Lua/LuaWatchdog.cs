using System.Text;
using LanternKit.Engine.Core;
using LanternKit.Lua.Native;

namespace LanternKit.Lua;

/// <summary>
/// Interrupts a call from the host into Lua that runs past a time limit, with a Lua error naming the script and
/// line, so that a runaway loop costs one error line instead of the whole program.
/// </summary>
/// <remarks>
/// The main thread only numbers its outermost calls (no lock, no clock); <see cref="Poll"/> runs on a timer thread (or
/// in a test, against a manual clock) and times a call from the first poll that sees it, so the interrupt comes
/// between one and one and a tenth limits after the call began. Poll claims the call before it sets the interrupt and
/// the end of a call waits for a claim in progress, so a late interrupt never lands in the next call.
/// </remarks>
public sealed unsafe class LuaWatchdog : IDisposable
{
    private readonly object gate = new();
    private readonly nint mainThread;
    private readonly IClock clock;
    private readonly Timer? timer;
    private readonly byte[] message;
    private int depth;
    private long numbered;
    private long running;      // the outermost call's number; 0 when none runs; negated while Poll interrupts it
    private volatile bool armed;
    private long seenCall;     // Poll's own: the call it is timing and since when
    private double seenAt;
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
            long call = Volatile.Read(ref running);
            if (disposed || call <= 0)
            {
                seenCall = 0;
                return false;
            }
            double now = clock.Seconds;
            if (call != seenCall)
            {
                seenCall = call;
                seenAt = now;
                return false;
            }
            if (now - seenAt < LimitSeconds || Interlocked.CompareExchange(ref running, -call, call) != call)
            {
                return false;
            }
            fixed (byte* text = message)
            {
                LuaTrampoline.lk_interrupt(mainThread, text);
            }
            armed = true;
            Interlocked.CompareExchange(ref running, call, -call);
            seenAt = now; // a call that catches the error and goes on gets another full period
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
            Volatile.Write(ref running, ++numbered);
        }
    }

    internal void Exit()
    {
        if (--depth != 0)
        {
            return;
        }
        if (Interlocked.Exchange(ref running, 0) < 0)
        {
            // Poll is setting the interrupt of the call that just ended: let it finish, then withdraw it.
            var spin = new SpinWait();
            while (!armed)
            {
                spin.SpinOnce();
            }
        }
        if (armed)
        {
            LuaTrampoline.lk_cancel_interrupt(mainThread);
            armed = false;
        }
    }
}
