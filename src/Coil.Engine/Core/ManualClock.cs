namespace Coil.Engine.Core;

/// <summary>
/// A clock that moves only when told to. The headless host advances it by its fixed frame time, so
/// real-time waits (pause countdown, timers behind <c>Task.Delay</c>) are exact and instant in tests.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    private readonly object _lock = new();
    private readonly List<ManualTimer> _timers = new();
    private long _ticks;
    private readonly DateTimeOffset _epoch;

    /// <summary>A clock whose wall time starts at <paramref name="epoch"/>: by default a fixed day, so tests see the same dates every run.</summary>
    public ManualClock(DateTimeOffset? epoch = null) => _epoch = epoch ?? new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() { lock (_lock) return _ticks; }
    public override DateTimeOffset GetUtcNow() { lock (_lock) return _epoch.AddTicks(_ticks); }

    public TimeSpan Elapsed { get { lock (_lock) return TimeSpan.FromTicks(_ticks); } }

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by));
        long target;
        lock (_lock) target = _ticks + by.Ticks;
        // Fire due timers in order of their due time, with the clock showing that time.
        while (true)
        {
            ManualTimer? next = null;
            lock (_lock)
            {
                foreach (var t in _timers)
                    if (t.Due <= target && (next == null || t.Due < next.Due)) next = t;
                if (next == null) { _ticks = target; return; }
                _ticks = Math.Max(_ticks, next.Due);
                if (next.Period > 0) next.Due += next.Period; else _timers.Remove(next);
            }
            next.Fire();
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class ManualTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public long Due;
        public long Period;
        private bool _disposed;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._lock)
            {
                // As with the system's timers, a disposed timer stays stopped.
                if (_disposed) return false;
                clock._timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = clock._ticks + Math.Max(0, dueTime.Ticks);
                Period = period == Timeout.InfiniteTimeSpan ? 0 : Math.Max(0, period.Ticks);
                clock._timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (clock._lock)
            {
                _disposed = true;
                clock._timers.Remove(this);
            }
        }
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}
