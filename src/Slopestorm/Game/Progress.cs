using System.Globalization;
using AppCore;
using Engine.Logging;
using Engine.Storage;

namespace Game;

/// <summary>The player's progress in the saved data.</summary>
public static class Progress
{
    /// <summary>
    /// Sets the saved level back to the first (0, the value a fresh game reads), and forgets the best times and the
    /// ghost runs; volumes, the ghost setting and the launch flag stay. The settings page's Reset progress and
    /// the command line's --reset-progress both come here.
    /// </summary>
    public static void Reset()
    {
        string key = PrefsKeyNames.Of(PrefsKey.CurrentLevel_d_int);
        bool had = Prefs.GetInt(key, 0) != 0;
        Prefs.SetInt(key, 0);
        EngineLog.Info(had ? "Progress reset: the saved level was cleared" : "Progress reset: no level was saved");
        var records = RaceRecordStore.Current;
        int wins = records.Wins.Count;
        records.Clear();
        EngineLog.Info("Progress reset: best times and ghosts cleared (" + wins.ToString(CultureInfo.InvariantCulture) + " won races)");
    }
}
