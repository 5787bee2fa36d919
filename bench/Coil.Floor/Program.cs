using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The machine's floor for the game's frame times: a bare window of the same library at the same size
// that only clears and presents, uncapped, as the game's window does. Prints one JSON line of the
// same frame times the game's --bench prints, and the time from the start of the process to the
// first presented frame.
//   dotnet run -c Release --project bench/Coil.Floor -- [frames] [width] [height]
var culture = CultureInfo.InvariantCulture;
var frames = args.Length > 0 ? int.Parse(args[0], culture) : 600;
var width = args.Length > 1 ? int.Parse(args[1], culture) : 1280;
var height = args.Length > 2 ? int.Parse(args[2], culture) : 720;
const int warmUp = 60;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "Coil floor");
var times = new double[frames];
var last = Stopwatch.GetTimestamp();
var firstFrameMs = -1.0;
for (var i = 0; i < warmUp + frames; i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.EndDrawing();
    var now = Stopwatch.GetTimestamp();
    if (i == 0) firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    if (i >= warmUp) times[i - warmUp] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
    last = now;
}
Raylib.CloseWindow();
Array.Sort(times);
Console.WriteLine(string.Create(culture,
    $$"""{"scene": "floor", "frames": {{frames}}, "frame_ms": {"median": {{times[frames / 2]:F3}}, "p99": {{times[Math.Min(frames - 1, (int)(frames * 0.99))]:F3}}, "max": {{times[^1]:F3}}}, "first_frame_ms": {{firstFrameMs:F1}}}"""));
