/*
 * Walks a loaded message type's fields and looks each up in a Lua table by name, so table keys the
 * type does not declare are ignored. Encode opens a buffer and calls WriteMessage, which sends
 * each present field to WriteMap, WriteRepeated or WriteField; these end in WriteValue, which
 * calls Encode again for a sub-message. A nested message is built in its own buffer first because
 * its length must precede its bytes. Values are read from the Lua stack by index, so a method that
 * returns normally leaves the stack height as it found it.
 */
using System.Globalization;
using Google.Protobuf;
using LanternKit.Lua.Marshalling;
using LanternKit.Lua.Native;
using static LanternKit.Lua.Native.LuaApi;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LanternKit.Lua.Modules.Pb;

/// <summary>Encodes a Lua table as a protocol-buffers message of a loaded type, fields in number order.</summary>
internal sealed class PbEncoder(nint L, PbSchema schema)
{
    /// <summary>
    /// Serves both the outer call and sub-messages, where table may be relative such as -1.
    /// AbsIndex pins it to a slot before WriteMessage pushes anything that would shift it.
    /// </summary>
    public byte[] Encode(PbMessage message, int table)
    {
        using var buffer = new MemoryStream();
        // Disposing the coded stream flushes it, so this block must close before ToArray;
        // leaveOpen keeps the buffer usable afterwards.
        using (var output = new CodedOutputStream(buffer, leaveOpen: true))
        {
            WriteMessage(message, AbsIndex(L, table), output);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Nesting level of the message being written, shared by the recursive Encode calls on this
    /// instance.
    /// </summary>
    private int depth;

    private void WriteMessage(PbMessage message, int table, CodedOutputStream output)
    {
        if (lua_type(L, table) != LUA_TTABLE) throw new LuaException($"{message.FullName}: table expected, got {LuaMarshal.TypeName(lua_type(L, table))}");
        // A table that holds itself would recurse until the process dies; no real message nests this deep.
        if (++depth > PbDecoder.MaxDepth)
            throw new LuaException($"{message.FullName}: message nested deeper than {PbDecoder.MaxDepth} levels (does a table hold itself?)");
        // Room for one level: the field's value, then a list element or a map key and value on top
        // of it.
        EnsureStack(L, 8);
        // Fields holds declaration order, so it is sorted here on each call.
        foreach (PbField field in message.Fields.OrderBy(f => f.Number))
        {
            PushString(L, field.Name);
            // A raw read: values that a metatable's __index would supply are not seen and count as
            // absent.
            lua_rawget(L, table);
            try
            {
                // The finally block also runs on continue, so the nil is popped before the next
                // field.
                if (lua_type(L, -1) == LUA_TNIL) continue;
                if (field.IsMap) WriteMap(field, output);
                else if (field.IsRepeated) WriteRepeated(field, output);
                else if (field.ExplicitPresence || !IsDefault(field, -1)) WriteField(field, -1, output);
            }
            finally
            {
                lua_pop(L, 1);
            }
        }
        depth--;
    }

    private void WriteField(PbField field, int index, CodedOutputStream output)
    {
        output.WriteTag(field.Number, WireTypeOf(field.Type));
        WriteValue(field, index, output);
    }

    private void WriteRepeated(PbField field, CodedOutputStream output)
    {
        // Elements are pushed above the list, so a relative index would soon point at the wrong
        // slot.
        int list = AbsIndex(L, -1);
        if (lua_type(L, list) != LUA_TTABLE) throw new LuaException($"field {field.Name}: table expected");
        int count = (int)lua_objlen(L, list);
        // An empty list writes no tag at all, so on the wire it equals an absent field.
        if (count == 0) return;
        // Packed form is one tag, one byte length, then the bare values. The values go to a side
        // buffer first because the length is not known until they are encoded.
        if (field.Packed)
        {
            using var packed = new MemoryStream();
            using (var inner = new CodedOutputStream(packed, leaveOpen: true))
            {
                for (int k = 1; k <= count; k++) WriteElement(field, list, k, inner);
            }
            output.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
            // GetBuffer exposes the whole backing array, including unused capacity, so the copy is
            // cut to Length.
            output.WriteBytes(ByteString.CopyFrom(packed.GetBuffer(), 0, (int)packed.Length));
            return;
        }
        for (int k = 1; k <= count; k++)
        {
            output.WriteTag(field.Number, WireTypeOf(field.Type));
            WriteElement(field, list, k, output);
        }
    }

    /// <summary>
    /// Pushes element k, writes it without a tag and pops it even if writing throws. A nil inside
    /// the counted range is rejected by number, string, enum and message types, but a bool field
    /// writes it as false.
    /// </summary>
    private void WriteElement(PbField field, int list, int k, CodedOutputStream output)
    {
        lua_rawgeti(L, list, k);
        try { WriteValue(field, -1, output); }
        finally { lua_pop(L, 1); }
    }

    private void WriteMap(PbField field, CodedOutputStream output)
    {
        int map = AbsIndex(L, -1);
        if (lua_type(L, map) != LUA_TTABLE) throw new LuaException($"field {field.Name}: table expected");
        // Protobuf defines a map entry as a message with the key in field 1 and the value in field
        // 2.
        PbField key = field.MapEntry!.ByNumber[1];
        PbField value = field.MapEntry.ByNumber[2];
        // A nil key starts the traversal. Entries come out in lua_next order, so tables with equal
        // content may encode to different byte orders.
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            using var entry = new MemoryStream();
            using (var inner = new CodedOutputStream(entry, leaveOpen: true))
            {
                // The key lies at -2 and the value at -1. Both go through WriteField directly, so
                // a key of 0 or an empty value is still written.
                WriteField(key, -2, inner);
                WriteField(value, -1, inner);
            }
            output.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(entry.GetBuffer(), 0, (int)entry.Length));
            // Drops the value but keeps the key, which lua_next needs to find the following pair.
            lua_pop(L, 1);
        }
    }

