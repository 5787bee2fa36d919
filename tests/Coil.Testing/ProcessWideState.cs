using System.Reflection;
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Engine.Rendering;
using Coil.Engine.UI;
using Xunit.Sdk;

namespace Coil.Testing;

/// <summary>
/// The state that lives for the whole process rather than one game: the desktop device and its
/// windows, the device bridge, the advert service, the font override, and what a test assembly adds
/// (the game's mode and vibration cache). Every rig puts all of it back to a fresh process's at its
/// start and at its end, so no test sees another's; <see cref="ProcessWideStateGuardAttribute"/>
/// fails a test that changes it without a rig and leaves it changed.
/// </summary>
public static class ProcessWideState
{
    private sealed record Slot(string Name, Func<bool> IsChanged, Action Reset);

    private static readonly Lock Gate = new();
    private static readonly List<Slot> Slots =
    [
        new("DesktopDevice.Shared (its windows, held pointer, vibrations, links)", () => !DesktopDevice.Shared.IsPristine, DesktopDevice.Shared.ResetForTests),
        new("DeviceBridge.Current", () => DeviceBridge.IsReplaced, DeviceBridge.Reset),
        new("Advertising.Current", () => Advertising.IsReplaced, Advertising.Reset),
        new("Fonts.OverridePath", () => Fonts.OverridePath != null, () => Fonts.OverridePath = null),
        new("Multisampling.Samples", () => Multisampling.Samples != Multisampling.DefaultSamples, () => Multisampling.Samples = Multisampling.DefaultSamples),
        new("Log.ConsoleLevel", () => Log.ConsoleLevel != LogLevel.Warning, () => Log.ConsoleLevel = LogLevel.Warning),
        new("the missing font's warning", () => false, UiFont.ResetWarning),
    ];

    private static int _rigs;

    /// <summary>Adds a slot of a layer above the engine; <paramref name="isChanged"/> tells it from a fresh process's.</summary>
    public static void Add(string name, Func<bool> isChanged, Action reset)
    {
        lock (Gate)
        {
            if (Slots.Exists(s => s.Name == name)) return;
            Slots.Add(new Slot(name, isChanged, reset));
        }
    }

    /// <summary>Every slot as a fresh process has it.</summary>
    public static void Reset()
    {
        lock (Gate) foreach (var slot in Slots) slot.Reset();
    }

    /// <summary>The slots that are not as a fresh process has them.</summary>
    public static IReadOnlyList<string> Changed()
    {
        lock (Gate) return Slots.Where(s => s.IsChanged()).Select(s => s.Name).ToList();
    }

    /// <summary>Whether a rig is alive, which puts everything back when it ends.</summary>
    public static bool RigAlive => Volatile.Read(ref _rigs) > 0;

    /// <summary>A rig starts: the first one of a test begins from a fresh process's state.</summary>
    public static void EnterRig()
    {
        if (Interlocked.Increment(ref _rigs) == 1) Reset();
    }

    /// <summary>A rig ends: the last one of a test leaves nothing behind for the next.</summary>
    public static void LeaveRig()
    {
        if (Interlocked.Decrement(ref _rigs) == 0) Reset();
    }
}

/// <summary>
/// Put on a test assembly: a test that leaves process-wide state changed, with no rig alive to put it
/// back, fails itself with the names of what it left, instead of failing some later test. The state
/// is put back either way, so the rest of the run starts clean.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class ProcessWideStateGuardAttribute : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest)
    {
        // A rig still alive here (the class's, disposed after this) puts everything back itself.
        if (ProcessWideState.RigAlive) return;
        var changed = ProcessWideState.Changed();
        if (changed.Count == 0) return;
        ProcessWideState.Reset();
        throw new InvalidOperationException(
            $"{methodUnderTest.DeclaringType?.Name}.{methodUnderTest.Name} left process-wide state changed: {string.Join("; ", changed)}. " +
            "Put it back at the end of the test, or use a rig (TestWorld, UiWorld, TestGame), which does.");
    }
}
