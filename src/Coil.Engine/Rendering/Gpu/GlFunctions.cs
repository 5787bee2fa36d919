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

    /// <summary>Makes a depth render buffer and attaches it to the framebuffer; 0 on failure.</summary>
    public static uint AttachDepthBuffer(uint framebuffer, int width, int height, int bits)
    {
        if (!Available) return 0;
        uint id;
        _genRenderbuffers(1, &id);
        _bindRenderbuffer(Renderbuffer, id);
        _renderbufferStorage(Renderbuffer, bits switch { 16 => DepthComponent16, 24 => DepthComponent24, _ => DepthComponent32 }, width, height);
        _bindRenderbuffer(Renderbuffer, 0);
        Rlgl.EnableFramebuffer(framebuffer);
        _framebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, id);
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
