using System.Collections;

namespace Coil.Engine.Core;

/// <summary>Something a routine can wait for.</summary>
public interface IRoutineWait
{
    bool IsDone(Runtime runtime);
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitRealtime(double seconds) : IRoutineWait
{
    private double _until = double.NaN;

    public double Seconds { get; } = seconds;

    public bool IsDone(Runtime runtime)
    {
        if (double.IsNaN(_until)) _until = runtime.Time.RealtimeSinceStartup + Seconds;
        return runtime.Time.RealtimeSinceStartup >= _until;
    }
}

/// <summary>A running routine of a behaviour; see <see cref="Behaviour.StartRoutine"/>.</summary>
public sealed class Routine
{
    /// <summary>Yield this (or null) to wait one frame.</summary>
    public static readonly object? NextFrame = null;

    private readonly Stack<IEnumerator> _stack = new();
    private IRoutineWait? _wait;
    private double _realtimeDeadline = double.NaN;
    private long _resumeFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        Owner.RoutineEnded(this);
    }

    /// <summary>Resumes the routine if what it waits for is done; false once it has ended.</summary>
    internal bool Tick(Runtime runtime)
    {
        if (!IsRunning) return false;
        if (!Owner.IsAlive || !Owner.SceneObject.ActiveInHierarchy)
        {
            Stop();
            return false;
        }
        if (runtime.Time.FrameCount < _resumeFrame) return true;
        if (!double.IsNaN(_realtimeDeadline) && runtime.Time.RealtimeSinceStartup < _realtimeDeadline) return true;
        if (_wait != null && !_wait.IsDone(runtime)) return true;
        Advance(runtime);
        return IsRunning;
    }

    internal void Advance(Runtime runtime)
    {
        _wait = null;
        _realtimeDeadline = double.NaN;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    _resumeFrame = runtime.Time.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitRealtime realtime:
                    // The deadline is the routine's own, so one wait kept in a field serves every yield
                    // and every routine that yields it.
                    _realtimeDeadline = runtime.Time.RealtimeSinceStartup + realtime.Seconds;
                    if (runtime.Time.RealtimeSinceStartup >= _realtimeDeadline) continue;
                    _resumeFrame = runtime.Time.FrameCount + 1;
                    return;
                case IRoutineWait wait:
                    _wait = wait;
                    if (wait.IsDone(runtime)) continue;
                    _resumeFrame = runtime.Time.FrameCount + 1;
                    return;
                default:
                    throw new InvalidOperationException($"A routine of {Owner} yielded {top.Current}, which is not something to wait for.");
            }
        }
        if (_stack.Count == 0) Stop();
    }
}
