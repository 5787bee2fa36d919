namespace Coil.Engine.Rendering;

/// <summary>What the renderer drew since the last <see cref="Reset"/>: the frame statistics read it once a frame.</summary>
public static class RenderCounters
{
    public static int DrawCalls { get; private set; }
    public static long Triangles { get; private set; }
    public static int ShadowPasses { get; private set; }

    public static void Reset()
    {
        DrawCalls = 0;
        Triangles = 0;
        ShadowPasses = 0;
    }

    internal static void Draw(int triangles, int instances = 1)
    {
        DrawCalls++;
        Triangles += (long)triangles * instances;
    }

    internal static void ShadowPass() => ShadowPasses++;
}
