/*
 * Checks Lua's pb module against Google.Protobuf by passing the same messages through both.
 * WithSchema serializes the library's own file descriptors, loads them with pb.load and returns a
 * state whose global pb the later chunks use; the calling test disposes it. Some tests compare
 * encoded bytes or parsed messages, others hand bytes to Lua through a global and check the
 * decoded table there. The rest feed malformed, deeply nested or self-containing input and expect
 * an error that pcall can catch, with NestedLists building the deep bytes without recursion.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;

namespace LanternKit.Lua.Tests;

public class PbTests
{
    // The descriptors of Google.Protobuf's own messages serve as a schema with generated code to compare against.
    private static LuaTestState WithSchema()
    {
        // SerializedData is one .proto file's descriptor in wire form, so parsing it back and
        // gathering the three gives a set that can be serialized whole for pb.load.
        var set = new FileDescriptorSet();
        foreach (FileDescriptor file in new[] { DescriptorReflection.Descriptor, StructReflection.Descriptor, TimestampReflection.Descriptor })
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(file.SerializedData));
        var t = new LuaTestState();
        t.State.SetGlobal("schema", set.ToByteArray());
        // Leaving out local makes pb a global, which the chunks run later on this state depend on.
        // The assert makes a refused schema fail here rather than as a missing type further on.
        t.Run("pb = require('pb') assert(pb.load(schema))");
        return t;
    }

    [Fact]
    public void Encoding_matches_the_bytes_of_the_generated_code()
    {
        using var t = WithSchema();
        var field = new FieldDescriptorProto
        {
            Name = "score", Number = 5, Label = Label.Repeated, Type = FieldDescriptorProto.Types.Type.Int64, TypeName = ".x.Y",
            DefaultValue = "7", JsonName = "sc", Options = new FieldOptions { Packed = true, Deprecated = true },
        };
        // The keys stand in a different order from the field numbers (json_name comes first here
        // but is written last), so equal bytes require the encoder to follow the schema's field
        // order, not the table's.
        byte[]? lua = t.Eval<byte[]>("""
            return pb.encode("google.protobuf.FieldDescriptorProto", {
                json_name = "sc", name = "score", number = 5, label = "LABEL_REPEATED", type = "TYPE_INT64",
                type_name = ".x.Y", default_value = "7", options = { packed = true, deprecated = true } })
            """);
        Assert.Equal(field.ToByteArray(), lua);

        var stamp = new Timestamp { Seconds = 1_700_000_000_123, Nanos = 5 };
        // The option must be set before the next two checks: seconds goes in as a decimal string
        // and is read back as one. The value 1700000000123 does not fit in 32 bits, so a
        // truncating conversion would show.
        t.Run("pb.option('int64_as_string')");
        Assert.Equal(stamp.ToByteArray(), t.Eval<byte[]>("return pb.encode('google.protobuf.Timestamp', { seconds = '1700000000123', nanos = 5 })"));
        // Replace puts the inner encode call where the dots stand, so the chunk decodes bytes it
        // has just encoded.
        Assert.Equal("1700000000123", t.Eval<string>("return pb.decode('google.protobuf.Timestamp', ...).seconds".Replace("...", "pb.encode('google.protobuf.Timestamp', { seconds = '1700000000123' })")));
    }

    [Fact]
    public void Maps_oneofs_and_nested_messages_round_trip_with_the_generated_code()
    {
        using var t = WithSchema();
        var expected = new Struct();
        expected.Fields["a"] = Value.ForNumber(1.5);
        expected.Fields["b"] = Value.ForString("x");
        expected.Fields["c"] = Value.ForList(Value.ForBool(true), Value.ForNull());
        byte[] lua = t.Eval<byte[]>("""
            return pb.encode("google.protobuf.Struct", { fields = {
                a = { number_value = 1.5 },
                b = { string_value = "x" },
                c = { list_value = { values = { { bool_value = true }, { null_value = "NULL_VALUE" } } } } } })
            """)!;
        // Parsed messages are compared instead of bytes because a Lua table has no fixed key
        // order, so the map entries a, b and c may be written in any order.
        Assert.Equal(expected, Struct.Parser.ParseFrom(lua));

        t.State.SetGlobal("bytes", expected.ToByteArray());
        t.Run("""
            local s = pb.decode("google.protobuf.Struct", bytes)
            assert(s.fields.a.number_value == 1.5 and s.fields.b.string_value == "x")
            local values = s.fields.c.list_value.values
            assert(#values == 2 and values[1].bool_value == true and values[2].null_value == "NULL_VALUE")
            """);

        var message = new DescriptorProto { Name = "Msg", Field = { new FieldDescriptorProto { Name = "a", Number = 1 }, new FieldDescriptorProto { Name = "b", Label = Label.Repeated } } };
        t.State.SetGlobal("bytes", message.ToByteArray());
        // Presence survives decoding: the first field never had its label set, so it reads as nil,
        // and tostring is needed because table.concat rejects nil. The second gives the enum's
        // name, not its number.
        Assert.Equal("Msg|a|b|LABEL_REPEATED|nil", t.Eval<string>("""
            local m = pb.decode("google.protobuf.DescriptorProto", bytes)
            return table.concat({ m.name, m.field[1].name, m.field[2].name, m.field[2].label, tostring(m.field[1].label) }, "|")
            """));
    }

    [Fact]
    public void Type_queries_options_defaults_and_clear()
    {
        using var t = WithSchema();
        // Order matters in this chunk. The enum lookups and the decode of label names use the
        // default options, then enum_as_value makes the same label come back as 3. Clearing
        // Timestamp comes last, since afterwards its type query gives nil and encoding it raises
        // an error. The select(3, ...) calls pick out the kind, which is "map" for the entry type
        // behind Struct's fields.
        t.Run("""
            local name, base, kind = pb.type("google.protobuf.Struct")
            assert(name == ".google.protobuf.Struct" and base == "Struct" and kind == "message")
            assert(select(3, pb.type(".google.protobuf.Struct.FieldsEntry")) == "map")
            assert(select(3, pb.type("google.protobuf.NullValue")) == "enum")
            assert(pb.type("no.Such") == nil)
            local n = 0
            for name, base, kind in pb.types() do n = n + 1 end
            assert(n > 30)
            local fname, number, ftype, default, label = pb.field("google.protobuf.Timestamp", "seconds")
            assert(fname == "seconds" and number == 1 and ftype == "int64" and default == nil and label == "optional")
            local fields = {}
            for fname, number, ftype, default, label, oneof in pb.fields("google.protobuf.Value") do fields[#fields + 1] = fname .. ":" .. tostring(oneof) end
            assert(fields[1] == "null_value:kind" and #fields == 6)
            assert(pb.enum("google.protobuf.NullValue", 0) == "NULL_VALUE" and pb.enum("google.protobuf.NullValue", "NULL_VALUE") == 0)
            assert(pb.defaults("google.protobuf.Timestamp").nanos == 0)
            -- proto3 messages decode with their defaults, proto2 ones without
            assert(pb.decode("google.protobuf.Timestamp", "").seconds == 0)
            assert(pb.decode("google.protobuf.DescriptorProto", "").name == nil)
            pb.option("enum_as_value")
            local f = pb.decode("google.protobuf.FieldDescriptorProto", pb.encode("google.protobuf.FieldDescriptorProto", { label = "LABEL_REPEATED" }))
            assert(f.label == 3)
            assert(not pcall(pb.option, "no_such_option"))
            pb.clear("google.protobuf.Timestamp")
            assert(pb.type("google.protobuf.Timestamp") == nil)
            assert(not pcall(pb.encode, "google.protobuf.Timestamp", {}))
            """);
    }

    [Fact]
    public void Packed_and_unpacked_repeated_numbers_decode_every_value()
    {
        using var t = WithSchema();
        // Location's path and span are packed; FileDescriptorProto's dependency numbers are not.
        var location = new SourceCodeInfo.Types.Location { Path = { 4, 0, 300, -1 }, Span = { 7, 70000 } };
        // The values cover different varint sizes: 4 takes one byte, 300 two, 70000 three, and -1
        // ten, because a negative int32 is sign-extended to 64 bits before it is written.
        t.State.SetGlobal("bytes", location.ToByteArray());
        Assert.Equal("4,0,300,-1|7,70000", t.Eval<string>("""
            local l = pb.decode("google.protobuf.SourceCodeInfo.Location", bytes)
            return table.concat(l.path, ",") .. "|" .. table.concat(l.span, ",")
            """));

        var file = new FileDescriptorProto { PublicDependency = { 3, 1, 2 }, WeakDependency = { 9 } };
        t.State.SetGlobal("bytes", file.ToByteArray());
        Assert.Equal("3,1,2|9", t.Eval<string>("""
            local f = pb.decode("google.protobuf.FileDescriptorProto", bytes)
            return table.concat(f.public_dependency, ",") .. "|" .. table.concat(f.weak_dependency, ",")
            """));

        // Packed runs and single values of one field add up, in order.
        t.State.SetGlobal("bytes", new byte[] { 0x0A, 0x02, 0x05, 0x06, 0x08, 0x07, 0x0A, 0x01, 0x08 });
        Assert.Equal("5,6,7,8", t.Eval<string>("return table.concat(pb.decode('google.protobuf.SourceCodeInfo.Location', bytes).path, ',')"));
    }

    /// <summary>
    /// The first argument names the fault and also selects the schema type below, so renaming the
    /// nested case means changing the comparison in the body too.
    /// </summary>
    [Theory]
    [InlineData("truncated varint", new byte[] { 0x08, 0x80 })]
    [InlineData("length past the end", new byte[] { 0x0A, 0x05, (byte)'a' })]
    [InlineData("packed run past the end", new byte[] { 0x0A, 0x04, 0x01 })]
    [InlineData("field number zero", new byte[] { 0x00, 0x01 })]
    [InlineData("end group without a start", new byte[] { 0x7C })]
    [InlineData("nested message cut short", new byte[] { 0x0A, 0x01, 0x0A })]
    public void Truncated_or_malformed_bytes_are_a_lua_error_naming_the_fault(string fault, byte[] bytes)
    {
        using var t = WithSchema();
        t.State.SetGlobal("bytes", bytes);
        // The nested case needs a type whose field 1 is itself a message, which ListValue has.
        // Location's field 1 is a list of numbers, so there the same bytes would test a packed run
        // instead.
        string type = fault == "nested message cut short" ? "google.protobuf.ListValue" : "google.protobuf.SourceCodeInfo.Location";
        // The chunk gives nil when decoding succeeds, so the null check below catches input that
        // was wrongly accepted.
        string? error = t.Eval<string>($"local ok, e = pcall(pb.decode, '{type}', bytes) return not ok and tostring(e) or nil");
        Assert.NotNull(error);
        Assert.Contains("pb.decode: InvalidProtocolBufferException", error);
        // The state is still usable after the refusal.
        Assert.Equal(2.5, t.Eval<double>("return pb.decode('google.protobuf.Value', pb.encode('google.protobuf.Value', { number_value = 2.5 })).number_value"));
    }

    /// <summary>
    /// 100 messages is the last depth accepted and 101 the first refused. The 200,000 case shows
    /// that the limit stops the descent early, as a stack overflow in .NET would end the test
    /// process instead of raising an error.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(101, false)]
    [InlineData(200_000, false)]
    public void Nesting_is_decoded_up_to_a_limit_and_refused_past_it(int depth, bool decodes)
    {
        using var t = WithSchema();
        t.State.SetGlobal("bytes", NestedLists(depth));
        // One turn of the loop steps over two messages, a ListValue and the Value inside it, so n
        // counts only the lists. It ends at the first value that holds no list.
        string? result = t.Eval<string>("""
            local ok, v = pcall(pb.decode, "google.protobuf.ListValue", bytes)
            if not ok then return tostring(v) end
            local n = 0
            while v do n = n + 1; v = v.values and v.values[1] and v.values[1].list_value end
            return "depth " .. n
            """);
        // Lists sit at the even levels counted from 0, hence the rounding up: depth 100 has lists
        // at 0, 2, ... 98, and (100 + 1) / 2 gives 50.
        if (decodes)
            Assert.Equal("depth " + (depth + 1) / 2, result);
        else
            Assert.Contains("nested deeper than", result);
    }

    /// <summary>
    /// A round of the loop adds two messages, a Value and a ListValue, around the starting Value.
    /// So 48 rounds make 97 levels, within the limit of 100, while 60 make 121. The table that
    /// holds itself has no end and is stopped by the same limit.
    /// </summary>
    [Theory]
    [InlineData("local v = {} v.list_value = { values = { v } } return v", false)]
    [InlineData("local v = { number_value = 1 } for i = 1, 48 do v = { list_value = { values = { v } } } end return v", true)]
    [InlineData("local v = { number_value = 1 } for i = 1, 60 do v = { list_value = { values = { v } } } end return v", false)]
    public void Encoding_refuses_a_table_that_holds_itself_or_nests_past_the_limit(string build, bool encodes)
    {
        using var t = WithSchema();
        // Wrapping the build text in a function called at once lets it use its own return and
        // keeps its locals apart. When pcall fails, its second result is the error and not the
        // bytes.
        string? result = t.Eval<string>($$"""
            local value = (function() {{build}} end)()
            local ok, bytes = pcall(pb.encode, "google.protobuf.Value", value)
            if not ok then return tostring(bytes) end
            return "bytes " .. #bytes
            """);
        if (encodes)
            Assert.StartsWith("bytes ", result);
        else
            Assert.Contains("nested deeper than 100 levels", result);
    }

    /// <summary>ListValue { values: [ Value { list_value: ListValue { ... } } ] }, <paramref name="depth"/> messages deep.</summary>
    private static byte[] NestedLists(int depth)
    {
        // Lengths from the innermost message out, then each level's tag and length written from the outside in.
        var lengths = new int[depth];
        // The innermost message is empty, so its length stays 0. Any other adds one tag byte, the
        // size of its child's length prefix and the child itself. For depth 3 the lengths are 4,
        // 2, 0 from the outside in.
        for (int i = depth - 2; i >= 0; i--)
            lengths[i] = 1 + CodedOutputStream.ComputeLengthSize(lengths[i + 1]) + lengths[i + 1];
        // The outermost length is exactly the space needed, as that message has no tag or length
        // of its own. Depth must be at least 1, or there is no lengths[0].
        var bytes = new byte[lengths[0]];
        var output = new CodedOutputStream(bytes);
        // Stops one short of depth because each turn writes the header of the next level in. Depth
        // 3 writes two headers of two bytes, filling the four bytes.
        for (int i = 0; i < depth - 1; i++)
        {
            // A ListValue's field 1 holds a Value; a Value's field 6 holds a ListValue.
            output.WriteTag(i % 2 == 0 ? 1 : 6, WireFormat.WireType.LengthDelimited);
            output.WriteLength(lengths[i + 1]);
        }
        output.Flush();
        return bytes;
    }
}
