namespace Coil.Engine.Rendering;

/// <summary>What the renderer drew since the last <see cref="Reset"/>: the frame statistics read it once a frame.</summary>
public static class RenderCounters
{
    public static int DrawCalls { get; private set; }
    public static long Triangles { get; private set; }
    public static int ShadowPasses { get; private set; }
    /// <summary>The part of <see cref="Triangles"/> drawn into the shadow map.</summary>
    public static long ShadowTriangles { get; private set; }
    /// <summary>Texts the UI drew: the start-up report tells the first frame that shows any, as the one where a menu first shows.</summary>
    public static int Texts { get; private set; }
    private static bool _shadowing;

    public static void Reset()
    {
        DrawCalls = 0;
        Triangles = 0;
        ShadowPasses = 0;
        ShadowTriangles = 0;
        Texts = 0;
    }

    internal static void Text() => Texts++;

    internal static void Draw(int triangles, int instances = 1)
    {
        DrawCalls++;
        Triangles += (long)triangles * instances;
        if (_shadowing) ShadowTriangles += (long)triangles * instances;
    }

    internal static void ShadowPass() => ShadowPasses++;

    /// <summary>What is drawn from now until <see cref="EndShadows"/> goes into the shadow map.</summary>
    internal static void BeginShadows() => _shadowing = true;

    internal static void EndShadows() => _shadowing = false;
}
