using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Slopestorm.Analytics;

/// <summary>
/// The file calls the event file needs that .NET's streams do not make: a descriptor opened with O_APPEND, so the
/// kernel puts each write at the end of the file whoever else appends to it (a FileStream writes at the position it
/// remembers and overwrites what another writer added), and flock, a lock the kernel drops when its holder exits or
/// is killed.
/// </summary>
internal static partial class AppendFile
{
    private const int ReadWrite = 2, Create = 0x40, Append = 0x400, CloseOnExec = 0x80000;
    private const int LockShared = 1, LockExclusive = 2, LockNonBlocking = 4, Unlock = 8;
    private const int Interrupted = 4, WouldBlock = 11;
    private const int SeekEnd = 2;
    private const int AnyoneMayReadAndWrite = 0x1B6; // 0666, less the umask, as FileStream creates files

    /// <summary>How long a writer waits for the lock before it goes on without it.</summary>
    internal static readonly TimeSpan LockWait = TimeSpan.FromMilliseconds(250);

    /// <summary>Opens (creating it) <paramref name="path"/> for reading and appending.</summary>
    public static Descriptor Open(string path)
    {
        int fd;
        do
        {
            fd = open(path, ReadWrite | Append | Create | CloseOnExec, AnyoneMayReadAndWrite);
        }
        while (fd < 0 && Marshal.GetLastPInvokeError() == Interrupted);
        if (fd < 0)
        {
            throw Failure(Marshal.GetLastPInvokeError(), path);
        }
        return new Descriptor(fd);
    }

    /// <summary>The file's length, which is where the next append lands (unless another writer is quicker).</summary>
    public static long Length(Descriptor file)
    {
        long length = lseek(file.Fd, 0, SeekEnd);
        return length >= 0 ? length : throw Failure(Marshal.GetLastPInvokeError(), null);
    }

    /// <summary>The byte at <paramref name="offset"/>, or -1 past the end.</summary>
    public static int ByteAt(Descriptor file, long offset)
    {
        Span<byte> one = stackalloc byte[1];
        nint read;
        do
        {
            read = pread(file.Fd, ref MemoryMarshal.GetReference(one), 1, offset);
        }
        while (read < 0 && Marshal.GetLastPInvokeError() == Interrupted);
        return read < 0 ? throw Failure(Marshal.GetLastPInvokeError(), null) : read == 0 ? -1 : one[0];
    }

    /// <summary>
    /// Appends <paramref name="bytes"/> in one write call, so no other writer's bytes land inside them. A short write
    /// (a full disk) is not continued, as the rest would no longer follow its start: it throws, leaving a torn line.
    /// </summary>
    public static void AppendAll(Descriptor file, ReadOnlySpan<byte> bytes)
    {
        nint written;
        do
        {
            written = write(file.Fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
        }
        while (written < 0 && Marshal.GetLastPInvokeError() == Interrupted);
        if (written < 0)
        {
            throw Failure(Marshal.GetLastPInvokeError(), null);
        }
        if (written != bytes.Length)
        {
            throw new IOException($"only {written} of {bytes.Length} bytes could be written");
        }
    }

    /// <summary>
    /// Takes the lock on <paramref name="file"/> (shared, or to itself), waiting up to <see cref="LockWait"/>; a held
    /// lock first goes, as flock converts a lock by dropping it. False when another holder kept it all that time (one
    /// stopped in a debugger, say); true also where the file system has no such locks, as nothing can be done there.
    /// </summary>
    public static bool Lock(Descriptor file, bool exclusive)
    {
        if (exclusive)
        {
            flock(file.Fd, Unlock);
        }
        int operation = (exclusive ? LockExclusive : LockShared) | LockNonBlocking;
        var waited = Stopwatch.StartNew();
        for (int attempt = 0; ; attempt++)
        {
            if (flock(file.Fd, operation) == 0)
            {
                return true;
            }
            int error = Marshal.GetLastPInvokeError();
            if (error == Interrupted)
            {
                continue;
            }
            if (error != WouldBlock)
            {
                return true;
            }
            if (waited.Elapsed >= LockWait)
            {
                return false;
            }
            // Locks are held for a few system calls: yield a little before sleeping.
            if (attempt < 20)
            {
                Thread.Yield();
            }
            else
            {
                Thread.Sleep(1);
            }
        }
    }

    private static IOException Failure(int errno, string? path) =>
        new(path == null ? Marshal.GetPInvokeErrorMessage(errno) : $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");

    /// <summary>An open file descriptor, closed (and so unlocked) on dispose.</summary>
    internal sealed class Descriptor : SafeHandleMinusOneIsInvalid
    {
        public Descriptor(int fd)
            : base(ownsHandle: true) => SetHandle(fd);

        public int Fd => (int)handle;

        protected override bool ReleaseHandle() => close((int)handle) == 0;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint write(int fd, ref byte buffer, nint count);

    [LibraryImport("libc", EntryPoint = "pread", SetLastError = true)]
    private static partial nint pread(int fd, ref byte buffer, nint count, long offset);

    [LibraryImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static partial long lseek(int fd, long offset, int whence);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int flock(int fd, int operation);
}
