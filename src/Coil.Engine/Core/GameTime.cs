namespace Coil.Engine.Core;

/// <summary>The clocks of a running game: scaled, unscaled, fixed and real time.</summary>
public sealed class GameTime
{
    public const float MaxDeltaTime = 1f / 3f;
    private float _timeScale = 1f;
    private readonly long _startTimestamp;

    public GameTime(TimeProvider clock)
    {
        Clock = clock;
        _startTimestamp = clock.GetTimestamp();
    }

    /// <summary>Real time; awaiting <c>Task.Delay(span, Time.Clock)</c> waits real seconds on it.</summary>
    public TimeProvider Clock { get; }

    /// <summary>Scaled seconds of this frame, or the fixed step while fixed steps run.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame: real frame time × <see cref="TimeScale"/>, at most 1/3 s.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Seconds of one fixed step; a step of no length would make a frame take fixed steps for ever.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "A fixed step lasts a positive, finite number of seconds.");
    }

    private float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds since the game began (fixed time while fixed steps run).</summary>
    public float TimeSinceStart => InFixedStep ? FixedTime : ScaledTime;
    public float ScaledTime { get; private set; }
    public float UnscaledTime { get; private set; }
    public float FixedTime { get; private set; }

    public double RealtimeSinceStartup => Clock.GetElapsedTime(_startTimestamp).TotalSeconds;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.") : value;
    }

    /// <summary>Frames per second the window host aims for; -1 or 0 means as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    private float _fixedAccumulator;

    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = Math.Max(0f, unscaledDelta);
        FrameDeltaTime = Math.Min(UnscaledDeltaTime * _timeScale, MaxDeltaTime);
        ScaledTime += FrameDeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        _fixedAccumulator += FrameDeltaTime;
    }

    /// <summary>Takes one whole fixed step out of the scaled time owed, if there is one.</summary>
    internal bool TryTakeFixedStep()
    {
        if (_timeScale <= 0f || _fixedAccumulator + 1e-6f < FixedDeltaTime) return false;
        _fixedAccumulator -= FixedDeltaTime;
        if (_fixedAccumulator < 0) _fixedAccumulator = 0;
        FixedTime += FixedDeltaTime;
        return true;
    }
}
