using System.Numerics;
using Coil.Game.Common;
using Coil.Game.Flow;

namespace Coil.Game.Ghosts;

/// <summary>
/// Samples a run at a fixed rate of game time while it is fed the head's state once a frame. Frames
/// do not fall on the sample times, so each sample is the state between the frame before the moment
/// and the frame after it, as far along as the moment lies between them.
/// </summary>
public sealed class GhostRecorder
{
    private readonly List<GhostSample> _samples;
    private GhostSample _last;
    private float _time;

    public GhostRecorder(int sampleRate)
    {
        if (sampleRate < 1 || sampleRate > GhostFormat.MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"a ghost is sampled 1 to {GhostFormat.MaxSampleRate} times a second");
        SampleRate = sampleRate;
        // Ten minutes' room: a long game grows the list a few times, not every few seconds.
        _samples = new List<GhostSample>(sampleRate * 600);
    }

    public int SampleRate { get; }

    /// <summary>Seconds of game time fed since <see cref="Begin"/>.</summary>
    public float Time => _time;

    public IReadOnlyList<GhostSample> Samples => _samples;

    public bool IsRecording { get; private set; }

    /// <summary>Starts a new run at time 0 with the head's state at that moment.</summary>
    public void Begin(GhostSample first)
    {
        _samples.Clear();
        _samples.Add(first);
        _last = first;
        _time = 0;
        IsRecording = true;
    }

    /// <summary>
    /// <paramref name="seconds"/> of game time have passed and the head is now in <paramref name="now"/>:
    /// adds the samples whose moments fell in that time. A frame of no time (a paused game) adds none.
    /// </summary>
    public void Advance(float seconds, GhostSample now)
    {
        if (!IsRecording || !(seconds > 0) || !float.IsFinite(seconds)) return;
        var from = _time;
        _time += seconds;
        while (_samples.Count < GhostFormat.MaxSamples)
        {
            var moment = _samples.Count / (float)SampleRate;
            if (moment > _time) break;
            var f = Math.Clamp((moment - from) / seconds, 0f, 1f);
            _samples.Add(new GhostSample(
                Vector2.Lerp(_last.Position, now.Position, f),
                _last.Heading + MathEx.DeltaAngle(_last.Heading, now.Heading) * f,
                f > 0.5f ? now.Length : _last.Length));
        }
        _last = now;
    }

    /// <summary>Stops taking samples; what was taken stays until the next <see cref="Begin"/>.</summary>
    public void Stop() => IsRecording = false;

    /// <summary>The samples so far as a run of its own, which later samples do not change.</summary>
    public GhostRun ToRun(string level, GameMode mode, int seed, int score) =>
        new(level, mode, seed, SampleRate, score, _samples.ToArray());
}
