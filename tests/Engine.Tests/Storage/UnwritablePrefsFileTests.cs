/*
 * Puts prefs.db on a small mounted file system, makes that read-only or full, and checks what
 * Prefs still shows and where new values go. Mount points DataFolder.Override at the new mount, so
 * Prefs.OpenDefault works there without being given a path. Tests that need saved progress call
 * SaveLevel7 while the mount is still writable, and only then cut off writing. Opening Prefs again
 * afterwards separates what reached the disk from what lived only in memory.
 */
using Engine.Logging;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>
/// A preferences file on a file system that refuses writes: a read-only mount, a full disk. Real tmpfs mounts, since
/// permission bits do not stop a test that runs as root.
/// </summary>
public sealed class UnwritablePrefsFileTests : IDisposable
{
    private readonly StorageSandbox _sandbox = new();
    /// <summary>
    /// Filled as mounts are made, so Dispose can release them even when a test stops at a failed
    /// assert.
    /// </summary>
    private readonly List<TempMount> _mounts = new();

    public void Dispose()
    {
        // Comes before the mounts are disposed, because a database file still open on a mount
        // would keep it busy.
        Prefs.Close();
        foreach (var mount in _mounts)
        {
            mount.Dispose();
        }
        _sandbox.Dispose();
    }

    /// <summary>
    /// Call this before Prefs.OpenDefault, since it also redirects the data folder. Tests that fill
    /// the disk ask for 256 KB.
    /// </summary>
    private TempMount Mount(int kilobytes = 1024)
    {
        var mount = TempMount.Create(kilobytes);
        _mounts.Add(mount);
        DataFolder.Override = mount.Folder;
        return mount;
    }

    private static string PrefsPath(TempMount mount) => Path.Combine(mount.Folder, SqlitePrefsBackend.FileName);

    /// <summary>Saves level 7 in the mount's prefs.db; with a crash, the write-ahead log is left beside it unmerged.</summary>
    private static void SaveLevel7(TempMount mount, bool leaveLog)
    {
        if (!leaveLog)
        {
            Assert.True(Prefs.OpenDefault());
            Prefs.SetInt("CurrentLevel_d_int", 7);
            Prefs.Close();
            // Confirms that a clean close merged the log, so the level is in the main file alone.
            Assert.False(File.Exists(PrefsPath(mount) + "-wal"));
            return;
        }
        // A copy of the files of a game still running: the value is only in the -wal.
        string elsewhere = Path.Combine(Path.GetTempPath(), "slopestorm-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(elsewhere);
        var path = Path.Combine(elsewhere, SqlitePrefsBackend.FileName);
        // The backend runs outside the mount so that closing it cannot touch the copies made
        // there.
        using (var running = SqlitePrefsBackend.Open(path))
        {
            running.Set("CurrentLevel_d_int", PrefValue.FromInt(7));
            // Copied while the backend is open, because closing it would merge the log and remove
            // the -wal. The empty suffix stands for the database itself.
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                File.Copy(path + suffix, PrefsPath(mount) + suffix);
            }
        }
        Directory.Delete(elsewhere, true);
        Assert.True(new FileInfo(PrefsPath(mount) + "-wal").Length > 0);
    }

