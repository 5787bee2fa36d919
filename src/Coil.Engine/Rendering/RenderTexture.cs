using Coil.Engine.Core;
using Coil.Engine.Rendering.Gpu;

namespace Coil.Engine.Rendering;

/// <summary>
/// An off-screen colour image with its own depth buffer that a camera draws into and a raw image
/// shows. Made on the GPU the first time it is drawn into or shown, so it can be made headless.
/// </summary>
/// <remarks>
/// The depth buffer has the bits asked for (16 by default) where the GL functions to make one are
/// reachable through the native library; otherwise raylib's own depth buffer (24 or 32 bits) is used
/// and <see cref="GpuDepthBits"/> says so.
/// </remarks>
public sealed class RenderTexture : Texture
{
    private RenderTargetHandle? _gpu;

    public RenderTexture(int width, int height, int depthBits = 16)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width} × {height}.");
        if (depthBits is not (16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depthBits), "A depth buffer has 16, 24 or 32 bits.");
        _width = width;
        _height = height;
        DepthBits = depthBits;
        Wrap = TextureWrapMode.Clamp;
    }

    public override int Width => _width;
    public override int Height => _height;

    private int _width;
    private int _height;

    /// <summary>
    /// Gives the texture a new size, keeping it the same object, so what shows it (a raw image) shows
    /// the new picture from the next draw. The GPU image is made anew at its next use.
    /// </summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width} × {height}.");
        if (width == _width && height == _height) return;
        Release();
        _width = width;
        _height = height;
    }
    public override bool IsBottomUp => true;

    /// <summary>The depth precision asked for.</summary>
    public int DepthBits { get; }

    /// <summary>The depth precision the GPU buffer has; 0 until it is made.</summary>
    public int GpuDepthBits => _gpu?.DepthBits ?? 0;

    public bool IsCreated => _gpu != null;

    /// <summary>Frees the GPU image; the next use makes a new one.</summary>
    public void Release()
    {
        _gpu?.Dispose();
        _gpu = null;
    }

    /// <summary>The framebuffer a camera draws into, made anew when the multisampling setting changed.</summary>
    internal Raylib_cs.RenderTexture2D AcquireTarget()
    {
        if (_gpu != null && _gpu.Samples != Multisampling.Samples && !_gpu.FellBack) Release();
        _gpu ??= RenderTargetHandle.Create(Width, Height, DepthBits, Multisampling.Samples);
        _gpu.Apply(Filter, Wrap);
        return _gpu.Target;
    }

    /// <summary>After a camera drew: the picture it drew becomes the texture's (multisampled pixels are averaged).</summary>
    internal void Resolve() => _gpu?.Resolve();

    internal override Raylib_cs.Texture2D AcquireGpuTexture()
    {
        _gpu ??= RenderTargetHandle.Create(Width, Height, DepthBits, Multisampling.Samples);
        _gpu.Apply(Filter, Wrap);
        return _gpu.Target.Texture;
    }

    public static new RenderTexture LoadFrom(AssetDatabase assets, string path) =>
        TextureRecipe.Load(assets, path) as RenderTexture
        ?? throw new DataException(path, "$.kind", "a render texture is of kind \"renderTexture\"");

    public override string ToString() => $"RenderTexture {Width} × {Height}";
}
