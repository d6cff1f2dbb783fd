using System.Globalization;

namespace Engine.Storage;

/// <summary>
/// What was carried over from a damaged preferences file into the fresh one that replaced it. The damaged file
/// itself is kept untouched at <see cref="DamagedCopyPath"/>.
/// </summary>
public sealed class PrefsRecovery
{
    internal PrefsRecovery(
        string damagedCopyPath,
        IReadOnlyCollection<string> recoveredKeys,
        int lostPreferences,
        IReadOnlyDictionary<string, int> recoveredRows,
        IReadOnlyDictionary<string, int> lostRows,
        IReadOnlyList<string> lostTables,
        bool partlyUnreadable)
    {
        DamagedCopyPath = damagedCopyPath;
        RecoveredKeys = recoveredKeys;
        LostPreferences = lostPreferences;
        RecoveredRows = recoveredRows;
        LostRows = lostRows;
        LostTables = lostTables;
        PartlyUnreadable = partlyUnreadable;
    }

    /// <summary>Where the damaged file was moved (its -wal and -shm beside it, when it had them).</summary>
    public string DamagedCopyPath { get; }

    /// <summary>The preference keys whose values were read back with their type and carried over.</summary>
    public IReadOnlyCollection<string> RecoveredKeys { get; }

    /// <summary>Preference entries that were found but could not be read back with a known type and value.</summary>
    public int LostPreferences { get; }

    /// <summary>Rows carried over per table of the file other than the preferences.</summary>
    public IReadOnlyDictionary<string, int> RecoveredRows { get; }

    /// <summary>Rows per table that were read but could not be written back (they broke the table's own rules).</summary>
    public IReadOnlyDictionary<string, int> LostRows { get; }

    /// <summary>Tables of the file that could not be read or re-created at all.</summary>
    public IReadOnlyList<string> LostTables { get; }

    /// <summary>Whether some part of the file could not be read at all, so more may have been lost than is counted.</summary>
    public bool PartlyUnreadable { get; }

    /// <summary>Whether anything found in the file, or any unreadable part of it, did not make it into the new file.</summary>
    public bool AnythingLost =>
        PartlyUnreadable || LostPreferences > 0 || LostTables.Count > 0 || LostRows.Values.Any(n => n > 0);

    /// <summary>Whether anything at all was carried over.</summary>
    public bool AnythingRecovered => RecoveredKeys.Count > 0 || RecoveredRows.Values.Any(n => n > 0);

    /// <summary>The rows carried over for <paramref name="table"/> (0 when it had none or was not there).</summary>
    public int RowsOf(string table) => RecoveredRows.TryGetValue(table, out int n) ? n : 0;

    /// <summary>One line for the log: what came back and what did not.</summary>
    public string Describe()
    {
        var recovered = new List<string> { Count(RecoveredKeys.Count, "preference") };
        recovered.AddRange(RecoveredRows.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{Count(p.Value, "row")} of {p.Key}"));
        var lost = new List<string>();
        if (LostPreferences > 0)
        {
            lost.Add(Count(LostPreferences, "unreadable preference"));
        }
        lost.AddRange(LostRows.Where(p => p.Value > 0).OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => $"{Count(p.Value, "row")} of {p.Key}"));
        lost.AddRange(LostTables.Select(t => $"table {t}"));
        if (PartlyUnreadable)
        {
            lost.Add("whatever the unreadable pages held");
        }
        string lostText = lost.Count == 0 ? "nothing readable was lost" : "lost: " + string.Join(", ", lost);
        return $"recovered {string.Join(", ", recovered)}; {lostText}";
    }

    private static string Count(int n, string what) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + what + (n == 1 ? "" : "s");
}
