using System.Runtime.InteropServices;
using Raylib_cs;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>
/// The few GL entry points that rlgl does not wrap (a depth render buffer of a chosen precision),
/// taken from the function pointers raylib's GL loader keeps. Where the native library does not
/// export them, <see cref="Available"/> is false and callers use rlgl's defaults.
/// </summary>
internal static unsafe class GlFunctions
{
    public const uint Renderbuffer = 0x8D41;
    public const uint Framebuffer = 0x8D40;
    public const uint DepthAttachment = 0x8D00;
    public const uint ColorAttachment0 = 0x8CE0;
    public const uint Rgba8 = 0x8058;
    private const uint GlRenderer = 0x1F01;
    private const uint GlMaxSamples = 0x8D57;
    private static int _maxSamples = -1;
    private const uint ColorBufferBit = 0x4000;
    private const uint DepthBufferBit = 0x0100;
    private const uint StencilBufferBit = 0x0400;
    private const uint Nearest = 0x2600;
    public const uint DepthComponent16 = 0x81A5;
    public const uint DepthComponent24 = 0x81A6;
    public const uint DepthComponent32 = 0x81A7;
    private const uint Texture2D = 0x0DE1;
    private const uint MagFilter = 0x2800;
    private const uint MinFilter = 0x2801;
    private const int Linear = 0x2601;
    private const uint TextureCompareMode = 0x884C;
    private const uint TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int LessOrEqual = 0x0203;

    private static readonly object Gate = new();
    private static bool _tried;
    private static delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    private static delegate* unmanaged<uint, uint, int, int, void> _renderbufferStorage;
    private static delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    private static delegate* unmanaged<uint, uint, int, void> _texParameteri;
    private static delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    private static delegate* unmanaged<uint, void> _clear;

    /// <summary>Whether a depth render buffer of a chosen precision can be made. Call with a GL context.</summary>
    public static bool Available
    {
        get
        {
            lock (Gate)
            {
                if (!_tried)
                {
                    _tried = true;
                    Load();
                }
                return _renderbufferStorage != null;
            }
        }
    }

