using Raylib_cs;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>
/// How see-through things (particles, the transparent queue) blend into a camera's picture. Colour
/// blends as usual; alpha adds up as coverage (a + under × (1 − a)), so a picture cleared opaque
/// stays opaque. Raylib's own alpha mode blends alpha like colour (a² + under × (1 − a)), and the
/// window shows a camera's picture as if laid over black: everything see-through came out darker
/// than it was drawn, a white puff over white snow as grey.
/// </summary>
internal static class ViewBlending
{
    private const int One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, FuncAdd = 0x8006;

    public static void Over() => Set(SrcAlpha, OneMinusSrcAlpha);

    public static void Additive() => Set(SrcAlpha, One);

    private static void Set(int sourceColour, int destinationColour)
    {
        Rlgl.SetBlendFactorsSeparate(sourceColour, destinationColour, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }
}
