using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;

namespace GameLogic;

// Gray and colour overrides of skeleton graphics.
public static partial class Util
{
    private const string GrayMaterialName = "UI-DefaultGray";

    /// <summary>Renderer instance id → its property block (per-renderer colour overrides of skeleton graphics).</summary>
    public static readonly Dictionary<int, MaterialPropertyBlock> s_SpineColorBlocks = [];

    /// <summary>Swaps the default skeleton material for the gray one (or back); any other material is left alone.</summary>
    public static void SetSpineGray(SkeletonAnimation? graphic, bool isGray)
    {
        if (graphic is null)
            return;
        if (isGray && graphic.MaterialName == SkeletonAnimation.DefaultMaterialName)
            graphic.MaterialName = GrayMaterialName;
        else if (!isGray && graphic.MaterialName == GrayMaterialName)
            graphic.MaterialName = SkeletonAnimation.DefaultMaterialName;
    }

    /// <summary>Tints the skeleton's renderer (every material slot takes the one block) through its cached property block.</summary>
    public static void SetColor_Spine(SkeletonAnimation? anim, float r, float g, float b, float a)
    {
        if (anim is null)
            return;
        if (!s_SpineColorBlocks.TryGetValue(anim.InstanceId, out var block))
            s_SpineColorBlocks[anim.InstanceId] = block = new MaterialPropertyBlock();
        block.SetColor(SkeletonAnimation.ColorProperty, new Color(r, g, b, a));
        anim.SetPropertyBlock(block);
    }

    /// <summary>The renderer's override colour; white when there is none or it is all zero.</summary>
    public static Color GetColor_Spine(SkeletonAnimation? anim)
    {
        if (anim?.GetPropertyBlock() is not { } block)
            return Color.White;
        var color = block.GetColor(SkeletonAnimation.ColorProperty);
        return color == Color.Clear ? Color.White : color;
    }

    /// <summary>Forgets the skeleton's cached property block.</summary>
    public static void ClearColor_SpineCache(SkeletonAnimation? anim)
    {
        if (anim is not null)
            s_SpineColorBlocks.Remove(anim.InstanceId);
    }
}
