using System.Globalization;
using Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Game;

// The file side of the records: opening, the schema, transactions, and reading every stored value defensively
// (an edited or salvaged file may hold anything in any column).
public sealed partial class RaceRecordStore
{
    // Why a stored row was passed over; each kind is reported once per load.
    private enum Fault
    {
        Empty,
        Text,
        Data,
        TooLarge,
        NotWhole,
        NotATime,
        GhostAsText,
        GhostTooLarge,
        GhostNotData,
    }

    private static string Describe(Fault fault) => fault switch
    {
        Fault.Empty => "an empty value",
        Fault.Text => "text where a number belongs",
        Fault.Data => "data where a number belongs",
        Fault.TooLarge => "a number too large for its column",
        Fault.NotWhole => "a fraction where a whole number belongs",
        Fault.NotATime => "a time that is not above zero",
        Fault.GhostAsText => "a ghost stored as text",
        Fault.GhostTooLarge => "a ghost larger than " + (MaxGhostBytes / 1024).ToString(CultureInfo.InvariantCulture) + " KB",
        _ => "a ghost that is not data",
    };

    // Reads what the file holds without changing it. Plain read-only first, which sees a write-ahead log left by
    // a copy that did not close; where even the log's index cannot be made (a read-only folder), the file as it
    // stands on disk.
    private static RaceRecordStore OpenReadOnly(string path, out Exception? error)
    {
        error = null;
        foreach (bool immutable in new[] { false, true })
        {
            var store = new RaceRecordStore(path) { IsReadOnly = true };
            try
            {
                using var connection = Connect(immutable ? ImmutableUri(path) : path, SqliteOpenMode.ReadOnly);
                if (HasTables(connection))
                {
                    store.Load(connection);
                }
                error = null;
                return store;
            }
            catch (Exception ex)
            {
                error = ex;
            }
        }
        return new RaceRecordStore(path);
    }

    // A URI file name with every path segment escaped, so no character of the path can add a URI parameter.
    private static string ImmutableUri(string path) =>
        "file:" + string.Join('/', Path.GetFullPath(path).Split('/').Select(Uri.EscapeDataString)) + "?mode=ro&immutable=1";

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

    // Creates the tables of this version when absent; answers the version the file holds, none when it cannot be
    // read (taken as a newer build's).
    private static int? PrepareSchema(SqliteConnection connection) => InTransaction(connection, () =>
    {
        Execute(connection, "CREATE TABLE IF NOT EXISTS race_records_schema (version INTEGER NOT NULL)");
        Execute(connection,
            "CREATE TABLE IF NOT EXISTS race_times (id INTEGER PRIMARY KEY, level INTEGER NOT NULL, seconds REAL NOT NULL, " +
            "place INTEGER NOT NULL, seed INTEGER, won_at TEXT NOT NULL)");
        Execute(connection,
            "CREATE TABLE IF NOT EXISTS ghost_runs (level INTEGER NOT NULL PRIMARY KEY, seed INTEGER NOT NULL, data BLOB NOT NULL)");
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT version FROM race_records_schema";
        int? version = null;
        bool any = false;
        using (var reader = read.ExecuteReader())
        {
            while (reader.Read())
            {
                if (ReadInt(reader.GetValue(0), out int v) != null)
                {
                    return (int?)null;
                }
                version = any ? Math.Max(version!.Value, v) : v;
                any = true;
            }
        }
        if (!any)
        {
            Execute(connection, "INSERT INTO race_records_schema (version) VALUES (" + SchemaVersion.ToString(CultureInfo.InvariantCulture) + ")");
            version = SchemaVersion;
        }
        return version;
    });

