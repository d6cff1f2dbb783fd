using System.Text;
using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// Key-value preferences: int, float and text values by text key. A value read as another type than it was
/// written answers the default. Until a back end is chosen, preferences live in memory.
/// </summary>
public static class Prefs
{
    /// <summary>
    /// The largest value a preference holds, in bytes as stored (text in UTF-8). A larger one is refused when set,
    /// and one found in a file is passed over unread.
    /// </summary>
    public const int MaxValueBytes = 1 << 20;

    private static IPrefsBackend s_backend = new InMemoryPrefsBackend();

    /// <summary>The back end in use.</summary>
    public static IPrefsBackend Backend => s_backend;

    /// <summary>Whether values outlive the process (the SQLite file is open).</summary>
    public static bool IsPersistent => s_backend is SqlitePrefsBackend;

    /// <summary>
    /// Whether saved preferences were read from a file that cannot be written: they show, but changes last only
    /// until the process ends (the player should be told that progress cannot be saved).
    /// </summary>
    public static bool IsReadOnly => s_backend is ReadOnlyPrefsBackend;

    /// <summary>
    /// When the preferences file found at open was damaged and set aside: what was carried over from it (the player
    /// should be told). Null when the file opened as it was, or no file is in use.
    /// </summary>
    public static PrefsRecovery? Recovery => (s_backend as SqlitePrefsBackend)?.Recovery;

    /// <summary>Switches to <paramref name="backend"/>; Prefs owns it from now on and disposes the one it replaces.</summary>
    public static void UseBackend(IPrefsBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, s_backend))
        {
            return;
        }
        IPrefsBackend previous = s_backend;
        s_backend = backend;
        previous.Dispose();
    }

    /// <summary>Switches to fresh, empty in-memory preferences (tests and the headless host).</summary>
    public static void UseInMemory() => UseBackend(new InMemoryPrefsBackend());

    /// <summary>
    /// Opens "prefs.db" in the data folder. Returns whether the file is in use; when it is not (the log says
    /// why), preferences are kept in memory for this run.
    /// </summary>
    public static bool OpenDefault()
    {
        // Release our own handle first, so reopening the same file sees what we wrote.
        UseInMemory();
        if (!DataFolder.HasRoot)
        {
            // The caller says why (no usable home folder): once, not for every file.
            return false;
        }
        UseBackend(SqlitePrefsBackend.Open(Path.Combine(DataFolder.Root, SqlitePrefsBackend.FileName)));
        return IsPersistent;
    }

    /// <summary>Closes the file back end (every write is already on disk) and goes back to empty in-memory preferences.</summary>
    public static void Close() => UseInMemory();

    /// <summary>The whole number under the key, or 0.</summary>
    public static int GetInt(string key) => GetInt(key, 0);

    /// <summary>The whole number under the key, or the default when absent or written as another type.</summary>
    public static int GetInt(string key, int defaultValue) =>
        TryRead(key, PrefType.Int, out PrefValue value) ? value.IntValue : defaultValue;

    /// <summary>The number under the key, or 0.</summary>
    public static float GetFloat(string key) => GetFloat(key, 0f);

    /// <summary>The number under the key, or the default when absent or written as another type.</summary>
    public static float GetFloat(string key, float defaultValue) =>
        TryRead(key, PrefType.Float, out PrefValue value) ? value.FloatValue : defaultValue;

    /// <summary>The text under the key, or empty.</summary>
    public static string GetString(string key) => GetString(key, "");

    /// <summary>The text under the key, or the default when absent or written as another type.</summary>
    public static string GetString(string key, string defaultValue) =>
        TryRead(key, PrefType.String, out PrefValue value) ? value.StringValue ?? "" : defaultValue;

    /// <summary>Stores a whole-number value.</summary>
    public static void SetInt(string key, int value) => Write(key, PrefValue.FromInt(value));

    /// <summary>Stores a floating-point value.</summary>
    public static void SetFloat(string key, float value) => Write(key, PrefValue.FromFloat(value));

    /// <summary>Stores the text; null is stored as the empty text.</summary>
    public static void SetString(string key, string value) => Write(key, PrefValue.FromString(value));

    /// <summary>Whether a value is stored under the key.</summary>
    public static bool HasKey(string key) => CheckKey(key) && s_backend.HasKey(key);

    /// <summary>Removes the key and its value; an absent key is ignored.</summary>
    public static void DeleteKey(string key)
    {
        if (CheckKey(key))
        {
            s_backend.DeleteKey(key);
        }
    }

    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => s_backend.DeleteAll();

    private static bool TryRead(string key, PrefType type, out PrefValue value)
    {
        if (CheckKey(key) && s_backend.TryGet(key, out value) && value.Type == type)
        {
            return true;
        }
        value = default;
        return false;
    }

    private static void Write(string key, PrefValue value)
    {
        if (!CheckKey(key))
        {
            return;
        }
        if (value.Type == PrefType.String && Encoding.UTF8.GetByteCount(value.StringValue ?? "") > MaxValueBytes)
        {
            // It could never be read back: refused, so the file and this run keep the same value.
            EngineLog.Error($"Preferences key \"{key}\": a value larger than {MaxValueBytes / 1024} KB is refused.");
            return;
        }
        s_backend.Set(key, value);
    }

    private static bool CheckKey(string? key)
    {
        if (key != null)
        {
            return true;
        }
        EngineLog.Error("Preferences key is null; the call is ignored.");
        return false;
    }
}
