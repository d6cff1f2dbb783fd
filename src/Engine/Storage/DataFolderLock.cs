namespace Engine.Storage;

/// <summary>
/// Keeps a second running copy of the application off a data folder: a file in it held open with no sharing for the
/// whole run. On Linux and macOS .NET takes an advisory lock (flock) on it, on Windows a share mode; either way the
/// system lets go when the process ends, also when it is killed, so a lock file left behind never blocks a start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = "running.lock";

    // Windows answers "used by another process" (ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION as HRESULTs); on Unix
    // .NET gives the errno of the refused flock, EWOULDBLOCK (11 on Linux, 35 on macOS and the BSDs).
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LockViolation = unchecked((int)0x80070021);
    private const int WouldBlockLinux = 11;
    private const int WouldBlockBsd = 35;

    private FileStream? _file;

    private DataFolderLock(FileStream? file, string path)
    {
        _file = file;
        FilePath = path;
    }

    /// <summary>The lock file.</summary>
    public string FilePath { get; }

    /// <summary>Whether the lock is really held (false when the folder could not hold a lock file at all).</summary>
    public bool IsHeld => _file != null;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/> (made if missing). Answers null when another running process holds
    /// it. A folder that cannot hold the file (read-only, full, not creatable) answers a lock that is not held, with
    /// the reason in <paramref name="problem"/>: nothing can be saved there, so a second copy loses nothing either.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out string? problem)
    {
        problem = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            return new DataFolderLock(Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite), path);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A read-only folder may still hold the file from an earlier run: locking it for reading works as well.
            try
            {
                if (File.Exists(path))
                {
                    return new DataFolderLock(Open(path, FileMode.Open, FileAccess.Read), path);
                }
            }
            catch (IOException again) when (IsHeldElsewhere(again))
            {
                return null;
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
            problem = ex.Message;
            return new DataFolderLock(null, path);
        }
    }

    private static FileStream Open(string path, FileMode mode, FileAccess access)
    {
        var stream = new FileStream(path, new FileStreamOptions { Mode = mode, Access = access, Share = FileShare.None, BufferSize = 0 });
        // .NET's own flock can be switched off (DOTNET_SYSTEM_IO_DISABLEFILELOCKING): the lock is asked for again
        // here, so it holds whatever the runtime was told. On the same descriptor it is the same lock.
        if (!OperatingSystem.IsWindows() && flock(stream.SafeFileHandle.DangerousGetHandle().ToInt32(), LockExclusive | LockNonBlocking) != 0)
        {
            int error = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            stream.Dispose();
            throw new IOException($"The lock on {path} is held by another process", error);
        }
        return stream;
    }

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    private static bool IsHeldElsewhere(IOException ex) => OperatingSystem.IsWindows()
        ? ex.HResult is SharingViolation or LockViolation
        : ex.HResult == (OperatingSystem.IsLinux() ? WouldBlockLinux : WouldBlockBsd);

    /// <summary>Lets go of the lock; the file stays, for the next run to take.</summary>
    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
