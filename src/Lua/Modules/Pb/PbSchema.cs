/*
 * Keeps the message and enum types known to one Lua state, along with the pb options. Load walks
 * each file descriptor through AddMessage and AddEnum, which store types by full name with a
 * leading dot, then links map fields to their entry types. FindMessage and FindEnum accept names
 * with or without that dot. Loading adds to what is there, and a type with the same full name
 * replaces the earlier one.
 */
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace LanternKit.Lua.Modules.Pb;

/// <summary>A message type known to the pb module.</summary>
internal sealed class PbMessage(string fullName, string name, bool proto3, bool isMapEntry)
{
    public string FullName { get; } = fullName;
    public string Name { get; } = name;
    public bool Proto3 { get; } = proto3;
    public bool IsMapEntry { get; } = isMapEntry;
    /// <summary>
    /// Declaration order, not number order. ByName and ByNumber index the same PbField objects.
    /// </summary>
    public List<PbField> Fields { get; } = [];
    public Dictionary<string, PbField> ByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, PbField> ByNumber { get; } = [];
    /// <summary>
    /// In declaration order, so that PbField.OneofIndex can index it directly.
    /// </summary>
    public List<string> Oneofs { get; } = [];
    /// <summary>
    /// Registry reference of the table set through pb.defaults, or 0 for none. PbModule owns it and
    /// must release it before the message is dropped.
    /// </summary>
    public int DefaultsRef { get; set; }
}

/// <summary>A field of a message type.</summary>
internal sealed class PbField
{
    public required string Name { get; init; }
    public required int Number { get; init; }
    public required FieldType Type { get; init; }
    public required FieldLabel Label { get; init; }
    /// <summary>
    /// Name of the message or enum type the field refers to; null for scalars.
    /// </summary>
    public string? TypeName { get; init; }
    public string? DefaultValue { get; init; }
    /// <summary>
    /// -1 means no oneof, since 0 is the index of the first one.
    /// </summary>
    public int OneofIndex { get; init; } = -1;
    public bool Packed { get; init; }
    /// <summary>
    /// True when the encoder must write the field even if it holds its default value.
    /// </summary>
    public bool ExplicitPresence { get; init; }
    /// <summary>
    /// Set by PbSchema.Load after all types are in, hence the setter; null for fields that are not
    /// maps.
    /// </summary>
    public PbMessage? MapEntry { get; set; }

    public bool IsRepeated => Label == FieldLabel.Repeated;
    public bool IsMap => MapEntry != null;
    /// <summary>
    /// Packed values follow each other with no length between them, so types that carry their own
    /// length, and groups, do not qualify.
    /// </summary>
    public bool IsPackable => Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
}

