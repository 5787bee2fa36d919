using BenchmarkDotNet.Running;
using Coil.Bench;

// dotnet run -c Release --project bench/Coil.Bench -- --filter '*' [--job short]
// dotnet run -c Release --project bench/Coil.Bench -- crowd [frames [snakes]]
// dotnet run -c Release --project bench/Coil.Bench -- wav audio/music/Meadow.json out.wav [times]
if (args.Length > 2 && args[0] == "wav")
{
    ClipWav.Run(args[1], args[2], args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 2);
    return;
}
if (args.Length > 0 && args[0] == "crowd")
{
    var culture = System.Globalization.CultureInfo.InvariantCulture;
    CrowdBench.Run(args.Length > 1 ? int.Parse(args[1], culture) : 600, args.Length > 2 ? int.Parse(args[2], culture) : 0);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
