
namespace LanternKit.Host.Http;

/// <summary>The component that runs the frame tasks of <see cref="WWWUtils"/>.</summary>
public sealed class WWWManager : SceneSingleton<WWWManager>;
