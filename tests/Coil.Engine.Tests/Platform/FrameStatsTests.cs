/*
 * Runs frames in a headless world with FrameStats attached to its host, then parses the benchmark
 * line written from them. A behaviour that allocates a known amount per frame gives the memory
 * figures something to measure. Frame counts and allocations are checked against exact or narrow
 * values, while timings, which vary by machine, are checked only for sign and order.
 */
using System.Text.Json;
using Coil.Engine.Core;
using Coil.Engine.Platform;

namespace Coil.Engine.Tests.Platform;

/// <summary>The benchmark's JSON line: what scripts comparing runs read.</summary>
public sealed class FrameStatsTests
{
    /// <summary>Allocates on every frame it runs, so the line's allocation figure has something to find.</summary>
    private sealed class Allocator : Behaviour
    {
        public bool On = true;
        /// <summary>
        /// Holding the array in a field makes it reachable, so the allocation cannot be optimised
        /// away.
        /// </summary>
        public object? Last;
        protected internal override void Update()
        {
            if (On) Last = new byte[1000];
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_bench_line_counts_the_frames_after_the_warm_up_and_names_the_marked_frame(bool marked)
    {
        using var world = new TestWorld();
        var scene = world.NewScene();
        scene.CreateObject("Allocator").AddComponent<Allocator>();
        var stats = new FrameStats();
        world.Host.Stats = stats;
        // Together with the 35 frames below this makes 40, and a warm-up of 10 leaves the 30
        // expected. The marked frame falls within the warm-up and must be reported all the same.
        world.Frame(5);
        if (marked) stats.MarkFrame();
        world.Frame(35);
        var output = new StringWriter();

        stats.WriteBench(output, "Meadow", "Classic", warmUp: 10);

        var line = output.ToString().TrimEnd('\n', '\r');
        Assert.DoesNotContain('\n', line);
        using var json = JsonDocument.Parse(line);
        var root = json.RootElement;
        Assert.Equal("Meadow", root.GetProperty("scene").GetString());
        Assert.Equal("Classic", root.GetProperty("mode").GetString());
        Assert.Equal(30, root.GetProperty("frames").GetInt32());
        var frame = root.GetProperty("frame_ms");
        Assert.True(frame.GetProperty("median").GetDouble() <= frame.GetProperty("p99").GetDouble());
        Assert.True(frame.GetProperty("p99").GetDouble() <= frame.GetProperty("max").GetDouble());
        foreach (var phase in new[] { "update", "3d", "ui", "present" }) Assert.True(root.GetProperty("phases_ms").GetProperty(phase).GetDouble() >= 0);
        // The array's 1000 bytes plus its header come to a little over 1000, so the upper bound
        // leaves under 200 bytes for everything else in a frame.
        Assert.InRange(root.GetProperty("alloc_bytes_per_frame").GetDouble(), 1000, 1200);
        foreach (var generation in new[] { "gen0", "gen1", "gen2" }) Assert.True(root.GetProperty("gc").GetProperty(generation).GetInt32() >= 0);
        foreach (var count in new[] { "draw_calls", "triangles", "shadow_triangles" }) Assert.Equal(0, root.GetProperty(count).GetInt64());
        // A negative map_ms means that no frame was marked.
        Assert.Equal(marked, root.GetProperty("map_ms").GetDouble() >= 0);
        Assert.True(root.GetProperty("first_frame_ms").GetDouble() > 0);
    }

    [Fact]
    public void Steady_play_is_the_frames_inside_the_games_after_the_first_without_their_starts_and_ends()
    {
        using var world = new TestWorld();
        var allocator = world.NewScene().CreateObject("Allocator").AddComponent<Allocator>();
        var stats = new FrameStats();
        world.Host.Stats = stats;
        world.Frame(10);
        // The first game, its end panel and the next start allocate; the second game's play does not.
        stats.GameStarted();
        world.Frame(20);
        stats.GameEnded();
        world.Frame(5);
        stats.GameStarted();
        // The second game's first frame still allocates. It counts as part of the start, so 12 of
        // the game's 13 frames are steady.
        world.Frame(1);
        allocator.On = false;
        world.Frame(12);
        stats.GameEnded();
        allocator.On = true;
        // Allocates again after the game's end; counted as steady, it would spoil the zero below.
        world.Frame(1);
        var output = new StringWriter();

        stats.WriteBench(output, "Meadow", "Classic", warmUp: 5);

        using var json = JsonDocument.Parse(output.ToString());
        var root = json.RootElement;
        Assert.Equal(12, root.GetProperty("steady_frames").GetInt32());
        Assert.Equal(0, root.GetProperty("steady_alloc_bytes_per_frame").GetDouble());
        // The overall figure still includes the rest: 49 frames less 5 of warm-up are 44, of which
        // 32 allocate, about 730 bytes a frame on average.
        Assert.True(root.GetProperty("alloc_bytes_per_frame").GetDouble() > 500);
    }
}
