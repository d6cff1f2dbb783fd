/*
 * Calls kernel32 for the Windows branches of Open, ByteAt, AppendAll, Length and Lock. WindowsOpen
 * yields the Descriptor that the other calls take, and disposing it closes the handle through
 * CloseHandle. A failed call leaves its code in the thread's last P/Invoke error, so
 * WindowsFailure must run before another native call replaces it.
 */
using System.Runtime.InteropServices;

namespace Slopestorm.Analytics;

// The Windows calls behind the event file's appends and locks.
internal static partial class AppendFile
{
    private const uint FileReadData = 0x1, FileAppendData = 0x4, FileReadAttributes = 0x80, Synchronize = 0x100000;
    private const uint ShareAll = 0x7; // read, write and delete: other writers, and a rotation's rename
    private const uint OpenAlways = 4;
    private const uint FileAttributeNormal = 0x80;
    private const uint LockFileFailImmediately = 0x1, LockFileExclusiveLock = 0x2;
    /// <summary>
    /// Lock retries on 33, as another holder has the file; ByteAt turns 38 into -1, its answer for
    /// an offset past the end.
    /// </summary>
    private const int ErrorLockViolation = 33, ErrorHandleEof = 38;

    /// <summary>
    /// Passed by reference to the system, so field order and sizes must match the native structure.
    /// The offset is split in two: 0x100000005 becomes Offset 5 and OffsetHigh 1.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Overlapped
    {
        public nint Internal;
        public nint InternalHigh;
        public uint Offset;
        public uint OffsetHigh;
        public nint Event;
    }

    private static Descriptor WindowsOpen(string path)
    {
        // Append access alone: every write lands at the end of the file, as with O_APPEND.
        var file = CreateFileW(path, FileReadData | FileAppendData | FileReadAttributes | Synchronize, ShareAll,
            IntPtr.Zero, OpenAlways, FileAttributeNormal, IntPtr.Zero);
        if (file.IsInvalid)
        {
            // Built before Dispose, which could replace the last error.
            var failure = WindowsFailure(path);
            file.Dispose();
            throw failure;
        }
        return file;
    }

    private static bool TryLockWindows(Descriptor file, bool exclusive)
    {
        // A zero offset with both lengths at their maximum covers the whole file. Lock must unlock
        // with the same range, as the system releases only an exact match.
        var whole = new Overlapped();
        // Failing at once leaves the waiting to Lock, which can then give up after LockWait.
        uint flags = LockFileFailImmediately | (exclusive ? LockFileExclusiveLock : 0);
        return LockFileEx(file, flags, 0, uint.MaxValue, uint.MaxValue, ref whole);
    }

    private static IOException WindowsFailure(string? path)
    {
        int error = Marshal.GetLastPInvokeError();
        string message = Marshal.GetPInvokeErrorMessage(error);
        // Wraps the error code as an HRESULT: 32 becomes 0x80070020. The constant exceeds
        // int.MaxValue, hence unchecked.
        return new IOException(path == null ? message : $"{path}: {message}", unchecked((int)0x80070000) | error);
    }

    /// <summary>
    /// The marshaller makes the returned Descriptor with its parameterless constructor, which marks
    /// it as a Windows handle.
    /// </summary>
    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial Descriptor CreateFileW(string name, uint access, uint share, IntPtr security, uint disposition, uint flags, IntPtr template);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool CloseHandle(nint handle);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetFileSizeEx(Descriptor file, out long size);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool ReadFile(Descriptor file, ref byte buffer, int count, out int read, ref Overlapped at);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool WriteFile(Descriptor file, ref byte buffer, int count, out int written, IntPtr overlapped);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool LockFileEx(Descriptor file, uint flags, uint reserved, uint lengthLow, uint lengthHigh, ref Overlapped at);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool UnlockFileEx(Descriptor file, uint reserved, uint lengthLow, uint lengthHigh, ref Overlapped at);
}