    private void WriteValue(PbField field, int index, CodedOutputStream output)
    {
        switch (field.Type)
        {
            case FieldType.Double: output.WriteDouble(Number(field, index)); break;
            case FieldType.Float: output.WriteFloat((float)Number(field, index)); break;
            case FieldType.Int64: output.WriteInt64(Int64(field, index)); break;
            case FieldType.Uint64: output.WriteUInt64((ulong)Int64(field, index)); break;
            case FieldType.Int32: output.WriteInt32((int)Int64(field, index)); break;
            case FieldType.Fixed64: output.WriteFixed64((ulong)Int64(field, index)); break;
            case FieldType.Fixed32: output.WriteFixed32((uint)Int64(field, index)); break;
            case FieldType.Bool: output.WriteBool(lua_toboolean(L, index) != 0); break;
            case FieldType.String:
            case FieldType.Bytes:
                // The strict type check also matters for map keys: ToBytes would turn a number
                // into a string in place, and lua_next would then lose its position.
                if (lua_type(L, index) != LUA_TSTRING) throw FieldError(field, index, "string");
                output.WriteBytes(ByteString.CopyFrom(ToBytes(L, index)));
                break;
            case FieldType.Message:
                PbMessage sub = schema.FindMessage(field.TypeName!) ?? throw new LuaException($"type {field.TypeName} not loaded");
                // Runs on this same instance, so depth keeps counting through nested messages.
                output.WriteBytes(ByteString.CopyFrom(Encode(sub, index)));
                break;
            case FieldType.Uint32: output.WriteUInt32((uint)Int64(field, index)); break;
            case FieldType.Enum: output.WriteEnum(EnumValue(field, index)); break;
            case FieldType.Sfixed32: output.WriteSFixed32((int)Int64(field, index)); break;
            case FieldType.Sfixed64: output.WriteSFixed64(Int64(field, index)); break;
            case FieldType.Sint32: output.WriteSInt32((int)Int64(field, index)); break;
            case FieldType.Sint64: output.WriteSInt64(Int64(field, index)); break;
            default: throw new LuaException($"field {field.Name}: groups are not supported");
        }
    }

    /// <summary>
    /// Looks at the Lua value rather than the field type first. Strings need the field type: an
    /// enum name is resolved to its number, text is measured by length, and for numeric fields "0"
    /// counts as zero. Tables are not defaults.
    /// </summary>
    private bool IsDefault(PbField field, int index) => lua_type(L, index) switch
    {
        LUA_TNUMBER => lua_tonumber(L, index) == 0,
        LUA_TBOOLEAN => lua_toboolean(L, index) == 0,
        LUA_TSTRING when field.Type == FieldType.Enum => EnumValue(field, index) == 0,
        LUA_TSTRING when field.Type is FieldType.String or FieldType.Bytes => lua_objlen(L, index) == 0,
        LUA_TSTRING => Int64(field, index) == 0,
        _ => false,
    };

    private double Number(PbField field, int index) =>
        lua_type(L, index) == LUA_TNUMBER ? lua_tonumber(L, index) : throw FieldError(field, index, "number");

    // 64-bit values also come as decimal strings, which keep every digit.
    private long Int64(PbField field, int index)
    {
        // Lua numbers are doubles, exact for integers only up to 2^53; larger ids need the string
        // form.
        int type = lua_type(L, index);
        if (type == LUA_TNUMBER) return (long)lua_tonumber(L, index);
        if (type == LUA_TSTRING)
        {
            string text = LuaApi.ToString(L, index)!;
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long signed)) return signed;
            // Values above the signed range keep their bits: "18446744073709551615" becomes -1
            // here, and the cast to ulong in WriteValue restores it.
            if (ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong unsigned)) return (long)unsigned;
        }
        throw FieldError(field, index, "number");
    }

    private int EnumValue(PbField field, int index)
    {
        // A number is passed on without checking that the enum declares it; only names are looked
        // up.
        if (lua_type(L, index) == LUA_TNUMBER) return (int)lua_tonumber(L, index);
        string? name = lua_type(L, index) == LUA_TSTRING ? LuaApi.ToString(L, index) : null;
        PbEnum? type = field.TypeName == null ? null : schema.FindEnum(field.TypeName);
        if (name != null && type != null && type.ByName.TryGetValue(name, out int value)) return value;
        throw new LuaException($"field {field.Name}: unknown value '{name}' of enum {field.TypeName}");
    }

    private LuaException FieldError(PbField field, int index, string expected) =>
        new($"field {field.Name}: {expected} expected, got {LuaMarshal.TypeName(lua_type(L, index))}");

    /// <summary>
    /// Gives the tag for a single value; packed lists and maps write LengthDelimited themselves.
    /// Groups fall to Varint here, but WriteValue throws on them.
    /// </summary>
    private static WireFormat.WireType WireTypeOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        _ => WireFormat.WireType.Varint,
    };
}
