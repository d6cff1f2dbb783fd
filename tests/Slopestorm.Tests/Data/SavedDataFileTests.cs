/*
 * Tests saved data against the real SQLite preferences file. The constructor opens it, a test
 * writes through the data manager, and EditFile then closes the file, changes it from outside and
 * opens it again. What the stores return afterwards therefore has to come from the file. The
 * guarded store must refuse a changed value without treating the key as absent.
 */
using AppCore;
using Engine.Core;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Slopestorm.Tests.Data;

/// <summary>Saved data against the real preferences file, edited by hand between runs the way a player could.</summary>
public class SavedDataFileTests : EngineTest
{
    private const PrefsKey Key = PrefsKey.CurrentLevel_d_int;

    /// <summary>
    /// A failure to open is reported here, ahead of any misleading mismatch in the test itself.
    /// </summary>
    public SavedDataFileTests()
    {
        Assert.True(Prefs.OpenDefault(), "the preferences file could not be opened");
    }

    private string PrefsPath => Path.Combine(DataDir, SqlitePrefsBackend.FileName);

    private static DataManager CreateDataManager()
    {
        // Created before the data manager, so that logging is available while the manager starts.
        new GameObject("LogManager").AddComponent<LogManager>();
        return new GameObject("DataManager").AddComponent<DataManager>();
    }

    /// <summary>Closes the file, runs SQL on it from outside the game, and opens it again.</summary>
    private object? EditFile(string sql)
    {
        // The game lets go of the file before the outside connection touches it. The inner using
        // block closes that connection before Prefs opens the file again.
        Prefs.Close();
        object? result;
        using (var connection = new SqliteConnection($"Data Source={PrefsPath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            result = command.ExecuteScalar();
        }
        Assert.True(Prefs.OpenDefault());
        return result;
    }

    [Fact]
    public void TheLevelWrittenThroughTheContainerIsInTheFileAfterReopening()
    {
        CreateDataManager().DataContainer.CurrentLevel = 6;

        // The query also filters on the type column, so a level saved under another type would
        // give null here.
        Assert.Equal(6L, EditFile("SELECT value FROM prefs WHERE key = 'CurrentLevel_d_int' AND type = 'int'"));
        Assert.Equal(6, Prefs.GetInt("CurrentLevel_d_int", 0));
        Assert.Equal(6, DataManager.Instance!.DataContainer.CurrentLevel);
    }

    [Fact]
    public void AGuardedValueEditedInTheFileReadsAsTheFallbackAndStaysPresent()
    {
        var store = CreateDataManager().EncryptedPrefsManager;
        store.SetInt(Key, 42);
        // Changes nothing; it serves only to close and reopen the file, which shows that the value
        // and its check survive that.
        EditFile("SELECT 1");
        Assert.Equal(42, store.GetInt(Key, 7));

        EditFile("UPDATE prefs SET value = 43 WHERE key = 'CurrentLevel_d_int'");
        // The raw entry reads 43, so the 7 below comes from the failed check and not from a lost
        // edit.
        Assert.Equal(43, Prefs.GetInt("CurrentLevel_d_int", 0));
        Assert.Equal(7, store.GetInt(Key, 7));
        Assert.True(store.HasKey(Key));
    }

    [Theory]
    [InlineData("0.5004", true)]
    [InlineData("0.501", false)]
    public void AGuardedFloatEditedInTheFilePassesOnlyWithinItsThousandth(string edited, bool passes)
    {
        var store = CreateDataManager().EncryptedPrefsManager;
        store.SetFloat(PrefsKey.VolumeSound_d_float, 0.5f);

        // The number is written as quoted text, as a hand edit might leave it, and must still read
        // as a float.
        EditFile($"UPDATE prefs SET value = '{edited}' WHERE key = 'VolumeSound_d_float'");
        // The fallback of -2 differs from the guarded read's -1, so the two kinds of miss cannot
        // be confused.
        float stored = Prefs.GetFloat("VolumeSound_d_float", -2f);
        Assert.Equal(float.Parse(edited, System.Globalization.CultureInfo.InvariantCulture), stored);
        Assert.Equal(passes ? stored : -1f, store.GetFloat(PrefsKey.VolumeSound_d_float, -1f));
    }
}
