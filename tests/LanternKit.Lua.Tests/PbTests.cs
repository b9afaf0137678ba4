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
        var set = new FileDescriptorSet();
        foreach (FileDescriptor file in new[] { DescriptorReflection.Descriptor, StructReflection.Descriptor, TimestampReflection.Descriptor })
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(file.SerializedData));
        var t = new LuaTestState();
        t.State.SetGlobal("schema", set.ToByteArray());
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
        byte[]? lua = t.Eval<byte[]>("""
            return pb.encode("google.protobuf.FieldDescriptorProto", {
                json_name = "sc", name = "score", number = 5, label = "LABEL_REPEATED", type = "TYPE_INT64",
                type_name = ".x.Y", default_value = "7", options = { packed = true, deprecated = true } })
            """);
        Assert.Equal(field.ToByteArray(), lua);

        var stamp = new Timestamp { Seconds = 1_700_000_000_123, Nanos = 5 };
        t.Run("pb.option('int64_as_string')");
        Assert.Equal(stamp.ToByteArray(), t.Eval<byte[]>("return pb.encode('google.protobuf.Timestamp', { seconds = '1700000000123', nanos = 5 })"));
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
        Assert.Equal("Msg|a|b|LABEL_REPEATED|nil", t.Eval<string>("""
            local m = pb.decode("google.protobuf.DescriptorProto", bytes)
            return table.concat({ m.name, m.field[1].name, m.field[2].name, m.field[2].label, tostring(m.field[1].label) }, "|")
            """));
    }

    [Fact]
    public void Type_queries_options_defaults_and_clear()
    {
        using var t = WithSchema();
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
}
