/*
 * Turns protocol-buffers bytes into nested Lua tables, guided by the message types in a PbSchema.
 * Decode runs ReadMessage, which guards the depth, and ReadFields, which creates the table, fills
 * in defaults and then lets the fields from the wire overwrite them. Repeated fields and map
 * entries have their own methods, and all values pass through PushValue, which recurses into
 * ReadMessage for nested messages. Results are handed on via the Lua stack: each message leaves
 * one table on top, and helpers address slots by absolute index while deeper levels push above
 * them.
 */
using System.Globalization;
using Google.Protobuf;
using static LanternKit.Lua.Native.LuaApi;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LanternKit.Lua.Modules.Pb;

/// <summary>Decodes protocol-buffers bytes of a loaded message type into a new Lua table (pushed).</summary>
internal sealed class PbDecoder(nint L, PbSchema schema)
{
    /// <summary>How deep messages may nest, as Google.Protobuf's parsers allow: hostile bytes cannot exhaust the stacks.</summary>
    public const int MaxDepth = 100;

    /// <summary>
    /// Counted here because each nested message is read from a stream of its own, so no single
    /// stream sees the whole nesting.
    /// </summary>
    private int depth;

    public void Decode(PbMessage message, byte[] data) => ReadMessage(message, new CodedInputStream(data));

    private void ReadMessage(PbMessage message, CodedInputStream input)
    {
        // The outermost message counts as level 1, so 100 levels are accepted and the 101st
        // throws.
        if (++depth > MaxDepth)
            throw new LuaException($"message nested deeper than {MaxDepth} levels");
        // Asked for at each level, since the outer levels keep their slots while an inner one is
        // read: the table, and for a map also the map, its key and its value.
        EnsureStack(L, 8);
        ReadFields(message, input);
        depth--;
    }

    private void ReadFields(PbMessage message, CodedInputStream input)
    {
        lua_createtable(L, 0, message.Fields.Count);
        int table = lua_gettop(L);
        // Must come before the wire is read, so that decoded values replace the defaults and not
        // the other way round.
        FillDefaults(message, table);
        uint tag;
        // ReadTag returns 0 at the end of the data, which ends the loop.
        while ((tag = input.ReadTag()) != 0)
        {
            if (!message.ByNumber.TryGetValue(WireFormat.GetTagFieldNumber(tag), out PbField? field))
            {
                // The unknown field's payload has to be consumed, or the next ReadTag would take
                // its bytes for a tag.
                input.SkipLastField();
                continue;
            }
            // Tested before IsRepeated, because on the wire a map is a repeated field of small key
            // and value messages.
            if (field.IsMap)
            {
                ReadMapEntry(field, input.ReadBytes(), table);
            }
            else if (field.IsRepeated)
            {
                ReadRepeated(field, input, WireFormat.GetTagWireType(tag), table);
            }
            else
            {
                // A singular field that occurs twice is simply set twice, so the later value
                // stays.
                PushValue(field, input);
                SetField(L, table, field.Name);
            }
        }
    }

