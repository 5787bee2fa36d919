using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Coil.Engine.Platform;

/// <summary>
/// raylib's log, with a level and a keeper for each thread. raylib has one level for the whole
/// process: a thread that lowered it to hush a library (the font loader's warnings on a worker, the
/// sound backends' list) silenced whatever another thread logged meanwhile, such as the compile
/// errors of a broken shader. Here raylib stays at warnings, and one callback drops or keeps each
/// line by what its own thread asked for.
/// </summary>
internal static unsafe class RaylibLog
{
    /// <summary>This thread's lines below this level are dropped; 0: none are.</summary>
    [ThreadStatic] private static int _dropBelow;
    /// <summary>Where this thread's lines go while it keeps them; null: they are printed as raylib prints them.</summary>
    [ThreadStatic] private static StringBuilder? _kept;
    private static int _installed;

    private static readonly string[] LevelNames = ["", "TRACE", "DEBUG", "INFO", "WARNING", "ERROR", "FATAL"];

    private static void EnsureInstalled()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0) Raylib.SetTraceLogCallback(&Write);
    }

    /// <summary>Until the result is disposed, this thread's warnings are dropped; its errors still show.</summary>
    public static Hushed HushWarnings() => Hush((int)TraceLogLevel.Error);

    /// <summary>Until the result is disposed, every line of this thread is dropped.</summary>
    public static Hushed HushAll() => Hush(int.MaxValue);

    private static Hushed Hush(int dropBelow)
    {
        EnsureInstalled();
        var before = _dropBelow;
        _dropBelow = dropBelow;
        return new Hushed(before);
    }

    /// <summary>Logs a warning through raylib's log, where raylib's own go.</summary>
    internal static void Warning(string text) => Raylib.TraceLog(TraceLogLevel.Warning, text);

    public readonly struct Hushed(int before) : IDisposable
    {
        public void Dispose() => _dropBelow = before;
    }

    /// <summary>Starts keeping this thread's lines (level first, as raylib prints them) instead of printing them.</summary>
    public static void StartKeeping()
    {
        EnsureInstalled();
        _kept = new StringBuilder();
    }

    /// <summary>What this thread logged since <see cref="StartKeeping"/>; its lines are printed again from now on.</summary>
    public static string StopKeeping()
    {
        var text = _kept?.ToString() ?? "";
        _kept = null;
        return text;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        if (level < _dropBelow) return;
        var line = Logging.GetLogMessage((nint)text, (nint)args);
        var name = LevelNames[Math.Clamp(level, 0, LevelNames.Length - 1)];
        if (_kept is { } kept) kept.Append(name).Append(": ").Append(line).Append('\n');
        else Console.Out.WriteLine($"{name}: {line}");
    }
}
