/*
 * Starts real copies of the game against one temporary data folder and checks how they share it,
 * by exit code, error text and the start panels recorded in the game's log. Each round brings up a
 * first copy, has a second one refused, then ends the first and starts a next copy straight away.
 * The rounds alternate between quitting and killing the first. Outcomes are tallied in the
 * caller's counts, and anything unexpected is returned as a line of text, so an empty result means
 * that all checks held.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using AppCore;

namespace Slopestorm.Bench;

/// <summary>
/// The built game's hold on its data folder, under the display: a second start exits with 4 and says so; one
/// started while the first quits (SIGTERM), or the moment after it is killed, either starts to its start panel or
/// exits with 4, and once the first is gone a start always reaches the start panel.
/// </summary>
internal static partial class GameLock
{
    /// <summary>
    /// Even rounds quit the first copy and odd ones kill it, so 4 gives two of each.
    /// </summary>
    private const int Rounds = 4;

    /// <summary>
    /// One match in the log stands for one start panel reached, so the pattern must follow the
    /// game's wording.
    /// </summary>
    [GeneratedRegex(@"Course seed \d+ \(level \d+\)")]
    private static partial Regex CourseSeedLine();

    private sealed class Game(string root, Process process)
    {
        public Process Process { get; } = process;

        /// <summary>
        /// Filled by the error handler while the process runs; complete once Exit has returned.
        /// </summary>
        public string Error { get; set; } = "";

        public static Game Start(string root, int frames)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Slopestorm.dll"), "--data-dir", Path.Combine(root, "data"), "--windowed", "--frames", frames.ToString(CultureInfo.InvariantCulture) })
            {
                start.ArgumentList.Add(a);
            }
            // Home and state folders under the root keep the log where Panels reads it, and let
            // all copies of a check share it.
            start.Environment["HOME"] = root;
            start.Environment["XDG_STATE_HOME"] = Path.Combine(root, "state");
            var game = new Game(root, Process.Start(start)!);
            // The output is read and dropped, because a redirected pipe that nobody drains can
            // fill and block the game.
            game.Process.OutputDataReceived += (_, _) => { };
            game.Process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null)
                {
                    game.Error += e.Data + "\n";
                }
            };
            game.Process.BeginOutputReadLine();
            game.Process.BeginErrorReadLine();
            return game;
        }

        /// <summary>
        /// Gives the game two minutes, then kills it, so a hung copy shows up as an abnormal exit
        /// code.
        /// </summary>
        public int Exit()
        {
            if (!Process.WaitForExit(120_000))
            {
                Process.Kill();
            }
            // The wait without a timeout also waits for the redirected output to end, which the
            // timed one does not.
            Process.WaitForExit();
            return Process.ExitCode;
        }

        // Waits until the log shows one more start panel's course than before.
        public bool ReachesStartPanel(int before)
        {
            // 600 polls 50 ms apart give about 30 seconds, cut short when the process exits.
            for (int i = 0; i < 600 && !Process.HasExited; i++)
            {
                if (Panels(root) > before)
                {
                    return true;
                }
                Thread.Sleep(50);
            }
            // Counts once more, as the panel may have been logged between the last poll and the
            // exit.
            return Panels(root) > before;
        }
    }

    private static int Panels(string root)
    {
        string log = Path.Combine(root, "state", "slopestorm", "slopestorm.log");
        try
        {
            return File.Exists(log) ? CourseSeedLine().Count(File.ReadAllText(log)) : 0;
        }
        catch (IOException)
        {
            // An unreadable log counts as no panels, which in the polling loop means another try.
            return 0;
        }
    }

    public static IEnumerable<string> Check(SortedDictionary<string, int> counts)
    {
        string root = Path.Combine(Path.GetTempPath(), "slopestorm-gamelock-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(root);
        var problems = new List<string>();
        void Count(string what) => counts[what] = counts.GetValueOrDefault(what) + 1;
        try
        {
            for (int round = 0; round < Rounds; round++)
            {
                bool kill = round % 2 == 1;
                var first = Game.Start(root, 100_000);
                if (!first.ReachesStartPanel(Panels(root)))
                {
                    problems.Add($"game: the first copy never reached its start panel ({first.Error.Trim()})");
                }
                var second = Game.Start(root, 30);
                int code = second.Exit();
                Count("game_second_starts");
                if (code == ExitCodes.AlreadyRunning && second.Error.Contains("Slopestorm is already running", StringComparison.Ordinal))
                {
                    Count("game_second_exits_4");
                }
                else
                {
                    problems.Add($"game: a second copy ended with {code}: {second.Error.Trim()}");
                }

                // The baseline for the copies started below: with 3 panels here, the round needs
                // at least 4 at its end.
                int panels = Panels(root);
                string how = kill ? "killed" : "quitting";
                if (kill)
                {
                    first.Process.Kill();
                }
                else
                {
                    TwoCopies.Signal(first.Process.Id, 15);
                }
                // Started without waiting for the first copy to go, so that its start overlaps the
                // other's end.
                var next = Game.Start(root, 60);
                int nextCode = next.Exit();
                // Also makes sure the first copy is gone before the retry below, which therefore
                // has no excuse to be refused.
                int firstCode = first.Exit();
                if (!kill && firstCode != ExitCodes.Normal)
                {
                    problems.Add($"game: the first copy quit on SIGTERM with {firstCode}");
                }
                if (nextCode == ExitCodes.AlreadyRunning)
                {
                    Count($"game_next_after_{how}_exits_4");
                    next = Game.Start(root, 60);
                    nextCode = next.Exit();
                }
                else if (nextCode == ExitCodes.Normal)
                {
                    Count($"game_next_after_{how}_starts_at_once");
                }
                // A normal exit is not enough: the log must also show a new start panel.
                if (nextCode != ExitCodes.Normal || Panels(root) <= panels)
                {
                    problems.Add($"game: after the first was {how}, the next copy ended with {nextCode} without its start panel: {next.Error.Trim()}");
                }
                else
                {
                    Count($"game_next_after_{how}_reached_start_panel");
                }
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
        return problems;
    }
}
