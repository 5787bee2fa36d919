using System.Runtime.InteropServices;

namespace Coil.Engine.Platform;

/// <summary>
/// A handler of the crash signal (SIGSEGV) placed in front of the runtime's, for the crashes of the
/// native window library and GL driver when the display goes away under them. On a crash it asks
/// the kernel whether the server has hung up <c>descriptor</c>, a connection to it, and then writes
/// the lost line; else, on the thread that is opening the window (see <see cref="State"/>), the
/// opening line. Either way the process ends with the given code. Any other crash goes on,
/// untouched, to the handler that was there (the runtime's, which turns a null dereference in
/// managed code into its exception).
/// </summary>
/// <remarks>
/// A signal handler must not run managed code, so the handler is a few instructions of machine code
/// that make system calls only (x86-64 Linux; elsewhere there is no guard). It lives in a page of
/// its own, written once and then made executable and read-only; what changes lives in the
/// <see cref="State"/> the caller keeps.
/// </remarks>
internal sealed unsafe partial class NativeCrashGuard : IDisposable
{
    /// <summary>What the handler reads and writes while it runs, kept by the caller for the life of the process.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct State
    {
        /// <summary>Swapped from 0 to 1 by the first that reports the loss; the others say nothing more.</summary>
        public int Told;

        /// <summary>Not 0 while <see cref="OpeningThread"/> opens the window.</summary>
        public int Opening;

        /// <summary>The kernel's id of the thread that opens the window.</summary>
        public int OpeningThread;
    }

    private const int SigSegv = 11;
    private const int PageSize = 4096;

    // Where the handler finds its data, behind its code (see the listing of Handler).
    private const int OldHandlerAt = 0x100, StateAt = 0x108, DescriptorAt = 0x110, CodeAt = 0x114, LengthAt = 0x118, OpeningLengthAt = 0x11c;
    private const int MessageAt = 0x200, OpeningMessageAt = 0x600;

    // The handler, assembled from (Intel syntax; "as guard.s && objcopy -O binary -j .text"):
    //
    //          xor r8d, r8d                                                   # r8: this thread opens the window
    //          mov rcx, [rip + state]; cmp dword ptr [rcx + 4], 0; je probe
    //          mov eax, 186; syscall                                          # gettid
    //          mov rcx, [rip + state]; cmp eax, [rcx + 8]; jne probe
    //          mov r8d, 1
    // probe:   push rdi; push rsi; push rdx; sub rsp, 16
    //          mov eax, [rip + fd]; mov [rsp], eax; mov dword ptr [rsp + 4], 0x2000   # pollfd { fd, POLLRDHUP }
    //          mov eax, 7; mov rdi, rsp; mov esi, 1; xor edx, edx; syscall    # poll(&pollfd, 1, 0)
    //          movzx ecx, word ptr [rsp + 6]                                  # revents
    //          add rsp, 16; pop rdx; pop rsi; pop rdi
    //          cmp rax, 1; jne alive
    //          test ecx, 0x2018; jnz lost                                     # POLLRDHUP | POLLHUP | POLLERR
    // alive:   test r8d, r8d; jnz opening
    // chain:   jmp qword ptr [rip + old]                                      # with the arguments as they came
    // opening: lea r8, [rip + message2]; mov r9d, [rip + length2]; jmp report
    // lost:    lea r8, [rip + message]; mov r9d, [rip + length]
    // report:  mov rcx, [rip + state]; mov eax, 1; xchg [rcx], eax; test eax, eax; jnz quit
    //          mov eax, 1; mov edi, 2; mov rsi, r8; mov edx, r9d; syscall      # write(2, line, length)
    // quit:    mov eax, 231; mov edi, [rip + code]; syscall; hlt              # exit_group(code)
    //          .org 0x100
    // old: .quad; state: .quad; fd: .long; code: .long; length: .long; length2: .long
    //          .org 0x200; message:   .org 0x600; message2:
    private static ReadOnlySpan<byte> Handler =>
    [
        0x45, 0x31, 0xc0, 0x48, 0x8b, 0x0d, 0xfe, 0x00, 0x00, 0x00, 0x83, 0x79, 0x04, 0x00, 0x74, 0x19,
        0xb8, 0xba, 0x00, 0x00, 0x00, 0x0f, 0x05, 0x48, 0x8b, 0x0d, 0xea, 0x00, 0x00, 0x00, 0x3b, 0x41,
        0x08, 0x75, 0x06, 0x41, 0xb8, 0x01, 0x00, 0x00, 0x00, 0x57, 0x56, 0x52, 0x48, 0x83, 0xec, 0x10,
        0x8b, 0x05, 0xda, 0x00, 0x00, 0x00, 0x89, 0x04, 0x24, 0xc7, 0x44, 0x24, 0x04, 0x00, 0x20, 0x00,
        0x00, 0xb8, 0x07, 0x00, 0x00, 0x00, 0x48, 0x89, 0xe7, 0xbe, 0x01, 0x00, 0x00, 0x00, 0x31, 0xd2,
        0x0f, 0x05, 0x0f, 0xb7, 0x4c, 0x24, 0x06, 0x48, 0x83, 0xc4, 0x10, 0x5a, 0x5e, 0x5f, 0x48, 0x83,
        0xf8, 0x01, 0x75, 0x08, 0xf7, 0xc1, 0x18, 0x20, 0x00, 0x00, 0x75, 0x1b, 0x45, 0x85, 0xc0, 0x75,
        0x06, 0xff, 0x25, 0x89, 0x00, 0x00, 0x00, 0x4c, 0x8d, 0x05, 0x82, 0x05, 0x00, 0x00, 0x44, 0x8b,
        0x0d, 0x97, 0x00, 0x00, 0x00, 0xeb, 0x0e, 0x4c, 0x8d, 0x05, 0x72, 0x01, 0x00, 0x00, 0x44, 0x8b,
        0x0d, 0x83, 0x00, 0x00, 0x00, 0x48, 0x8b, 0x0d, 0x6c, 0x00, 0x00, 0x00, 0xb8, 0x01, 0x00, 0x00,
        0x00, 0x87, 0x01, 0x85, 0xc0, 0x75, 0x12, 0xb8, 0x01, 0x00, 0x00, 0x00, 0xbf, 0x02, 0x00, 0x00,
        0x00, 0x4c, 0x89, 0xc6, 0x44, 0x89, 0xca, 0x0f, 0x05, 0xb8, 0xe7, 0x00, 0x00, 0x00, 0x8b, 0x3d,
        0x50, 0x00, 0x00, 0x00, 0x0f, 0x05, 0xf4
    ];

