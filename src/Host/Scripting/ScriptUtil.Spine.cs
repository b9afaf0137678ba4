using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;
using LanternKit.Host.Widgets;


namespace LanternKit.Host.Scripting;

// Gray and colour overrides of skeleton graphics.
public static partial class ScriptUtil
{
    /// <summary>Renderer instance id → its property block (per-renderer colour overrides of skeleton graphics).</summary>
    public static Dictionary<int, MaterialPropertyBlock> s_SpineColorBlocks => SkeletonColors.Blocks;

    /// <summary>Swaps the default skeleton material for the gray one (or back); any other material is left alone.</summary>
    public static void SetSpineGray(SkeletonAnimation? graphic, bool isGray) => SkeletonColors.SetGray(graphic, isGray);

    /// <summary>Tints the skeleton's renderer (every material slot takes the one block) through its cached property block.</summary>
    public static void SetColor_Spine(SkeletonAnimation? anim, float r, float g, float b, float a) => SkeletonColors.SetColor(anim, new Color(r, g, b, a));

    /// <summary>The renderer's override colour; white when there is none or it is all zero.</summary>
    public static Color GetColor_Spine(SkeletonAnimation? anim) => SkeletonColors.GetColor(anim);

    /// <summary>Forgets the skeleton's cached property block.</summary>
    public static void ClearColor_SpineCache(SkeletonAnimation? anim) => SkeletonColors.ClearCache(anim);
}
