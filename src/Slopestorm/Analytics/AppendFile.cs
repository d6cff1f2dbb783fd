using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Slopestorm.Analytics;

/// <summary>
/// The file calls the event file needs that .NET's streams do not make. On Linux and macOS: a descriptor opened with
/// O_APPEND, so the kernel puts each write at the end of the file whoever else appends to it (a FileStream writes at
/// the position it remembers and overwrites what another writer added), and flock, a lock the kernel drops when its
/// holder exits or is killed. On Windows the same from the system's own calls: a handle that may only append
/// (FILE_APPEND_DATA without FILE_WRITE_DATA), shared with other writers and with renames, and LockFileEx over the
/// whole file, which the system also drops with its holder.
/// </summary>
internal static partial class AppendFile
{
    private const int LockShared = 1, LockExclusive = 2, LockNonBlocking = 4, Unlock = 8;
    private const int Interrupted = 4;
    private const int SeekEnd = 2;
    private const int AnyoneMayReadAndWrite = 0x1B6; // 0666, less the umask, as FileStream creates files

    /// <summary>How long a writer waits for the lock before it goes on without it.</summary>
    internal static readonly TimeSpan LockWait = TimeSpan.FromMilliseconds(250);

    /// <summary>open's flags and the "would block" error, which differ between Linux and macOS.</summary>
    internal readonly record struct UnixFlags(int ReadWrite, int Create, int Append, int CloseOnExec, int WouldBlock, int NoSuchFile);

    internal static readonly UnixFlags LinuxFlags = new(ReadWrite: 2, Create: 0x40, Append: 0x400, CloseOnExec: 0x80000, WouldBlock: 11, NoSuchFile: 2);
    internal static readonly UnixFlags MacFlags = new(ReadWrite: 2, Create: 0x200, Append: 0x8, CloseOnExec: 0x1000000, WouldBlock: 35, NoSuchFile: 2);

    private static UnixFlags Flags => OperatingSystem.IsMacOS() ? MacFlags : LinuxFlags;

    /// <summary>Opens (creating it) <paramref name="path"/> for reading and appending.</summary>
    public static Descriptor Open(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return WindowsOpen(path);
        }
        var flags = Flags;
        int fd;
        if (OperatingSystem.IsMacOS())
        {
            // open takes its mode as a variadic argument, which Apple's arm64 calls pass on the stack where a plain
            // call does not put it: the file is made by .NET first and opened without O_CREAT.
            int tries = 0;
            do
            {
                using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete))
                {
                }
                fd = open(path, flags.ReadWrite | flags.Append | flags.CloseOnExec, 0);
            }
            while (fd < 0 && Marshal.GetLastPInvokeError() is var e && (e == Interrupted || (e == flags.NoSuchFile && ++tries < 5)));
        }
        else
        {
            do
            {
                fd = open(path, flags.ReadWrite | flags.Append | flags.Create | flags.CloseOnExec, AnyoneMayReadAndWrite);
            }
            while (fd < 0 && Marshal.GetLastPInvokeError() == Interrupted);
        }
        if (fd < 0)
        {
            throw Failure(Marshal.GetLastPInvokeError(), path);
        }
        return new Descriptor(fd, windows: false);
    }

    /// <summary>The file's length, which is where the next append lands (unless another writer is quicker).</summary>
    public static long Length(Descriptor file)
    {
        if (OperatingSystem.IsWindows())
        {
            return GetFileSizeEx(file, out long size) ? size : throw WindowsFailure(null);
        }
        long length = lseek(file.Fd, 0, SeekEnd);
        return length >= 0 ? length : throw Failure(Marshal.GetLastPInvokeError(), null);
    }

    /// <summary>The byte at <paramref name="offset"/>, or -1 past the end.</summary>
    public static int ByteAt(Descriptor file, long offset)
    {
        Span<byte> one = stackalloc byte[1];
        if (OperatingSystem.IsWindows())
        {
            var at = new Overlapped { Offset = (uint)offset, OffsetHigh = (uint)(offset >> 32) };
            if (!ReadFile(file, ref MemoryMarshal.GetReference(one), 1, out int got, ref at))
            {
                return Marshal.GetLastPInvokeError() == ErrorHandleEof ? -1 : throw WindowsFailure(null);
            }
            return got == 0 ? -1 : one[0];
        }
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
        if (OperatingSystem.IsWindows())
        {
            written = WriteFile(file, ref MemoryMarshal.GetReference(bytes), bytes.Length, out int count, IntPtr.Zero)
                ? count
                : throw WindowsFailure(null);
        }
        else
        {
            do
            {
                written = write(file.Fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
            }
            while (written < 0 && Marshal.GetLastPInvokeError() == Interrupted);
            if (written < 0)
            {
                throw Failure(Marshal.GetLastPInvokeError(), null);
            }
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
        bool windows = OperatingSystem.IsWindows();
        if (exclusive)
        {
            if (windows)
            {
                var whole = new Overlapped();
                UnlockFileEx(file, 0, uint.MaxValue, uint.MaxValue, ref whole);
            }
            else
            {
                flock(file.Fd, Unlock);
            }
        }
        int operation = (exclusive ? LockExclusive : LockShared) | LockNonBlocking;
        int wouldBlock = windows ? ErrorLockViolation : Flags.WouldBlock;
        var waited = Stopwatch.StartNew();
        for (int attempt = 0; ; attempt++)
        {
            if (windows ? TryLockWindows(file, exclusive) : flock(file.Fd, operation) == 0)
            {
                return true;
            }
            int error = Marshal.GetLastPInvokeError();
            if (error == Interrupted && !windows)
            {
                continue;
            }
            if (error != wouldBlock)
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

    /// <summary>An open file descriptor (a handle on Windows), closed (and so unlocked) on dispose.</summary>
    internal sealed class Descriptor : SafeHandleMinusOneIsInvalid
    {
        private readonly bool _windows;

        public Descriptor(nint handle, bool windows)
            : base(ownsHandle: true)
        {
            _windows = windows;
            SetHandle(handle);
        }

        public Descriptor()
            : base(ownsHandle: true) => _windows = true;

        public int Fd => (int)handle;

        protected override bool ReleaseHandle() => _windows ? CloseHandle(handle) : close((int)handle) == 0;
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
