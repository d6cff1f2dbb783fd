using System.Diagnostics;

namespace Slopestorm.TestKit;

/// <summary>
/// A small tmpfs of the test's own, filled by the test and then made read-only or left full. A real file system that
/// refuses writes, as a read-only mount or a full disk does: permission bits would not stop a test that runs as root.
/// Mounting needs root (CAP_SYS_ADMIN); without it the tests that need one are skipped.
/// </summary>
public sealed class TempMount : IDisposable
{
    private static readonly Lazy<string?> s_unavailable = new(Probe);

    private TempMount(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Why a mount cannot be made here, or null when it can.</summary>
    public static string? Unavailable => s_unavailable.Value;

    /// <summary>Mounts an empty tmpfs of the given size on a new temporary folder.</summary>
    public static TempMount Create(int kilobytes = 1024)
    {
        string folder = Path.Combine(Path.GetTempPath(), "slopestorm-mount-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Run("mount", $"-t tmpfs -o size={kilobytes}k tmpfs \"{folder}\"");
        return new TempMount(folder);
    }

    public void MakeReadOnly() => Run("mount", $"-o remount,ro \"{Folder}\"");

    /// <summary>Writes a filler file until the file system has no room left.</summary>
    public void Fill()
    {
        using var filler = new FileStream(Path.Combine(Folder, "filler"), FileMode.Create, FileAccess.Write);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
                filler.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    public void Dispose()
    {
        try
        {
            Run("umount", $"\"{Folder}\"");
            Directory.Delete(Folder);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException)
        {
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "tmpfs mounts need Linux";
        }
        try
        {
            using var mount = Create(64);
            mount.MakeReadOnly();
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return "a tmpfs cannot be mounted here (" + ex.Message + ")";
        }
    }

    private static void Run(string program, string arguments)
    {
        var start = new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        string error = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {arguments}: {error.Trim()}");
        }
    }
}

/// <summary>A test that needs <see cref="TempMount"/>: skipped where mounts cannot be made.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (TempMount.Unavailable is { } reason)
        {
            Skip = $"needs a tmpfs mount: {reason}";
        }
    }
}

/// <summary>A table of cases that need <see cref="TempMount"/>.</summary>
public sealed class MountTheoryAttribute : TheoryAttribute
{
    public MountTheoryAttribute()
    {
        if (TempMount.Unavailable is { } reason)
        {
            Skip = $"needs a tmpfs mount: {reason}";
        }
    }
}
