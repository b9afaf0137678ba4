/*
 * Compiles a fragment shader that replaces each pixel's colour with its weighted brightness and
 * keeps its alpha.
 */
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace LanternKit.Engine.Backends.Raylib;

/// <summary>The shader of the gray UI material: raylib's default shading turned to luminance.</summary>
internal sealed class GrayscaleShader : IDisposable
{
    /// <summary>
    /// The weights add up to 1, so white stays white, while pure red (1, 0, 0) becomes a gray of
    /// 0.299.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    public GrayscaleShader()
    {
        // A null vertex source makes raylib use its default vertex shader.
        Shader = RaylibApi.LoadShaderFromMemory(null!, Fragment);
    }

    public Shader Shader { get; }

    public void Dispose() => RaylibApi.UnloadShader(Shader);
}
