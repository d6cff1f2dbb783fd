using Engine.Logging;
using Engine.Storage;

namespace AppCore;

/// <summary>The player's progress in the saved preferences.</summary>
public static class Progress
{
    /// <summary>Forgets the saved level (the next race is level 1); volumes and the launch flag stay.</summary>
    public static void Reset()
    {
        string key = PrefsKeyNames.Of(PrefsKey.CurrentLevel_d_int);
        bool had = Prefs.HasKey(key);
        Prefs.DeleteKey(key);
        EngineLog.Info(had ? "Progress reset: the saved level was cleared" : "Progress reset: no level was saved");
    }
}
