using Engine.Storage;
using Game;
using Microsoft.Data.Sqlite;

namespace Slopestorm.Tests.Data;

/// <summary>Saves the tests of odd and damaged save files start from, written through the game's own code or raw SQL.</summary>
internal static class SavedDataFixture
{
    /// <summary>Level 3 (stored counting from 0), both volumes, three won races and two ghosts, in the data folder.</summary>
    public static void MakeGoodSave()
    {
        Program.OpenSavedData();
        Assert.True(Prefs.IsPersistent);
        Prefs.SetInt("CurrentLevel_d_int", 2);
        Prefs.SetFloat("VolumeMusic_d_float", 0.3f);
        Prefs.SetFloat("VolumeSound_d_float", 0.7f);
        var records = RaceRecordStore.Current;
        records.RecordWin(0, 31.5f, 1, 5);
        records.RecordWin(1, 40.25f, 2, 6);
        records.RecordWin(2, 52f, 1, 7);
        records.SetGhost(0, 5, [1, 2, 3]);
        records.SetGhost(1, 6, [4, 5, 6]);
        Program.CloseSavedData();
    }

    /// <summary>Runs <paramref name="sql"/> on the file at <paramref name="path"/>, with any named parameters given.</summary>
    public static void Sql(string path, string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        command.ExecuteNonQuery();
    }
}
