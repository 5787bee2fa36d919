using System.Diagnostics;
using Coil.Engine.Rendering;

namespace Coil.Engine.Platform;

/// <summary>
/// Frame statistics a user can read, switched on with the environment variable COIL_FRAME_STATS=1:
/// when the host stops it prints the mean frame time, what the last hundred frames allocated on the
/// managed heap (by update, 3D and UI), the median time of each phase of a frame (update, 3D, UI,
/// present), the draw calls, shadow passes and triangles of a frame, how long the first frame
/// took to reach the screen from the start of the process, and the first frame that drew a text (a
/// menu that fades in shows there), what that first frame spent in each phase, and when each step of
/// the start was done. Headless, nothing is drawn, so the drawing phases read zero.
/// </summary>
public sealed class FrameStats
{
    public enum Phase { Update, Render3D, Ui, Present }

    private const int Window = 100;
    private const int Phases = 4;
    private readonly long[] _bytes = new long[Phases];
    private readonly long[] _ticks = new long[Phases];
    private readonly long[][] _byteHistory = [new long[Window], new long[Window], new long[Window], new long[Window]];
    private readonly long[][] _tickHistory = [new long[Window], new long[Window], new long[Window], new long[Window]];
    private readonly int[] _draws = new int[Window];
    private readonly int[] _shadowPasses = new int[Window];
    private readonly long[] _triangles = new long[Window];
    private long _allocatedMark;
    private long _timeMark;
    private long _frames;
    private double _seconds;
    private long _lastEnd;
    private double _firstFrameMs = -1;
    // The first frame that drew a text, where a menu that fades in first shows.
    private long _firstTextFrame = -1;
    private double _firstTextMs = -1;
    private double _windowMs = -1;
    private readonly long[] _firstFrameTicks = new long[Phases];
    /// <summary>Every frame's time from the end of the one before, in ticks, up to the first <see cref="Kept"/> frames.</summary>
    private readonly long[] _frameTicks = new long[Kept];
    private const int Kept = 20_000;
    // Every kept frame's phases, allocations and drawing, for the benchmark's line.
    private readonly long[][] _phaseTicks = [new long[Kept], new long[Kept], new long[Kept], new long[Kept]];
    private readonly long[] _frameBytes = new long[Kept];
    private readonly int[] _frameDraws = new int[Kept];
    private readonly long[] _frameTriangles = new long[Kept];
    private readonly long[] _frameShadowTriangles = new long[Kept];
    private readonly int[][] _collections = [new int[Kept], new int[Kept], new int[Kept]];
    private long _markedFrame = -1;
    // Frames of steady play, for the benchmark's line: in a game from start to end, with no game starting
    // or ending in the frame, from the second game on (the first runs every path of play once).
    private readonly bool[] _steady = new bool[Kept];
    private int _gamesStarted;
    private bool _playing;
    private bool _playChanged;
    // The most one frame allocated in each phase after the opening frame (which loads the scene), and in
    // which frame: a burst (a font picture read when a label first shows at its size) hides in an average.
    private const int PeakFrom = 1;
    private readonly long[] _peakBytes = new long[Phases];
    private readonly long[] _peakFrames = new long[Phases];

    private static readonly bool Enabled = Environment.GetEnvironmentVariable("COIL_FRAME_STATS") == "1";
    private static readonly List<(string Step, double Ms)> StartSteps = new();

    /// <summary>Statistics when COIL_FRAME_STATS=1, none otherwise.</summary>
    public static FrameStats? FromEnvironment() => Enabled ? new FrameStats() : null;

    /// <summary>Notes that the frame under way is the one named in the benchmark's line (the frame that builds the level's map).</summary>
    public void MarkFrame() => _markedFrame = _frames;

    /// <summary>A game starts in the frame under way: the frames after it, until it ends, are play.</summary>
    public void GameStarted()
    {
        _gamesStarted++;
        _playing = true;
        _playChanged = true;
    }

    /// <summary>The game ends in the frame under way: what follows (the end panel, the next start) is not play.</summary>
    public void GameEnded()
    {
        _playing = false;
        _playChanged = true;
    }

    /// <summary>Notes that a step of the start is done, for the start-up line of the report (any thread).</summary>
    public static void StartStep(string step)
    {
        if (!Enabled) return;
        var ms = SinceStart();
        lock (StartSteps) StartSteps.Add((step, ms));
    }

    /// <summary>Notes how long the process took to open its window (the scene is loaded by then).</summary>
    public void WindowOpened() => _windowMs = SinceStart();

    // Asked once: the process's start time is read from the system, and only a report needs it.
    private static DateTime? _startUtc;

    private static DateTime StartUtc => _startUtc ??= Process.GetCurrentProcess().StartTime.ToUniversalTime();

    private static double SinceStart() => (DateTime.UtcNow - StartUtc).TotalMilliseconds;

    public void Begin()
    {
        RenderCounters.Reset();
        _allocatedMark = GC.GetAllocatedBytesForCurrentThread();
        _timeMark = Stopwatch.GetTimestamp();
    }

