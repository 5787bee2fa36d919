/*
 * Checks that a hand-driven clock fires its timers in order of due time as Advance moves it, and
 * that a disposed timer stays dead. Each timer logs its name and the clock's time when it fires,
 * then runs an optional extra action that can create or dispose timers in the middle of an
 * advance.
 */
using Coil.Engine.Core;

namespace Coil.Engine.Tests.Core;

public sealed class ManualClockTests
{
    private readonly ManualClock _clock = new();
    private readonly List<string> _fired = new();

    /// <summary>
    /// A negative period means the timer fires once. The action runs after the entry is logged, so
    /// a timer that disposes itself is still listed.
    /// </summary>
    private ITimer Timer(string name, int dueMs, int periodMs = -1, Action? then = null) =>
        _clock.CreateTimer(_ =>
        {
            _fired.Add($"{name}@{_clock.Elapsed.TotalMilliseconds}");
            then?.Invoke();
        }, null, TimeSpan.FromMilliseconds(dueMs), periodMs < 0 ? Timeout.InfiniteTimeSpan : TimeSpan.FromMilliseconds(periodMs));

    [Fact]
    public void Timers_fire_in_due_order_with_the_clock_at_their_time_including_those_made_or_dropped_by_a_callback()
    {
        ITimer? dropped = null;
        Timer("late", 30);
        Timer("tick", 10, periodMs: 15);
        Timer("maker", 12, then: () => Timer("made", 5));
        Timer("dropper", 20, then: () => dropped!.Dispose());
        dropped = Timer("dropped", 21);
        Timer("now", 0);

        _clock.Advance(TimeSpan.FromMilliseconds(50));

        // "made" is created at 12 and due 5 ms later, at 17. "dropped" is disposed at 20, just
        // before its time at 21. "tick" would next fire at 55, beyond the 50 ms advanced.
        Assert.Equal(["now@0", "tick@10", "maker@12", "made@17", "dropper@20", "tick@25", "late@30", "tick@40"], _fired);
        Assert.Equal(TimeSpan.FromMilliseconds(50), _clock.Elapsed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_disposed_timer_cannot_be_started_again(bool disposeInsideItsCallback)
    {
        ITimer? timer = null;
        timer = Timer("t", 10, periodMs: 10, then: () => { if (disposeInsideItsCallback) timer!.Dispose(); });
        if (!disposeInsideItsCallback) timer.Dispose();
        _clock.Advance(TimeSpan.FromMilliseconds(10));

        Assert.False(timer.Change(TimeSpan.FromMilliseconds(5), Timeout.InfiniteTimeSpan));
        _clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.Equal(disposeInsideItsCallback ? ["t@10"] : [], _fired);
    }
}
