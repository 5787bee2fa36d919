using System.Runtime.InteropServices;
using Coil.Engine.Platform;

namespace Coil.Engine.Tests.Platform;

/// <summary>
/// The crash guard stands in front of the runtime's own handler of the crash signal, which turns a
/// null dereference in managed code into its exception: with the display alive it must hand every
/// crash on exactly as it came. (What it does when the display is gone ends the process; the window
/// smoke tests show that.)
/// </summary>
public sealed unsafe partial class NativeCrashGuardTests
{
    [Fact]
    public void With_the_guard_in_place_a_null_dereference_is_still_the_runtimes_exception_on_every_thread()
    {
        if (!NativeCrashGuard.IsSupported) return;   // no guard to test on this system or processor
        var sockets = stackalloc int[2];
        Assert.Equal(0, socketpair(1, 1, 0, sockets));   // AF_UNIX, SOCK_STREAM: the "server" stays
        var state = (NativeCrashGuard.State*)NativeMemory.AllocZeroed((nuint)sizeof(NativeCrashGuard.State));
        try
        {
            using (var guard = NativeCrashGuard.Install(sockets[0], "lost\n"u8, "opening\n"u8, 3, state))
            {
                Assert.NotNull(guard);
                Assert.True(Dereferences(null));
                // Another thread opening the window changes nothing for this one, nor for a third.
                state->OpeningThread = -1;
                state->Opening = 1;
                Assert.True(Dereferences(null));
                var other = false;
                var thread = new Thread(() => other = Dereferences(null));
                thread.Start();
                thread.Join();
                Assert.True(other);
                Assert.Equal(0, state->Told);
            }
            Assert.True(Dereferences(null));
        }
        finally
        {
            close(sockets[0]);
            close(sockets[1]);
            NativeMemory.Free(state);
        }
    }

    private static bool Dereferences(string? text)
    {
        try
        {
            return text!.Length < 0;
        }
        catch (NullReferenceException)
        {
            return true;
        }
    }

    [LibraryImport("libc")]
    private static partial int socketpair(int domain, int type, int protocol, int* sockets);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
