using System.Runtime.InteropServices;

namespace Coil.Engine.Platform;

/// <summary>
/// Work the window library does at every start that the game can spare. Linux only; elsewhere
/// nothing here does anything.
/// </summary>
internal static partial class WindowLibraries
{
    private const string ComposeVariable = "XCOMPOSEFILE";
    private static bool _composeTableSkipped;

    /// <summary>
    /// The game reads no typed text, only keys, yet the X input method that the window library opens
    /// first parses the locale's table of compose sequences, thousands of lines read one character
    /// at a time (some 30 ms of every start). It is pointed at an empty table instead, unless the
    /// player named one. The variable is set for the native libraries alone: the runtime keeps the
    /// environment it started with for the game's own code and for the programs the game starts.
    /// Called before the game starts threads of its own, as the C library asks of a change to the environment.
    /// </summary>
    public static void SkipComposeTable()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) || _composeTableSkipped) return;
        if (Environment.GetEnvironmentVariable(ComposeVariable) != null) return;
        try { _composeTableSkipped = setenv(ComposeVariable, "/dev/null", 0) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