    [MountTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_on_a_read_only_mount_shows_its_progress_and_keeps_changes_in_memory(bool leftByACrash)
    {
        var mount = Mount();
        SaveLevel7(mount, leftByACrash);
        mount.MakeReadOnly();
        byte[] before = File.ReadAllBytes(PrefsPath(mount));

        // False together with IsReadOnly being true means that the saved values were loaded but
        // changes will not reach the file.
        Assert.False(Prefs.OpenDefault());

        Assert.True(Prefs.IsReadOnly, _sandbox.AllLog);
        Assert.Equal(7, Prefs.GetInt("CurrentLevel_d_int"));
        Assert.Equal(7, Prefs.GetInt("CurrentLevel_d_int"));
        Prefs.SetInt("CurrentLevel_d_int", 8);
        Prefs.SetString("new", "kept");
        Assert.Equal(8, Prefs.GetInt("CurrentLevel_d_int"));
        Assert.Equal("kept", Prefs.GetString("new"));
        string error = Assert.Single(_sandbox.Errors);
        Assert.Contains(PrefsPath(mount), error, StringComparison.Ordinal);
        Assert.Contains("can be read but not written", error, StringComparison.Ordinal);
        // Nothing was moved aside or changed, and the next run reads the same.
        Assert.Empty(Directory.GetFiles(mount.Folder, "*.corrupt-*"));
        Assert.Equal(before, File.ReadAllBytes(PrefsPath(mount)));
        // Opening again drops what was held in memory: the level goes from 8 back to the saved 7,
        // and "new" is gone.
        Assert.False(Prefs.OpenDefault());
        Assert.Equal(7, Prefs.GetInt("CurrentLevel_d_int"));
        Assert.False(Prefs.HasKey("new"));
    }

    [MountFact]
    public void A_damaged_file_on_a_read_only_mount_is_left_alone_and_preferences_start_empty()
    {
        var mount = Mount();
        // The bytes run 0, 7, 14 up to 252 and then wrap to 3 (259 - 256). The first is not the
        // "S" of SQLite's signature, so this cannot pass for a database.
        File.WriteAllBytes(PrefsPath(mount), Enumerable.Range(0, 8192).Select(i => (byte)(i * 7)).ToArray());
        mount.MakeReadOnly();

        Assert.False(Prefs.OpenDefault());

        // Nothing could be read from the file, so this is plain empty memory and not the read-only
        // mode that shows saved progress.
        Assert.False(Prefs.IsReadOnly);
        Assert.Equal(0, Prefs.GetInt("CurrentLevel_d_int"));
        Assert.NotEmpty(_sandbox.Errors);
        Assert.True(File.Exists(PrefsPath(mount)));
    }

    [MountTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_full_disk_at_start_still_shows_the_saved_progress(bool logOnTheSameDisk)
    {
        var mount = Mount(256);
        SaveLevel7(mount, leaveLog: false);
        // Here the engine's log file belongs on the full disk too, so failing to log must not stop
        // the progress from loading.
        if (logOnTheSameDisk)
        {
            EngineLog.WriteToFile = true;
            DataFolder.StateOverride = Path.Combine(mount.Folder, "state");
        }
        mount.Fill();

        try
        {
            Prefs.OpenDefault();
        }
        finally
        {
            // The override is static and would leak into later tests if the open threw.
            DataFolder.StateOverride = null;
        }

        Assert.True(Prefs.IsReadOnly, _sandbox.AllLog);
        Assert.Equal(7, Prefs.GetInt("CurrentLevel_d_int"));
        Prefs.SetInt("CurrentLevel_d_int", 8);
        Assert.Equal(8, Prefs.GetInt("CurrentLevel_d_int"));
        Assert.Empty(Directory.GetFiles(mount.Folder, "*.corrupt-*"));
        Assert.True(File.Exists(PrefsPath(mount)));
    }

    [MountFact]
    public void A_disk_that_fills_during_play_keeps_each_change_in_memory_and_saves_again_once_there_is_room()
    {
        var mount = Mount(256);
        Assert.True(Prefs.OpenDefault());
        Prefs.SetInt("CurrentLevel_d_int", 3);
        mount.Fill();

        // Enough rows to need pages the full disk cannot give.
        for (int i = 0; i < 200; i++)
        {
            Prefs.SetString("big " + i, new string('x', 500));
        }
        // The last of 200 values of 500 characters, about 100,000 in all, is still readable
        // although the disk had no room left.
        Assert.Equal(new string('x', 500), Prefs.GetString("big 199"));
        Assert.NotEmpty(_sandbox.Errors);
        Assert.Contains(_sandbox.Errors, e => e.Contains("could not save", StringComparison.Ordinal));

        // Frees the space taken by Fill; the name has to match the file that it creates.
        File.Delete(Path.Combine(mount.Folder, "filler"));
        Prefs.SetInt("CurrentLevel_d_int", 4);
        // Reopening reads from the disk: 4 shows that saving resumed, where 3 would be the value
        // from before the disk filled.
        Assert.True(Prefs.OpenDefault());
        Assert.Equal(4, Prefs.GetInt("CurrentLevel_d_int"));
        Assert.False(Prefs.IsReadOnly);
    }
}