    public void Mark(Phase phase)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        var time = Stopwatch.GetTimestamp();
        _bytes[(int)phase] = now - _allocatedMark;
        _ticks[(int)phase] = time - _timeMark;
        _allocatedMark = now;
        _timeMark = time;
    }

    /// <summary>What ran since the last mark is no part of the frame (a screenshot being saved).</summary>
    public void Exclude()
    {
        _allocatedMark = GC.GetAllocatedBytesForCurrentThread();
        _timeMark = Stopwatch.GetTimestamp();
    }

    /// <summary>Closes the frame; the frame time is measured here, from the end of the last frame.</summary>
    public void EndFrame()
    {
        var end = Stopwatch.GetTimestamp();
        if (_frames > 0) _seconds += Stopwatch.GetElapsedTime(_lastEnd, end).TotalSeconds;
        if (_frames > 0 && _frames <= Kept) _frameTicks[_frames - 1] = end - _lastEnd;
        _lastEnd = end;
        var slot = (int)(_frames % Window);
        if (_frames == 0) _ticks.CopyTo(_firstFrameTicks, 0);
        for (var p = 0; p < Phases; p++)
        {
            if (_frames >= PeakFrom && _bytes[p] > _peakBytes[p])
            {
                _peakBytes[p] = _bytes[p];
                _peakFrames[p] = _frames;
            }
            _byteHistory[p][slot] = _bytes[p];
            _tickHistory[p][slot] = _ticks[p];
            _bytes[p] = 0;
            _ticks[p] = 0;
        }
        _draws[slot] = RenderCounters.DrawCalls;
        _shadowPasses[slot] = RenderCounters.ShadowPasses;
        _triangles[slot] = RenderCounters.Triangles;
        if (_frames < Kept)
        {
            var f = (int)_frames;
            for (var p = 0; p < Phases; p++) _phaseTicks[p][f] = _tickHistory[p][slot];
            _frameBytes[f] = _byteHistory[0][slot] + _byteHistory[1][slot] + _byteHistory[2][slot] + _byteHistory[3][slot];
            _frameDraws[f] = RenderCounters.DrawCalls;
            _frameTriangles[f] = RenderCounters.Triangles;
            _frameShadowTriangles[f] = RenderCounters.ShadowTriangles;
            for (var g = 0; g < 3; g++) _collections[g][f] = GC.CollectionCount(g);
            _steady[f] = _playing && !_playChanged && _gamesStarted >= 2;
        }
        _playChanged = false;
        if (_frames == 0) _firstFrameMs = SinceStart();
        if (_firstTextFrame < 0 && RenderCounters.Texts > 0) (_firstTextFrame, _firstTextMs) = (_frames, SinceStart());
        _frames++;
    }

    public void Report(TextWriter output)
    {
        var n = (int)Math.Min(_frames, Window);
        var bytes = new long[Phases];
        for (var p = 0; p < Phases; p++)
            for (var i = 0; i < n; i++) bytes[p] += _byteHistory[p][i];
        var ms = _frames > 1 ? _seconds / (_frames - 1) * 1000 : 0;
        var total = bytes[0] + bytes[1] + bytes[2] + bytes[3];
        output.WriteLine(FormattableString.Invariant(
            $"frame stats: {_frames} frames, {ms:F2} ms a frame; the last {n} frames allocated {total} bytes (update {bytes[0]}, 3D {bytes[1]}, UI {bytes[2]}, present {bytes[3]})"));
        if (n == 0) return;
        output.WriteLine(FormattableString.Invariant(
            $"frame stats: median of the last {n} frames: update {MedianMs(_tickHistory[0], n):F2} ms, 3D {MedianMs(_tickHistory[1], n):F2} ms, UI {MedianMs(_tickHistory[2], n):F2} ms, present {MedianMs(_tickHistory[3], n):F2} ms; {Median(_draws, n)} draw calls, {Median(_shadowPasses, n)} shadow passes, {Median(_triangles, n)} triangles a frame"));
        // The first frames warm caches and compile shaders; the tail of the rest is what a player feels.
        var timed = (int)Math.Min(_frames - 1, Kept);
        var skip = Math.Min(timed / 5, 60);
        if (timed - skip > 0)
        {
            var times = _frameTicks[skip..timed];
            Array.Sort(times);
            output.WriteLine(FormattableString.Invariant(
                $"frame stats: frame times after the first {skip + 1}: median {Ms(times[times.Length / 2]):F2} ms, p99 {Ms(times[(int)(times.Length * 0.99)]):F2} ms, max {Ms(times[^1]):F2} ms"));
        }
        if (_frames > PeakFrom)
            output.WriteLine(FormattableString.Invariant(
                $"frame stats: the largest allocation of one frame after the opening one: update {_peakBytes[0]} in frame {_peakFrames[0]}; 3D {_peakBytes[1]} in frame {_peakFrames[1]}; UI {_peakBytes[2]} in frame {_peakFrames[2]}; present {_peakBytes[3]} in frame {_peakFrames[3]}"));
        var window = _windowMs >= 0 ? FormattableString.Invariant($" (the window was open at {_windowMs:F0} ms)") : "";
        output.WriteLine(FormattableString.Invariant($"frame stats: the first frame was done {_firstFrameMs:F0} ms after the process started{window}"));
        if (_firstTextFrame >= 0)
            output.WriteLine(FormattableString.Invariant($"frame stats: the first text was drawn in frame {_firstTextFrame + 1}, done {_firstTextMs:F0} ms after the process started"));
        // Worded unlike the lines above, so that scripts reading those find each once.
        var opening = FormattableString.Invariant(
            $"the opening frame spent update {Ms(_firstFrameTicks[0]):F0}, 3D {Ms(_firstFrameTicks[1]):F0}, UI {Ms(_firstFrameTicks[2]):F0}, present {Ms(_firstFrameTicks[3]):F0}");
        lock (StartSteps)
            output.WriteLine("frame stats: start-up steps (ms after the process started): "
                + string.Join(", ", StartSteps.OrderBy(s => s.Ms).Select(s => FormattableString.Invariant($"{s.Step} {s.Ms:F0}")).Append(opening)));
    }

    /// <summary>
    /// The benchmark's one JSON line: frame times (median, p99, worst), the median of each phase, the
    /// median draw calls and triangles (all, and those of the shadow map), what a frame allocated (over
    /// every frame, and over the frames of steady play: see <see cref="GameStarted"/>) and the collections
    /// over the frames after the first <paramref name="warmUp"/>; the frame marked with
    /// <see cref="MarkFrame"/> (its time, or -1) and the first frame's time from the start of the process.
    /// </summary>
    public void WriteBench(TextWriter output, string scene, string mode, int warmUp)
    {
        var end = (int)Math.Min(_frames, Kept);
        var from = Math.Clamp(warmUp, 1, Math.Max(1, end - 1));
        var n = Math.Max(0, end - from);
        // A frame's time is kept at the end of the next one: frame f's time is at f - 1.
        var times = n > 0 ? _frameTicks[(from - 1)..(end - 1)] : [0L];
        Array.Sort(times);
        var frame = FormattableString.Invariant(
            $$"""{"median": {{Ms(times[times.Length / 2]):F3}}, "p99": {{Ms(times[Math.Min(times.Length - 1, (int)(times.Length * 0.99))]):F3}}, "max": {{Ms(times[^1]):F3}}}""");
        var phases = FormattableString.Invariant(
            $$"""{"update": {{RangeMedianMs(_phaseTicks[0], from, end):F3}}, "3d": {{RangeMedianMs(_phaseTicks[1], from, end):F3}}, "ui": {{RangeMedianMs(_phaseTicks[2], from, end):F3}}, "present": {{RangeMedianMs(_phaseTicks[3], from, end):F3}}}""");
        long bytes = 0, steadyBytes = 0;
        var steadyFrames = 0;
        for (var i = from; i < end; i++)
        {
            bytes += _frameBytes[i];
            if (!_steady[i]) continue;
            steadyBytes += _frameBytes[i];
            steadyFrames++;
        }
        var last = Math.Max(0, end - 1);
        var first = Math.Max(0, from - 1);
        var gc = FormattableString.Invariant(
            $$"""{"gen0": {{_collections[0][last] - _collections[0][first]}}, "gen1": {{_collections[1][last] - _collections[1][first]}}, "gen2": {{_collections[2][last] - _collections[2][first]}}}""");
        var mapMs = _markedFrame >= 0 && _markedFrame < Kept ? Ms(_phaseTicks[0][_markedFrame] + _phaseTicks[1][_markedFrame] + _phaseTicks[2][_markedFrame] + _phaseTicks[3][_markedFrame]) : -1;
        output.WriteLine(FormattableString.Invariant(
            $$"""{"scene": "{{scene}}", "mode": "{{mode}}", "frames": {{n}}, "frame_ms": {{frame}}, "phases_ms": {{phases}}, "draw_calls": {{RangeMedian(_frameDraws, from, end)}}, "triangles": {{RangeMedian(_frameTriangles, from, end)}}, "shadow_triangles": {{RangeMedian(_frameShadowTriangles, from, end)}}, "alloc_bytes_per_frame": {{(n > 0 ? bytes / (double)n : 0):F1}}, "steady_frames": {{steadyFrames}}, "steady_alloc_bytes_per_frame": {{(steadyFrames > 0 ? steadyBytes / (double)steadyFrames : 0):F1}}, "gc": {{gc}}, "map_ms": {{mapMs:F3}}, "first_frame_ms": {{_firstFrameMs:F1}}}"""));
    }

    private static double RangeMedianMs(long[] ticks, int from, int end) => end > from ? Ms(RangeMedian(ticks, from, end)) : 0;

    private static T RangeMedian<T>(T[] values, int from, int end)
    {
        if (end <= from) return default!;
        var sorted = values[from..end];
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static double MedianMs(long[] ticks, int n) => Ms(Median(ticks, n));

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static T Median<T>(T[] values, int n)
    {
        var sorted = values[..n];
        Array.Sort(sorted);
        return sorted[n / 2];
    }
}
