using LanternKit.Engine.Core;

namespace LanternKit.Host.Util;

/// <summary>An authored pool description (name, template, size, whether it is fixed), kept for templates that list pools.</summary>
[Serializable]
public sealed class PoolInfo
{
    public string poolName = "";
    public SceneObject? prefab;
    public int poolSize;
    public bool fixedSize;
}
