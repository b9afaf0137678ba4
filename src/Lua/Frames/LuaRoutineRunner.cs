/*
 * Drives Lua coroutines from engine tasks. Start files a routine table under a new id and starts
 * Run, which has Step call the Lua step function, yields the engine wait for the kind and value it
 * returned, and repeats until the routine ends. The running dictionary ties id, task and registry
 * reference together. Whoever removes an entry releases its reference, so Stop, Run and
 * ForgetEnded release it once between them. StepRef must be set before a routine is started.
 */
using System.Collections;
using System.Globalization;
using LanternKit.Engine.Core;
using static LanternKit.Lua.Native.LuaApi;

namespace LanternKit.Lua.Frames;

/// <summary>Runs the scripts' routines (Lua coroutines) as frame tasks of one host component, turning each Lua wait into the engine wait.</summary>
internal sealed class LuaRoutineRunner
{
    /// <summary>
    /// Wait kinds, sent as the first result of the Lua step function; both sides must use the same
    /// numbers.
    /// </summary>
    private const int Frames = 1, Seconds = 2, RealSeconds = 3, EndOfFrame = 4, Request = 5, Until = 6, Routine = 7;

    private readonly LuaState state;
    private readonly Component runner;
    private readonly Dictionary<int, (FrameTask Task, int Reference)> running = [];
    private int nextId = 1;

    public LuaRoutineRunner(LuaState state, Component runner)
    {
        this.state = state;
        this.runner = runner;
    }

    /// <summary>The Lua function that resumes a routine up to its next wait.</summary>
    public int StepRef { get; set; }

    /// <summary>host.start(r): starts the routine table at 1 and returns its id.</summary>
    public int Start(LuaState s, nint L)
    {
        ForgetEnded();
        int id = nextId++;
        int reference = s.Reference(L, 1);
        // The entry goes in before the task starts, so that a first step run inside StartTask can
        // already find or remove it. Its default task tells ForgetEnded to leave it alone.
        running[id] = (default, reference);
        FrameTask task = runner.StartTask(Run(id, reference));
        // If the routine ended inside StartTask, its reference is already released, and writing
        // the entry again would revive a dead id.
        if (running.ContainsKey(id)) running[id] = (task, reference);
        lua_pushinteger(L, id);
        return 1;
    }

    /// <summary>host.stop(id).</summary>
    public int Stop(LuaState s, nint L)
    {
        int id = (int)lua_tointeger(L, 1);
        if (running.Remove(id, out var entry))
        {
            runner.StopTask(entry.Task);
            s.Release(entry.Reference);
        }
        return 0;
    }

    private IEnumerator Run(int id, int reference)
    {
        while (true)
        {
            if (!Step(reference, out int kind, out object? value))
            {
                if (running.Remove(id)) state.Release(reference);
                yield break;
            }
            switch (kind)
            {
                case Frames:
                    // At least one frame passes: nil converts to 0 and is raised to 1, while 3
                    // yields three times.
                    for (int n = Math.Max(1, Convert.ToInt32(value, CultureInfo.InvariantCulture)); n > 0; n--) yield return null;
                    break;
                case Seconds:
                    yield return Wait.Seconds(Convert.ToSingle(value, CultureInfo.InvariantCulture));
                    break;
                case RealSeconds:
                    yield return Wait.RealSeconds(Convert.ToSingle(value, CultureInfo.InvariantCulture));
                    break;
                case EndOfFrame:
                    yield return Wait.EndOfFrame;
                    break;
                case Request when value is IFrameAwaitable request:
                    yield return request;
                    break;
                case Until when value is LuaFunction condition:
                    // The wait calls the condition repeatedly, so the function is disposed only
                    // once the wait is over.
                    using (condition)
                        yield return Wait.Until(() => condition.Invoke<bool>());
                    break;
                case Routine:
                    // An id no longer in the dictionary belongs to a routine that has ended, so
                    // nothing is yielded and the next step follows at once.
                    if (running.TryGetValue(Convert.ToInt32(value, CultureInfo.InvariantCulture), out var other)) yield return other.Task;
                    break;
                default:
                    // Also reached when a Request value is no IFrameAwaitable or an Until value no
                    // LuaFunction; the routine ends here instead of being stepped again.
                    LuaLog.Error($"Routine waits for something that is not a request: {value ?? "nil"}");
                    if (running.Remove(id)) state.Release(reference);
                    yield break;
            }
        }
    }

    /// <summary>
    /// Passes the routine table to the step function and reads its two results. False ends the
    /// routine: the state is disposed, the call failed, or the first result is not a number.
    /// </summary>
    private bool Step(int reference, out int kind, out object? value)
    {
        kind = 0;
        value = null;
        if (state.IsDisposed || !state.BeginCall(StepRef, out int top)) return false;
        nint L = state.CurrentThread;
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        if (!state.EndCall(top, 2, keepResults: true)) return false;
        try
        {
            if (lua_type(L, -2) != LUA_TNUMBER) return false;
            kind = (int)lua_tointeger(L, -2);
            value = Marshalling.LuaMarshal.ToAny(state, L, -1);
            return true;
        }
        finally
        {
            // Drops both results even if ToAny throws, so that the stack does not grow from step
            // to step.
            lua_settop(L, top);
        }
    }

    // Routines whose tasks ended without finishing (their component was destroyed) give their references back.
    private void ForgetEnded()
    {
        foreach (var (id, entry) in running.ToArray())
        {
            if (entry.Task != default && entry.Task.IsDone && running.Remove(id)) state.Release(entry.Reference);
        }
    }
}
