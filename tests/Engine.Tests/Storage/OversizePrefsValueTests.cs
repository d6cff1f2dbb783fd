/*
 * Checks the size limit on a preference at three points: opening a sound file, recovering a
 * damaged one, and saving. MakeFile stores three ordinary values through Prefs, closes it, and
 * adds the entry "big" with plain SQL, because Prefs itself refuses to save a value over the
 * limit. Each test then opens the file and looks at the values, the log and, after closing, the
 * bytes left in the file. Size alone is not damage: a sound file with an oversize entry stays in
 * place with a warning and no recovery.
 */
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>
/// A preference far larger than any the game keeps (a file edited by hand or by another program): it is passed over
/// at open without being read, with a warning, and left in the file; every other value comes back.
/// </summary>
public sealed class OversizePrefsValueTests : IDisposable
{
    private readonly StorageSandbox _sandbox = new();

    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// The value is an SQL expression, not a literal: it can use $bytes to build its content inside
    /// SQLite. An expression such as 'small' leaves that parameter unused.
    /// </summary>
    private void MakeFile(string type, string value, int bytes)
    {
        Assert.True(Prefs.OpenDefault(), _sandbox.AllLog);
        Prefs.SetInt("level", 3);
        Prefs.SetFloat("music", 0.3f);
        Prefs.SetString("placement", "10,20,540,960,0");
        // Closed before the second connection writes, so the new row is met only at the next open.
        Prefs.Close();
        using var connection = new SqliteConnection($"Data Source={_sandbox.PrefsPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"INSERT INTO prefs (key, type, value) VALUES ('big', '{type}', {value})";
        command.Parameters.AddWithValue("$bytes", bytes);
        command.ExecuteNonQuery();
    }

    // (type, value, its size in bytes, whether it is read)
    public static TheoryData<string, string, int, bool> Values => new()
    {
        { "string", "CAST(zeroblob($bytes) AS TEXT)", Prefs.MaxValueBytes + 1, false },
        { "string", "replace(CAST(zeroblob($bytes) AS TEXT), char(0), 'a')", Prefs.MaxValueBytes + 1, false },
        { "string", "replace(CAST(zeroblob($bytes) AS TEXT), char(0), 'a')", 8 << 20, false },
        { "string", "zeroblob($bytes)", Prefs.MaxValueBytes + 1, false },
        { "int", "zeroblob($bytes)", 8 << 20, false },
        { "float", "replace(CAST(zeroblob($bytes) AS TEXT), char(0), '1')", Prefs.MaxValueBytes + 1, false },
        { "string", "replace(CAST(zeroblob($bytes) AS TEXT), char(0), 'a')", Prefs.MaxValueBytes, true },
    };

    /// <summary>
    /// The limit is inclusive: MaxValueBytes is read and one byte more is not. The rows also vary
    /// the stored form (zero characters, letters, a blob) and the declared type, so the size has to
    /// be judged whatever the entry claims to be.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void AValueTooLargeToBeOursIsPassedOverAndLeftInTheFile(string type, string value, int bytes, bool read)
    {
        MakeFile(type, value, bytes);

        Assert.True(Prefs.OpenDefault(), _sandbox.AllLog);

        Assert.Equal(3, Prefs.GetInt("level"));
        Assert.Equal(0.3f, Prefs.GetFloat("music"));
        Assert.Equal("10,20,540,960,0", Prefs.GetString("placement"));
        Assert.Equal(read, Prefs.HasKey("big"));
        if (read)
        {
            // The content is the letter 'a' repeated, one byte each, so the length in characters
            // equals the size in bytes.
            Assert.Equal(bytes, Prefs.GetString("big").Length);
            Assert.Empty(_sandbox.Warnings);
        }
        else
        {
            string warning = Assert.Single(_sandbox.Warnings);
            Assert.Contains("1 entry larger than 1024 KB", warning, StringComparison.Ordinal);
            Assert.Null(Prefs.Recovery);
        }
        Assert.Empty(_sandbox.Errors);
        Prefs.Close();
        using var connection = new SqliteConnection($"Data Source={_sandbox.PrefsPath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // The cast to BLOB counts bytes. On text, length() stops at the first zero character and
        // would report 0 for the entry made of zeros.
        command.CommandText = "SELECT length(CAST(value AS BLOB)) FROM prefs WHERE key = 'big'";
        Assert.Equal((long)bytes, command.ExecuteScalar());
    }

    [Theory]
    [InlineData("a preference")]
    [InlineData("a row of another table")]
    public void ADamagedFileCarriesOverEverythingButWhatIsTooLargeAndLeavesThatUnread(string where)
    {
        // One entry of 8,388,608 bytes sits either in prefs or in row 2 of runs; the other place
        // gets a small value, so each run loses exactly one thing.
        MakeFile("string", where == "a preference" ? "replace(CAST(zeroblob($bytes) AS TEXT), char(0), 'a')" : "'small'", 8 << 20);
        using (var connection = new SqliteConnection($"Data Source={_sandbox.PrefsPath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Rows of a table of its own, one of them far too large; then a prefs table of a shape the game never makes.
            command.CommandText =
                "CREATE TABLE runs (level INTEGER PRIMARY KEY, data BLOB NOT NULL);" +
                "INSERT INTO runs VALUES (1, x'0102'), (2, " + (where == "a preference" ? "x'03'" : "zeroblob(8388608)") + "), (3, x'04');" +
                "CREATE TABLE p2 (key TEXT, type TEXT, value); INSERT INTO p2 SELECT * FROM prefs; DROP TABLE prefs; ALTER TABLE p2 RENAME TO prefs";
            // The rebuilt prefs table has no primary key, and that is what makes the next open
            // recover the file.
            command.ExecuteNonQuery();
        }

        Assert.True(Prefs.OpenDefault(), _sandbox.AllLog);

        var recovery = Assert.IsType<PrefsRecovery>(Prefs.Recovery);
        Assert.Equal(3, Prefs.GetInt("level"));
        Assert.Equal(0.3f, Prefs.GetFloat("music"));
        Assert.Equal("10,20,540,960,0", Prefs.GetString("placement"));
        Assert.Equal(where != "a preference", Prefs.HasKey("big"));
        Assert.Equal(where == "a preference" ? 1 : 0, recovery.LostPreferences);
        // With the large preference all three rows of runs come over; with the large blob only
        // rows 1 and 3 do, and the preference "big" survives.
        Assert.Equal(where == "a preference" ? 3 : 2, recovery.RowsOf("runs"));
        Prefs.Close();
        using var now = new SqliteConnection($"Data Source={_sandbox.PrefsPath};Mode=ReadOnly;Pooling=False");
        now.Open();
        using var largest = now.CreateCommand();
        largest.CommandText = "SELECT max(length(data)) FROM runs";
        // Row 1 holds two bytes and is the longest that may remain in either case; a large blob
        // carried over would show here as 8,388,608.
        Assert.Equal(2L, largest.ExecuteScalar());
    }

    /// <summary>
    /// The refusal is an error in the log that names the key and the limit, not an exception. The
    /// earlier value must be there both at once and after opening again, so neither the values in
    /// memory nor the file took the new one.
    /// </summary>
    [Fact]
    public void AValueTooLargeToKeepIsRefusedAtOnceAndTheStoredOneStays()
    {
        Assert.True(Prefs.OpenDefault(), _sandbox.AllLog);
        Prefs.SetString("placement", "10,20,540,960,0");

        Prefs.SetString("placement", new string('a', Prefs.MaxValueBytes + 1));

        Assert.Equal("10,20,540,960,0", Prefs.GetString("placement"));
        Assert.Contains(_sandbox.Errors, e => e.Contains("\"placement\"", StringComparison.Ordinal) && e.Contains("1024 KB", StringComparison.Ordinal));
        Assert.True(Prefs.OpenDefault());
        Assert.Equal("10,20,540,960,0", Prefs.GetString("placement"));
    }
}
