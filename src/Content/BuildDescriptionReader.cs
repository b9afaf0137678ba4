using System.Text;
using System.Text.Json;

namespace LanternKit.Content;

/// <summary>
/// Reads the build description with the JSON reader alone, since the serializer's first use cost more than the rest
/// of the folder-mode plan at start-up. Comments and trailing commas are allowed; a member left out keeps its default;
/// an unknown member or a value of the wrong kind is a <see cref="ContentException"/> naming the member and its line.
/// </summary>
internal ref struct BuildDescriptionReader
{
    static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    readonly ReadOnlySpan<byte> text;
    Utf8JsonReader reader;

    BuildDescriptionReader(ReadOnlySpan<byte> text)
    {
        this.text = text;
        reader = new Utf8JsonReader(text, Options);
    }

    /// <summary>The description in <paramref name="json"/>, the bytes of "bundles.json".</summary>
    public static BuildDescription Read(ReadOnlySpan<byte> json)
    {
        var description = new BuildDescriptionReader(json.StartsWith(Encoding.UTF8.Preamble) ? json[Encoding.UTF8.Preamble.Length..] : json);
        try
        {
            return description.ReadDescription();
        }
        catch (JsonException e)
        {
            // The reader's own text ends with its zero-based position, which the line number replaces.
            string reason = e.Message.Split(" LineNumber:")[0].TrimEnd('.', ' ');
            throw new ContentException($"{BuildDescription.FileName}: line {e.LineNumber + 1}: not valid JSON ({reason})");
        }
    }

    BuildDescription ReadDescription()
    {
        if (text.Trim(" \t\r\n"u8).IsEmpty || !reader.Read() || reader.TokenType == JsonTokenType.Null)
            throw Mistake("the description is empty");
        ExpectObject("the description");
        var description = new BuildDescription();
        while (NextMember(out string name))
        {
            switch (name)
            {
                case "version": description.Version = String(name); break;
                case "prefixLength": description.PrefixLength = Int(name); break;
                case "bundles": description.Bundles = Bundles(name); break;
                case "stories": description.Stories = OptionalString(name); break;
                default: throw Unknown(name, "the description", "version, prefixLength, bundles, stories");
            }
        }
        // Anything but comments after the description is refused by the reader itself.
        reader.Read();
        return description;
    }

    List<BuildDescription.Bundle> Bundles(string member)
    {
        ExpectArray(member, "a list of bundles");
        var bundles = new List<BuildDescription.Bundle>();
        while (NextItem())
            bundles.Add(Bundle());
        return bundles;
    }

    BuildDescription.Bundle Bundle()
    {
        ExpectObject("a bundle");
        var bundle = new BuildDescription.Bundle();
        while (NextMember(out string name))
        {
            switch (name)
            {
                case "name": bundle.Name = String(name); break;
                case "compression": bundle.Compression = String(name); break;
                case "files": bundle.Files = Strings(name); break;
                case "scripts": bundle.Scripts = OptionalString(name); break;
                case "initLuas": bundle.InitLuas = Bool(name); break;
                case "dependencies": bundle.Dependencies = Strings(name); break;
                default: throw Unknown(name, "a bundle", "name, compression, files, scripts, initLuas, dependencies");
            }
        }
        return bundle;
    }

    List<string> Strings(string member)
    {
        ExpectArray(member, "a list of strings");
        var items = new List<string>();
        while (NextItem())
        {
            if (reader.TokenType != JsonTokenType.String)
                throw Mistake($"each item of \"{member}\" must be a string, not {Kind()}");
            items.Add(reader.GetString()!);
        }
        return items;
    }

    string String(string member) => reader.TokenType == JsonTokenType.String ? reader.GetString()! : throw WrongKind(member, "a string");

    string? OptionalString(string member) => reader.TokenType == JsonTokenType.Null ? null : String(member);

    int Int(string member) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int value) ? value : throw WrongKind(member, "a whole number");

    bool Bool(string member) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw WrongKind(member, "true or false"),
    };

    void ExpectObject(string what)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw Mistake($"{what} must be a JSON object, not {Kind()}");
    }

    void ExpectArray(string member, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw WrongKind(member, what);
    }

    // Moves onto the next member's value; false at the end of the object.
    bool NextMember(out string name)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.EndObject)
        {
            name = "";
            return false;
        }
        name = reader.GetString()!;
        reader.Read();
        return true;
    }

    // Moves onto the next item of an array; false at its end.
    bool NextItem() => reader.Read() && reader.TokenType != JsonTokenType.EndArray;

    readonly string Kind() => reader.TokenType switch
    {
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "the number " + Encoding.UTF8.GetString(reader.ValueSpan),
        JsonTokenType.True or JsonTokenType.False => "true or false",
        JsonTokenType.StartArray => "a list",
        JsonTokenType.StartObject => "an object",
        _ => "null",
    };

    readonly ContentException WrongKind(string member, string expected) => Mistake($"\"{member}\" must be {expected}, not {Kind()}");

    readonly ContentException Unknown(string member, string where, string known) =>
        Mistake($"unknown member \"{member}\" in {where} (known: {known})");

    readonly ContentException Mistake(string reason)
    {
        int line = 1 + text[..(int)reader.TokenStartIndex].Count((byte)'\n');
        return new ContentException($"{BuildDescription.FileName}: line {line}: {reason}");
    }
}
