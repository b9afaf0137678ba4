using System.Text.Json;
using System.Text.Json.Serialization;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Media.Audio;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.Media.Video;
using LanternKit.Engine.UI;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>
/// Lets a data asset hold assets of other kinds (clips, textures, fonts...) as {"$asset": name}: resolved while the
/// data asset is read from its bundle, the same bundle first, then its dependencies; written back as the name the
/// asset was loaded under.
/// </summary>
internal sealed class AssetReferenceConverter : JsonConverterFactory
{
    public const string ReferenceKey = "$asset";

    static readonly Type[] ReferableTypes =
    [
        typeof(AudioClip), typeof(VideoClip), typeof(Texture), typeof(Sprite), typeof(Font), typeof(Material),
        typeof(AnimationClip), typeof(AnimatorController), typeof(TextAsset), typeof(SkeletonGraphicAsset),
    ];

    // The bundle whose data asset is being read on this thread; reads may nest when a reference is itself read.
    [ThreadStatic]
    static Scope? current;

    public override bool CanConvert(Type typeToConvert) => ReferableTypes.Any(t => t.IsAssignableFrom(typeToConvert));

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Reference<>).MakeGenericType(typeToConvert))!;

    /// <summary>Resolves the references of the data asset <paramref name="assetName"/> through <paramref name="resolve"/> until disposed.</summary>
    public static IDisposable Begin(string assetName, Func<string, Type, object?>? resolve) => current = new Scope(assetName, resolve, current);

    sealed class Scope(string assetName, Func<string, Type, object?>? resolve, Scope? outer) : IDisposable
    {
        public string AssetName { get; } = assetName;

        public Func<string, Type, object?>? Resolve { get; } = resolve;

        public void Dispose() => current = outer;
    }

    sealed class Reference<T> : JsonConverter<T> where T : class
    {
        public override bool HandleNull => false;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            string name = ReadName(ref reader, typeToConvert);
            if (current?.Resolve?.Invoke(name, typeToConvert) is T asset)
                return asset;
            // A missing reference leaves the field empty, as in templates; outside a bundle nothing resolves.
            if (current is { Resolve: not null } scope)
                Core.EngineLog.Warning($"Data asset \"{scope.AssetName}\": no asset \"{name}\" of type {typeToConvert.Name} in the bundle or its dependencies.");
            return null;
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            string name = AssetBundle.NameOf(value)
                ?? throw new JsonException($"a {typeof(T).Name} is stored in a data asset by name, and this one was not loaded from a bundle");
            writer.WriteStartObject();
            writer.WriteString(ReferenceKey, name);
            writer.WriteEndObject();
        }

        static string ReadName(ref Utf8JsonReader reader, Type type)
        {
            if (reader.TokenType != JsonTokenType.StartObject || !reader.Read() || reader.TokenType != JsonTokenType.PropertyName
                || !reader.ValueTextEquals(ReferenceKey) || !reader.Read() || reader.TokenType != JsonTokenType.String)
            {
                throw new JsonException($"a {type.Name} is written as {{\"{ReferenceKey}\": \"asset name\"}}");
            }
            string name = reader.GetString()!;
            if (!reader.Read() || reader.TokenType != JsonTokenType.EndObject)
                throw new JsonException($"a {type.Name} reference holds only \"{ReferenceKey}\"");
            return name;
        }
    }
}