/// <summary>An enum type known to the pb module.</summary>
internal sealed class PbEnum(string fullName, string name)
{
    public string FullName { get; } = fullName;
    public string Name { get; } = name;
    public Dictionary<string, int> ByName { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// One name per number; when several names share a number, AddEnum keeps the first.
    /// </summary>
    public Dictionary<int, string> ByValue { get; } = [];
}

/// <summary>The message and enum types loaded into one state's pb module, from binary FileDescriptorSets.</summary>
internal sealed class PbSchema
{
    public Dictionary<string, PbMessage> Messages { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PbEnum> Enums { get; } = new(StringComparer.Ordinal);

    public bool EnumAsName { get; set; } = true;
    public bool Int64AsString { get; set; }
    /// <summary>null: defaults for proto3 messages only; true: always; false: never.</summary>
    public bool? UseDefaults { get; set; }
    public bool DecodeDefaultArray { get; set; }

    /// <summary>Registry reference of the shared iterator of pb.types and pb.fields.</summary>
    public int IteratorRef { get; set; }

    /// <summary>
    /// "game.Player" and ".game.Player" both give ".game.Player", the form used as dictionary key.
    /// </summary>
    public static string Normalize(string name) => name.StartsWith('.') ? name : "." + name;

    public PbMessage? FindMessage(string name) => Messages.GetValueOrDefault(Normalize(name));
    public PbEnum? FindEnum(string name) => Enums.GetValueOrDefault(Normalize(name));

    public void Load(FileDescriptorSet set)
    {
        foreach (FileDescriptorProto file in set.File)
        {
            bool proto3 = file.Syntax == "proto3";
            // Package "game" gives ".game", so Player becomes ".game.Player"; with no package it
            // is ".Player".
            string prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
            foreach (DescriptorProto message in file.MessageType) AddMessage(prefix, message, proto3);
            foreach (EnumDescriptorProto e in file.EnumType) AddEnum(prefix, e);
        }
        // A second pass, because a field can name a type that comes later in the set. protoc turns
        // a map field into a repeated message field whose type is marked map_entry, and that mark
        // is what this looks for.
        foreach (PbMessage message in Messages.Values)
            foreach (PbField field in message.Fields)
                if (field.Type == FieldType.Message && field.IsRepeated && field.TypeName != null
                    && Messages.TryGetValue(field.TypeName, out PbMessage? entry) && entry.IsMapEntry)
                    field.MapEntry = entry;
    }

    /// <summary>
    /// Null removes all types, but the options and IteratorRef stay, so pb.types and pb.fields keep
    /// working.
    /// </summary>
    public void Clear(string? name)
    {
        if (name == null)
        {
            Messages.Clear();
            Enums.Clear();
            return;
        }
        Messages.Remove(Normalize(name));
        Enums.Remove(Normalize(name));
    }

    /// <summary>
    /// The scope is a package prefix or the enclosing message's full name, so recursion yields
    /// names like ".game.Player.Item".
    /// </summary>
    private void AddMessage(string scope, DescriptorProto proto, bool proto3)
    {
        string fullName = scope + "." + proto.Name;
        var message = new PbMessage(fullName, proto.Name, proto3, proto.Options?.MapEntry == true);
        foreach (OneofDescriptorProto oneof in proto.OneofDecl) message.Oneofs.Add(oneof.Name);
        foreach (FieldDescriptorProto f in proto.Field)
        {
            bool packable = f.Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
            // An explicit packed option wins either way; without one, repeated packable fields are
            // packed in proto3 and not in proto2.
            bool packed = f.Label == FieldLabel.Repeated && packable &&
                          (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
            // On presence: a plain proto3 scalar cannot tell 0 from unset, while proto2 fields,
            // proto3 optional fields, oneof members and messages can.
            var field = new PbField
            {
                Name = f.Name,
                Number = f.Number,
                Type = f.Type,
                Label = f.Label,
                TypeName = f.HasTypeName ? f.TypeName : null,
                DefaultValue = f.HasDefaultValue ? f.DefaultValue : null,
                OneofIndex = f.HasOneofIndex ? f.OneofIndex : -1,
                Packed = packed,
                ExplicitPresence = !proto3 || f.Proto3Optional || f.HasOneofIndex || f.Type == FieldType.Message,
            };
            message.Fields.Add(field);
            message.ByName[field.Name] = field;
            message.ByNumber[field.Number] = field;
        }
        Messages[fullName] = message;
        foreach (DescriptorProto nested in proto.NestedType) AddMessage(fullName, nested, proto3);
        foreach (EnumDescriptorProto e in proto.EnumType) AddEnum(fullName, e);
    }

    private void AddEnum(string scope, EnumDescriptorProto proto)
    {
        var e = new PbEnum(scope + "." + proto.Name, proto.Name);
        foreach (EnumValueDescriptorProto value in proto.Value)
        {
            e.ByName[value.Name] = value.Number;
            // With aliased values, say A = 1 and B = 1, both names resolve to 1 but 1 reads back
            // as A, the first declared.
            e.ByValue.TryAdd(value.Number, value.Name);
        }
        Enums[e.FullName] = e;
    }
}
