namespace Coil.Engine.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine's log. Warnings and errors go to standard error; a test can capture what its own
/// thread logs, so that parallel tests never see each other's lines.
/// </summary>
public static class Log
{
    [ThreadStatic] private static List<LogEntry>? _capture;
    private static readonly object WriteLock = new();

    /// <summary>Lowest level written to standard error.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (_capture != null)
        {
            _capture.Add(new LogEntry(level, message));
            return;
        }
        if (level < ConsoleLevel) return;
        lock (WriteLock)
        {
            Console.Error.WriteLine(level == LogLevel.Info ? message : $"{level.ToString().ToLowerInvariant()}: {message}");
        }
    }

    /// <summary>Collects everything this thread logs until the returned scope is disposed.</summary>
    public static LogCapture Capture() => new();

    public sealed class LogCapture : IDisposable
    {
        private readonly List<LogEntry>? _previous;
        private readonly List<LogEntry> _entries = new();

        internal LogCapture()
        {
            _previous = _capture;
            _capture = _entries;
        }

        public IReadOnlyList<LogEntry> Entries => _entries;
        public IEnumerable<string> Warnings => _entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

        public void Dispose() => _capture = _previous;
    }
}
