using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;

namespace LanternKit.Engine.UI;

/// <summary>A graphic showing a whole texture or render texture (a video picture), through a UV rectangle.</summary>
public sealed class RawImage : Graphic
{
    private Texture? texture;
    private RectF uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => texture; set { texture = value; SetVerticesDirty(); } }

    /// <summary>The part of the texture shown, as fractions with the origin at the bottom-left.</summary>
    public RectF UvRect { get => uvRect; set { uvRect = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => texture;

    protected override void OnPopulateMesh(MeshBuilder mesh) =>
        mesh.AddQuad(RectTransform.Rect, new RectF(uvRect.X, 1 - uvRect.YMax, uvRect.Width, uvRect.Height), Color);
}
