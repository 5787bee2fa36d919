using System.Diagnostics;

namespace Coil.Testing;

/// <summary>
/// The writer of tests/Coil.SettingsWriter, started and killed (SIGKILL) while it writes, for the
/// tests that check a kill never leaves a torn file. It prints each step it was told was kept as a
/// number on a line of its own.
/// </summary>
public static class KilledWriter
{
    /// <summary>What a run showed: whether the writer printed anything before the kill, the last step it said was kept, and its error stream.</summary>
    public readonly record struct Run(bool Printed, int LastKept, string Errors);

    /// <summary>
    /// Starts the writer with <paramref name="arguments"/> and kills it about <paramref name="after"/>
    /// after its first line (or its first kept step, with <paramref name="afterASave"/>). Lines that
    /// are not a step go to <paramref name="otherLine"/>.
    /// </summary>
    public static Run RunAndKill(IEnumerable<string> arguments, TimeSpan after, bool afterASave, Action<string>? otherLine = null)
    {
        using var process = Process.Start(DotnetProcess.StartInfo(Assembly, arguments))!;
        var last = 0;
        using var firstLine = new ManualResetEventSlim();
        using var firstSave = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { Length: > 0 } line) return;
            if (int.TryParse(line, out var n))
            {
                Volatile.Write(ref last, n);
                firstSave.Set();
            }
            else otherLine?.Invoke(line);
            firstLine.Set();
        };
        var errors = process.StandardError.ReadToEndAsync();
        process.BeginOutputReadLine();
        // Killed while running, not while the runtime is still starting.
        if (!firstLine.Wait(TimeSpan.FromSeconds(20)))
        {
            process.Kill();
            process.WaitForExit();
            return new Run(false, 0, errors.Result);
        }
        if (afterASave) firstSave.Wait(TimeSpan.FromSeconds(20));
        Thread.Sleep(after);
        process.Kill(); // SIGKILL
        process.WaitForExit();
        return new Run(true, Volatile.Read(ref last), errors.Result);
    }

    /// <summary>The writer built in the same configuration as the tests.</summary>
    private static string Assembly => DotnetProcess.BuiltAssembly(Path.Combine("tests", "Coil.SettingsWriter"), "Coil.SettingsWriter");
}
