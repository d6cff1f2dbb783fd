using System.Globalization;
using Engine.Logging;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Engine.Storage;

/// <summary>
/// Preferences in a SQLite file. Reads come from an in-memory copy loaded at open; every write is one upsert or
/// delete of a single row, committed (WAL, synchronous=FULL) before the call returns. Because no write ever
/// rewrites the whole table, a second running copy of the game that writes other keys loses nothing.
/// </summary>
public sealed class SqlitePrefsBackend : IPrefsBackend
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "prefs.db";

    internal static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(5);

    private const string TypeInt = "int";
    private const string TypeFloat = "float";
    private const string TypeString = "string";

    internal const string CreatePrefsTable =
        "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value) WITHOUT ROWID";

    // The only SQLite result codes that say the file itself is damaged. Any other (SQLITE_ERROR for a missing
    // table or a statement the file's schema breaks, a busy or full disk) leaves the file where it is.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly SqliteConnection _connection;
    private readonly Dictionary<string, PrefValue> _values;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertType;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _deleteAll;
    private bool _disposed;

    private SqlitePrefsBackend(SqliteConnection connection, string filePath, Dictionary<string, PrefValue> values)
    {
        _connection = connection;
        FilePath = filePath;
        _values = values;

        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs (key, type, value) VALUES ($key, $type, $value) " +
            "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertType = _upsert.Parameters.Add("$type", SqliteType.Text);
        _upsertValue = _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value", Value = DBNull.Value });
        _upsertKey.Value = "";
        _upsertType.Value = TypeInt;
        _upsert.Prepare();

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _deleteKey.Value = "";
        _delete.Prepare();

        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
        _deleteAll.Prepare();
    }

    /// <summary>The full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// When the file found at open was damaged and set aside: what was carried over from it into this one.
    /// Null when the file opened as it was.
    /// </summary>
    public PrefsRecovery? Recovery { get; private set; }

    /// <summary>
    /// Opens (or creates) the preferences file at <paramref name="path"/>. Never throws: a file that is not a
    /// readable database is moved aside as "&lt;path&gt;.corrupt-&lt;timestamp&gt;" and a fresh one is started; a folder
    /// or file that cannot be used at all gives in-memory preferences for the run. Either way the engine log
    /// says what happened.
    /// </summary>
    public static IPrefsBackend Open(string path) => Open(path, DefaultBusyTimeout);

    internal static IPrefsBackend Open(string path, TimeSpan busyTimeout)
    {
        string fullPath;
        string? folder = null;
        try
        {
            fullPath = Path.GetFullPath(path);
            folder = Path.GetDirectoryName(fullPath);
            if (folder != null)
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception ex)
        {
            EngineLog.Error($"Preferences folder \"{folder ?? path}\" cannot be created ({ex.Message}); preferences are kept in memory for this run.");
            return new InMemoryPrefsBackend();
        }

        SqlitePrefsBackend? backend = TryOpen(fullPath, busyTimeout, out Exception? error);
        if (backend != null)
        {
            return backend;
        }

        if (File.Exists(fullPath) && !IsUnreadableFile(error))
        {
            // A file that can be read but not written (a read-only folder or mount, a full disk, a read-only file)
            // still holds the player's progress: show it, and keep changes in memory.
            ReadOnlyPrefsBackend? readOnly = TryOpenReadOnly(fullPath, busyTimeout, error);
            if (readOnly != null)
            {
                return readOnly;
            }
        }
        if (!File.Exists(fullPath) || !IsUnreadableFile(error))
        {
            EngineLog.Error($"Preferences file \"{fullPath}\" cannot be opened ({error?.Message}); preferences are kept in memory for this run.");
            return new InMemoryPrefsBackend();
        }

        string aside = AsidePath(fullPath);
        try
        {
            MoveAside(fullPath, aside);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"Preferences file \"{fullPath}\" is not a readable database ({error?.Message}) and could not be moved to \"{aside}\" ({ex.Message}); preferences are kept in memory for this run.");
            return new InMemoryPrefsBackend();
        }

        // What can still be read goes into the new file before it opens, so it loads like any other.
        PrefsRecovery recovery = PrefsSalvage.Run(aside, fullPath);
        EngineLog.Error($"Preferences file \"{fullPath}\" is not a readable database ({error?.Message}); it was moved to \"{aside}\" and a new one started: {recovery.Describe()}.");

        backend = TryOpen(fullPath, busyTimeout, out error);
        if (backend != null)
        {
            backend.Recovery = recovery;
            return backend;
        }
        EngineLog.Error($"A new preferences file \"{fullPath}\" cannot be created ({error?.Message}); preferences are kept in memory for this run.");
        return new InMemoryPrefsBackend();
    }

    /// <inheritdoc/>
    public bool TryGet(string key, out PrefValue value)
    {
        ThrowIfDisposed();
        return _values.TryGetValue(key, out value);
    }

    /// <inheritdoc/>
    public bool HasKey(string key)
    {
        ThrowIfDisposed();
        return _values.ContainsKey(key);
    }

    /// <inheritdoc/>
    public void Set(string key, PrefValue value)
    {
        ThrowIfDisposed();
        _values[key] = value;
        _upsertKey.Value = key;
        (string type, object stored) = Encode(value);
        _upsertType.Value = type;
        _upsertValue.Value = stored;
        Run(_upsert, key);
    }

    // The stored type name and value of a preference.
    internal static (string Type, object Value) Encode(PrefValue value) => value.Type switch
    {
        PrefType.Int => (TypeInt, (long)value.IntValue),
        // Text in the round-trip form keeps every float exactly, NaN and -0 included (SQLite turns a NaN REAL into NULL).
        PrefType.Float => (TypeFloat, value.FloatValue.ToString("R", CultureInfo.InvariantCulture)),
        _ => (TypeString, value.StringValue ?? ""),
    };

    /// <inheritdoc/>
    public void DeleteKey(string key)
    {
        ThrowIfDisposed();
        _values.Remove(key);
        // Deleted in the file even when absent here: another copy of the game may have written it since we opened.
        _deleteKey.Value = key;
        Run(_delete, key);
    }

    /// <inheritdoc/>
    public void DeleteAll()
    {
        ThrowIfDisposed();
        _values.Clear();
        Run(_deleteAll, null);
    }

    /// <summary>Closes the file; every write is already on disk.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _connection.Dispose();
    }

    private void Run(SqliteCommand command, string? key)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or IOException)
        {
            string what = key == null ? "every key" : $"key \"{key}\"";
            EngineLog.Error($"Preferences could not save {what} to \"{FilePath}\" ({ex.Message}); the change is kept in memory for this run only.");
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private static SqlitePrefsBackend? TryOpen(string path, TimeSpan busyTimeout, out Exception? error)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pool: closing must release the file, so it can be moved aside or reopened.
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        };
        SqliteConnection? connection = null;
        try
        {
            connection = new SqliteConnection(builder.ToString());
            connection.Open();
            // Until the file has proved to be ours, nothing may change it: no checkpoint when the connection
            // closes, which would also delete a -wal that belongs to a damaged file.
            SetCheckpointOnClose(connection, false);
            if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                // SQLite falls back to reading a file it may not write; every save would fail.
                throw new InvalidOperationException("the file is read-only");
            }
            long busyMs = Math.Max(1L, (long)busyTimeout.TotalMilliseconds);
            Execute(connection, "PRAGMA busy_timeout = " + busyMs.ToString(CultureInfo.InvariantCulture));
            // SQLite opens lazily: a real read of every page is what proves the file is a database.
            CheckIntegrity(connection);
            Dictionary<string, PrefValue> values = HasPrefsTable(connection)
                ? Load(connection, path)
                : new Dictionary<string, PrefValue>(StringComparer.Ordinal);

            SetCheckpointOnClose(connection, true);
            string? mode = Convert.ToString(Scalar(connection, "PRAGMA journal_mode = WAL"), CultureInfo.InvariantCulture);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                EngineLog.Warning($"Preferences file \"{path}\" runs in journal mode \"{mode}\" instead of WAL.");
            }
            Execute(connection, "PRAGMA synchronous = FULL");
            Execute(connection, CreatePrefsTable);
            var backend = new SqlitePrefsBackend(connection, path, values);
            error = null;
            return backend;
        }
        catch (Exception ex)
        {
            connection?.Dispose();
            error = ex;
            return null;
        }
    }

    private static ReadOnlyPrefsBackend? TryOpenReadOnly(string path, TimeSpan busyTimeout, Exception? writeError)
    {
        string reason = writeError?.Message ?? "the file is read-only";
        // Plain read-only first: it sees a write-ahead log left by a copy that did not close. Where even the log's
        // index cannot be made (a read-only folder), the file is read as it stands on disk.
        foreach (bool immutable in new[] { false, true })
        {
            var builder = new SqliteConnectionStringBuilder
            {
                DataSource = immutable ? ImmutableUri(path) : path,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
                DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
            };
            try
            {
                using var connection = new SqliteConnection(builder.ToString());
                connection.Open();
                SetCheckpointOnClose(connection, false);
                CheckIntegrity(connection);
                Dictionary<string, PrefValue> values = HasPrefsTable(connection)
                    ? Load(connection, path)
                    : new Dictionary<string, PrefValue>(StringComparer.Ordinal);
                EngineLog.Error($"Preferences file \"{path}\" can be read but not written ({reason}); saved values are used and changes are kept in memory for this run only.");
                return new ReadOnlyPrefsBackend(path, values, reason);
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException or IOException or UnreadableFileException)
            {
                if (ex is UnreadableFileException)
                {
                    return null;
                }
            }
        }
        return null;
    }

    // A URI file name with every path segment escaped, so no character of the path can add a URI parameter.
    internal static string ImmutableUri(string path)
    {
        string[] segments = path.Split('/');
        for (int i = 0; i < segments.Length; i++)
        {
            segments[i] = Uri.EscapeDataString(segments[i]);
        }
        return "file:" + string.Join('/', segments) + "?mode=ro&immutable=1";
    }

    internal static void SetCheckpointOnClose(SqliteConnection connection, bool enabled)
    {
        int rc = raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, enabled ? 0 : 1, out _);
        if (rc != raw.SQLITE_OK)
        {
            // Not a fault of the file: reported as an open failure, never as damage.
            throw new InvalidOperationException($"SQLite refused the checkpoint setting (code {rc.ToString(CultureInfo.InvariantCulture)}).");
        }
    }

    private static void CheckIntegrity(SqliteConnection connection)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using SqliteDataReader reader = command.ExecuteReader();
        var problems = new List<string>();
        while (reader.Read())
        {
            string line = reader.IsDBNull(0) ? "" : reader.GetString(0);
            if (!string.Equals(line, "ok", StringComparison.Ordinal) && problems.Count < 3)
            {
                problems.Add(line);
            }
        }
        if (problems.Count > 0)
        {
            throw new UnreadableFileException("integrity check failed: " + string.Join("; ", problems));
        }
    }

    // Whether the file holds the preferences table. A "prefs" of another shape (other columns, another key, a
    // view) is no preferences table this code can write: the file is treated as damaged and what it holds salvaged.
    private static bool HasPrefsTable(SqliteConnection connection)
    {
        string? kind = Scalar(connection, "SELECT type FROM sqlite_master WHERE lower(name) = 'prefs'") as string;
        if (kind == null)
        {
            return false;
        }
        var columns = new List<(string Name, long Key)>();
        if (kind == "table")
        {
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = "PRAGMA table_info(prefs)";
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read())
            {
                columns.Add((reader.GetString(1).ToLowerInvariant(), reader.GetInt64(5)));
            }
        }
        columns.Sort();
        if (!columns.SequenceEqual([("key", 1L), ("type", 0L), ("value", 0L)]))
        {
            string shape = kind == "table"
                ? "columns (" + string.Join(", ", columns.Select(c => c.Key > 0 ? c.Name + " primary key" : c.Name)) + ")"
                : "a " + kind;
            throw new UnreadableFileException($"its prefs table has the wrong shape: {shape}");
        }
        return true;
    }

    private static Dictionary<string, PrefValue> Load(SqliteConnection connection, string path)
    {
        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        int skipped = 0;
        int oversize = 0;
        using SqliteCommand command = connection.CreateCommand();
        // A value over the cap is never read: SQLite answers its size without loading it.
        command.CommandText =
            "SELECT key, type, CASE WHEN octet_length(value) > $cap THEN NULL ELSE value END, " +
            "coalesce(octet_length(value) > $cap, 0) FROM prefs";
        command.Parameters.AddWithValue("$cap", Prefs.MaxValueBytes);
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.GetInt64(3) != 0)
            {
                oversize++;
                continue;
            }
            if (reader.IsDBNull(0) || reader.IsDBNull(1)
                || !TryDecode(reader.GetValue(1) as string, reader.GetValue(2), out PrefValue value))
            {
                skipped++;
                continue;
            }
            values[reader.GetString(0)] = value;
        }
        if (skipped > 0)
        {
            EngineLog.Warning($"Preferences file \"{path}\": {skipped} entries of unknown type or value were ignored.");
        }
        if (oversize > 0)
        {
            EngineLog.Warning($"Preferences file \"{path}\": {Entries(oversize)} larger than {MaxValueKilobytes} KB "
                + (oversize == 1 ? "was" : "were") + " passed over unread and left in the file.");
        }
        return values;
    }

    private static string MaxValueKilobytes => (Prefs.MaxValueBytes / 1024).ToString(CultureInfo.InvariantCulture);

    private static string Entries(int count) => count.ToString(CultureInfo.InvariantCulture) + (count == 1 ? " entry" : " entries");

    internal static bool TryDecode(string? type, object raw, out PrefValue value)
    {
        switch (type)
        {
            case TypeInt when raw is long l && l >= int.MinValue && l <= int.MaxValue:
                value = PrefValue.FromInt((int)l);
                return true;
            case TypeFloat when raw is string s
                && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                value = PrefValue.FromFloat(f);
                return true;
            case TypeFloat when raw is double d:
                value = PrefValue.FromFloat((float)d);
                return true;
            case TypeFloat when raw is long l:
                value = PrefValue.FromFloat(l);
                return true;
            case TypeString when raw is string s:
                value = PrefValue.FromString(s);
                return true;
            default:
                value = default;
                return false;
        }
    }

    private static bool IsUnreadableFile(Exception? error)
    {
        if (error is UnreadableFileException)
        {
            return true;
        }
        if (error is SqliteException sqlite)
        {
            int code = sqlite.SqliteErrorCode & 0xFF;
            return code is SqliteCorrupt or SqliteNotADatabase;
        }
        return false;
    }

    private static string AsidePath(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; Taken(aside); n++)
        {
            aside = $"{path}.corrupt-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        }
        return aside;

        static bool Taken(string p) =>
            File.Exists(p) || Directory.Exists(p) || File.Exists(p + "-wal") || File.Exists(p + "-shm");
    }

    // The companions move too and keep SQLite's naming, so the moved copy still opens with its log; a stale
    // -wal left beside a fresh file would otherwise be replayed into it.
    private static void MoveAside(string path, string aside)
    {
        File.Move(path, aside);
        foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, aside + suffix);
            }
        }
    }

    internal static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    internal static object? Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private sealed class UnreadableFileException(string message) : Exception(message);
}