    // Any failure inside rolls the transaction back, so the connection never keeps the write lock.
    private static T InTransaction<T>(SqliteConnection connection, Func<T> body)
    {
        Execute(connection, "BEGIN IMMEDIATE");
        try
        {
            T result = body();
            Execute(connection, "COMMIT");
            return result;
        }
        catch
        {
            try
            {
                Execute(connection, "ROLLBACK");
            }
            catch (SqliteException)
            {
                // SQLite already ended it (a full disk, an I/O error).
            }
            throw;
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void Load(SqliteConnection connection)
    {
        var skipped = new SortedDictionary<Fault, int>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT level, seconds, place, seed FROM race_times ORDER BY id";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                Fault? levelFault = ReadInt(reader.GetValue(0), out int level);
                Fault? timeFault = ReadTime(reader.GetValue(1), out float seconds);
                Fault? placeFault = ReadInt(reader.GetValue(2), out int place);
                Fault? seedFault = ReadSeed(reader.GetValue(3), out int? seed);
                if ((levelFault ?? timeFault ?? placeFault ?? seedFault) is Fault f)
                {
                    Skip(skipped, f);
                    continue;
                }
                var win = new RaceWin(level, seconds, place, seed);
                _wins.Add(win);
                if (!_best.TryGetValue(win.Level, out var best) || win.Seconds < best.Seconds)
                {
                    _best[win.Level] = win;
                }
            }
        }
        using (var command = GhostQuery(connection, null))
        {
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (ReadGhostRow(reader, out StoredGhost ghost) is Fault f)
                {
                    Skip(skipped, f);
                    continue;
                }
                _ghosts[ghost.Level] = ghost;
            }
        }
        foreach (var (fault, count) in skipped)
        {
            EngineLog.Warning($"Race records in \"{FilePath}\": {count.ToString(CultureInfo.InvariantCulture)} stored "
                + (count == 1 ? "row was" : "rows were") + $" skipped ({Describe(fault)}).");
        }
    }

    private static void Skip(SortedDictionary<Fault, int> skipped, Fault fault) =>
        skipped[fault] = skipped.GetValueOrDefault(fault) + 1;

    // The ghost of one level as the file holds it now, or none (also when its row cannot be read).
    private static StoredGhost? ReadGhost(SqliteConnection connection, int level)
    {
        using var command = GhostQuery(connection, level);
        using var reader = command.ExecuteReader();
        return reader.Read() && ReadGhostRow(reader, out StoredGhost ghost) == null ? ghost : null;
    }

    // A blob over the cap is never read: SQLite answers its type and length without loading it.
    private static SqliteCommand GhostQuery(SqliteConnection connection, int? level)
    {
        var command = connection.CreateCommand();
        command.CommandText =
            "SELECT level, seed, typeof(data), length(data), " +
            "CASE WHEN typeof(data) = 'blob' AND length(data) <= $cap THEN data END FROM ghost_runs" +
            (level == null ? "" : " WHERE level = $level");
        command.Parameters.AddWithValue("$cap", MaxGhostBytes);
        if (level is int l)
        {
            command.Parameters.AddWithValue("$level", l);
        }
        return command;
    }

    private static Fault? ReadGhostRow(SqliteDataReader reader, out StoredGhost ghost)
    {
        ghost = default;
        Fault? levelFault = ReadInt(reader.GetValue(0), out int level);
        Fault? seedFault = ReadInt(reader.GetValue(1), out int seed);
        if ((levelFault ?? seedFault) is Fault fault)
        {
            return fault;
        }
        string type = reader.GetString(2);
        if (type != "blob")
        {
            return type switch
            {
                "text" => Fault.GhostAsText,
                "null" => Fault.Empty,
                _ => Fault.GhostNotData,
            };
        }
        if (reader.GetValue(4) is not byte[] data)
        {
            return Fault.GhostTooLarge;
        }
        ghost = new StoredGhost(level, seed, data);
        return null;
    }

    // A whole number that fits 32 bits; anything else is the fault that keeps its row out.
    private static Fault? ReadInt(object value, out int result)
    {
        result = 0;
        switch (value)
        {
            case long whole when whole is >= int.MinValue and <= int.MaxValue:
                result = (int)whole;
                return null;
            case long:
                return Fault.TooLarge;
            case double real when !double.IsFinite(real) || Math.Abs(real) > int.MaxValue:
                return Fault.TooLarge;
            case double real when real != Math.Floor(real):
                return Fault.NotWhole;
            case double real:
                result = (int)real;
                return null;
            default:
                return NotANumber(value);
        }
    }

    private static Fault? ReadSeed(object value, out int? seed)
    {
        seed = null;
        if (value is DBNull)
        {
            return null;
        }
        Fault? fault = ReadInt(value, out int s);
        seed = s;
        return fault;
    }

    private static Fault? ReadTime(object value, out float seconds)
    {
        seconds = 0f;
        double real;
        switch (value)
        {
            case long whole:
                real = whole;
                break;
            case double d:
                real = d;
                break;
            default:
                return NotANumber(value);
        }
        if (Math.Abs(real) > float.MaxValue)
        {
            return Fault.TooLarge;
        }
        seconds = (float)real;
        return IsTime(seconds) ? null : Fault.NotATime;
    }

    private static Fault NotANumber(object value) => value switch
    {
        DBNull => Fault.Empty,
        string => Fault.Text,
        _ => Fault.Data,
    };
}
