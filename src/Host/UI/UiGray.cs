using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.UI;
using LanternKit.Host.Resources;

namespace LanternKit.Host.UI;

/// <summary>The gray look of UI graphics: the game's "UI-DefaultGray" material swapped in for the default one, and back.</summary>
internal static class UiGray
{
    private static bool warnedNoGrayMaterial;

    /// <summary>Swaps the default UI material for the gray one (or back) on every maskable graphic at or below the object; other materials stay.</summary>
    public static void Apply(SceneObject? obj, bool isGray)
    {
        if (obj is null)
        {
            return;
        }
        var gray = GrayMaterial();
        foreach (var graphic in obj.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            if (!graphic.Maskable)
            {
                continue;
            }
            if (isGray && (graphic.Material is null || graphic.Material == Material.DefaultUI))
            {
                graphic.Material = gray;
            }
            else if (!isGray && graphic.Material?.Name == Material.GrayName)
            {
                graphic.Material = null;
            }
        }
    }

    /// <summary>
    /// "UI-DefaultGray" from the resources manager; the engine's built-in gray material when the game has none
    /// (one warning), so a gray look never fails.
    /// </summary>
    public static Material GrayMaterial()
    {
        var loaded = ResourcesManager.Instance.LoadAsset<Material>(Material.GrayName);
        if (loaded is null && !warnedNoGrayMaterial)
        {
            warnedNoGrayMaterial = true;
            EngineLog.Warning($"Material \"{Material.GrayName}\" not found; the built-in gray material is used.");
        }
        return loaded ?? Material.DefaultGray;
    }
}
