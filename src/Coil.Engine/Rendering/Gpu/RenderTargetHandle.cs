using Coil.Engine.Core;
using Raylib_cs;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>The GPU side of a <see cref="RenderTexture"/>: a framebuffer with a colour texture and a depth buffer.</summary>
internal sealed unsafe class RenderTargetHandle : IDisposable
{
    private readonly bool _ownDepth;
    private TextureFilterMode? _filter;
    private TextureWrapMode? _wrap;

    private RenderTargetHandle(RenderTexture2D target, int depthBits, bool ownDepth)
    {
        Target = target;
        DepthBits = depthBits;
        _ownDepth = ownDepth;
    }

    public RenderTexture2D Target { get; }
    public int DepthBits { get; }

    public static RenderTargetHandle Create(int width, int height, int depthBits)
    {
        Rlgl.DrawRenderBatchActive();
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo != 0)
        {
            Rlgl.EnableFramebuffer(fbo);
            var color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            var depth = GlFunctions.AttachDepthBuffer(fbo, width, height, depthBits);
            if (depth != 0 && Rlgl.FramebufferComplete(fbo))
            {
                Rlgl.DisableFramebuffer();
                var target = new RenderTexture2D
                {
                    Id = fbo,
                    Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                    Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 },
                };
                return new RenderTargetHandle(target, depthBits, ownDepth: true);
            }
            Rlgl.DisableFramebuffer();
            GlFunctions.DeleteRenderbuffer(depth);
            Rlgl.UnloadTexture(color);
            Rlgl.UnloadFramebuffer(fbo);
        }
        // raylib's own render texture: under GL 3.3 its depth buffer has 32 bits.
        Log.Info($"render texture {width} × {height}: no {depthBits}-bit depth buffer could be made, using raylib's 32-bit one");
        var fallback = Raylib.LoadRenderTexture(width, height);
        return new RenderTargetHandle(fallback, 32, ownDepth: false);
    }

    public void Apply(TextureFilterMode filter, TextureWrapMode wrap)
    {
        if (_filter == filter && _wrap == wrap) return;
        _filter = filter;
        _wrap = wrap;
        Raylib.SetTextureFilter(Target.Texture, filter == TextureFilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(Target.Texture, wrap == TextureWrapMode.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
    }

    public void Dispose()
    {
        if (!_ownDepth)
        {
            Raylib.UnloadRenderTexture(Target);
            return;
        }
        Rlgl.UnloadTexture(Target.Texture.Id);
        GlFunctions.DeleteRenderbuffer(Target.Depth.Id);
        Rlgl.UnloadFramebuffer(Target.Id);
    }
}
