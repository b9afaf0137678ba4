using System.Numerics;
using System.Runtime.InteropServices;
using LanternKit.Engine.Core;
using Raylib_cs;

namespace LanternKit.Engine.Backends.Raylib;

/// <summary>
/// Collects UI triangles in one vertex and index buffer of its own and draws each run that shares a texture and a
/// shader with a single indexed call, instead of handing rlgl every vertex through a call of its own.
/// Whatever else draws (raylib's shapes and text, scissor changes, texture uploads) must <see cref="Flush"/> first,
/// so that everything reaches the screen in the order it was drawn.
/// </summary>
internal sealed unsafe class RaylibTriangleBatch : IDisposable
{
    // rlgl draws elements with 16-bit indices.
    private const int VertexCapacity = 16384;
    private const int IndexCapacity = VertexCapacity * 3;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private static readonly Vector4 White = Vector4.One;

    private readonly DrawVertex[] vertices = new DrawVertex[VertexCapacity];
    private readonly ushort[] indices = new ushort[IndexCapacity];
    private int vertexCount;
    private int indexCount;
    private uint textureId;
    private Shader? shader;
    private uint vertexArray;
    private uint vertexBuffer;
    private uint indexBuffer;

    /// <summary>Adds a mesh drawn with <paramref name="texture"/> and <paramref name="meshShader"/> (null: raylib's default shader).</summary>
    public void Add(ReadOnlySpan<DrawVertex> meshVertices, ReadOnlySpan<int> meshIndices, uint texture, Shader? meshShader)
    {
        if (texture != textureId || meshShader?.Id != shader?.Id)
        {
            Flush();
            textureId = texture;
            shader = meshShader;
        }
        // Whole triangles only: a stray index would shift every triangle after it.
        meshIndices = meshIndices[..(meshIndices.Length / 3 * 3)];
        if (meshVertices.Length <= VertexCapacity && meshIndices.Length <= IndexCapacity)
        {
            if (vertexCount + meshVertices.Length > VertexCapacity || indexCount + meshIndices.Length > IndexCapacity)
            {
                Flush();
            }
            int first = vertexCount;
            meshVertices.CopyTo(vertices.AsSpan(first));
            vertexCount += meshVertices.Length;
            foreach (int index in meshIndices)
            {
                indices[indexCount++] = (ushort)(first + index);
            }
            return;
        }
        // A mesh larger than the buffers goes in triangle by triangle.
        for (int i = 0; i < meshIndices.Length; i++)
        {
            if (i % 3 == 0 && (vertexCount + 3 > VertexCapacity || indexCount + 3 > IndexCapacity))
            {
                Flush();
            }
            vertices[vertexCount] = meshVertices[meshIndices[i]];
            indices[indexCount++] = (ushort)vertexCount++;
        }
    }

    /// <summary>Draws what has been added; raylib's own pending draws go first.</summary>
    public void Flush()
    {
        if (indexCount == 0)
        {
            vertexCount = 0;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        if (vertexArray == 0)
        {
            CreateBuffers();
        }

        // Binding the vertex array first keeps the index buffer update away from rlgl's own vertex array.
        Rlgl.EnableVertexArray(vertexArray);
        fixed (DrawVertex* data = vertices)
        {
            Rlgl.UpdateVertexBuffer(vertexBuffer, data, vertexCount * sizeof(DrawVertex), 0);
        }
        fixed (ushort* data = indices)
        {
            Rlgl.UpdateVertexBufferElements(indexBuffer, data, indexCount * sizeof(ushort), 0);
        }

        var program = shader is { } own ? own.Id : Rlgl.GetShaderIdDefault();
        var locations = shader is { } ownLocations ? ownLocations.Locs : Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(program);
        Rlgl.SetUniformMatrix(locations[(int)ShaderLocationIndex.MatrixMvp],
            Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = White;
        Rlgl.SetUniform(locations[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int slot = 0;
        Rlgl.SetUniform(locations[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        Rlgl.DrawVertexArrayElements(0, indexCount, null);

        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        vertexCount = 0;
        indexCount = 0;
    }

    public void Dispose()
    {
        if (vertexArray == 0)
        {
            return;
        }
        Rlgl.UnloadVertexBuffer(vertexBuffer);
        Rlgl.UnloadVertexBuffer(indexBuffer);
        Rlgl.UnloadVertexArray(vertexArray);
        vertexArray = 0;
    }

    // Every raylib shader binds its inputs to the default shader's locations, so one vertex array serves them all.
    private void CreateBuffers()
    {
        var locations = Rlgl.GetShaderLocsDefault();
        int stride = sizeof(DrawVertex);
        vertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vertexArray);
        vertexBuffer = Rlgl.LoadVertexBuffer(null, VertexCapacity * stride, true);
        SetAttribute(locations[(int)ShaderLocationIndex.VertexPosition], 2, GlFloat, false, stride, (int)Marshal.OffsetOf<DrawVertex>(nameof(DrawVertex.Position)));
        SetAttribute(locations[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, stride, (int)Marshal.OffsetOf<DrawVertex>(nameof(DrawVertex.Uv)));
        SetAttribute(locations[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, stride, (int)Marshal.OffsetOf<DrawVertex>(nameof(DrawVertex.Rgba)));
        indexBuffer = Rlgl.LoadVertexBufferElement(null, IndexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    private static void SetAttribute(int location, int components, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }
}
