using System.Numerics;
using Coil.Game.Common;

namespace Coil.Game.Ghosts;

/// <summary>
/// A recorded run as a path on the ground: where the head was at any moment, between samples as
/// well as on them, and the points of that path behind it, so a body can be laid along the way the
/// head came as a live snake's segments follow it.
/// </summary>
public sealed class GhostPath
{
    private readonly GhostRun _run;
    private readonly float[] _distance; // along the path from the first sample to each

    public GhostPath(GhostRun run)
    {
        _run = run ?? throw new ArgumentNullException(nameof(run));
        var samples = run.Samples;
        _distance = new float[samples.Count];
        for (var i = 1; i < samples.Count; i++)
            _distance[i] = _distance[i - 1] + Vector2.Distance(samples[i - 1].Position, samples[i].Position);
    }

    public GhostRun Run => _run;

    /// <summary>Seconds of game time the run lasted.</summary>
    public float Duration => _run.Duration;

    public bool IsEmpty => _run.Samples.Count == 0;

    /// <summary>
    /// The head at <paramref name="time"/> seconds into the run (held at the first sample before it
    /// and at the last after it): its place and heading between the two samples around that moment,
    /// and the length of the earlier one, as the snake grows at a meal and not before.
    /// </summary>
    public GhostSample HeadAt(float time)
    {
        if (IsEmpty) return default;
        var (i, f) = Locate(time);
        var a = _run.Samples[i];
        if (f <= 0) return a;
        var b = _run.Samples[i + 1];
        return new GhostSample(Vector2.Lerp(a.Position, b.Position, f), a.Heading + MathEx.DeltaAngle(a.Heading, b.Heading) * f, a.Length);
    }

    /// <summary>
    /// The point of the path <paramref name="distance"/> units behind where the head is at
    /// <paramref name="time"/>, measured along the path. Before the first sample the path goes on
    /// straight back along the first heading, where a new snake's body lies.
    /// </summary>
    public Vector2 PointBehind(float time, float distance)
    {
        if (IsEmpty) return default;
        var (i, f) = Locate(time);
        var samples = _run.Samples;
        var at = _distance[i] + (f > 0 ? (_distance[i + 1] - _distance[i]) * f : 0);
        var goal = at - Math.Max(0, distance);
        if (goal <= 0)
        {
            var first = samples[0];
            return first.Position - MathEx.Heading2D(first.Heading) * -goal;
        }
        // A body spans a few samples: walking back from the head is shorter than a search.
        var j = i;
        while (j > 0 && _distance[j] > goal) j--;
        var span = _distance[j + 1 < samples.Count ? j + 1 : j] - _distance[j];
        if (span <= 0 || j + 1 >= samples.Count) return samples[j].Position;
        return Vector2.Lerp(samples[j].Position, samples[j + 1].Position, (goal - _distance[j]) / span);
    }

    /// <summary>The sample at or before <paramref name="time"/> and how far the moment is toward the next (0 to 1).</summary>
    private (int Index, float Fraction) Locate(float time)
    {
        var last = _run.Samples.Count - 1;
        var u = float.IsFinite(time) ? time * _run.SampleRate : 0;
        if (u <= 0) return (0, 0);
        if (u >= last) return (last, 0);
        var i = (int)MathF.Floor(u);
        return (i, u - i);
    }
}
