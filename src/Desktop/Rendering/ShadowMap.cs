using System.Numerics;
using Rl = Raylib_cs;

namespace KartRacer.Rendering;

/// <summary>The sun's depth map: a frame buffer with only a depth texture, remade when the size changes.</summary>
sealed class ShadowMap : IDisposable
{
    /// <summary>Half the side of the shadowed square, metres.</summary>
    public const float Radius = 60f;
    /// <summary>Depth range of the light's view, metres.</summary>
    public const float Depth = 500f;

    uint fbo, depth;
    int size;
    bool failed;

    public Matrix4x4 ViewProjection;
    public float TexelSize, Bias;

    public Rl.RenderTexture2D Target => new()
    {
        Id = fbo,
        Texture = new Rl.Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
        Depth = new Rl.Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (Rl.PixelFormat)19 },
    };

    /// <summary>The depth texture, to sample in the lit program.</summary>
    public Rl.Texture2D Texture => new() { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (Rl.PixelFormat)19 };

    /// <summary>Make the map this size; false if the driver refused it (then shadows stay off).</summary>
    public bool Ensure(int wanted)
    {
        if (failed) return false;
        if (fbo != 0 && size == wanted) return true;
        Dispose();
        size = wanted;
        fbo = Rl.Rlgl.LoadFramebuffer();
        depth = Rl.Rlgl.LoadTextureDepth(size, size, false);
        Rl.Rlgl.FramebufferAttach(fbo, depth, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        if (fbo == 0 || depth == 0 || !Rl.Rlgl.FramebufferComplete(fbo))
        {
            Dispose();
            failed = true;
            return false;
        }
        return true;
    }

    public void Dispose()
    {
        if (depth != 0) Rl.Rlgl.UnloadTexture(depth);
        if (fbo != 0) Rl.Rlgl.UnloadFramebuffer(fbo);
        depth = fbo = 0;
    }
}
