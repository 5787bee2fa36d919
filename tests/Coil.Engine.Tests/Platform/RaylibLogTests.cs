using Coil.Engine.Platform;

namespace Coil.Engine.Tests.Platform;

public class RaylibLogTests
{
    [Fact]
    public void A_thread_that_hushes_raylib_leaves_the_lines_another_thread_keeps_untouched()
    {
        using var hushing = new ManualResetEventSlim();
        using var done = new ManualResetEventSlim();
        string? workerKept = null;
        // A worker hushes raylib's warnings, as the font loader does, and logs one of its own meanwhile.
        var worker = new Thread(() =>
        {
            RaylibLog.StartKeeping();
            using (RaylibLog.HushWarnings())
            {
                hushing.Set();
                RaylibLog.Warning("a glyph taller than its size");
                done.Wait(TimeSpan.FromSeconds(10));
            }
            RaylibLog.Warning("after the hush");
            workerKept = RaylibLog.StopKeeping();
        });
        worker.Start();
        Assert.True(hushing.Wait(TimeSpan.FromSeconds(10)));

        // Meanwhile this thread keeps a shader's compile errors: none is lost to the worker's hush.
        RaylibLog.StartKeeping();
        RaylibLog.Warning("SHADER: [ID 3] Failed to compile fragment shader code");
        RaylibLog.Warning("SHADER: [ID 3] Compile error: 'nothing' : undeclared identifier");
        var kept = RaylibLog.StopKeeping();
        done.Set();
        worker.Join();

        Assert.Equal("WARNING: SHADER: [ID 3] Failed to compile fragment shader code\nWARNING: SHADER: [ID 3] Compile error: 'nothing' : undeclared identifier\n", kept);
        Assert.Equal("WARNING: after the hush\n", workerKept);
    }
}
