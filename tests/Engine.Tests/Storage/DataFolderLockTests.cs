/*
 * Checks who may use a data folder and how that folder is found. DataFolderLock.TryTake has three
 * outcomes here: null when somebody else holds the lock, an object that holds it, or an object
 * that does not hold it together with a problem text when the folder cannot be locked. The folder
 * tests change HOME and the XDG variables, which belong to the whole process, so each saves them
 * first and restores them in a finally block.
 */
using System.Diagnostics;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>The lock that keeps a second running copy off a data folder, and where the data folder is.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance. The folder is not created here, so the first test also
    /// shows that TryTake makes it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "slopestorm-lock-tests", Guid.NewGuid().ToString("N"));
    private readonly List<TempMount> _mounts = new();

    [Fact]
    public void A_held_lock_refuses_a_second_taker_until_it_is_let_go()
    {
        using (var first = DataFolderLock.TryTake(_folder, out string? problem))
        {
            Assert.NotNull(first);
            Assert.True(first!.IsHeld, problem);
            // The refusal holds within one process too, not only between two.
            Assert.Null(DataFolderLock.TryTake(_folder, out _));
            // Another folder is another lock.
            using var elsewhere = DataFolderLock.TryTake(Path.Combine(_folder, "other"), out _);
            Assert.True(elsewhere!.IsHeld);
        }
        using var again = DataFolderLock.TryTake(_folder, out _);
        Assert.True(again!.IsHeld);
        Assert.True(File.Exists(Path.Combine(_folder, DataFolderLock.FileName)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lock_held_by_another_process_blocks_and_one_left_by_a_killed_process_does_not(bool killed)
    {
        // Where the flock tool is missing the test returns early and passes without checking
        // anything.
        if (!File.Exists("/usr/bin/flock"))
        {
            return;
        }
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, DataFolderLock.FileName);
        // The tool takes the lock and only then runs the command, so "held" is printed once the
        // lock is in place. With -o the command does not inherit the lock, which therefore ends
        // with the flock process itself. The sleep keeps it held for up to 60 seconds.
        using var holder = Process.Start(new ProcessStartInfo("/usr/bin/flock", $"-x -o \"{path}\" -c \"echo held; exec sleep 60\"")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            // Waits for that line, since trying earlier could win the race and take the lock.
            Assert.Equal("held", holder.StandardOutput.ReadLine());
            Assert.Null(DataFolderLock.TryTake(_folder, out _));
            if (killed)
            {
                holder.Kill(entireProcessTree: true);
                // The system drops the lock when the process ends, so the test waits for that
                // before taking it.
                holder.WaitForExit();
                using var taken = DataFolderLock.TryTake(_folder, out string? problem);
                Assert.NotNull(taken);
                Assert.True(taken!.IsHeld, problem);
            }
        }
        finally
        {
            if (!holder.HasExited)
            {
                // Covers the case that was not killed and any failed assertion, so no holder
                // outlives the test.
                holder.Kill(entireProcessTree: true);
            }
        }
    }

    [MountFact]
    public void A_read_only_folder_still_locks_its_lock_file_and_one_without_it_runs_unlocked()
    {
        var mount = TempMount.Create(64);
        // Registered before anything can fail, so Dispose clears the mount in any case.
        _mounts.Add(mount);
        var withFile = Path.Combine(mount.Folder, "with");
        // Taking and releasing the lock while the mount is still writable leaves the lock file
        // behind; the folder "without" never gets one.
        DataFolderLock.TryTake(withFile, out _)!.Dispose();
        Directory.CreateDirectory(Path.Combine(mount.Folder, "without"));
        mount.MakeReadOnly();

        using var held = DataFolderLock.TryTake(withFile, out string? problem);
        Assert.True(held!.IsHeld, problem);
        Assert.Null(DataFolderLock.TryTake(withFile, out _));

        using var unheld = DataFolderLock.TryTake(Path.Combine(mount.Folder, "without"), out problem);
        // Not null, so the caller can tell "cannot be locked" from "in use by another copy" and go
        // on with the reason in hand.
        Assert.False(unheld!.IsHeld);
        Assert.NotNull(problem);
    }

    [Theory]
    [InlineData("relative/home", false)]
    [InlineData(".", false)]
    [InlineData("/home/player", true)]
    public void A_relative_home_gives_no_data_or_state_folder_unless_XDG_names_one(string home, bool usable)
    {
        var saved = new[] { "HOME", "XDG_DATA_HOME", "XDG_STATE_HOME" }.ToDictionary(v => v, Environment.GetEnvironmentVariable);
        try
        {
            // (An empty HOME cannot be set from .NET, which removes the variable instead: the game's process tests cover it.)
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            // A relative XDG path must be ignored, so whether there is a state folder depends on
            // HOME alone.
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", "relative/state");
            Assert.Equal(usable, DataFolder.HasRoot);
            Assert.Equal(usable, DataFolder.HasStateRoot);
            Assert.Equal(usable ? home : null, DataFolder.Home);
            if (!usable)
            {
                Assert.Throws<InvalidOperationException>(() => DataFolder.Root);
                Assert.False(Prefs.OpenDefault());
            }
            // An absolute XDG path gives a data folder even when HOME is unusable.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/data/xdg");
            Assert.True(DataFolder.HasRoot);
            Assert.Equal(Path.Combine("/data/xdg", DataFolder.Name), DataFolder.Root);
        }
        finally
        {
            foreach (var (name, value) in saved)
            {
                Environment.SetEnvironmentVariable(name, value);
            }
        }
    }

    /// <summary>
    /// The home folder is shortened to "~" only as a whole path part: /home/playerfoo merely starts
    /// with the same letters as /home/player and stays as it is. A slash at the end of HOME makes
    /// no difference, and a relative HOME is never shortened.
    /// </summary>
    [Theory]
    [InlineData("/home/player", "/home/player/.local/share/slopestorm", "~/.local/share/slopestorm")]
    [InlineData("/home/player/", "/home/player/.local/share/slopestorm", "~/.local/share/slopestorm")]
    [InlineData("/home/player", "/home/player", "~")]
    [InlineData("/home/player", "/home/playerfoo/saves", "/home/playerfoo/saves")]
    [InlineData("/home/player", "/srv/saves", "/srv/saves")]
    [InlineData("relative", "relative/saves", "relative/saves")]
    public void A_path_is_named_from_the_home_folder_without_the_users_name(string home, string path, string named)
    {
        string? saved = Environment.GetEnvironmentVariable("HOME");
        try
        {
            Environment.SetEnvironmentVariable("HOME", home);
            Assert.Equal(named, DataFolder.Describe(path));
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", saved);
        }
    }

    public void Dispose()
    {
        // Mounts go first, because the folder delete below does not deal with them.
        foreach (var mount in _mounts)
        {
            mount.Dispose();
        }
        try
        {
            // Some tests never create the folder, and the resulting DirectoryNotFoundException is
            // an IOException, so it is swallowed below.
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
