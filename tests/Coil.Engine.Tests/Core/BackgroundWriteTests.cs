/*
 * Checks how the runtime carries out the writes handed to Persist. With WritesInBackground set
 * they are queued for a worker, and Shutdown or FinishWrites waits for them; without it the write
 * runs inside the call.
 */
using System.Collections.Concurrent;
using Coil.Testing;

namespace Coil.Engine.Tests.Core;

/// <summary>Writes to the disk handed to the runtime: at once for tests and tools, on a worker for the game.</summary>
public sealed class BackgroundWriteTests
{
    [Fact]
    public void Writes_in_the_background_leave_the_caller_at_once_run_in_order_on_a_worker_and_a_shutdown_finishes_them()
    {
        using var world = new TestWorld();
        world.NewScene();
        world.Runtime.WritesInBackground = true;
        using var gate = new ManualResetEventSlim();
        var done = new ConcurrentQueue<(int Write, int Thread)>();
        world.Runtime.Persist(() =>
        {
            // Holds the first write back, so nothing can be done when the frame ends, however the
            // threads are scheduled, and the second write has to wait its turn.
            gate.Wait();
            done.Enqueue((1, Environment.CurrentManagedThreadId));
        });
        world.Runtime.Persist(() => done.Enqueue((2, Environment.CurrentManagedThreadId)));
        try
        {
            world.Frame();
            Assert.Empty(done);
        }
        finally
        {
            // Opened even when the assertion fails, so that no worker is left waiting on the gate.
            gate.Set();
        }
        world.Runtime.Shutdown();
        Assert.Equal([1, 2], done.Select(d => d.Write));
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, done.Select(d => d.Thread));
    }

    [Fact]
    public void Without_the_background_a_write_is_done_when_the_call_returns()
    {
        using var world = new TestWorld();
        var done = false;
        world.Runtime.Persist(() => done = true);
        Assert.True(done);
    }

    [Fact]
    public void A_write_that_throws_does_not_stop_the_ones_after_it()
    {
        using var world = new TestWorld();
        world.Runtime.WritesInBackground = true;
        var done = false;
        world.Runtime.Persist(() => throw new IOException("disk gone"));
        world.Runtime.Persist(() => done = true);
        // Waits for both writes, so the flag can be read without a race.
        world.Runtime.FinishWrites();
        Assert.True(done);
    }
}
