using System.Globalization;
using Engine.Logging;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace AppCore;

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
/// memory for the run. <see cref="Current"/> follows the preferences' back end: the file when the preferences are
/// in the file, memory otherwise (tests, the headless host).
/// </summary>
public sealed class RaceRecordStore : IDisposable
{
    /// <summary>The version of the tables this build reads and writes.</summary>
    public const int SchemaVersion = 1;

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

    /// <summary>The store of the preferences in use (opened beside them on first use after they change).</summary>
    public static RaceRecordStore Current
    {
        get
        {
            var backend = Prefs.Backend;
            if (s_current == null || !ReferenceEquals(backend, s_currentFor))
            {
                s_current?.Dispose();
                s_current = backend is SqlitePrefsBackend file ? Open(file.FilePath) : InMemory();
                s_currentFor = backend;
            }
            return s_current;
        }
    }

    /// <summary>Closes the current store (the game is quitting); the next use opens it again.</summary>
    public static void CloseCurrent()
    {
        s_current?.Dispose();
        s_current = null;
        s_currentFor = null;
    }

    /// <summary>The file the records are kept in; none for a store in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Whether records still reach the file (false in memory, and after a write failed).</summary>
    public bool IsPersistent => _connection != null;

    /// <summary>Every win recorded, oldest first.</summary>
    public IReadOnlyList<RaceWin> Wins => _wins;

    /// <summary>A store that keeps everything in memory.</summary>
    public static RaceRecordStore InMemory() => new(null);

    /// <summary>Opens the records in the SQLite file at <paramref name="path"/>. Never throws.</summary>
    public static RaceRecordStore Open(string path)
    {
        var store = new RaceRecordStore(path);
        SqliteConnection? connection = null;
        try
        {
            connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
            int version = PrepareSchema(connection);
            store.Load(connection);
            if (version > SchemaVersion)
            {
                // A newer build's tables: read what we understand, change nothing.
                EngineLog.Warning($"Race records in \"{path}\" are of a newer version ({version.ToString(CultureInfo.InvariantCulture)}); they are read but not changed in this run.");
                connection.Dispose();
                return store;
            }
            store._connection = connection;
            return store;
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            connection?.Dispose();
        }

        // The file may still be readable (a read-only file or folder): keep what it holds, in memory.
        var fallback = new RaceRecordStore(path);
        try
        {
            using var readOnly = Connect(path, SqliteOpenMode.ReadOnly);
            if (HasTables(readOnly))
            {
                fallback.Load(readOnly);
            }
            EngineLog.Error($"Race records in \"{path}\" cannot be written; best times and ghosts are kept in memory for this run.");
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Race records in \"{path}\" cannot be opened ({ex.Message}); best times and ghosts are kept in memory for this run.");
        }
        return fallback;
    }

    /// <summary>The fastest win of a level, or none.</summary>
    public RaceWin? GetBest(int level) => _best.TryGetValue(level, out var best) ? best : null;

    /// <summary>Keeps a won race; answers the level's best before it and whether this one beats it.</summary>
    public RaceWinResult RecordWin(int level, float seconds, int place, int? seed)
    {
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

    /// <summary>Replaces the ghost run of a level.</summary>
    public void SetGhost(int level, int seed, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _ghosts[level] = new StoredGhost(level, seed, data);
        Write(c =>
        {
            using var command = c.CreateCommand();
            command.CommandText =
                "INSERT INTO ghost_runs (level, seed, data) VALUES ($level, $seed, $data) " +
                "ON CONFLICT (level) DO UPDATE SET seed = excluded.seed, data = excluded.data";
            command.Parameters.AddWithValue("$level", level);
            command.Parameters.AddWithValue("$seed", seed);
            command.Parameters.Add("$data", SqliteType.Blob).Value = data;
            command.ExecuteNonQuery();
        });
    }

    /// <summary>Forgets every best time and ghost run (progress is being reset).</summary>
    public void Clear()
    {
        _best.Clear();
        _wins.Clear();
        _ghosts.Clear();
        Write(c =>
        {
            Execute(c, "BEGIN IMMEDIATE");
            Execute(c, "DELETE FROM race_times");
            Execute(c, "DELETE FROM ghost_runs");
            Execute(c, "COMMIT");
        });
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
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or IOException)
        {
            EngineLog.Error($"Race records could not be saved to \"{FilePath}\" ({ex.Message}); best times and ghosts are kept in memory for this run.");
            connection.Dispose();
            _connection = null;
        }
    }

    private void Load(SqliteConnection connection)
    {
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT level, seconds, place, seed FROM race_times ORDER BY id";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (reader.IsDBNull(0) || reader.IsDBNull(1) || reader.IsDBNull(2))
                {
                    continue;
                }
                var win = new RaceWin(reader.GetInt32(0), (float)reader.GetDouble(1), reader.GetInt32(2),
                    reader.IsDBNull(3) ? null : reader.GetInt32(3));
                _wins.Add(win);
                if (!_best.TryGetValue(win.Level, out var best) || win.Seconds < best.Seconds)
                {
                    _best[win.Level] = win;
                }
            }
        }
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT level, seed, data FROM ghost_runs";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (reader.IsDBNull(0) || reader.IsDBNull(1) || reader.IsDBNull(2) || reader.GetValue(2) is not byte[] data)
                {
                    continue;
                }
                int level = reader.GetInt32(0);
                _ghosts[level] = new StoredGhost(level, reader.GetInt32(1), data);
            }
        }
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // No pool: closing must release the file.
            Pooling = false,
            DefaultTimeout = 5,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = 5000");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static bool HasTables(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name IN ('race_times', 'ghost_runs')";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) == 2;
    }

    // Creates the tables of this version when absent; answers the version the file holds.
    private static int PrepareSchema(SqliteConnection connection)
    {
        Execute(connection, "BEGIN IMMEDIATE");
        Execute(connection, "CREATE TABLE IF NOT EXISTS race_records_schema (version INTEGER NOT NULL)");
        Execute(connection,
            "CREATE TABLE IF NOT EXISTS race_times (id INTEGER PRIMARY KEY, level INTEGER NOT NULL, seconds REAL NOT NULL, " +
            "place INTEGER NOT NULL, seed INTEGER, won_at TEXT NOT NULL)");
        Execute(connection,
            "CREATE TABLE IF NOT EXISTS ghost_runs (level INTEGER NOT NULL PRIMARY KEY, seed INTEGER NOT NULL, data BLOB NOT NULL)");
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT max(version) FROM race_records_schema";
        object? value = read.ExecuteScalar();
        int version;
        if (value is null or DBNull)
        {
            Execute(connection, "INSERT INTO race_records_schema (version) VALUES (" + SchemaVersion.ToString(CultureInfo.InvariantCulture) + ")");
            version = SchemaVersion;
        }
        else
        {
            version = Convert.ToInt32(value, CultureInfo.InvariantCulture);
        }
        Execute(connection, "COMMIT");
        return version;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
