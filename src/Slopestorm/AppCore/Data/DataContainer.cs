using AppCore;

/// <summary>
/// Typed front of the saved values. Keeps no copies: every read and write goes to the data manager's plain store
/// at the moment of the call.
/// </summary>
public class DataContainer
{
    private readonly IDataManager _dataManager;

    public DataContainer(IDataManager dataManager)
    {
        _dataManager = dataManager ?? throw new ArgumentNullException(nameof(dataManager));
    }

    // The last out-of-range level that was warned about, so a value read every frame is reported once.
    private int? _warnedLevel;

    /// <summary>The saved level number, counting from 0; a negative saved number counts as the first level.</summary>
    public int CurrentLevel
    {
        get
        {
            int level = _dataManager.DefaultPrefsManager.GetInt(PrefsKey.CurrentLevel_d_int, 0);
            if (level >= 0)
            {
                return level;
            }
            if (_warnedLevel != level)
            {
                _warnedLevel = level;
                Engine.Logging.EngineLog.Warning("The saved level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + " is below the first level; the first level is used.");
            }
            return 0;
        }
        set => _dataManager.DefaultPrefsManager.SetInt(PrefsKey.CurrentLevel_d_int, value);
    }

    public float VolumeSound
    {
        get => _dataManager.DefaultPrefsManager.GetFloat(PrefsKey.VolumeSound_d_float, 0f);
        set => _dataManager.DefaultPrefsManager.SetFloat(PrefsKey.VolumeSound_d_float, value);
    }

    public float VolumeMusic
    {
        get => _dataManager.DefaultPrefsManager.GetFloat(PrefsKey.VolumeMusic_d_float, 0f);
        set => _dataManager.DefaultPrefsManager.SetFloat(PrefsKey.VolumeMusic_d_float, value);
    }

    /// <summary>Whether a race shows the ghost of the level's best run; on until the player turns it off.</summary>
    public bool GhostsOn
    {
        get => _dataManager.DefaultPrefsManager.GetInt(PrefsKey.GhostsOn_d_bool, 1) == 1;
        set => _dataManager.DefaultPrefsManager.SetInt(PrefsKey.GhostsOn_d_bool, value ? 1 : 0);
    }

    /// <summary>The 3D view's render scale as a whole percentage, 0 for automatic (the default).</summary>
    public int RenderScalePercent
    {
        get => _dataManager.DefaultPrefsManager.GetInt(PrefsKey.RenderScale_d_int, 0);
        set => _dataManager.DefaultPrefsManager.SetInt(PrefsKey.RenderScale_d_int, value);
    }
}
