using System.Globalization;
using Engine.Logging;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Game;

/// <summary>One won race: the level it was won at, its time from the start tap to the finish and the place.</summary>
public readonly record struct RaceWin(int Level, float Seconds, int Place, int? Seed);

/// <summary>A recorded win with the level's best before it, whether the win beat it, and the best now.</summary>
public readonly record struct RaceWinResult(RaceWin Win, RaceWin? PreviousBest, bool IsNewBest, RaceWin Best);

/// <summary>A stored ghost run: the course seed it was run on and its encoded record.</summary>
public readonly record struct StoredGhost(int Level, int Seed, byte[] Data);

/// <summary>
/// Best times and ghost runs, in tables of their own in the preferences file (prefs.db), beside the preferences
/// and with their own schema version. Every won race is kept (time, place, seed); the best of a level is the
/// fastest. Reads come from memory, loaded at open; each write goes to the file before the call returns. A file
/// that cannot be opened or written never stops the game: the failure is logged once and the records are kept in
/// memory for the run. The program opens the store beside the preferences and makes it <see cref="Current"/>;
/// without one (tests, the headless host) the records live in memory.
/// </summary>
public sealed partial class RaceRecordStore : IDisposable
{
    /// <summary>The version of the tables this build reads and writes.</summary>
    public const int SchemaVersion = 1;

    /// <summary>
    /// The largest ghost record kept or read. The longest run a ghost holds (four minutes) packs into about 50 KB
    /// at worst and a real one into a few, so anything near this size is not one of ours.
    /// </summary>
    public const int MaxGhostBytes = 1 << 20;

    private static RaceRecordStore? s_current;
    private static IPrefsBackend? s_currentFor;

    private readonly Dictionary<int, RaceWin> _best = new();
    private readonly List<RaceWin> _wins = new();
    private readonly Dictionary<int, StoredGhost> _ghosts = new();
    private SqliteConnection? _connection;
    private bool _disposed;

    private RaceRecordStore(string? filePath)
    {
        FilePath = filePath;
    }

    /// <summary>
    /// The store the game records into: the one given to <see cref="Use"/> beside the preferences in use. When the
    /// preferences change (closed, opened again, a fresh engine) the records are kept in memory until a store is
    /// given again, so they never outlive the preferences they were opened beside.
    /// </summary>
    public static RaceRecordStore Current
    {
        get
        {
            var prefs = Prefs.Backend;
            if (s_current == null || !ReferenceEquals(prefs, s_currentFor))
            {
                s_current?.Dispose();
                s_current = InMemory();
                s_currentFor = prefs;
            }
            return s_current;
        }
    }

