using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Widgets;

/// <summary>Gray and colour overrides of skeleton graphics: the gray material swap and per-renderer tints through cached property blocks.</summary>
internal static class SkeletonColors
{
    private const string GrayMaterialName = "UI-DefaultGray";

    /// <summary>Renderer instance id → its property block.</summary>
    public static readonly Dictionary<int, MaterialPropertyBlock> Blocks = [];

    /// <summary>Swaps the default skeleton material for the gray one (or back); any other material is left alone.</summary>
    public static void SetGray(SkeletonAnimation? graphic, bool isGray)
    {
        if (graphic is null)
            return;
        if (isGray && graphic.MaterialName == SkeletonAnimation.DefaultMaterialName)
            graphic.MaterialName = GrayMaterialName;
        else if (!isGray && graphic.MaterialName == GrayMaterialName)
            graphic.MaterialName = SkeletonAnimation.DefaultMaterialName;
    }

    /// <summary>Tints the skeleton's renderer (every material slot takes the one block) through its cached property block.</summary>
    public static void SetColor(SkeletonAnimation? anim, Color color)
    {
        if (anim is null)
            return;
        if (!Blocks.TryGetValue(anim.InstanceId, out var block))
            Blocks[anim.InstanceId] = block = new MaterialPropertyBlock();
        block.SetColor(SkeletonAnimation.ColorProperty, color);
        anim.SetPropertyBlock(block);
    }

    /// <summary>The renderer's override colour; white when there is none or it is all zero.</summary>
    public static Color GetColor(SkeletonAnimation? anim)
    {
        if (anim?.GetPropertyBlock() is not { } block)
            return Color.White;
        var color = block.GetColor(SkeletonAnimation.ColorProperty);
        return color == Color.Clear ? Color.White : color;
    }

    /// <summary>Forgets the skeleton's cached property block.</summary>
    public static void ClearCache(SkeletonAnimation? anim)
    {
        if (anim is not null)
            Blocks.Remove(anim.InstanceId);
    }
}
