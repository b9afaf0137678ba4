using LanternKit.Engine.Media.Textures;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace LanternKit.Engine.Backends.Raylib;

/// <summary>Keeps the GPU copies of engine textures current: uploads new ones, re-uploads changed pixels, unloads disposed ones.</summary>
internal sealed class RaylibTextures : IDisposable
{
    private readonly TextureReleaseQueue queue = new();
    private readonly List<uint> released = [];
    private readonly List<Texture> uploaded = [];

    /// <summary>True when the GPU copy of the texture is up to date, so <see cref="Prepare"/> will not upload.</summary>
    public bool IsCurrent(Texture texture) => texture.IsDisposed || (texture.GpuId != 0 && texture.UploadedVersion == texture.Version);

    /// <summary>The GPU id of a texture, uploading it first when its pixels are newer than the GPU copy.</summary>
    public unsafe uint Prepare(Texture texture)
    {
        if (texture.IsDisposed)
        {
            return 0;
        }
        if (texture.GpuId != 0 && texture.UploadedVersion == texture.Version)
        {
            return texture.GpuId;
        }
        fixed (byte* pixels = texture.Pixels)
        {
            if (texture.GpuId == 0)
            {
                var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var gpu = RaylibApi.LoadTextureFromImage(image);
                RaylibApi.SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                texture.Uploaded(gpu.Id, queue);
                uploaded.Add(texture);
            }
            else
            {
                // Earlier draws in the batch still sample the old pixels.
                Rlgl.DrawRenderBatchActive();
                RaylibApi.UpdateTexture(ToRaylib(texture), pixels);
            }
        }
        texture.UploadedVersion = texture.Version;
        return texture.GpuId;
    }

    /// <summary>Unloads the GPU copies of textures disposed since the last frame.</summary>
    public void ReleaseDisposed()
    {
        queue.TakeAll(released);
        foreach (var id in released)
        {
            Rlgl.UnloadTexture(id);
        }
        released.Clear();
        uploaded.RemoveAll(static t => t.GpuId == 0);
    }

    /// <summary>Forgets every GPU copy when the window closes, so a later window uploads again.</summary>
    public void Dispose()
    {
        ReleaseDisposed();
        foreach (var texture in uploaded)
        {
            Rlgl.UnloadTexture(texture.GpuId);
            texture.Forget();
        }
        uploaded.Clear();
    }

    private static Texture2D ToRaylib(Texture texture) => new()
    {
        Id = texture.GpuId, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
