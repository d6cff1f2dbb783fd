using System.Runtime.InteropServices;

namespace AppCore;

/// <summary>
/// The Windows build is a windowed program, so Explorer opens no console window for it. Started from a console
/// (cmd, PowerShell), it borrows that console for what it prints (--help, --version, errors, the log's lines) and so
/// hears Ctrl+C there; output already sent to a file or a pipe stays where it goes.
/// </summary>
internal static partial class WindowsConsole
{
    /// <summary>What the start does about a console.</summary>
    internal enum Choice
    {
        /// <summary>Print where the standard streams already go (or nowhere).</summary>
        Keep,

        /// <summary>Attach to the console of the process that started the game and print there.</summary>
        AttachToParent,
    }

    /// <summary>
    /// The choice for a start on Windows or not, with a console of its own or not, with standard output and error
    /// already going somewhere (a file, a pipe, a console handed down) or not.
    /// </summary>
    internal static Choice Decide(bool windows, bool ownConsole, bool outputGoesSomewhere, bool errorGoesSomewhere) =>
        windows && !ownConsole && !(outputGoesSomewhere && errorGoesSomewhere) ? Choice.AttachToParent : Choice.Keep;

    /// <summary>Attaches to the parent's console when <see cref="Decide"/> says so. Does nothing off Windows. Before any output.</summary>
    public static void AttachIfStartedFromOne()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }
        try
        {
            bool output = GoesSomewhere(GetStdHandle(StdOutput));
            bool error = GoesSomewhere(GetStdHandle(StdError));
            if (Decide(true, GetConsoleWindow() != IntPtr.Zero, output, error) != Choice.AttachToParent
                || !AttachConsole(AttachParentProcess))
            {
                // Started from Explorer or a shortcut: no console to print to, which is as it should be.
                return;
            }
            IntPtr console = CreateFileW("CONOUT$", GenericRead | GenericWrite, FileShareRead | FileShareWrite, IntPtr.Zero, OpenExisting, 0, IntPtr.Zero);
            if (console == InvalidHandle)
            {
                return;
            }
            // .NET opens its console streams from these handles at their first use, which comes after this.
            if (!output)
            {
                SetStdHandle(StdOutput, console);
            }
            if (!error)
            {
                SetStdHandle(StdError, console);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    private static bool GoesSomewhere(IntPtr handle) =>
        handle != IntPtr.Zero && handle != InvalidHandle && GetFileType(handle) != FileTypeUnknown;

    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint AttachParentProcess = unchecked((uint)-1);
    private const uint GenericRead = 0x80000000;
    private const uint GenericWrite = 0x40000000;
    private const uint FileShareRead = 1;
    private const uint FileShareWrite = 2;
    private const uint OpenExisting = 3;
    private const uint FileTypeUnknown = 0;
    private static readonly IntPtr InvalidHandle = new(-1);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, IntPtr handle);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(IntPtr handle);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetConsoleWindow();

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial IntPtr CreateFileW(string name, uint access, uint share, IntPtr security, uint disposition, uint flags, IntPtr template);
}
