using System.Globalization;
using AppCore;
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using Game;

namespace Slopestorm.Content.Race;

/// <summary>
/// The start panel's word to the player when their save was damaged and set aside at start: what came back, or
/// that nothing could, and where the damaged copy is kept. Said on the start panels until the first race begins.
/// </summary>
internal static class SavedDataNotice
{
    /// <summary>Longest line of the notice, in characters: the width of the reference canvas at its font size.</summary>
    public const int LineLength = 42;

    // The records' tables beside the preferences, counted by what they mean to the player.
    private const string RaceTimesTable = "race_times";
    private const string GhostsTable = "ghost_runs";

    // The recovery already told; a later open (a new recovery) is told again.
    private static PrefsRecovery? s_told;

    /// <summary>The notice for this run, or null when there is nothing (more) to say.</summary>
    public static string? Current
    {
        get
        {
            PrefsRecovery? recovery = Prefs.Recovery;
            return recovery == null || ReferenceEquals(recovery, s_told) ? null : Compose(recovery, SavedLevel());
        }
    }

    /// <summary>The player has seen it: a race began.</summary>
    public static void Told() => s_told = Prefs.Recovery;

    /// <summary>
    /// The sentence for <paramref name="recovery"/>, with the level (counting from 1) the file now holds. Where the
    /// damaged copy lies is named only when nothing came back; the log always has its full path.
    /// </summary>
    public static string Compose(PrefsRecovery recovery, int level)
    {
        string copy = Path.GetFileName(recovery.DamagedCopyPath);
        if (!recovery.AnythingRecovered)
        {
            return $"Your saved progress could not be read; it was kept as {copy} and the game starts again";
        }
        var parts = new List<string>();
        string levelKey = PrefsKeyNames.Of(PrefsKey.CurrentLevel_d_int);
        if (recovery.RecoveredKeys.Contains(levelKey))
        {
            parts.Add("level " + level.ToString(CultureInfo.InvariantCulture));
        }
        if (recovery.RecoveredKeys.Contains(PrefsKeyNames.Of(PrefsKey.VolumeMusic_d_float))
            || recovery.RecoveredKeys.Contains(PrefsKeyNames.Of(PrefsKey.VolumeSound_d_float)))
        {
            parts.Add("volumes");
        }
        AddCount(parts, recovery.RowsOf(RaceTimesTable), "race time");
        AddCount(parts, recovery.RowsOf(GhostsTable), "ghost");
        if (parts.Count == 0)
        {
            parts.Add("settings");
        }
        string list = parts.Count == 1 ? parts[0] : string.Join(", ", parts.Take(parts.Count - 1)) + " and " + parts[^1];
        string lost = recovery.AnythingLost ? "; the rest was lost" : "";
        return $"Your save was damaged: {list} {(parts.Count == 1 && !parts[0].EndsWith('s') ? "was" : "were")} recovered{lost}";
    }

    /// <summary>Splits <paramref name="text"/> at spaces into lines of at most <paramref name="length"/> characters where words allow.</summary>
    public static List<string> Wrap(string text, int length)
    {
        var lines = new List<string>();
        string line = "";
        foreach (string word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > length)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = line.Length == 0 ? word : line + " " + word;
            }
        }
        if (line.Length > 0)
        {
            lines.Add(line);
        }
        return lines;
    }

    private static int SavedLevel() =>
        Math.Max(0, Prefs.GetInt(PrefsKeyNames.Of(PrefsKey.CurrentLevel_d_int), 0)) + 1;

    private static void AddCount(List<string> parts, int count, string what)
    {
        if (count > 0)
        {
            parts.Add(count.ToString(CultureInfo.InvariantCulture) + " " + what + (count == 1 ? "" : "s"));
        }
    }
}

/// <summary>Shows the saved-data notice on the start panel and marks it told once the race begins.</summary>
internal sealed class SavedDataNoticeView : Behaviour
{
    internal Text[] _lines = [];
    private GameController? _controller;

    protected override void OnEnabled()
    {
        List<string> lines = SavedDataNotice.Current is { } text ? SavedDataNotice.Wrap(text, SavedDataNotice.LineLength) : [];
        for (int i = 0; i < _lines.Length; i++)
        {
            bool used = i < lines.Count;
            _lines[i].Content = used ? lines[i] : "";
            _lines[i].GameObject.SetActive(used);
        }
    }

    protected override void OnStart()
    {
        _controller = GameController.Instance;
        if (_controller.IsAlive())
        {
            _controller!.OnGamePlay += SavedDataNotice.Told;
        }
    }

    protected override void OnDestroyed()
    {
        if (_controller != null)
        {
            _controller.OnGamePlay -= SavedDataNotice.Told;
        }
    }
}