    private SigAction _previous;
    private bool _active;

    private NativeCrashGuard(SigAction previous)
    {
        _previous = previous;
        _active = true;
    }

    /// <summary>Whether this process can have the guard (64-bit x86 Linux).</summary>
    public static bool IsSupported => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    /// <summary>
    /// Installs the guard, or returns none where it cannot be had (another system or processor, a
    /// system that refuses executable memory, no handler of the runtime's to hand signals on to).
    /// </summary>
    public static NativeCrashGuard? Install(int descriptor, ReadOnlySpan<byte> lostLine, ReadOnlySpan<byte> openingLine, int exitCode, State* state)
    {
        if (!IsSupported || state == null || lostLine.Length > OpeningMessageAt - MessageAt || openingLine.Length > PageSize - OpeningMessageAt) return null;
        try
        {
            SigAction previous;
            if (sigaction(SigSegv, null, &previous) != 0) return null;
            // Nothing to hand on to: the default would do what a crash does anyway.
            if ((nuint)previous.Handler <= 1) return null;

            var page = mmap(0, PageSize, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
            if (page == -1) return null;
            var bytes = new Span<byte>((void*)page, PageSize);
            Handler.CopyTo(bytes);
            *(nint*)(page + OldHandlerAt) = previous.Handler;
            *(State**)(page + StateAt) = state;
            *(int*)(page + DescriptorAt) = descriptor;
            *(int*)(page + CodeAt) = exitCode;
            *(int*)(page + LengthAt) = lostLine.Length;
            *(int*)(page + OpeningLengthAt) = openingLine.Length;
            lostLine.CopyTo(bytes[MessageAt..]);
            openingLine.CopyTo(bytes[OpeningMessageAt..]);
            if (mprotect(page, PageSize, ProtRead | ProtExec) != 0)
            {
                munmap(page, PageSize);
                return null;
            }
            // Same mask and flags as the runtime's (its own stack, the three arguments), so what it gets is what it would have got.
            var action = previous;
            action.Handler = page;
            if (sigaction(SigSegv, &action, null) != 0) return null;
            return new NativeCrashGuard(previous);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The kernel's id of the calling thread.</summary>
    public static int CurrentThreadId() => gettid();

    /// <summary>Puts the runtime's handler back. The page stays: a signal may still be on its way through it.</summary>
    public void Dispose()
    {
        if (!_active) return;
        _active = false;
        var previous = _previous;
        sigaction(SigSegv, &previous, null);
    }

    private const int ProtRead = 1, ProtWrite = 2, ProtExec = 4, MapPrivate = 2, MapAnonymous = 0x20;

    /// <summary>The C library's struct sigaction on x86-64 Linux.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct SigAction
    {
        public nint Handler;
        public fixed ulong Mask[16];
        public int Flags;
        public nint Restorer;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sigaction(int signal, SigAction* action, SigAction* previous);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int mprotect(nint address, nuint length, int protection);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int munmap(nint address, nuint length);

    [LibraryImport("libc")]
    private static partial int gettid();
}
