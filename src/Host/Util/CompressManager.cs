using GameCore;

namespace GameLogic;

/// <summary>Recompresses pictures as JPEG under a size bound for the scripts; the compressor arrives with the script utilities.</summary>
public sealed class CompressManager : SceneSingleton<CompressManager>
{
}
