using Coil.Engine.Storage;

// Writes settings as the game does, for ever, in the folder named by the first argument, and prints
// each step's number once every write of it has returned. A test kills this process at random moments
// and checks that nothing it was told about is lost. The first line says which step this run starts at.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Coil.SettingsWriter DATA-FOLDER");
    return 2;
}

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
        Console.Out.WriteLine(n);
        Console.Out.Flush();
    }
}

internal static class Steps
{
    public const int Records = 5;
}
