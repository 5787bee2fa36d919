using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>
/// Holds back what raylib logs while a shader compiles, so a broken shader is reported as one data
/// error with the driver's lines under it instead of scattered warnings before it.
/// </summary>
internal static unsafe class GlLog
{
    private static StringBuilder? _captured;

    /// <summary>Starts keeping raylib's log lines (as it prints them, level first); <see cref="Stop"/> gives them back and lets raylib print again.</summary>
    public static void Start()
    {
        _captured = new StringBuilder();
        Raylib.SetTraceLogCallback(&Keep);
    }

    public static string Stop()
    {
        Raylib.SetTraceLogCallback(null);
        var text = _captured?.ToString() ?? "";
        _captured = null;
        return text;
    }

    private static readonly string[] LevelNames = ["", "TRACE", "DEBUG", "INFO", "WARNING", "ERROR", "FATAL"];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Keep(int level, sbyte* text, sbyte* args)
    {
        // Only what raylib would have printed at its present level (warnings and errors).
        if (level < (int)TraceLogLevel.Warning) return;
        var line = Logging.GetLogMessage((nint)text, (nint)args);
        _captured?.Append(LevelNames[Math.Clamp(level, 0, LevelNames.Length - 1)]).Append(": ").Append(line).Append('\n');
    }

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
