/*
 * Exposes protobuf loading, encoding, decoding and type queries to Lua scripts. Preload registers
 * Open under package.preload, and require then runs Open, which fills the module table through
 * Add. Each script function reads its arguments from stack index 1 up, pushes its results and
 * returns how many there are. Types, options and the shared iterator live in the state's PbSchema
 * (s.Pb), so a type must be loaded before a function that takes its name can find it. Wrong
 * arguments throw, and CallbackTable hands the exception to the state to report.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using LanternKit.Lua.Marshalling;
using static LanternKit.Lua.Native.LuaApi;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace LanternKit.Lua.Modules.Pb;

/// <summary>The "pb" module for scripts: the core of the lua-protobuf API (load, encode, decode, type queries, options) over binary FileDescriptorSets.</summary>
public static class PbModule
{
    /// <summary>The module's entry, as luaopen_pb: leaves the module table on the stack and stores it in package.loaded["pb"].</summary>
    public static int Open(LuaState s, nint L)
    {
        lua_createtable(L, 0, 16);
        Add(s, L, "load", Load);
        Add(s, L, "loadfile", LoadFile);
        Add(s, L, "encode", Encode);
        Add(s, L, "decode", Decode);
        Add(s, L, "clear", Clear);
        Add(s, L, "type", TypeInfo);
        Add(s, L, "types", Types);
        Add(s, L, "field", Field);
        Add(s, L, "fields", Fields);
        Add(s, L, "enum", Enum);
        Add(s, L, "defaults", Defaults);
        Add(s, L, "option", Option);
        // Stack from here: module, _LOADED, then a copy of the module, which SetField pops.
        // Popping _LOADED leaves the module table on top as the one result.
        GetField(L, LUA_REGISTRYINDEX, "_LOADED");
        lua_pushvalue(L, -2);
        SetField(L, -2, "pb");
        lua_pop(L, 1);
        return 1;
    }

    /// <summary>Makes require "pb" open the module.</summary>
    internal static void Preload(LuaState state)
    {
        nint L = state.CurrentThread;
        // The package library must already be open, as its preload table is indexed directly.
        GetField(L, LUA_GLOBALSINDEX, "package");
        GetField(L, -1, "preload");
        state.PushCallback(L, Open, "luaopen_pb");
        SetField(L, -2, "pb");
        // SetField consumed the closure, so package and preload are what remains to pop.
        lua_pop(L, 2);
    }

    /// <summary>
    /// Expects the module table on top of the stack and leaves it there. The prefixed name is what
    /// an error from the callback is reported under.
    /// </summary>
    private static void Add(LuaState s, nint L, string name, LuaCallback callback)
    {
        s.PushCallback(L, callback, "pb." + name);
        SetField(L, -2, name);
    }

    private static int Load(LuaState s, nint L)
    {
        // Tests the type itself, so a number is refused instead of being converted to a string.
        if (lua_type(L, 1) != LUA_TSTRING) throw LuaMarshal.ArgError(L, 1, "string");
        ReadOnlySpan<byte> data = ToBytes(L, 1);
        return LoadBytes(s, L, data.ToArray());
    }

    /// <summary>
    /// A missing or locked file gives the script false and a message instead of raising an error; a
    /// wrong argument still throws.
    /// </summary>
    private static int LoadFile(LuaState s, nint L)
    {
        string path = LuaMarshal.ToStringValue(s, L, 1) ?? throw LuaMarshal.ArgError(L, 1, "string");
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            lua_pushboolean(L, 0);
            PushString(L, e.Message);
            return 2;
        }
        return LoadBytes(s, L, data);
    }

    /// <summary>
    /// Returns true and the byte count, or false and 0 for malformed data. Parsing finishes before
    /// the schema is touched, so bad input leaves the loaded types as they were.
    /// </summary>
    private static int LoadBytes(LuaState s, nint L, byte[] data)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException)
        {
            lua_pushboolean(L, 0);
            lua_pushinteger(L, 0);
            return 2;
        }
        s.Pb.Load(set);
        lua_pushboolean(L, 1);
        lua_pushinteger(L, data.Length);
        return 2;
    }

    private static int Encode(LuaState s, nint L)
    {
        PbMessage message = Message(s, L, 1);
        // A new encoder for each call, so its nesting count starts at zero. The table at index 2
        // is type-checked by the encoder.
        byte[] bytes = new PbEncoder(L, s.Pb).Encode(message, 2);
        PushBytes(L, bytes);
        return 1;
    }

    private static int Decode(LuaState s, nint L)
    {
        PbMessage message = Message(s, L, 1);
        // Absent or nil data is decoded as zero bytes, which is a valid message with no fields
        // set.
        byte[] data = lua_type(L, 2) is LUA_TNONE or LUA_TNIL ? [] : LuaMarshal.ToByteArray(s, L, 2)!;
        new PbDecoder(L, s.Pb).Decode(message, data);
        return 1;
    }

    /// <summary>
    /// With no name, drops all types; with one, drops that type alone, and types nested in it stay
    /// loaded under their own names.
    /// </summary>
    private static int Clear(LuaState s, nint L)
    {
        string? name = LuaMarshal.ToStringValue(s, L, 1);
        IEnumerable<PbMessage> dropped = name == null ? s.Pb.Messages.Values.ToList() : s.Pb.FindMessage(name) is { } one ? [one] : [];
        // Registry references must be released first, because after s.Pb.Clear nothing remembers
        // their numbers. An enum name finds no message here but is still removed below.
        foreach (PbMessage message in dropped)
            if (message.DefaultsRef != 0) s.Release(message.DefaultsRef);
        s.Pb.Clear(name);
        return 0;
    }

    /// <summary>
    /// Messages are searched before enums. An unknown name returns no values rather than an error,
    /// so scripts can use this as a test for existence.
    /// </summary>
    private static int TypeInfo(LuaState s, nint L)
    {
        string name = LuaMarshal.ToStringValue(s, L, 1) ?? throw LuaMarshal.ArgError(L, 1, "string");
        if (s.Pb.FindMessage(name) is { } message) return PushType(L, message.FullName, message.Name, message.IsMapEntry ? "map" : "message");
        if (s.Pb.FindEnum(name) is { } e) return PushType(L, e.FullName, e.Name, "enum");
        return 0;
    }

    /// <summary>
    /// For a message Player in package game the results are ".game.Player", "Player" and "message".
    /// </summary>
    private static int PushType(nint L, string fullName, string name, string kind)
    {
        PushString(L, fullName);
        PushString(L, name);
        PushString(L, kind);
        return 3;
    }

    // pb.types(): for name, basename, kind in pb.types() do ... end
    private static int Types(LuaState s, nint L)
    {
        // This query is lazy; PushIterator runs it to the end, so types loaded inside the script's
        // loop do not disturb the iteration.
        var rows = s.Pb.Messages.Values.Select(m => (m.FullName, m.Name, m.IsMapEntry ? "map" : "message"))
            .Concat(s.Pb.Enums.Values.Select(e => (e.FullName, e.Name, "enum")))
            .Select(r => new object?[] { r.Item1, r.Item2, r.Item3 });
        return PushIterator(s, L, rows);
    }

    private static int Field(LuaState s, nint L)
    {
        PbMessage message = Message(s, L, 1);
        string name = LuaMarshal.ToStringValue(s, L, 2) ?? throw LuaMarshal.ArgError(L, 2, "string");
        // An unknown field returns nothing, whereas an unknown message type has already thrown in
        // Message.
        if (!message.ByName.TryGetValue(name, out PbField? field)) return 0;
        foreach (object? value in Describe(message, field)) s.PushAny(L, value);
        // Must equal the number of values Describe returns.
        return 7;
    }

    // pb.fields(type): for name, number, type, default, label, oneof_name, oneof_index in pb.fields(t) do ... end
    private static int Fields(LuaState s, nint L)
    {
        PbMessage message = Message(s, L, 1);
        return PushIterator(s, L, message.Fields.Select(f => Describe(message, f)));
    }

    /// <summary>
    /// Builds the seven values shared by pb.field and pb.fields, in the order scripts receive them.
    /// Packed is tested before the label because a packed field is also repeated. A oneof index of
    /// 0 is valid, so only negative ones become null.
    /// </summary>
    private static object?[] Describe(PbMessage message, PbField field) =>
    [
        field.Name,
        field.Number,
        field.TypeName ?? TypeName(field.Type),
        field.DefaultValue,
        field.Packed ? "packed" : field.Label switch { FieldLabel.Required => "required", FieldLabel.Repeated => "repeated", _ => "optional" },
        field.OneofIndex >= 0 ? message.Oneofs[field.OneofIndex] : null,
        field.OneofIndex >= 0 ? field.OneofIndex : null,
    ];

    /// <summary>
    /// Looks up in either direction: a number gives the value's name, anything else is taken as a
    /// name and gives its number. The string "1" is therefore treated as a name. No match returns
    /// no values.
    /// </summary>
    private static int Enum(LuaState s, nint L)
    {
        string name = LuaMarshal.ToStringValue(s, L, 1) ?? throw LuaMarshal.ArgError(L, 1, "string");
        PbEnum? e = s.Pb.FindEnum(name);
        if (e == null) return 0;
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            if (!e.ByValue.TryGetValue((int)lua_tonumber(L, 2), out string? valueName)) return 0;
            PushString(L, valueName);
            return 1;
        }
        string key = LuaMarshal.ToStringValue(s, L, 2) ?? throw LuaMarshal.ArgError(L, 2, "string or number");
        if (!e.ByName.TryGetValue(key, out int value)) return 0;
        lua_pushinteger(L, value);
        return 1;
    }

    // pb.defaults(type) gives the defaults a decoded message starts from; pb.defaults(type, t) replaces them.
    private static int Defaults(LuaState s, nint L)
    {
        PbMessage message = Message(s, L, 1);
        if (lua_type(L, 2) == LUA_TTABLE)
        {
            // The old reference is released before it is overwritten, or its table would stay in
            // the registry for good.
            if (message.DefaultsRef != 0) s.Release(message.DefaultsRef);
            message.DefaultsRef = s.Reference(L, 2);
            // Hands the script's own table back as the result.
            lua_pushvalue(L, 2);
            return 1;
        }
        if (message.DefaultsRef != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, message.DefaultsRef);
            return 1;
        }
        // With no replacement set, a new table is built on each call and not stored, so changing
        // it does not affect later decoding.
        lua_createtable(L, 0, message.Fields.Count);
        var decoder = new PbDecoder(L, s.Pb);
        foreach (PbField field in message.Fields)
        {
            // Lists, maps and sub-messages have no scalar default and are left out.
            if (field.IsRepeated || field.Type == FieldType.Message) continue;
            decoder.PushDefault(field);
            // PushDefault has put the value on top, so the table is at -2.
            SetField(L, -2, field.Name);
        }
        return 1;
    }

    /// <summary>
    /// Options are stored on the state's schema and stay in force until changed; pb.clear does not
    /// reset them. UseDefaults has three states, with null leaving the choice to the message's
    /// syntax.
    /// </summary>
    private static int Option(LuaState s, nint L)
    {
        string option = LuaMarshal.ToStringValue(s, L, 1) ?? throw LuaMarshal.ArgError(L, 1, "string");
        PbSchema pb = s.Pb;
        switch (option)
        {
            case "enum_as_name": pb.EnumAsName = true; break;
            case "enum_as_value": pb.EnumAsName = false; break;
            case "int64_as_number": pb.Int64AsString = false; break;
            case "int64_as_string": pb.Int64AsString = true; break;
            case "auto_default_values": pb.UseDefaults = null; break;
            case "use_default_values": pb.UseDefaults = true; break;
            case "no_default_values": pb.UseDefaults = false; break;
            case "decode_default_array": pb.DecodeDefaultArray = true; break;
            case "no_decode_default_array": pb.DecodeDefaultArray = false; break;
            default: throw new LuaException($"invalid option '{option}'");
        }
        return 0;
    }

    /// <summary>
    /// Shared argument check: a missing name and an unknown type both throw, so callers can rely on
    /// a result.
    /// </summary>
    private static PbMessage Message(LuaState s, nint L, int index)
    {
        string name = LuaMarshal.ToStringValue(s, L, index) ?? throw LuaMarshal.ArgError(L, index, "string");
        return s.Pb.FindMessage(name) ?? throw new LuaException($"type '{name}' does not exist");
    }

    /// <summary>Pushes a generic-for triple over rows of values: the shared iterator, a snapshot table and nil.</summary>
    private static int PushIterator(LuaState s, nint L, IEnumerable<object?[]> rows)
    {
        // The callback is registered once per schema and reused, so repeated loops do not take up
        // more callback ids. luaL_ref does not hand out 0, which can thus mean "not created yet".
        if (s.Pb.IteratorRef == 0)
        {
            s.PushCallback(L, Iterate, "pb.iterator");
            s.Pb.IteratorRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.Pb.IteratorRef);
        lua_newtable(L);
        int n = 0;
        // Copies the rows into Lua. One loaded message .a.B gives {[0]=0, [1]={[0]=3, ".a.B", "B",
        // "message"}}: the outer [0] is the position, the inner [0] the row width.
        foreach (object?[] row in rows)
        {
            lua_createtable(L, row.Length, 1);
            lua_pushinteger(L, row.Length);
            lua_rawseti(L, -2, 0);
            for (int k = 0; k < row.Length; k++)
            {
                s.PushAny(L, row[k]);
                lua_rawseti(L, -2, k + 1);
            }
            lua_rawseti(L, -2, ++n);
        }
        lua_pushinteger(L, 0);
        lua_rawseti(L, -2, 0); // position of the iteration
        // The initial control value of the generic for; Iterate ignores it and keeps its position
        // in the table.
        lua_pushnil(L);
        return 3;
    }

    /// <summary>The iterator of pb.types and pb.fields: returns the next row's values; each row keeps its width at [0], as values may be nil.</summary>
    private static int Iterate(LuaState s, nint L)
    {
        // Argument 1 is the snapshot table. The first call reads 0, stores 1 and returns row 1;
        // the next returns row 2.
        lua_rawgeti(L, 1, 0);
        int position = (int)lua_tointeger(L, -1) + 1;
        lua_pop(L, 1);
        lua_pushinteger(L, position);
        lua_rawseti(L, 1, 0);
        lua_rawgeti(L, 1, position);
        // Past the last row the slot is nil, and returning no values ends the loop.
        if (lua_type(L, -1) != LUA_TTABLE) return 0;
        int row = lua_gettop(L);
        lua_rawgeti(L, row, 0);
        int width = (int)lua_tointeger(L, -1);
        lua_pop(L, 1);
        EnsureStack(L, width);
        // Nil slots are pushed too, so later values keep their place in the result list.
        for (int k = 1; k <= width; k++) lua_rawgeti(L, row, k);
        return width;
    }

    private static string TypeName(FieldType type) => type switch
    {
        FieldType.Uint32 => "uint32",
        FieldType.Uint64 => "uint64",
        FieldType.Sfixed32 => "sfixed32",
        FieldType.Sfixed64 => "sfixed64",
        _ => type.ToString().ToLowerInvariant(),
    };
}
