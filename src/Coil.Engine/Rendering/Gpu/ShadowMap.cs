using Raylib_cs;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>The sun's depth picture: a framebuffer with a depth texture the lit shaders sample.</summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    private ShadowMap(int size, RenderTexture2D target)
    {
        Size = size;
        Target = target;
    }

    public int Size { get; }
    public RenderTexture2D Target { get; }
    public uint DepthTexture => Target.Depth.Id;

    /// <summary>
    /// None when the driver cannot make a framebuffer with a depth texture (that compares depths, unless
    /// <paramref name="compare"/> is off: then it reads as plain depth values).
    /// </summary>
    public static ShadowMap? Create(int size, bool compare = true)
    {
        Rlgl.DrawRenderBatchActive();
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        Rlgl.EnableFramebuffer(fbo);
        // A colour image as well: a framebuffer without one is incomplete on some drivers.
        var color = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        var depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete || (compare && !GlFunctions.EnableDepthComparison(depth)))
        {
            Rlgl.UnloadTexture(color);
            Rlgl.UnloadTexture(depth);
            Rlgl.UnloadFramebuffer(fbo);
            return null;
        }
        return new ShadowMap(size, new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1 },
        });
    }

    public void Dispose()
    {
        Rlgl.UnloadTexture(Target.Texture.Id);
        Rlgl.UnloadTexture(Target.Depth.Id);
        Rlgl.UnloadFramebuffer(Target.Id);
    }
}
