/*
 * Starts a shell after WindowLibraries.SkipComposeTable and compares the XCOMPOSEFILE it inherits,
 * and the one .NET reports, with the value read beforehand.
 */
using System.Diagnostics;
using Coil.Engine.Platform;

namespace Coil.Engine.Tests.Platform;

public class WindowLibrariesTests
{
    /// <summary>The empty compose table is for the window library alone: a browser the game opens keeps the player's.</summary>
    [Fact]
    public void A_program_the_game_starts_gets_the_environment_the_game_started_with()
    {
        if (!OperatingSystem.IsLinux()) return;
        var before = Environment.GetEnvironmentVariable("XCOMPOSEFILE");

        WindowLibraries.SkipComposeTable();

        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        // Without a colon, ${XCOMPOSEFILE-unset} substitutes only for a missing variable, so an
        // empty one prints as empty; printf %s adds no newline that would spoil the comparison.
        start.ArgumentList.Add("printf %s \"${XCOMPOSEFILE-unset}\"");
        using var child = Process.Start(start)!;
        var seen = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        Assert.Equal(before ?? "unset", seen);
        Assert.Equal(before, Environment.GetEnvironmentVariable("XCOMPOSEFILE"));
    }
}
