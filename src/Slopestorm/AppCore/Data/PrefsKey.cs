/// <summary>
/// Keys of the saved values. A member's name is its storage key and reads
/// <c>property_storeSelector_type</c>: a selector starting with E or e picks the guarded store, anything else
/// (or no selector) the plain store; int, float, string and bool (either capitalisation) are plain types, any
/// other type name is JSON text.
/// </summary>
public enum PrefsKey
{
    CurrentLevel_d_int = 0,
    VolumeSound_d_float = 1,
    VolumeMusic_d_float = 2,
    GhostsOn_d_bool = 3,
    RenderScale_d_int = 4,
}
