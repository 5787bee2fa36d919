using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

namespace Coil.Testing;

/// <summary>
/// An X server of the test run's own (Xvfb), for window tests on a machine without a display. The
/// server picks a free display number itself and reports it, so runs never race for one; a watchdog
/// stops it when the test process ends, however it ends, so no run leaves a server behind.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    /// <summary>Big enough for the largest window a test asks for (1920 × 1280).</summary>
    public const string DefaultScreen = "1920x1280";

    private static readonly Lock SharedLock = new();
    private static VirtualDisplay? _shared;

    private readonly Process _server;
    private readonly Process? _watchdog;

    static VirtualDisplay() => AppDomain.CurrentDomain.ProcessExit += (_, _) => _shared?.Dispose();

    private VirtualDisplay(Process server, Process? watchdog, string name)
    {
        _server = server;
        _watchdog = watchdog;
        Name = name;
    }

    /// <summary>The value of DISPLAY for a program that should draw on this server, e.g. ":57".</summary>
    public string Name { get; }

    public bool IsRunning => !_server.HasExited;

    /// <summary>The Xvfb on the PATH, or null where there is none.</summary>
    public static string? Server => GameProcess.FindOnPath("Xvfb");

    /// <summary>
    /// The display that every window test of this process shares: started at the first call, stopped
    /// when the process exits. Null when the machine has a display of its own.
    /// </summary>
    public static VirtualDisplay? Shared
    {
        get
        {
            if (GameProcess.HasDisplay) return null;
            lock (SharedLock)
            {
                if (_shared is { IsRunning: true }) return _shared;
                _shared?.Dispose();
                return _shared = Start();
            }
        }
    }

    /// <summary>Starts a server with one screen of <paramref name="screen"/> ("1280x720") and waits until it takes connections.</summary>
    public static VirtualDisplay Start(string screen = DefaultScreen, TimeSpan? timeout = null) => Start(screen, timeout, number: null);

    /// <summary>
    /// A server for a test that stops it while a game may still be about to connect: on a number of
    /// its own, far above those servers are handed (the lowest free), so a game that connects after
    /// the stop finds no server, rather than the one the next test started under the same number.
    /// </summary>
    public static VirtualDisplay StartToLose(string screen = DefaultScreen, TimeSpan? timeout = null)
    {
        for (int attempt = 0, looked = 0; ; looked++)
        {
            var number = LoseFrom + Random.Shared.Next(LoseCount);
            if (IsTaken(number))
            {
                if (looked > 20 * LoseCount) throw new InvalidOperationException($"every display number from {LoseFrom} to {LoseFrom + LoseCount - 1} is held by a running server");
                continue;
            }
            try { return Start(screen, timeout, number); }
            catch (InvalidOperationException) when (attempt++ < 4) { }   // taken meanwhile: another number
        }
    }

    private const int LoseFrom = 59000, LoseCount = 1000;

    /// <summary>
    /// Whether a server holds display <paramref name="number"/>: its lock file names a process that
    /// still runs, or its socket takes a connection. A server a test killed leaves both files behind,
    /// and they are cleared here, as a server clears a dead one's: left, they filled every number of
    /// the range within a few runs, and the next test looked for a free one for ever.
    /// </summary>
    public static bool IsTaken(int number)
    {
        var lockFile = $"/tmp/.X{number}-lock";
        var socketFile = $"/tmp/.X11-unix/X{number}";
        if (File.Exists(lockFile))
        {
            string text;
            try { text = File.ReadAllText(lockFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
            // A lock still being written, or of another form, is left to its owner.
            if (!int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || pid <= 0) return true;
            if (Directory.Exists($"/proc/{pid}")) return true;
        }
        else if (File.Exists(socketFile) && Accepts(number)) return true;
        try
        {
            File.Delete(lockFile);
            File.Delete(socketFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        return false;
    }

    private static VirtualDisplay Start(string screen, TimeSpan? timeout, int? number)
    {
        var xvfb = Server ?? throw new InvalidOperationException("there is no Xvfb on the PATH (install xvfb, as .ci/run does)");
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd: the server takes the first free number and writes it to our pipe once it listens.
        var where = number is { } n ? [":" + n.ToString(CultureInfo.InvariantCulture)] : new[] { "-displayfd", "1" };
        foreach (var a in where.Concat(["-screen", "0", screen + "x24", "-nolisten", "tcp", "-noreset"]))
            start.ArgumentList.Add(a);
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        var errors = new Queue<string>();
        server.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors)
            {
                errors.Enqueue(e.Data);
                if (errors.Count > 20) errors.Dequeue();
            }
        };
        server.BeginErrorReadLine();

        var limit = timeout ?? TimeSpan.FromSeconds(30);
        int display;
        if (number is { } own) display = own;
        else
        {
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(limit) || line.Result is not { } given || !int.TryParse(given.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out display))
            {
                try { server.Kill(); } catch (InvalidOperationException) { }
                string said;
                lock (errors) said = string.Join("\n", errors);
                throw new InvalidOperationException($"Xvfb gave no display number within {limit.TotalSeconds} s:\n{said}");
            }
        }

        // The number comes once the server listens; a client's connection is the proof. Not the socket
        // file: a server of the same number that is just going away may unlink it under the new one,
        // which still listens on Linux's abstract socket of that name, where clients look first.
        var waited = Stopwatch.StartNew();
        while (!Accepts(display) && waited.Elapsed < limit && !server.HasExited) Thread.Sleep(20);
        if (server.HasExited || !Accepts(display))
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException($"Xvfb :{display} took no connection within {limit.TotalSeconds} s");
        }

        return new VirtualDisplay(server, StartWatchdog(server.Id), ":" + display.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Whether the server of <paramref name="display"/> takes a connection, on either of its local sockets.</summary>
    private static bool Accepts(int display)
    {
        var path = $"/tmp/.X11-unix/X{display}";
        foreach (var endPoint in new[] { new UnixDomainSocketEndPoint("\0" + path), new UnixDomainSocketEndPoint(path) })
        {
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Connect(endPoint);
                return true;
            }
            catch (SocketException) { }
        }
        return false;
    }

    /// <summary>
    /// A shell that waits for this test process to end and then stops the server: a test host that is
    /// killed never runs its exit handlers, and an X server left behind would outlive the run.
    /// </summary>
    private static Process? StartWatchdog(int server)
    {
        var start = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardInput = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("while kill -0 \"$1\" 2>/dev/null && kill -0 \"$2\" 2>/dev/null; do sleep 1; done; kill \"$2\" 2>/dev/null; exit 0");
        start.ArgumentList.Add("watchdog");
        start.ArgumentList.Add(Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(server.ToString(CultureInfo.InvariantCulture));
        try { return Process.Start(start); }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    /// <summary>Points a program about to start at this display.</summary>
    public void Apply(ProcessStartInfo start)
    {
        start.Environment["DISPLAY"] = Name;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove("XAUTHORITY");
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        try { if (_watchdog is { HasExited: false }) _watchdog.Kill(); }
        catch (InvalidOperationException) { }
        _server.Dispose();
        _watchdog?.Dispose();
    }
}