    private void ReadRepeated(PbField field, CodedInputStream input, WireFormat.WireType wireType, int table)
    {
        PushString(L, field.Name);
        lua_rawget(L, table);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_newtable(L);
            // The new list is duplicated: SetField consumes one copy, and the other remains on top
            // for the elements to go into.
            lua_pushvalue(L, -1);
            SetField(L, table, field.Name);
        }
        int list = lua_gettop(L);
        // Elements that are not packed arrive one tag at a time, each through a new call, so
        // numbering continues after what the list already holds.
        int count = (int)lua_objlen(L, list);
        // Strings and bytes are length-delimited too but not packable, so both tests are needed.
        // For a packed int32 field, the payload bytes 01 02 03 give three elements; a string
        // payload gives one.
        if (wireType == WireFormat.WireType.LengthDelimited && field.IsPackable)
        {
            var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
            while (!packed.IsAtEnd)
            {
                PushValue(field, packed);
                lua_rawseti(L, list, ++count);
            }
        }
        else
        {
            PushValue(field, input);
            lua_rawseti(L, list, ++count);
        }
        lua_pop(L, 1);
    }

    private void ReadMapEntry(PbField field, ByteString bytes, int table)
    {
        PbMessage entry = field.MapEntry!;
        PushString(L, field.Name);
        lua_rawget(L, table);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_newtable(L);
            lua_pushvalue(L, -1);
            SetField(L, table, field.Name);
        }
        int map = lua_gettop(L);
        // A missing key or value has its type's default.
        PushDefault(entry.ByNumber[1]);
        // The key's slot is now map + 1 and the value's map + 2, so a part's field number doubles
        // as its offset from the map. The lines below depend on this layout.
        PushDefault(entry.ByNumber[2]);
        var input = new CodedInputStream(bytes.ToByteArray());
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            int number = WireFormat.GetTagFieldNumber(tag);
            if (number is not (1 or 2) || !entry.ByNumber.TryGetValue(number, out PbField? part))
            {
                input.SkipLastField();
                continue;
            }
            PushValue(part, input);
            Replace(map + number);
        }
        // PushDefault leaves nil for a message, and storing nil would drop the key from the map.
        // An entry without its message value therefore gets an empty message's table.
        if (lua_type(L, map + 2) == LUA_TNIL) ReadMessageDefault(entry.ByNumber[2], map + 2);
        // Pops the key and the value. An entry with a key seen before replaces the earlier one.
        lua_rawset(L, map);
        lua_pop(L, 1);
    }

    private void ReadMessageDefault(PbField field, int slot)
    {
        if (field.Type != FieldType.Message) return;
        PbMessage sub = schema.FindMessage(field.TypeName!) ?? throw new LuaException($"type {field.TypeName} not loaded");
        // Reading zero bytes yields a table with just the defaults of that type, and the depth
        // limit still applies.
        ReadMessage(sub, new CodedInputStream([]));
        Replace(slot);
    }

    // Moves the top value into the slot at index (absolute).
    private void Replace(int index)
    {
        // With key, value, new on the stack and index at the key, the insert gives new, key, value
        // and the remove takes out the old key, leaving new, value.
        lua_insert(L, index);
        lua_remove(L, index + 1);
    }

    /// <summary>
    /// Consumes one value from the input in the encoding of the declared type and pushes one Lua
    /// value for it.
    /// </summary>
    private void PushValue(PbField field, CodedInputStream input)
    {
        switch (field.Type)
        {
            case FieldType.Double: lua_pushnumber(L, input.ReadDouble()); break;
            case FieldType.Float: lua_pushnumber(L, input.ReadFloat()); break;
            case FieldType.Int64: PushInt64(input.ReadInt64()); break;
            case FieldType.Uint64: PushUInt64(input.ReadUInt64()); break;
            case FieldType.Int32: lua_pushinteger(L, input.ReadInt32()); break;
            case FieldType.Fixed64: PushUInt64(input.ReadFixed64()); break;
            // Unsigned 32-bit values go as numbers and not as integers, since 4294967295 does not
            // fit a signed 32-bit int.
            case FieldType.Fixed32: lua_pushnumber(L, input.ReadFixed32()); break;
            case FieldType.Bool: lua_pushboolean(L, input.ReadBool() ? 1 : 0); break;
            case FieldType.String:
            // The raw bytes are passed on without decoding text, as Lua strings are byte strings.
            case FieldType.Bytes: PushBytes(L, input.ReadBytes().Span); break;
            case FieldType.Message:
                PbMessage sub = schema.FindMessage(field.TypeName!) ?? throw new LuaException($"type {field.TypeName} not loaded");
                ReadMessage(sub, new CodedInputStream(input.ReadBytes().ToByteArray()));
                break;
            case FieldType.Uint32: lua_pushnumber(L, input.ReadUInt32()); break;
            case FieldType.Enum: PushEnum(field, input.ReadEnum()); break;
            case FieldType.Sfixed32: lua_pushinteger(L, input.ReadSFixed32()); break;
            case FieldType.Sfixed64: PushInt64(input.ReadSFixed64()); break;
            case FieldType.Sint32: lua_pushinteger(L, input.ReadSInt32()); break;
            case FieldType.Sint64: PushInt64(input.ReadSInt64()); break;
            default: throw new LuaException($"field {field.Name}: groups are not supported");
        }
    }

    private void PushInt64(long value)
    {
        // A double holds whole numbers exactly only up to 2^53, so 9007199254740993 survives as
        // decimal text but would become 9007199254740992 as a number.
        if (schema.Int64AsString) PushString(L, value.ToString(CultureInfo.InvariantCulture));
        else lua_pushnumber(L, value);
    }

    private void PushUInt64(ulong value)
    {
        if (schema.Int64AsString) PushString(L, value.ToString(CultureInfo.InvariantCulture));
        else lua_pushnumber(L, value);
    }

    private void PushEnum(PbField field, int value)
    {
        PbEnum? type = field.TypeName == null ? null : schema.FindEnum(field.TypeName);
        // A number with no name in the enum, or an enum type that is not loaded, falls back to the
        // integer even when names are asked for.
        if (schema.EnumAsName && type != null && type.ByValue.TryGetValue(value, out string? name)) PushString(L, name);
        else lua_pushinteger(L, value);
    }

    /// <summary>Pushes the default of a scalar field (its declared default, or zero, false, "" or the first enum value); nil for messages.</summary>
    public void PushDefault(PbField field)
    {
        string? text = field.DefaultValue;
        switch (field.Type)
        {
            case FieldType.Message:
            case FieldType.Group:
                lua_pushnil(L);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                PushString(L, text ?? "");
                break;
            case FieldType.Bool:
                lua_pushboolean(L, text == "true" ? 1 : 0);
                break;
            case FieldType.Enum:
                PbEnum? type = field.TypeName == null ? null : schema.FindEnum(field.TypeName);
                // The declared default wins if the enum knows its name; otherwise the first value
                // that ByName enumerates is used, and 0 if the type is missing or has no values.
                int value = text != null && type != null && type.ByName.TryGetValue(text, out int named) ? named
                    : type?.ByName.Values.FirstOrDefault() ?? 0;
                PushEnum(field, value);
                break;
            // Applies only while 64-bit integers travel as strings, so that a default has the same
            // Lua type as a decoded value. Otherwise these types reach the numeric case below.
            case FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64 or FieldType.Uint64 or FieldType.Fixed64 when schema.Int64AsString:
                PushString(L, text ?? "0");
                break;
            default:
                // The invariant culture keeps "1.5" from being read differently on a machine with
                // a decimal comma.
                lua_pushnumber(L, text == null ? 0 : double.Parse(text, CultureInfo.InvariantCulture));
                break;
        }
    }

    private void FillDefaults(PbMessage message, int table)
    {
        // An explicit UseDefaults setting overrides the syntax; when it is null, proto3 messages
        // get scalar defaults and others do not.
        bool fill = schema.UseDefaults ?? message.Proto3;
        if (message.DefaultsRef != 0)
        {
            // Defaults the scripts set with pb.defaults.
            lua_rawgeti(L, LUA_REGISTRYINDEX, message.DefaultsRef);
            lua_pushnil(L);
            while (lua_next(L, -2) != 0)
            {
                // Lays out key, key, value from key, value: rawset consumes the upper pair and
                // leaves one key, which lua_next needs to find the next entry.
                lua_pushvalue(L, -2);
                lua_insert(L, -2);
                lua_rawset(L, table);
            }
            lua_pop(L, 1);
            // A table of script defaults replaces the schema's defaults altogether, empty lists
            // for repeated fields included.
            return;
        }
        foreach (PbField field in message.Fields)
        {
            if (field.IsRepeated)
            {
                // Empty lists follow their own setting, independent of fill. Without it an absent
                // repeated field has no key, and ReadRepeated or ReadMapEntry makes the table when
                // the first element arrives.
                if (!schema.DecodeDefaultArray) continue;
                lua_newtable(L);
                SetField(L, table, field.Name);
                continue;
            }
            // Absent messages and oneof members stay out of the table, so a script can tell that
            // they were not sent.
            if (!fill || field.Type == FieldType.Message || field.OneofIndex >= 0) continue;
            PushDefault(field);
            SetField(L, table, field.Name);
        }
    }
}
