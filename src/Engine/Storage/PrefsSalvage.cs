using System.Globalization;
using Engine.Logging;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Engine.Storage;

/// <summary>
/// Carries what can still be read of a damaged preferences file into a new one: every preference that reads back
/// with a known type, and every row of the file's other tables, each table re-created from its own CREATE statement.
/// The damaged file is only read. Reads stop at a broken page; a table is then read again from its far end, so
/// only the rows on broken pages are lost.
/// </summary>
internal static class PrefsSalvage
{
    private const string PrefsTable = "prefs";

    // No value larger than a preference may hold is read from a damaged file.
    private static readonly string Cap = Prefs.MaxValueBytes.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes what can be read of <paramref name="damagedPath"/> into a new file at <paramref name="path"/>.
    /// Never throws: when the new file cannot be written it is removed and the answer says nothing was recovered.
    /// </summary>
    public static PrefsRecovery Run(string damagedPath, string path)
    {
        var keys = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        var lostKeys = new HashSet<string>(StringComparer.Ordinal);
        int lostUnnamed = 0;
        var recoveredRows = new Dictionary<string, int>(StringComparer.Ordinal);
        var lostRows = new Dictionary<string, int>(StringComparer.Ordinal);
        var lostTables = new List<string>();
        bool partly = false;

        using SqliteConnection? source = OpenSource(damagedPath);
        List<SchemaEntry> schema = source == null ? [] : ReadSchema(source, ref partly);
        partly |= source == null;

        SqliteConnection? target = null;
        try
        {
            target = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString());
            target.Open();
            SqlitePrefsBackend.Execute(target, "BEGIN");
            SqlitePrefsBackend.Execute(target, SqlitePrefsBackend.CreatePrefsTable);

            if (source != null && schema.Any(e => e.Type == "table" && IsPrefs(e.Name)))
            {
                partly |= !ReadPrefs(source, keys, lostKeys, ref lostUnnamed);
                WritePrefs(target, keys);
            }

            var copied = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (SchemaEntry table in schema.Where(e => e.Type == "table" && !IsPrefs(e.Name) && !IsInternal(e.Name)))
            {
                if (!StartsWith(table.Sql, "CREATE TABLE") || !CreateOne(target, table.Sql!, table.Name, "table"))
                {
                    lostTables.Add(table.Name);
                    continue;
                }
                copied.Add(table.Name);
                partly |= !CopyRows(source!, target, table.Name, out int failed);
                recoveredRows[table.Name] = Convert.ToInt32(SqlitePrefsBackend.Scalar(target, $"SELECT count(*) FROM {Quote(table.Name)}"), CultureInfo.InvariantCulture);
                lostRows[table.Name] = failed;
            }
            // Indexes last, over the rows already in place; one that no longer fits them is left out.
            foreach (SchemaEntry index in schema.Where(e => e.Type == "index" && e.Sql != null && copied.Contains(e.Table)))
            {
                if (!(StartsWith(index.Sql, "CREATE INDEX") || StartsWith(index.Sql, "CREATE UNIQUE INDEX"))
                    || !CreateOne(target, index.Sql!, index.Name, "index"))
                {
                    EngineLog.Warning($"Preferences file \"{damagedPath}\": index {index.Name} was not re-created.");
                }
            }
            SqlitePrefsBackend.Execute(target, "COMMIT");
            target.Dispose();
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or IOException)
        {
            target?.Dispose();
            EngineLog.Error($"Preferences could not be carried over from \"{damagedPath}\" into \"{path}\" ({ex.Message}).");
            Remove(path);
            return new PrefsRecovery(damagedPath, [], keys.Count + lostKeys.Count + lostUnnamed,
                new Dictionary<string, int>(), new Dictionary<string, int>(), schema.Where(e => e.Type == "table").Select(e => e.Name).ToList(), true);
        }

