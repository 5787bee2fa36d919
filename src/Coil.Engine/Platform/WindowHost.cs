using Coil.Engine.Core;

namespace Coil.Engine.Platform;

/// <summary>Runs the frame loop in a native window and draws each frame.</summary>
public static class WindowHost
{
    public static int Run(Runtime runtime, WindowOptions options)
    {
        throw new NotSupportedException("The window host is not built yet; run with --headless.");
    }
}
