using System.Collections.Concurrent;

namespace Coil.Engine.Core;

/// <summary>
/// Brings continuations back to the main loop: an awaited task in a behaviour resumes during the
/// frame's routine step, on the loop's own thread.
/// </summary>
public sealed class MainLoopContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private int _loopThreadId = Environment.CurrentManagedThreadId;

    internal void BindToCurrentThread() => _loopThreadId = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _loopThreadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => _queue.Count;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal void RunPending()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
            item.Callback(item.State);
    }
}