    private static void Load()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return;
        var gen = Slot(lib, "glad_glGenRenderbuffers");
        var del = Slot(lib, "glad_glDeleteRenderbuffers");
        var bind = Slot(lib, "glad_glBindRenderbuffer");
        var storage = Slot(lib, "glad_glRenderbufferStorage");
        var attach = Slot(lib, "glad_glFramebufferRenderbuffer");
        var texParameter = Slot(lib, "glad_glTexParameteri");
        if (texParameter != 0) _texParameteri = (delegate* unmanaged<uint, uint, int, void>)texParameter;
        var multisample = Slot(lib, "glad_glRenderbufferStorageMultisample");
        var blit = Slot(lib, "glad_glBlitFramebuffer");
        var clear = Slot(lib, "glad_glClear");
        if (clear != 0) _clear = (delegate* unmanaged<uint, void>)clear;
        if (multisample != 0 && blit != 0)
        {
            _renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)multisample;
            _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit;
        }
        if (gen == 0 || del == 0 || bind == 0 || storage == 0 || attach == 0) return;
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)gen;
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)del;
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)bind;
        _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)attach;
        _renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)storage;
    }

    /// <summary>The function a loader variable points at, once the GL context has filled it in.</summary>
    private static nint Slot(nint lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var variable) ? *(nint*)variable : 0;

    /// <summary>
    /// Whether GL draws with the processor (Mesa's llvmpipe, softpipe or swrast) rather than a
    /// graphics card. Call with a GL context.
    /// </summary>
    public static bool SoftwareRenderer
    {
        get
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return false;
            var getString = (delegate* unmanaged<uint, byte*>)Slot(lib, "glad_glGetString");
            if (getString == null) return false;
            var name = Marshal.PtrToStringUTF8((nint)getString(GlRenderer)) ?? "";
            return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                || name.Contains("swrast", StringComparison.OrdinalIgnoreCase) || name.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>The most samples a pixel the driver's render buffers take (0 when it cannot say). Call with a GL context.</summary>
    public static int MaxSamples
    {
        get
        {
            if (_maxSamples >= 0) return _maxSamples;
            _maxSamples = 0;
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return 0;
            var getInteger = (delegate* unmanaged<uint, int*, void>)Slot(lib, "glad_glGetIntegerv");
            if (getInteger == null) return 0;
            int value;
            getInteger(GlMaxSamples, &value);
            return _maxSamples = Math.Max(0, value);
        }
    }

    /// <summary>Whether render buffers of several samples a pixel can be made. Call with a GL context.</summary>
    public static bool MultisamplingAvailable => Available && _renderbufferStorageMultisample != null;

    /// <summary>Makes a depth render buffer (of several samples a pixel if asked) and attaches it to the framebuffer; 0 on failure.</summary>
    public static uint AttachDepthBuffer(uint framebuffer, int width, int height, int bits, int samples = 0) =>
        AttachRenderbuffer(framebuffer, DepthAttachment, bits switch { 16 => DepthComponent16, 24 => DepthComponent24, _ => DepthComponent32 }, width, height, samples);

    /// <summary>Makes a colour render buffer of several samples a pixel and attaches it to the framebuffer; 0 on failure.</summary>
    public static uint AttachSampledColorBuffer(uint framebuffer, int width, int height, int samples) =>
        AttachRenderbuffer(framebuffer, ColorAttachment0, Rgba8, width, height, samples);

    /// <summary>Copies the colour of the bound read framebuffer into the bound draw framebuffer, averaging samples.</summary>
    public static void BlitColor(int width, int height)
    {
        if (_blitFramebuffer != null) _blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
    }

    /// <summary>
    /// Clears the bound framebuffer's colour to the clear colour and, if asked, its depth and stencil.
    /// Depth is cleared with the stencil: where the two share one buffer, a depth-only clear has to keep
    /// the stencil bits of every pixel, which software GL does pixel by pixel instead of filling memory.
    /// </summary>
    public static void Clear(bool depth)
    {
        var mask = ColorBufferBit | (depth ? DepthBufferBit | StencilBufferBit : 0u);
        if (Available && _clear != null) _clear(mask);
        else Rlgl.ClearScreenBuffers();
    }

    private static uint AttachRenderbuffer(uint framebuffer, uint attachment, uint format, int width, int height, int samples)
    {
        if (!Available || (samples > 1 && _renderbufferStorageMultisample == null)) return 0;
        uint id;
        _genRenderbuffers(1, &id);
        _bindRenderbuffer(Renderbuffer, id);
        if (samples > 1) _renderbufferStorageMultisample(Renderbuffer, samples, format, width, height);
        else _renderbufferStorage(Renderbuffer, format, width, height);
        _bindRenderbuffer(Renderbuffer, 0);
        Rlgl.EnableFramebuffer(framebuffer);
        _framebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, id);
        return id;
    }

    /// <summary>
    /// Lets a shadow sampler compare depths in the texture unit itself, blending the four nearest
    /// results: one look-up gives what four reads and a blend in the shader gave. False without GL's help.
    /// </summary>
    public static bool EnableDepthComparison(uint depthTexture)
    {
        if (!Available || _texParameteri == null) return false;
        Rlgl.EnableTexture(depthTexture);
        _texParameteri(Texture2D, MagFilter, Linear);
        _texParameteri(Texture2D, MinFilter, Linear);
        _texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        _texParameteri(Texture2D, TextureCompareFunc, LessOrEqual);
        Rlgl.DisableTexture();
        return true;
    }

    public static void DeleteRenderbuffer(uint id)
    {
        if (id == 0 || !Available) return;
        _deleteRenderbuffers(1, &id);
    }
}
