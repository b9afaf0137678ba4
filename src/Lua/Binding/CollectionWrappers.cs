/*
 * Supplies the Lua members of List<T> and one-dimensional arrays, which ClassWrappers tries before
 * generated or compiled wrappers. For closes ListMembers or ArrayMembers over the element type and
 * lets its Fill put the delegates into a new ClassWrappers. Each delegate takes the collection
 * from slot 1 and its arguments from slot 2 on, converting elements through LuaMarshal.Typed<T>.
 * Reads and writes act on the host's own object; ToTable alone makes a copy.
 */
using System.Reflection;
using LanternKit.Lua.Marshalling;
using LanternKit.Lua.Native;
using static LanternKit.Lua.Native.LuaApi;

namespace LanternKit.Lua.Binding;

/// <summary>The members of host lists and arrays in Lua: live objects with the host's 0-based index, so that a script
/// changes the host's own list in place (<c>list:Add(x)</c>, <c>list[0] = x</c>, <c>#list</c>, <c>list:ToTable()</c>).</summary>
internal static class CollectionWrappers
{
    /// <summary>Whether objects of <paramref name="type"/> travel as live lists: one-dimensional arrays other than
    /// byte[] (a byte string) and List&lt;T&gt;.</summary>
    public static bool IsLiveList(Type type) =>
        (type.IsSZArray && type != typeof(byte[])) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>));

    /// <summary>The wrappers of a live list type, or null for any other type.</summary>
    public static ClassWrappers? For(Type type)
    {
        // Null tells the caller to go on to the other sources of wrappers.
        if (!IsLiveList(type)) return null;
        // The element type is known only at run time, so the generic class is closed by
        // reflection; the delegates it creates are then fully typed.
        Type maker = type.IsArray
            ? typeof(ArrayMembers<>).MakeGenericType(type.GetElementType()!)
            : typeof(ListMembers<>).MakeGenericType(type.GetGenericArguments()[0]);
        var wrappers = new ClassWrappers(type);
        // The int is there only to let nameof compile. Both member classes need a public static
        // Fill with this signature, since it is found by name.
        maker.GetMethod(nameof(ListMembers<int>.Fill), BindingFlags.Public | BindingFlags.Static)!.Invoke(null, [wrappers]);
        return wrappers;
    }

    /// <summary>
    /// Reads the 0-based index from slot 2 and throws unless it is a whole number in 0..count-1.
    /// Comparing the truncated value with the double refuses fractions, NaN and numbers beyond int:
    /// 1.5 truncates to 1, which differs. An empty collection refuses every index.
    /// </summary>
    private static int CheckedIndex(nint L, int count, string countName)
    {
        double d = lua_tonumber(L, 2);
        int index = (int)d;
        if (index != d || index < 0 || index >= count)
            throw new LuaException($"index {LuaApi.ToString(L, 2) ?? "?"} is out of range (0-based, {countName} {count})");
        return index;
    }

    // A 1-based sequence copy, for ipairs and for libraries that want a table.
    private static int PushTable<T>(LuaState s, nint L, ReadOnlySpan<T> items)
    {
        lua_createtable(L, items.Length, 0);
        var push = LuaMarshal.Typed<T>.Push;
        EnsureStack(L, 2);
        for (int k = 0; k < items.Length; k++)
        {
            push(s, L, items[k]);
            // Storing pops the element, so the table is back on top for the next round. Host item
            // 0 lands at Lua index 1.
            lua_rawseti(L, -2, k + 1);
        }
        return 1;
    }

    private static class ListMembers<T>
    {
        public static void Fill(ClassWrappers w)
        {
            w.Getters["Count"] = static (s, L) => { lua_pushinteger(L, Self(s, L).Count); return 1; };
            // The # operator and the Count property share one delegate and cannot disagree.
            w.Length = w.Getters["Count"];
            w.IndexGet = static (s, L) =>
            {
                List<T> list = Self(s, L);
                LuaMarshal.Typed<T>.Push(s, L, list[CheckedIndex(L, list.Count, "Count")]);
                return 1;
            };
            w.IndexSet = static (s, L) =>
            {
                List<T> list = Self(s, L);
                // The index is checked before the value in slot 3 is converted, so a bad index is
                // reported first and the list stays unchanged.
                list[CheckedIndex(L, list.Count, "Count")] = Item(s, L, 3);
                return 0;
            };
            w.Methods["Add"] = static (s, L) => { Self(s, L).Add(Item(s, L, 2)); return 0; };
            w.Methods["Insert"] = static (s, L) =>
            {
                List<T> list = Self(s, L);
                int index = LuaMarshal.ToInt32(s, L, 2);
                // Inserting at Count is legal and appends, which CheckedIndex would refuse: a list
                // of 3 accepts 0..3 here but 0..2 in RemoveAt.
                if (index < 0 || index > list.Count) throw new LuaException($"index {index} is out of range for Insert (0..{list.Count})");
                list.Insert(index, Item(s, L, 3));
                return 0;
            };
            // Removes the first equal element only, and tells the script whether one was found.
            w.Methods["Remove"] = static (s, L) => { lua_pushboolean(L, Self(s, L).Remove(Item(s, L, 2)) ? 1 : 0); return 1; };
            w.Methods["RemoveAt"] = static (s, L) =>
            {
                List<T> list = Self(s, L);
                list.RemoveAt(CheckedIndex(L, list.Count, "Count"));
                return 0;
            };
            w.Methods["Clear"] = static (s, L) => { Self(s, L).Clear(); return 0; };
            w.Methods["Contains"] = static (s, L) => { lua_pushboolean(L, Self(s, L).Contains(Item(s, L, 2)) ? 1 : 0); return 1; };
            // The result is 0-based, with -1 for a missing item. Lua treats both 0 and -1 as true,
            // so scripts must compare the number.
            w.Methods["IndexOf"] = static (s, L) => { lua_pushinteger(L, Self(s, L).IndexOf(Item(s, L, 2))); return 1; };
            // The span looks straight into the list's storage, so nothing may add or remove items
            // while the table is being filled.
            w.Methods["ToTable"] = static (s, L) => PushTable<T>(s, L, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Self(s, L)));
            w.Methods[nameof(ToString)] = static (s, L) => { LuaApi.PushString(L, Self(s, L).ToString() ?? ""); return 1; };
        }

        /// <summary>
        /// A missing object and one of another type both end as a BadSelf error naming the expected
        /// list.
        /// </summary>
        private static List<T> Self(LuaState s, nint L) =>
            LuaMarshal.SelfObject(s) as List<T> ?? throw LuaMarshal.BadSelf(L, $"List<{typeof(T).Name}>");

        private static T Item(LuaState s, nint L, int index) => LuaMarshal.Typed<T>.Read(s, L, index);
    }

    private static class ArrayMembers<T>
    {
        /// <summary>
        /// An array's length is fixed, so it gets no Add, Insert, Remove or Clear; elements can
        /// still be replaced by index.
        /// </summary>
        public static void Fill(ClassWrappers w)
        {
            w.Getters["Length"] = static (s, L) => { lua_pushinteger(L, Self(s, L).Length); return 1; };
            w.Length = w.Getters["Length"];
            w.IndexGet = static (s, L) =>
            {
                T[] array = Self(s, L);
                LuaMarshal.Typed<T>.Push(s, L, array[CheckedIndex(L, array.Length, "Length")]);
                return 1;
            };
            w.IndexSet = static (s, L) =>
            {
                T[] array = Self(s, L);
                array[CheckedIndex(L, array.Length, "Length")] = LuaMarshal.Typed<T>.Read(s, L, 3);
                return 0;
            };
            // Array.IndexOf gives -1 for a missing item, and any index from 0 up means it was
            // found.
            w.Methods["Contains"] = static (s, L) => { lua_pushboolean(L, Array.IndexOf(Self(s, L), LuaMarshal.Typed<T>.Read(s, L, 2)) >= 0 ? 1 : 0); return 1; };
            w.Methods["IndexOf"] = static (s, L) => { lua_pushinteger(L, Array.IndexOf(Self(s, L), LuaMarshal.Typed<T>.Read(s, L, 2))); return 1; };
            w.Methods["ToTable"] = static (s, L) => PushTable<T>(s, L, Self(s, L));
            w.Methods[nameof(ToString)] = static (s, L) => { LuaApi.PushString(L, Self(s, L).ToString() ?? ""); return 1; };
        }

        private static T[] Self(LuaState s, nint L) =>
            LuaMarshal.SelfObject(s) as T[] ?? throw LuaMarshal.BadSelf(L, $"{typeof(T).Name}[]");
    }
}
