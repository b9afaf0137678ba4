using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;

namespace LanternKit.Engine.UI;

/// <summary>A glyph placed in a laid-out text: its box from the rectangle's top-left corner (y down) and its atlas picture.</summary>
public readonly record struct GlyphQuad(RectF Box, RectF Uv, Texture Page);
