using System.Text;
using Coil.Engine.Platform;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>
/// Holds back what raylib logs while a shader compiles, so a broken shader is reported as one data
/// error with the driver's lines under it instead of scattered warnings before it.
/// </summary>
internal static class GlLog
{
    /// <summary>Starts keeping what raylib logs on this thread (as it prints them, level first); <see cref="Stop"/> gives it back and lets raylib print again.</summary>
    public static void Start() => RaylibLog.StartKeeping();

    public static string Stop() => RaylibLog.StopKeeping();

    /// <summary>The driver's own lines out of the captured log, without raylib's prefixes, indented for a report.</summary>
    public static string Indent(string log)
    {
        var b = new StringBuilder();
        foreach (var raw in log.Split('\n'))
        {
            var line = raw.TrimEnd();
            if (line.Length == 0) continue;
            const string prefix = "SHADER: ";
            var at = line.IndexOf(prefix, StringComparison.Ordinal);
            if (at >= 0) line = line[(at + prefix.Length)..];
            // "[ID 7] " names a GL object nobody else knows.
            if (line.StartsWith("[ID ", StringComparison.Ordinal) && line.IndexOf("] ", StringComparison.Ordinal) is var close and > 0) line = line[(close + 2)..];
            foreach (var part in line.Split('\n')) b.Append("    ").Append(part.TrimEnd()).Append('\n');
        }
        return b.ToString().TrimEnd('\n');
    }
}
