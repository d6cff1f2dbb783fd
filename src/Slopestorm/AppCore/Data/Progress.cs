using Engine.Logging;
using Engine.Storage;

namespace AppCore;

/// <summary>The player's progress in the saved preferences.</summary>
public static class Progress
{
    /// <summary>
    /// Forgets the saved level (the next race is level 1), the best times and the ghost runs; volumes, the ghost
    /// setting and the launch flag stay.
    /// </summary>
    public static void Reset()
    {
        string key = PrefsKeyNames.Of(PrefsKey.CurrentLevel_d_int);
        bool had = Prefs.HasKey(key);
        Prefs.DeleteKey(key);
        EngineLog.Info(had ? "Progress reset: the saved level was cleared" : "Progress reset: no level was saved");
        var records = RaceRecordStore.Current;
        int wins = records.Wins.Count;
        records.Clear();
        EngineLog.Info("Progress reset: best times and ghosts cleared (" + wins.ToString(System.Globalization.CultureInfo.InvariantCulture) + " won races)");
    }
}
