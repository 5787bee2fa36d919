using System.Numerics;
using Coil.Game.Flow;
using Coil.Game.Ghosts;

namespace Coil.Game.Tests.Ghosts;

public class GhostRecorderTests
{
    /// <summary>A head moving at a steady three units a second along +x, turning ten degrees a second.</summary>
    private static GhostSample At(float t) => new(new Vector2(3 * t, 1), 10 * t, 3 + (int)t);

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 37f)]
    [InlineData(0.25f)]      // frames longer than a sample: several samples a frame
    public void Samples_fall_on_their_own_moments_whatever_the_frames(float frame)
    {
        var recorder = new GhostRecorder(10);
        recorder.Begin(At(0));
        var t = 0f;
        while (t < 3.05f)
        {
            t += frame;
            recorder.Advance(frame, At(t));
        }

        var samples = recorder.Samples;
        Assert.Equal((int)MathF.Floor(t * 10) + 1, samples.Count);
        for (var k = 0; k < samples.Count; k++)
        {
            var want = At(k / 10f);
            Assert.True(Vector2.Distance(want.Position, samples[k].Position) < 1e-3f, $"sample {k}: {samples[k].Position}, not {want.Position}");
            Assert.Equal(want.Heading, samples[k].Heading, 2);
        }
    }

    [Fact]
    public void A_paused_frame_adds_nothing_and_a_stopped_recorder_keeps_what_it_has()
    {
        var recorder = new GhostRecorder(10);
        recorder.Begin(At(0));
        recorder.Advance(0.1f, At(0.1f));
        for (var i = 0; i < 50; i++) recorder.Advance(0, At(0.1f));
        Assert.Equal(2, recorder.Samples.Count);
        Assert.Equal(0.1f, recorder.Time, 5);

        recorder.Stop();
        recorder.Advance(1f, At(1.1f));
        var run = recorder.ToRun("Meadow", GameMode.Modified, 3, 9);
        Assert.Equal(2, run.Samples.Count);

        // The run is a copy: a new recording does not change it.
        recorder.Begin(At(5));
        Assert.Equal(At(0), run.Samples[0]);
    }
}
