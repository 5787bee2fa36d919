using Coil.Engine.Storage;
using Coil.Game.Flow;
using Coil.Game.Ghosts;

// Writes settings as the game does, for ever, in the folder named by the first argument, and prints
// each step's number once every write of it has returned. A test kills this process at random moments
// and checks that nothing it was told about is lost. The first line says which step this run starts at.
// With "ghosts" after the folder, each step also keeps a best run (its score the step's number) as a
// game keeps one, in a file whose length changes from step to step.
if (args.Length is not (1 or 2) || (args.Length == 2 && args[1] != "ghosts"))
{
    Console.Error.WriteLine("usage: Coil.SettingsWriter DATA-FOLDER [ghosts]");
    return 2;
}
var ghosts = args.Length == 2 ? new GhostStore(args[0], message => Console.Error.WriteLine($"warning: {message}")) : null;

// The previous writer was killed an instant ago; the system drops its lock as the process is reaped.
DataFolderLock? owner = null;
for (var tries = 0; owner == null; tries++)
{
    owner = DataFolderLock.TryTake(args[0], out var heldElsewhere);
    if (owner != null) break;
    if (!heldElsewhere || tries == 200)
    {
        Console.Error.WriteLine($"cannot own {args[0]}");
        return 3;
    }
    Thread.Sleep(10);
}

using (owner)
using (var store = new SettingsStore(args[0], message => Console.Error.WriteLine($"warning: {message}")))
{
    var first = store.GetInt("Counter") + 1;
    Console.Out.WriteLine($"from {first}");
    Console.Out.Flush();
    for (var n = first; ; n++)
    {
        store.SetInt("Counter", n);
        store.SetInt($"Record_{n % Steps.Records}", n);
        store.SetString("Name", $"step {n} «ё»");
        if (ghosts != null && !ghosts.Save(Steps.GhostSlot, Steps.Run(n))) return 4;
        Console.Out.WriteLine(n);
        Console.Out.Flush();
    }
}

internal static class Steps
{
    public const int Records = 5;
    public const string GhostSlot = "Meadow_Classic";

    /// <summary>A run of step <paramref name="n"/>: 100 to 4,099 samples of a head going round in a circle.</summary>
    public static GhostRun Run(int n)
    {
        var samples = new GhostSample[100 + n * 37 % 4000];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = new GhostSample(new System.Numerics.Vector2(MathF.Cos(i * 0.05f) * 20, MathF.Sin(i * 0.05f) * 20), i * 2.865f, 3 + i / 50);
        return new GhostRun("Meadow", GameMode.Classic, n, 10, n, samples);
    }
}
