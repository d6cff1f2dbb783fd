using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Engine.UI;
using Game;
using Microsoft.Data.Sqlite;
using Slopestorm.Content.Race;

namespace Slopestorm.Tests.Data;

/// <summary>
/// The game started on a save that holds what it never writes (text where a number belongs, numbers too large,
/// blobs far larger than anything of ours), alone or in a file that is also damaged: it reaches its start panel,
/// and every value that can still be read comes back.
/// </summary>
public sealed class OddSavedValuesTests : EngineTest
{
    private const int Huge = 8 << 20;

    private const string PrefsWithoutKey =
        "CREATE TABLE p2 (key TEXT, type TEXT, value); INSERT INTO p2 SELECT * FROM prefs; DROP TABLE prefs; ALTER TABLE p2 RENAME TO prefs";

    private string PrefsPath => Path.Combine(DataDir, SqlitePrefsBackend.FileName);

    public override void Dispose()
    {
        Program.CloseSavedData();
        base.Dispose();
    }

    private static void MakeGoodSave() => SavedDataFixture.MakeGoodSave();

    private void Sql(string sql) => SavedDataFixture.Sql(PrefsPath, sql, ("$huge", Huge));

    // (what the file holds, the statements that put it there, the level the start panel shows, whether the music
    // volume can still be read)
    public static TheoryData<string, string, int, bool> OddFiles => new()
    {
        { "the level as text", "UPDATE prefs SET value = 'three' WHERE key = 'CurrentLevel_d_int'", 1, true },
        { "the level too large for its type", "UPDATE prefs SET value = 99999999999 WHERE key = 'CurrentLevel_d_int'", 1, true },
        { "the level as a blob", "UPDATE prefs SET value = x'02' WHERE key = 'CurrentLevel_d_int'", 1, true },
        { "a volume as text", "UPDATE prefs SET value = 'loud' WHERE key = 'VolumeMusic_d_float'", 3, false },
        { "a volume as a huge blob", "UPDATE prefs SET value = zeroblob($huge) WHERE key = 'VolumeMusic_d_float'", 3, false },
        { "a huge blob under a key of its own", "INSERT INTO prefs VALUES ('Junk', 'string', zeroblob($huge))", 3, true },
        { "a race time as text", "INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (3, 'fast', 1, 9, 'x')", 3, true },
        { "a race's level as text", "INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES ('four', 30, 1, 9, 'x')", 3, true },
        { "a race's place too large", "INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (3, 30, 99999999999, 9, 'x')", 3, true },
        { "a ghost's seed as text", "INSERT INTO ghost_runs (level, seed, data) VALUES (4, 'seven', x'01')", 3, true },
        { "a huge ghost", "INSERT INTO ghost_runs (level, seed, data) VALUES (4, 1, zeroblob($huge))", 3, true },
        { "a huge ghost as text", "INSERT INTO ghost_runs (level, seed, data) VALUES (4, 1, CAST(zeroblob($huge) AS TEXT) || 'x')", 3, true },
        { "a damaged file with a huge ghost", "INSERT INTO ghost_runs (level, seed, data) VALUES (4, 1, zeroblob($huge)); " + PrefsWithoutKey, 3, true },
        { "a damaged file with text for the level", "UPDATE prefs SET value = 'three' WHERE key = 'CurrentLevel_d_int'; " + PrefsWithoutKey, 1, true },
        { "a damaged file with text for a race time", "INSERT INTO race_times (level, seconds, place, seed, won_at) VALUES (3, 'fast', 1, 9, 'x'); " + PrefsWithoutKey, 3, true },
    };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public void The_game_starts_and_every_readable_value_comes_back(string what, string sql, int level, bool musicReadable)
    {
        MakeGoodSave();
        Sql(sql);

        Host.Reset();
        Capture();
        Program.OpenSavedData();
        RaceScript.BootToRace(() => Host.Step());

        Assert.True(GameController.Instance.IsAlive(), what);
        Assert.Equal(GameState.Start, GameController.Instance!.GameState);
        var startLevel = GameObject.Find("Race HUD")!.GetComponentsInChildren<Text>(true).Single(t => t.Name == "Start Level");
        Assert.True(startLevel.GameObject.ActiveInHierarchy, what);
        Assert.Equal("Level " + level, startLevel.Content);
        Assert.True(Prefs.IsPersistent, what);
        Assert.Equal(0.7f, Prefs.GetFloat("VolumeSound_d_float"));
        if (musicReadable)
        {
            Assert.Equal(0.3f, Prefs.GetFloat("VolumeMusic_d_float"));
        }
        var records = RaceRecordStore.Current;
        Assert.True(records.IsPersistent, what);
        Assert.False(records.IsReadOnly, what);
        Assert.Equal(new[] { 31.5f, 40.25f, 52f }, records.Wins.Select(w => w.Seconds));
        Assert.Equal(new byte[] { 1, 2, 3 }, records.GetGhost(0)!.Value.Data);
        Assert.Equal(new byte[] { 4, 5, 6 }, records.GetGhost(1)!.Value.Data);
        Assert.Null(records.GetGhost(4));
        // Passed over with a word in the log, never with an error beyond the damaged file's own.
        Assert.Contains(LogLines, l => l.Kind is LogKind.Warning or LogKind.Error);
        Assert.DoesNotContain(LogLines, l => l.Kind is LogKind.Exception or LogKind.Assert);
    }
}
