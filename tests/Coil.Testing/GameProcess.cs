using System.Diagnostics;
using Xunit;

namespace Coil.Testing;

/// <summary>
/// Starts the built game in a real window: on the display there is, or on the test run's one
/// virtual display (<see cref="VirtualDisplay.Shared"/>) when there is none. Without either a window
/// test cannot run; under CI that is a failure, elsewhere a skip.
/// </summary>
public static class GameProcess
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                     || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                                     || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    public static bool CanOpenWindow => HasDisplay || VirtualDisplay.Server != null;

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public const string NoWindowReason = "there is no display and no Xvfb on the PATH (install xvfb, as .ci/run does)";

    /// <summary>
    /// The game built in the same configuration as these tests, or in the one COIL_GAME_CONFIGURATION
    /// names ("Release"), so the build that ships can be started by the same tests.
    /// </summary>
    public static string GameAssembly => DotnetProcess.BuiltAssembly(Path.Combine("src", "Coil"), "Coil",
        Environment.GetEnvironmentVariable("COIL_GAME_CONFIGURATION") is { Length: > 0 } c ? c : null);

    /// <summary>Runs the game in a window (on the run's virtual display where there is no display) and waits for it to stop.</summary>
    public static ProcessResult Run(TimeSpan timeout, IReadOnlyDictionary<string, string> environment, params string[] gameArguments)
    {
        var start = DotnetProcess.StartInfo(GameAssembly, gameArguments);
        OnDisplay(start);
        foreach (var (k, v) in environment) start.Environment[k] = v;
        return DotnetProcess.Finish(start, timeout);
    }

    /// <summary>Points a program about to start at the display there is, or at the run's virtual one.</summary>
    public static void OnDisplay(ProcessStartInfo start)
    {
        if (!CanOpenWindow) throw new InvalidOperationException($"A window test cannot run: {NoWindowReason}.");
        VirtualDisplay.Shared?.Apply(start);
    }

    /// <summary>Runs the game with <c>--headless</c> (no window, no display needed) and waits for it to stop.</summary>
    public static ProcessResult RunHeadless(TimeSpan timeout, params string[] gameArguments) =>
        DotnetProcess.Finish(DotnetProcess.StartInfo(GameAssembly, ["--headless", .. gameArguments]), timeout);

    /// <summary>Runs the game as given (no --headless, no virtual display), after <paramref name="setup"/> has changed the start, and waits for it.</summary>
    public static ProcessResult RunAsGiven(TimeSpan timeout, string[] gameArguments, Action<ProcessStartInfo>? setup = null)
    {
        var start = DotnetProcess.StartInfo(GameAssembly, gameArguments);
        setup?.Invoke(start);
        return DotnetProcess.Finish(start, timeout);
    }

    /// <summary>Starts the game with <c>--headless</c> and leaves it running; its output is redirected.</summary>
    public static Process StartHeadless(params string[] gameArguments) =>
        Process.Start(DotnetProcess.StartInfo(GameAssembly, ["--headless", .. gameArguments]))
        ?? throw new InvalidOperationException("could not start the game");

    /// <summary>The full path of a program on the PATH, or null where there is none.</summary>
    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>How a finished process ended and what it printed.</summary>
public sealed record ProcessResult(int ExitCode, string Output, string Errors);

/// <summary>Runs a built assembly of this repository with the same <c>dotnet</c> that runs the tests.</summary>
public static class DotnetProcess
{
    /// <summary>The dotnet host that runs these tests, or the one on the PATH.</summary>
    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>
    /// An assembly of the project in <paramref name="projectFolder"/> (relative to the repository),
    /// built in the same configuration and framework as the running tests (bin/&lt;configuration&gt;/&lt;framework&gt;).
    /// </summary>
    public static string BuiltAssembly(string projectFolder, string assemblyName, string? configuration = null)
    {
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        configuration ??= framework.Parent!.Name;
        var path = Path.Combine(RepoPaths.Root, projectFolder, "bin", configuration, framework.Name, assemblyName + ".dll");
        if (!File.Exists(path)) throw new FileNotFoundException($"{assemblyName} is not built at {path}", path);
        return path;
    }

    /// <summary><c>dotnet ASSEMBLY ARGUMENTS</c> with both output streams redirected.</summary>
    public static ProcessStartInfo StartInfo(string assembly, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(assembly);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>Starts the process, reads both streams to the end and waits; a process that outlives the timeout is killed.</summary>
    public static ProcessResult Finish(ProcessStartInfo start, TimeSpan timeout)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {start.FileName}");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the process did not finish within {timeout.TotalSeconds} s; it printed:\n{errors.Result}");
        }
        process.WaitForExit();
        return new ProcessResult(process.ExitCode, output.Result, errors.Result);
    }
}

/// <summary>A test that needs a window: skipped where none can be had, except under CI, where it fails with the reason.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!GameProcess.CanOpenWindow && !GameProcess.IsCi) Skip = $"No window: {GameProcess.NoWindowReason}.";
    }
}
