/*
 * Puts one callback in front of several overloads and chooses among them anew on each call. Create
 * hands out the set's Invoke, which drops candidates by argument count, scores the rest and calls
 * the best, or throws a LuaException that lists the argument types. selfSlots is the number of
 * stack slots before the arguments, which are neither counted nor scored.
 */
using LanternKit.Lua.Marshalling;
using static LanternKit.Lua.Native.LuaApi;

namespace LanternKit.Lua.Binding;

/// <summary>Chooses among overloads of one name by argument count, then by how the Lua argument types fit.</summary>
internal sealed class OverloadSet(string name, Overload[] overloads, int selfSlots)
{
    /// <summary>
    /// A lone overload is returned bare, so its calls pass through no count check or scoring.
    /// </summary>
    public static LuaCallback Create(string name, IReadOnlyList<Overload> overloads, int selfSlots) =>
        overloads.Count == 1 ? overloads[0].Invoke : new OverloadSet(name, [.. overloads], selfSlots).Invoke;

    /// <summary>How many overloads a member's callback chooses among (1 for a plain wrapper).</summary>
    public static int CountOf(LuaCallback callback) => callback.Target is OverloadSet set ? set.Count : 1;

    private int Count => overloads.Length;

    private int Invoke(LuaState s, nint L)
    {
        int count = lua_gettop(L) - selfSlots;
        Overload? best = null;
        int bestScore = -1;
        foreach (Overload candidate in overloads)
        {
            if (count < candidate.MinArgs || count > candidate.MaxArgs) continue;
            int score = candidate.Score(s, L, selfSlots + 1, count);
            // On a tie the earlier overload stays, so array order matters; starting from -1 lets a
            // score of 0 win.
            if (score > bestScore)
            {
                best = candidate;
                bestScore = score;
            }
        }
        if (best == null) throw NoMatch(L, count);
        return best.Invoke(s, L);
    }

    private LuaException NoMatch(nint L, int count)
    {
        var types = new string[count];
        for (int k = 0; k < count; k++) types[k] = LuaMarshal.TypeName(lua_type(L, selfSlots + 1 + k));
        return new LuaException($"no overload of {name} takes ({string.Join(", ", types)})");
    }
}
