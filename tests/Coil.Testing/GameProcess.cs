using System.Diagnostics;
using Xunit;

namespace Coil.Testing;

/// <summary>
/// Starts the built game in a real window: on the display there is, or under <c>xvfb-run</c> when
/// there is none. Without either a window test cannot run; under CI that is a failure, elsewhere a skip.
/// </summary>
public static class GameProcess
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                     || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                                     || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    public static string? XvfbRun => FindOnPath("xvfb-run");

    public static bool CanOpenWindow => HasDisplay || XvfbRun != null;

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public const string NoWindowReason = "there is no display and no xvfb-run on the PATH (install xvfb, as .ci/run does)";

    /// <summary>The game built in the same configuration as these tests (bin/&lt;configuration&gt;/&lt;framework&gt;).</summary>
    public static string GameAssembly
    {
        get
        {
            var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var configuration = framework.Parent!.Name;
            var path = Path.Combine(RepoPaths.Root, "src", "Coil", "bin", configuration, framework.Name, "Coil.dll");
            if (!File.Exists(path)) throw new FileNotFoundException($"the game is not built at {path}", path);
            return path;
        }
    }

    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>Runs the game in a window (under xvfb-run where there is no display) and waits for it to stop.</summary>
    public static Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string> environment, params string[] gameArguments)
    {
        if (!CanOpenWindow) throw new InvalidOperationException($"A window test cannot run: {NoWindowReason}.");
        var start = new ProcessStartInfo();
        if (HasDisplay)
        {
            start.FileName = Dotnet;
        }
        else
        {
            start.FileName = XvfbRun!;
            // xvfb-run -a takes the first free display number, and runs started at the same moment
            // (tests in parallel, other builds on the machine) race for it; one of them then loses its
            // server mid-start. A random starting number keeps them apart.
            var first = Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var a in new[] { "-a", "-n", first, "-s", "-screen 0 1920x1280x24", Dotnet }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(GameAssembly);
        foreach (var a in gameArguments) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment) start.Environment[k] = v;
        return Finish(start, timeout);
    }

    /// <summary>Runs the game with <c>--headless</c> (no window, no display needed) and waits for it to stop.</summary>
    public static Result RunHeadless(TimeSpan timeout, params string[] gameArguments)
    {
        var start = new ProcessStartInfo(Dotnet);
        start.ArgumentList.Add(GameAssembly);
        start.ArgumentList.Add("--headless");
        foreach (var a in gameArguments) start.ArgumentList.Add(a);
        return Finish(start, timeout);
    }

    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private static Result Finish(ProcessStartInfo start, TimeSpan timeout)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {start.FileName}");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeout.TotalSeconds} s; it printed:\n{errors.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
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
