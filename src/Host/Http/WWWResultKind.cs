namespace LanternKit.Host.Http;

/// <summary>What a <see cref="WWWUtils"/> request hands to its success handler.</summary>
public enum WWWResultKind
{
    None,
    Text,
    Bytes,
    Picture,
    SoundClip,
    AssetBundle,
}