    /// <summary>Makes <paramref name="store"/>, opened beside the preferences in use, the game's store; the one it replaces is closed.</summary>
    public static void Use(RaceRecordStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!ReferenceEquals(store, s_current))
        {
            s_current?.Dispose();
        }
        s_current = store;
        s_currentFor = Prefs.Backend;
    }

    /// <summary>Closes the current store (the game is quitting); the next use is in memory.</summary>
    public static void CloseCurrent()
    {
        s_current?.Dispose();
        s_current = null;
        s_currentFor = null;
    }

    /// <summary>The file the records are kept in; none for a store in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Whether records still reach the file (false in memory, read-only, and after a write failed).</summary>
    public bool IsPersistent => _connection != null;

    /// <summary>Whether the records were read from a file that this run does not change.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Every win recorded, oldest first.</summary>
    public IReadOnlyList<RaceWin> Wins => _wins;

    /// <summary>A store that keeps everything in memory.</summary>
    public static RaceRecordStore InMemory() => new(null);

    /// <summary>Opens the records in the SQLite file at <paramref name="path"/> for reading and writing. Never throws.</summary>
    public static RaceRecordStore Open(string path) => Open(path, readOnly: false);

    /// <summary>
    /// Opens the records in the SQLite file at <paramref name="path"/>; with <paramref name="readOnly"/> (the
    /// preferences could be read but not written) the file is only read, and what changes is kept in memory.
    /// Never throws.
    /// </summary>
    public static RaceRecordStore Open(string path, bool readOnly)
    {
        if (readOnly)
        {
            var shown = OpenReadOnly(path, out Exception? readError);
            if (readError == null)
            {
                EngineLog.Warning($"Race records in \"{path}\" are read but not written in this run: the preferences file is read-only.");
            }
            else
            {
                EngineLog.Error($"Race records in \"{path}\" cannot be read ({readError.Message}); best times and ghosts are kept in memory for this run.");
            }
            return shown;
        }

        var store = new RaceRecordStore(path);
        SqliteConnection? connection = null;
        try
        {
            connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
            int? version = PrepareSchema(connection);
            store.Load(connection);
            if (version is not int v || v > SchemaVersion)
            {
                // A newer build's tables: read what we understand, change nothing.
                string which = version is int n ? n.ToString(CultureInfo.InvariantCulture) : "unreadable";
                EngineLog.Warning($"Race records in \"{path}\" are of a newer version ({which}); they are read but not changed in this run.");
                connection.Dispose();
                store.IsReadOnly = true;
                return store;
            }
            store._connection = connection;
            return store;
        }
        catch (Exception ex)
        {
            // Whatever failed, the file is released: no lock stays behind for the preferences to wait on.
            connection?.Dispose();
            var fallback = OpenReadOnly(path, out Exception? readError);
            EngineLog.Error(readError == null
                ? $"Race records in \"{path}\" cannot be written ({ex.Message}); best times and ghosts are kept in memory for this run."
                : $"Race records in \"{path}\" cannot be opened ({readError.Message}); best times and ghosts are kept in memory for this run.");
            return fallback;
        }
    }

    /// <summary>The fastest win of a level, or none.</summary>
    public RaceWin? GetBest(int level) => _best.TryGetValue(level, out var best) ? best : null;

    /// <summary>
    /// Keeps a won race; answers the level's best before it and whether this one beats it. A time that is not
    /// above zero could never be beaten: it is refused with a warning, and the answer is none.
    /// </summary>
    public RaceWinResult? RecordWin(int level, float seconds, int place, int? seed)
    {
        if (!IsTime(seconds))
        {
            EngineLog.Warning("A race time of " + seconds.ToString(CultureInfo.InvariantCulture)
                + " s at level " + (level + 1L).ToString(CultureInfo.InvariantCulture) + " is refused: it is not above zero.");
            return null;
        }
        var win = new RaceWin(level, seconds, place, seed);
        RaceWin? previous = GetBest(level);
        bool isNewBest = previous == null || seconds < previous.Value.Seconds;
        _wins.Add(win);
        if (isNewBest)
        {
            _best[level] = win;
        }
        Write(c =>
        {
            using var command = c.CreateCommand();
            command.CommandText =
                "INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES ($level, $seconds, $place, $seed, $at)";
            command.Parameters.AddWithValue("$level", level);
            command.Parameters.AddWithValue("$seconds", (double)seconds);
            command.Parameters.AddWithValue("$place", place);
            command.Parameters.AddWithValue("$seed", seed is int s ? s : DBNull.Value);
            command.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
            command.ExecuteNonQuery();
        });
        return new RaceWinResult(win, previous, isNewBest, isNewBest ? win : previous!.Value);
    }

    /// <summary>The stored ghost run of a level, or none.</summary>
    public StoredGhost? GetGhost(int level) => _ghosts.TryGetValue(level, out var ghost) ? ghost : null;

    /// <summary>Replaces the ghost run of a level, whatever is stored; a record over <see cref="MaxGhostBytes"/> is refused.</summary>
    public void SetGhost(int level, int seed, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!FitsGhost(level, data))
        {
            return;
        }
        _ghosts[level] = new StoredGhost(level, seed, data);
        Write(c => WriteGhost(c, level, seed, data));
    }

    /// <summary>
    /// Keeps <paramref name="run"/> as the ghost of its level when it is better than the one stored (or none is
    /// stored for its course). The comparison is made against the file, in the same transaction as the write, so
    /// a run of another copy of the game that is better is never replaced. A run without a time above zero is
    /// refused. Answers whether the run was kept.
    /// </summary>
    public bool KeepGhostIfBetter(GhostRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        int level = run.Level;
        if (!IsTime(run.Seconds))
        {
            EngineLog.Warning("A ghost run of level " + (level + 1L).ToString(CultureInfo.InvariantCulture)
                + " is refused: its time (" + run.Seconds.ToString(CultureInfo.InvariantCulture) + " s) is not above zero.");
            return false;
        }
        // Encoded only when it is kept: a run that loses allocates nothing for its record.
        byte[]? data = null;
        bool Keeps(StoredGhost? stored) => Beats(run, stored) && FitsGhost(level, data ??= run.Encode());
        bool? keptInFile = null;
        Write(c => InTransaction(c, () =>
        {
            StoredGhost? inFile = ReadGhost(c, level);
            keptInFile = Keeps(inFile);
            if (keptInFile == true)
            {
                WriteGhost(c, level, run.Seed, data!);
            }
            else if (inFile is StoredGhost better)
            {
                // The file's ghost won: show that one from now on.
                _ghosts[level] = better;
            }
            return true;
        }));
        // Without the file (in memory, read-only, or it failed before comparing), against the ghost in memory.
        bool keep = keptInFile ?? Keeps(GetGhost(level));
        if (keep)
        {
            _ghosts[level] = new StoredGhost(level, run.Seed, data!);
        }
        return keep;
    }

    /// <summary>Forgets every best time and ghost run (progress is being reset).</summary>
    public void Clear()
    {
        _best.Clear();
        _wins.Clear();
        _ghosts.Clear();
        Write(c => InTransaction(c, () =>
        {
            Execute(c, "DELETE FROM race_times");
            Execute(c, "DELETE FROM ghost_runs");
            return true;
        }));
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _connection?.Dispose();
        _connection = null;
    }

    private static bool IsTime(float seconds) => seconds > 0f && float.IsFinite(seconds);

    // A stored ghost is beaten by a run on its course that is better, and by any run on another course.
    private static bool Beats(GhostRun run, StoredGhost? stored) =>
        stored is not StoredGhost old || old.Seed != run.Seed
        || !GhostRun.TryDecode(old.Data, run.Level, run.Seed, out var previous, out _) || run.IsBetterThan(previous!);

    private static bool FitsGhost(int level, byte[] data)
    {
        if (data.Length <= MaxGhostBytes)
        {
            return true;
        }
        EngineLog.Warning("A ghost run of level " + (level + 1L).ToString(CultureInfo.InvariantCulture) + " is refused: "
            + data.Length.ToString(CultureInfo.InvariantCulture) + " bytes is more than a ghost holds.");
        return false;
    }

    // A write that fails is logged once; from then on the records live in memory only.
    private void Write(Action<SqliteConnection> write)
    {
        var connection = _connection;
        if (connection == null)
        {
            return;
        }
        try
        {
            write(connection);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"Race records could not be saved to \"{FilePath}\" ({ex.Message}); best times and ghosts are kept in memory for this run.");
            connection.Dispose();
            _connection = null;
        }
    }

    private static void WriteGhost(SqliteConnection connection, int level, int seed, byte[] data)
    {
        using var command = connection.CreateCommand();
        command.CommandText =
            "INSERT INTO ghost_runs (level, seed, data) VALUES ($level, $seed, $data) " +
            "ON CONFLICT (level) DO UPDATE SET seed = excluded.seed, data = excluded.data";
        command.Parameters.AddWithValue("$level", level);
        command.Parameters.AddWithValue("$seed", seed);
        command.Parameters.Add("$data", SqliteType.Blob).Value = data;
        command.ExecuteNonQuery();
    }
}
