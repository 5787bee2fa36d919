using System.Diagnostics;

namespace Coil.Smoke.Tests;

/// <summary>
/// Starts the built game in a real window: on the display there is, or under <c>xvfb-run</c> when
/// there is none. Without either a window test cannot run; under CI that is a failure, elsewhere a skip.
/// </summary>
internal static class GameProcess
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                     || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                                     || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    public static string? XvfbRun => FindOnPath("xvfb-run");

    public static bool CanOpenWindow => HasDisplay || XvfbRun != null;

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public const string NoWindowReason = "there is no display and no xvfb-run on the PATH (install xvfb, as .ci/run does)";

    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Coil.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException($"no Coil.slnx above {AppContext.BaseDirectory}");
        }
    }

    /// <summary>The game built in the same configuration as these tests (bin/&lt;configuration&gt;/&lt;framework&gt;).</summary>
    public static string GameAssembly
    {
        get
        {
            var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var configuration = framework.Parent!.Name;
            var path = Path.Combine(RepositoryRoot, "src", "Coil", "bin", configuration, framework.Name, "Coil.dll");
            if (!File.Exists(path)) throw new FileNotFoundException($"the game is not built at {path}", path);
            return path;
        }
    }

    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string> environment, params string[] gameArguments)
    {
        if (!CanOpenWindow) throw new InvalidOperationException($"A window test cannot run: {NoWindowReason}.");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (HasDisplay)
        {
            start.FileName = dotnet;
        }
        else
        {
            start.FileName = XvfbRun!;
            // xvfb-run -a takes the first free display number, and runs started at the same moment
            // (tests in parallel, other builds on the machine) race for it; one of them then loses its
            // server mid-start. A random starting number keeps them apart.
            var first = Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var a in new[] { "-a", "-n", first, "-s", "-screen 0 1920x1280x24", dotnet }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(GameAssembly);
        foreach (var a in gameArguments) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment) start.Environment[k] = v;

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
