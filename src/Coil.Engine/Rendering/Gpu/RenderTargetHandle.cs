using Coil.Engine.Core;
using Raylib_cs;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>
/// The GPU side of a <see cref="RenderTexture"/>: a framebuffer with a colour texture and a depth
/// buffer. With multisampling the camera draws into a second framebuffer of several samples a pixel
/// (colour and depth render buffers), which <see cref="Resolve"/> averages into the texture.
/// </summary>
internal sealed unsafe class RenderTargetHandle : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;

    private readonly bool _ownDepth;
    private readonly uint _resolveFbo;
    private readonly uint _sampledColor;
    private TextureFilterMode? _filter;
    private TextureWrapMode? _wrap;

    private RenderTargetHandle(RenderTexture2D target, int depthBits, bool ownDepth, int samples = 0, uint resolveFbo = 0, uint sampledColor = 0)
    {
        Target = target;
        DepthBits = depthBits;
        _ownDepth = ownDepth;
        Samples = samples;
        _resolveFbo = resolveFbo;
        _sampledColor = sampledColor;
    }

    /// <summary>What a camera draws into; its texture is the picture that raw images show.</summary>
    public RenderTexture2D Target { get; }
    public int DepthBits { get; }

    /// <summary>Samples a pixel: 0 without multisampling.</summary>
    public int Samples { get; }

    /// <summary>Multisampling was asked for and the driver could not: asking again would not help.</summary>
    public bool FellBack { get; private init; }

    public static RenderTargetHandle Create(int width, int height, int depthBits, int samples)
    {
        if (samples > 1)
        {
            if (CreateMultisampled(width, height, depthBits, samples) is { } sampled) return sampled;
            var single = Create(width, height, depthBits, 0);
            return new RenderTargetHandle(single.Target, single.DepthBits, single._ownDepth) { FellBack = true };
        }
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
                return new RenderTargetHandle(Target2D(fbo, color, depth, width, height), depthBits, ownDepth: true);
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

    /// <summary>None where the driver cannot: the caller then makes a target of one sample a pixel.</summary>
    private static RenderTargetHandle? CreateMultisampled(int width, int height, int depthBits, int samples)
    {
        if (!GlFunctions.MultisamplingAvailable) return null;
        // More than the driver takes would only make an incomplete framebuffer: use the most it takes.
        var most = GlFunctions.MaxSamples;
        if (most > 0 && samples > most) samples = most;
        if (samples < 2) return null;
        Rlgl.DrawRenderBatchActive();
        var resolve = Rlgl.LoadFramebuffer();
        var drawn = Rlgl.LoadFramebuffer();
        if (resolve == 0 || drawn == 0)
        {
            if (resolve != 0) Rlgl.UnloadFramebuffer(resolve);
            if (drawn != 0) Rlgl.UnloadFramebuffer(drawn);
            return null;
        }
        Rlgl.EnableFramebuffer(resolve);
        var color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(resolve, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var resolveComplete = Rlgl.FramebufferComplete(resolve);
        var sampledColor = GlFunctions.AttachSampledColorBuffer(drawn, width, height, samples);
        var sampledDepth = GlFunctions.AttachDepthBuffer(drawn, width, height, depthBits, samples);
        var complete = resolveComplete && sampledColor != 0 && sampledDepth != 0 && Rlgl.FramebufferComplete(drawn);
        Rlgl.DisableFramebuffer();
        if (complete)
            return new RenderTargetHandle(Target2D(drawn, color, sampledDepth, width, height), depthBits, ownDepth: true, samples, resolve, sampledColor);
        GlFunctions.DeleteRenderbuffer(sampledColor);
        GlFunctions.DeleteRenderbuffer(sampledDepth);
        Rlgl.UnloadTexture(color);
        Rlgl.UnloadFramebuffer(resolve);
        Rlgl.UnloadFramebuffer(drawn);
        Log.Info($"render texture {width} × {height}: no {samples} samples a pixel, drawing with one");
        return null;
    }

    private static RenderTexture2D Target2D(uint fbo, uint color, uint depth, int width, int height) => new()
    {
        Id = fbo,
        Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 },
    };

    /// <summary>After drawing: averages the samples of each pixel into the texture. Nothing to do without multisampling.</summary>
    public void Resolve()
    {
        if (_resolveFbo != 0) ResolveInto(_resolveFbo);
    }

    /// <summary>Averages the samples of each pixel into a framebuffer of the same size (0: the window's).</summary>
    public void ResolveInto(uint framebuffer)
    {
        var w = Target.Texture.Width;
        var h = Target.Texture.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, Target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, framebuffer);
        GlFunctions.BlitColor(w, h);
        Rlgl.DisableFramebuffer();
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
        if (_resolveFbo != 0)
        {
            GlFunctions.DeleteRenderbuffer(_sampledColor);
            Rlgl.UnloadFramebuffer(_resolveFbo);
        }
    }
}