        lostKeys.ExceptWith(keys.Keys);
        return new PrefsRecovery(damagedPath, keys.Keys.ToList(), lostKeys.Count + lostUnnamed, recoveredRows, lostRows, lostTables, partly);
    }

    private sealed record SchemaEntry(string Type, string Name, string Table, string? Sql);

    private static SqliteConnection? OpenSource(string damagedPath)
    {
        // With a write-ahead log beside it, plain read-only sees what the log holds; without one (or where the log
        // cannot be used) the file is read as it stands, which adds no -wal or -shm beside the kept copy.
        string immutable = SqlitePrefsBackend.ImmutableUri(damagedPath);
        string[] sources = File.Exists(damagedPath + "-wal") ? [damagedPath, immutable] : [immutable, damagedPath];
        foreach (string source in sources)
        {
            var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = source,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            try
            {
                connection.Open();
                SqlitePrefsBackend.SetCheckpointOnClose(connection, false);
                // Loads the schema even where one table's root page is gone (a truncated file), so the others read.
                SqlitePrefsBackend.Execute(connection, "PRAGMA writable_schema = ON");
                SqlitePrefsBackend.Scalar(connection, "SELECT count(*) FROM sqlite_master");
                return connection;
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
            {
                connection.Dispose();
            }
        }
        return null;
    }

    private static List<SchemaEntry> ReadSchema(SqliteConnection source, ref bool partly)
    {
        var entries = new List<SchemaEntry>();
        partly |= !Scan(source, "SELECT type, name, tbl_name, sql FROM sqlite_master", row =>
        {
            if (row[0] is string type && row[1] is string name && row[2] is string table)
            {
                entries.Add(new SchemaEntry(type, name, table, row[3] as string));
            }
        });
        return entries;
    }

    // Preferences found under a known type and value are kept; the keys of the others are counted as lost.
    private static bool ReadPrefs(SqliteConnection source, Dictionary<string, PrefValue> keys, HashSet<string> lostKeys, ref int lostUnnamed)
    {
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (!Scan(source, $"PRAGMA table_info({Quote(PrefsTable)})", row => columns.Add(row[1] as string ?? "")))
        {
            return false;
        }
        if (!columns.Contains("key") || !columns.Contains("value"))
        {
            // Rows of some other shape: none of them is a preference.
            lostUnnamed += Convert.ToInt32(SqlitePrefsBackend.Scalar(source, $"SELECT count(*) FROM {Quote(PrefsTable)}"), CultureInfo.InvariantCulture);
            return true;
        }
        string type = columns.Contains("type") ? "type" : "NULL";
        bool typed = type == "type";
        // A value over the cap is never read (it is lost, as no preference of ours is that large).
        string select = $"SELECT key, {type}, CASE WHEN octet_length(value) > {Cap} THEN x'' ELSE value END FROM {Quote(PrefsTable)}";
        int unnamed = 0;
        void Take(object?[] row)
        {
            if (row[0] is not string key)
            {
                unnamed++;
                return;
            }
            bool ok = typed
                ? SqlitePrefsBackend.TryDecode(row[1] as string, row[2]!, out PrefValue value)
                : TryInfer(row[2], out value);
            if (ok)
            {
                keys[key] = value;
            }
            else
            {
                lostKeys.Add(key);
            }
        }
        bool whole = Scan(source, select, Take);
        if (!whole)
        {
            Scan(source, select + " ORDER BY key DESC", Take);
        }
        lostUnnamed += unnamed;
        return whole;
    }

    // Without a type column, a value's own storage class says what it is.
    private static bool TryInfer(object? raw, out PrefValue value)
    {
        switch (raw)
        {
            case long l when l >= int.MinValue && l <= int.MaxValue:
                value = PrefValue.FromInt((int)l);
                return true;
            case double d:
                value = PrefValue.FromFloat((float)d);
                return true;
            case string s:
                value = PrefValue.FromString(s);
                return true;
            default:
                value = default;
                return false;
        }
    }

    private static void WritePrefs(SqliteConnection target, Dictionary<string, PrefValue> keys)
    {
        using SqliteCommand insert = target.CreateCommand();
        insert.CommandText = "INSERT OR REPLACE INTO prefs (key, type, value) VALUES ($key, $type, $value)";
        SqliteParameter key = insert.Parameters.Add("$key", SqliteType.Text);
        SqliteParameter type = insert.Parameters.Add("$type", SqliteType.Text);
        SqliteParameter value = insert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        foreach ((string k, PrefValue v) in keys)
        {
            (string t, object stored) = SqlitePrefsBackend.Encode(v);
            key.Value = k;
            type.Value = t;
            value.Value = stored;
            insert.ExecuteNonQuery();
        }
    }

    // Copies the table's rows as they read, the rowid with them where the table has one, so rows read twice
    // (from both ends) are kept once. Answers whether the table read to its end in one pass.
    private static bool CopyRows(SqliteConnection source, SqliteConnection target, string table, out int failed)
    {
        string name = Quote(table);
        bool hasRowid = Prepares(source, $"SELECT rowid FROM {name} LIMIT 0");
        string order;
        if (hasRowid)
        {
            order = "rowid DESC";
        }
        else
        {
            var keyColumns = new SortedDictionary<long, string>();
            Scan(source, $"PRAGMA table_info({name})", row =>
            {
                if (row[5] is long pk && pk > 0 && row[1] is string column)
                {
                    keyColumns[pk] = Quote(column) + " DESC";
                }
            });
            order = string.Join(", ", keyColumns.Values);
        }
        // Each value over the cap is left unread, and its row stays behind: the last column says whether it has one.
        var names = new List<string>();
        Scan(source, $"PRAGMA table_info({name})", row => names.Add(row[1] as string ?? ""));
        string values = names.Count == 0 ? "*, 0" : string.Join(", ", names.Select(n => $"CASE WHEN octet_length({Quote(n)}) > {Cap} THEN NULL ELSE {Quote(n)} END AS {Quote(n)}"))
            + ", " + string.Join(" + ", names.Select(n => $"coalesce(octet_length({Quote(n)}) > {Cap}, 0)"));
        string select = $"SELECT {(hasRowid ? "rowid, " : "")}{values} FROM {name}";
        SqliteCommand? insert = null;
        int failures = 0;
        void Take(object?[] row, SqliteDataReader reader)
        {
            int last = row.Length - 1;
            if (row[last] is long oversize && oversize > 0)
            {
                failures++;
                return;
            }
            if (insert == null)
            {
                var columns = new List<string>();
                for (int i = 0; i < last; i++)
                {
                    columns.Add(hasRowid && i == 0 ? "rowid" : Quote(reader.GetName(i)));
                }
                insert = target.CreateCommand();
                insert.CommandText = $"INSERT OR IGNORE INTO {name} ({string.Join(", ", columns)}) VALUES ({string.Join(", ", columns.Select((_, i) => "$p" + i.ToString(CultureInfo.InvariantCulture)))})";
                for (int i = 0; i < columns.Count; i++)
                {
                    insert.Parameters.Add(new SqliteParameter { ParameterName = "$p" + i.ToString(CultureInfo.InvariantCulture) });
                }
            }
            for (int i = 0; i < last; i++)
            {
                insert.Parameters[i].Value = row[i] ?? DBNull.Value;
            }
            try
            {
                insert.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // A row that breaks the table's own rules (a damaged value under NOT NULL or CHECK) stays behind.
                failures++;
            }
        }
        try
        {
            bool whole;
            if (hasRowid)
            {
                whole = CopyByRowid(source, select, Take);
            }
            else
            {
                whole = Scan(source, select, Take);
                if (!whole && order.Length > 0)
                {
                    Scan(source, select + " ORDER BY " + order, Take);
                }
            }
            failed = failures;
            return whole;
        }
        finally
        {
            insert?.Dispose();
        }
    }

    // Reads a rowid table in rowid order, then back from its end; between the two, the rowids of each broken page
    // are stepped over by seeking: a seek fails exactly over the range of rowids a broken page holds, so the first
    // rowid past it is found by doubling steps and then halving them. Answers whether the first pass read it all.
    private static bool CopyByRowid(SqliteConnection source, string select, Action<object?[], SqliteDataReader> take)
    {
        long? low = null;
        long? high = null;
        void Forward(object?[] row, SqliteDataReader reader)
        {
            low = (long)row[0]!;
            take(row, reader);
        }
        if (Scan(source, select + " ORDER BY rowid", Forward))
        {
            return true;
        }
        // From the end down to the last broken page; what lies between the two runs is searched below.
        Scan(source, select + " ORDER BY rowid DESC", (row, reader) =>
        {
            high = (long)row[0]!;
            take(row, reader);
        });
        long lower = low ?? long.MinValue;
        long upper = high ?? long.MaxValue;
        while (lower < upper)
        {
            long? next = FirstReadableSeek(source, select, lower, upper);
            if (next == null)
            {
                break;
            }
            long from = next.Value;
            low = null;
            Scan(source, $"{select} WHERE rowid >= {from.ToString(CultureInfo.InvariantCulture)} AND rowid < {upper.ToString(CultureInfo.InvariantCulture)} ORDER BY rowid", Forward);
            if (low == null || low.Value >= upper)
            {
                break;
            }
            lower = low.Value;
        }
        return false;
    }

    // The smallest rowid above lower (and below upper) from which a seek reads without error, or null.
    private static long? FirstReadableSeek(SqliteConnection source, string select, long lower, long upper)
    {
        bool Reads(long from) => Scan(source, $"{select} WHERE rowid >= {from.ToString(CultureInfo.InvariantCulture)} ORDER BY rowid LIMIT 1", (_, _) => { });
        long failing = lower;
        long step = 1;
        long found;
        while (true)
        {
            long probe = failing > upper - step ? upper : failing + step;
            if (probe >= upper)
            {
                return null;
            }
            if (Reads(probe))
            {
                found = probe;
                break;
            }
            failing = probe;
            step = step > long.MaxValue / 2 ? long.MaxValue : step * 2;
        }
        // Between the last failing seek and the first that read, halve down to the boundary.
        while (found - failing > 1)
        {
            long middle = failing + (found - failing) / 2;
            if (Reads(middle))
            {
                found = middle;
            }
            else
            {
                failing = middle;
            }
        }
        return found;
    }

    private static bool Scan(SqliteConnection source, string sql, Action<object?[]> onRow) =>
        Scan(source, sql, (row, _) => onRow(row));

    // Reads rows until the end or the first that cannot be read; answers whether it reached the end.
    private static bool Scan(SqliteConnection source, string sql, Action<object?[], SqliteDataReader> onRow)
    {
        try
        {
            using SqliteCommand command = source.CreateCommand();
            command.CommandText = sql;
            using SqliteDataReader reader = command.ExecuteReader();
            var row = new object?[reader.FieldCount];
            while (reader.Read())
            {
                for (int i = 0; i < row.Length; i++)
                {
                    row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
                }
                onRow(row, reader);
            }
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or FormatException or OverflowException)
        {
            return false;
        }
    }

    private static bool Prepares(SqliteConnection connection, string sql)
    {
        try
        {
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = sql;
            command.Prepare();
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    // Runs a CREATE statement taken from the damaged file as exactly one statement, and keeps its result only
    // when it made the one object of that name: text from a damaged file can never run more than that.
    private static bool CreateOne(SqliteConnection target, string sql, string name, string type)
    {
        var before = Objects(target);
        int rc = raw.sqlite3_prepare_v2(target.Handle, sql, out sqlite3_stmt statement, out string tail);
        try
        {
            if (rc != raw.SQLITE_OK || statement == null || statement.IsInvalid || !string.IsNullOrWhiteSpace(tail.TrimEnd(';', ' ', '\n', '\r', '\t'))
                || raw.sqlite3_step(statement) != raw.SQLITE_DONE)
            {
                return false;
            }
        }
        finally
        {
            statement?.Dispose();
        }
        var made = Objects(target).Except(before).ToList();
        if (made.Count == 1 && string.Equals(made[0].Name, name, StringComparison.OrdinalIgnoreCase) && made[0].Type == type)
        {
            return true;
        }
        foreach ((string madeType, string madeName) in made.Where(m => m.Type is "table" or "index"))
        {
            SqlitePrefsBackend.Execute(target, $"DROP {madeType.ToUpperInvariant()} IF EXISTS {Quote(madeName)}");
        }
        return false;
    }

    private static HashSet<(string Type, string Name)> Objects(SqliteConnection connection)
    {
        var objects = new HashSet<(string, string)>();
        Scan(connection, "SELECT type, name FROM sqlite_master", row => objects.Add(((string)row[0]!, (string)row[1]!)));
        return objects;
    }

    private static bool IsPrefs(string name) => string.Equals(name, PrefsTable, StringComparison.OrdinalIgnoreCase);

    private static bool IsInternal(string name) => name.StartsWith("sqlite_", StringComparison.OrdinalIgnoreCase);

    private static bool StartsWith(string? sql, string prefix) =>
        sql != null && string.Join(' ', sql.Split((char[]?)null, 4, StringSplitOptions.RemoveEmptyEntries))
            .StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

    private static string Quote(string identifier) => "\"" + identifier.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    private static void Remove(string path)
    {
        foreach (string suffix in new[] { "", "-journal", "-wal", "-shm" })
        {
            try
            {
                File.Delete(path + suffix);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"\"{path + suffix}\" could not be removed ({ex.Message}).");
            }
        }
    }
}
