using Engine.Logging;
using Engine.Loop;

namespace AppCore;

/// <summary>
/// The guarded store's private text and table texts. They come from the settings asset, whose defaults are the
/// built-in values below; a malformed setting is reported (without its content) and the built-in values are used.
/// Neither value is ever written to a log.
/// </summary>
internal static class GuardedStoreSecrets
{
    // Its static state joins the engine's reset list when first used.
    static GuardedStoreSecrets() => EngineHooks.OnReset(ResetStatics);

    public const int PrivateKeyLength = 20;
    public const int TableLength = 10;
    public const int TableEntryLength = 8;

    internal const string DefaultPrivateKey = "x0ff7At4rypznOum7UG1";

    internal static string[] DefaultKeyTable() => new[]
    {
        "mRo0sUmE", "LfvSOZ6E", "cbFaFE9J", "FtaRSS4v", "zcxbnolY",
        "BkoWrJ5m", "tFPzZAhK", "T0mUbeu9", "YH1Eplwr", "148Afh7v",
    };

    private static bool s_reported;

    public readonly record struct Values(string PrivateKey, string[] KeyTable);

    /// <summary>
    /// The values of the settings asset held or registered now (read without loading it through
    /// <see cref="AppCoreSettings.Instance"/>, which the boot loads later), or the built-in values.
    /// </summary>
    public static Values Current()
    {
        var settings = AppCoreSettings.Peek();
        if (settings == null)
        {
            return new Values(DefaultPrivateKey, DefaultKeyTable());
        }
        string key = settings.GuardedStorePrivateKey;
        string[]? table = settings.GuardedStoreKeyTable;
        bool keyOk = IsToken(key, PrivateKeyLength);
        bool tableOk = table != null && table.Length == TableLength && table.All(t => IsToken(t, TableEntryLength));
        if ((!keyOk || !tableOk) && !s_reported)
        {
            s_reported = true;
            if (!keyOk)
            {
                EngineLog.Error($"AppCoreSettings: the guarded store's private text must be {PrivateKeyLength} ASCII letters or digits; the built-in text is used");
            }
            if (!tableOk)
            {
                EngineLog.Error($"AppCoreSettings: the guarded store's table must hold {TableLength} texts of {TableEntryLength} ASCII letters or digits; the built-in table is used");
            }
        }
        return new Values(keyOk ? key : DefaultPrivateKey, tableOk ? (string[])table!.Clone() : DefaultKeyTable());
    }

    public static bool IsToken(string? text, int length)
    {
        if (text == null || text.Length != length)
        {
            return false;
        }
        foreach (char c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    internal static void ResetStatics() => s_reported = false;
}
