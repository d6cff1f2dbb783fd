namespace AppCore;

/// <summary>
/// Unsaved volumes read as 0 (silent), so the first launch saves audible ones: music 0.6, sound 0.8. A volume that
/// is already saved, 0 included, is the player's choice and is never written here.
/// </summary>
public static class FirstLaunchVolumes
{
    public const float Music = 0.6f;
    public const float Sound = 0.8f;

    /// <summary>Saves each volume that has never been saved; answers whether anything was written.</summary>
    public static bool Apply(IDataManager? dataManager)
    {
        var store = dataManager?.DefaultPrefsManager;
        if (store == null)
        {
            return false;
        }
        bool wrote = false;
        if (!store.HasKey(PrefsKey.VolumeMusic_d_float))
        {
            store.SetFloat(PrefsKey.VolumeMusic_d_float, Music);
            wrote = true;
        }
        if (!store.HasKey(PrefsKey.VolumeSound_d_float))
        {
            store.SetFloat(PrefsKey.VolumeSound_d_float, Sound);
            wrote = true;
        }
        return wrote;
    }
}
