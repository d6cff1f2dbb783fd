using System.Numerics;
using AppCore;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;
using Game;
using Slopestorm.Content.Race;
using UIController = Game.UIController;

namespace Slopestorm.Tests.Game;

/// <summary>Best times of won races, and the ghost that replays the best run of a course.</summary>
public sealed class GhostTests : EngineTest
{
    private const int Seed = 4242;

    public GhostTests() : base(1000)
    {
        CourseSeed.Seed = Seed;
    }

    public override void Dispose()
    {
        CourseSeed.Seed = null;
        base.Dispose();
    }

    private static GameController Controller => GameController.Instance!;

    private static UIController Hud => Controller._UIController!;

    private static GhostRunner Ghost => GhostRunner.Instance!;

    private static Vector3 GhostPosition => Ghost._model!.Transform.Position - new Vector3(0, 0, GhostRunner.Depth);

    /// <summary>A steady race, started after <paramref name="idleFrames"/> frames of standing still; the player's position at each race time.</summary>
    private List<(float T, Vector3 P)> PlayRace(int idleFrames = 0, Action? eachFrame = null)
    {
        var track = new List<(float, Vector3)>();
        var player = Controller.PlayerController!;
        Controller.Play();
        track.Add((RaceRecorder.Instance!.RaceTime, player.Transform.Position));
        for (int i = 0; i < idleFrames; i++)
        {
            Host.Step();
            eachFrame?.Invoke();
            track.Add((RaceRecorder.Instance!.RaceTime, player.Transform.Position));
        }
        var outcome = RaceScript.Play(Host, RacePlayer.Steady, stepFrame: h =>
        {
            h.Step();
            if (Controller.GameState == GameState.Gameplay)
            {
                eachFrame?.Invoke();
                track.Add((RaceRecorder.Instance!.RaceTime, player.Transform.Position));
            }
        });
        Assert.True(outcome.Won, $"the steady race was not won ({outcome})");
        return track;
    }

    private void RaceAgain()
    {
        RaceScript.SetLevelAndRestart(0);
        Host.Step();
    }

    [Fact]
    public void A_won_race_keeps_its_time_and_place_and_only_a_faster_win_is_a_new_best()
    {
        RaceScript.Boot(Host, 0);
        var store = RaceRecordStore.Current;

        // A slow first win: the level's first time is its best, but nothing was beaten.
        PlayRace(idleFrames: 60);
        var first = Assert.Single(store.Wins);
        Assert.Equal(RaceRecorder.Instance!.RaceTime, first.Seconds);
        Assert.Equal((0, Controller.Place, (int?)Seed), (first.Level, first.Place, first.Seed));
        Assert.Equal(first, store.GetBest(0));
        Assert.Equal("Time " + UIController.FormatTime(first.Seconds), Hud._raceTimeText!.Content);
        Assert.Equal("Best " + UIController.FormatTime(first.Seconds), Hud._bestTimeText!.Content);
        Assert.True(Hud._raceTimeText.GameObject.ActiveInHierarchy);
        Assert.False(Hud._newBestBadge!.ActiveSelf);

        // The same course at once: faster, a new best.
        RaceAgain();
        PlayRace();
        var fast = store.Wins[^1];
        Assert.True(fast.Seconds < first.Seconds - 0.5f, $"{fast.Seconds} is not faster than {first.Seconds}");
        Assert.Equal(fast, store.GetBest(0));
        Assert.True(Hud._newBestBadge.ActiveInHierarchy);
        Assert.Equal("New best!", Hud._newBestBadge.GetComponent<Engine.UI.Text>()!.Content);
        Assert.Equal("Best " + UIController.FormatTime(fast.Seconds), Hud._bestTimeText.Content);

        // Slower again: kept as a win, the best stays.
        RaceAgain();
        PlayRace(idleFrames: 30);
        var slow = store.Wins[^1];
        Assert.Equal(3, store.Wins.Count);
        Assert.True(slow.Seconds > fast.Seconds);
        Assert.Equal(fast, store.GetBest(0));
        Assert.False(Hud._newBestBadge.ActiveSelf);
        Assert.Equal("Time " + UIController.FormatTime(slow.Seconds), Hud._raceTimeText.Content);
        Assert.Equal("Best " + UIController.FormatTime(fast.Seconds), Hud._bestTimeText.Content);

        // Winning moves on: the next level has no best yet.
        Controller.Win();
        Host.Step();
        Assert.Null(store.GetBest(1));
    }

    [Fact]
    public void The_ghost_replays_the_stored_run_at_the_times_it_was_run_and_takes_no_part_in_the_race()
    {
        RaceScript.Boot(Host, 0);
        Assert.False(Ghost.IsShown);
        Assert.Null(Ghost.Run);
        var first = PlayRace();

        RaceAgain();

        Assert.NotNull(Ghost.Run);
        Assert.True(Ghost.IsShown);
        Assert.Equal(first[0].P, GhostPosition, new Vec3Tolerance(0.01f));

        // The ghost has nothing that collides, triggers or stops a ray.
        Assert.Empty(Ghost.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(Ghost.GetComponentsInChildren<Rigidbody>(includeInactive: true));

        int compared = 0, rays = 0, inside = 0;
        var player = Controller.PlayerController!;
        var second = PlayRace(eachFrame: () =>
        {
            float t = RaceRecorder.Instance!.RaceTime;
            // The runner runs the ghost's line: its body is inside the ghost's figure.
            var gap = player.Transform.Position - GhostPosition;
            if (new Vector2(gap.X, gap.Y).Length() < Runners.Radius)
            {
                inside++;
            }
            var (ft, fp) = first.MinBy(e => MathF.Abs(e.T - t));
            if (MathF.Abs(ft - t) > 1e-3f)
            {
                return;
            }
            // On a sample's time the ghost is where the run was; between samples it moves in a straight line,
            // while the run moved in physics steps (50 a second), so it may be a step's distance off.
            float samples = t * GhostRun.SamplesPerSecond;
            bool onSample = MathF.Abs(samples - MathF.Round(samples)) < 1e-2f;
            float tolerance = onSample ? 0.01f : 0.25f;
            Assert.True(Vector3.Distance(fp, GhostPosition) < tolerance, $"at {t:0.000} s the ghost is at {GhostPosition}, the run was at {fp}");
            if (onSample)
            {
                compared++;
            }
            // Rays through the ghost's body, from the camera's side and from above, pass it by.
            var chest = Ghost._model!.Transform.Position + new Vector3(0, 1.3f, 0);
            foreach (var (from, dir, length) in new[] { (chest - new Vector3(0, 0, 5f), Vector3.UnitZ, 6f), (chest + new Vector3(0, 0.6f, 0), -Vector3.UnitY, 1.2f) })
            {
                if (Physics.Raycast(from, dir, length, out var hit))
                {
                    Assert.False(hit.GameObject!.Transform.IsChildOf(Ghost.Transform), $"a ray hit the ghost's {hit.GameObject.Name}");
                }
                rays++;
            }
        });
        Assert.True(compared > 300, $"only {compared} samples compared");
        Assert.True(rays > 600);
        // The runner went through the ghost again and again and still won: nothing held it up. (The retry starts at
        // another phase of the fixed physics step, so the two runs drift a step apart now and then.)
        Assert.True(inside > 100, $"inside the ghost in {inside} of {second.Count} frames");
        // A finished run's ghost waits at the finish.
        Assert.True(Ghost.IsShown);
        Assert.Equal(first[^1].P, GhostPosition, new Vec3Tolerance(0.3f));
    }

    [Fact]
    public void A_caught_run_is_the_ghost_of_a_retry_until_a_win_replaces_it_and_no_ghost_shows_when_turned_off_or_on_another_course()
    {
        RaceScript.Boot(Host, 0);
        var gc = Controller;
        gc.Play();
        Host.Step(90);
        gc.GameState = GameState.Lose;
        Assert.Empty(RaceRecordStore.Current.Wins);

        gc.Lose();
        Host.Step();
        var caught = Ghost.Run!;
        Assert.False(caught.Finished);
        Assert.Equal(1.5f, caught.Seconds, 2);
        Assert.Equal(46, caught.Count);
        // The caught run leaves the course where it ended.
        gc.Play();
        Host.Step(60);
        Assert.True(Ghost.IsShown);
        Assert.Equal(caught.PositionOf(30), GhostPosition, new Vec3Tolerance(0.01f));
        Host.Step(40);
        Assert.False(Ghost.IsShown);
        gc.Lose();
        Host.Step();

        PlayRace();
        RaceAgain();
        Assert.True(Ghost.Run!.Finished);

        // Turned off during a race, the ghost goes at once and stays away in the next races.
        Assert.True(Ghost.IsShown);
        DataManager.Instance!.DataContainer.GhostsOn = false;
        Ghost.ApplyGhostSetting();
        Host.Step();
        Assert.False(Ghost.IsShown);
        RaceAgain();
        Assert.Null(Ghost.Run);
        Assert.False(Ghost.IsShown);
        DataManager.Instance.DataContainer.GhostsOn = true;
        Ghost.ApplyGhostSetting();
        Host.Step();
        Assert.True(Ghost.IsShown);

        CourseSeed.Seed = Seed + 1;
        RaceAgain();
        Assert.Null(Ghost.Run);
        Assert.False(Ghost.IsShown);
    }

    public static TheoryData<string, string> BadRecords => new()
    {
        { "torn", "cut short" },
        { "damaged", "damaged" },
        { "foreign", "not a ghost record" },
        { "other level", "another course (level 2, seed 4242)" },
        { "other seed", "another course (level 1, seed 4243)" },
        { "other format", "format" },
        { "no time", "its time (0 s) is not above zero" },
        { "negative time", "its time (-2 s) is not above zero" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_torn_or_foreign_record_is_refused_with_a_warning_and_the_race_goes_on_without_a_ghost(string kind, string reason)
    {
        RaceScript.Boot(Host, 0);
        Capture();
        var run = new GhostRun(64) { Level = kind == "other level" ? 1 : 0, Seed = kind == "other seed" ? Seed + 1 : Seed, Finished = true, Seconds = 1f };
        for (int i = 0; i < 31; i++)
        {
            run.Add(new Vector3(i * 0.1f, -i * 0.05f, 0), 90f);
        }
        byte[] data = run.Encode();
        switch (kind)
        {
            case "torn":
                data = data[..(data.Length / 2)];
                break;
            case "damaged":
                // A sample's byte, past the header.
                data[^8] ^= 0x10;
                break;
            case "foreign":
                data = "\u0089PNG\r\n\u001a\n this is a picture, not a run of the game, and it is long enough to pass for one"u8.ToArray();
                break;
            case "other format":
                data[4] = 9;
                break;
            case "no time":
                data = Timed(run, 0f);
                break;
            case "negative time":
                data = Timed(run, -2f);
                break;
        }
        RaceRecordStore.Current.SetGhost(0, Seed, data);
        RaceAgain();

        var warning = Assert.Single(LogLines, l => l.Message.StartsWith("The ghost of level 1 is refused: ", StringComparison.Ordinal));
        Assert.Equal(LogKind.Warning, warning.Kind);
        Assert.Contains(reason, warning.Message);
        Assert.EndsWith("; the race goes on without a ghost.", warning.Message);
        Assert.Null(Ghost.Run);
        Assert.False(Ghost.IsShown);
        // A retry on the same course goes on without it, and says so once.
        RaceAgain();
        Assert.Null(Ghost.Run);
        Assert.Single(LogLines, l => l.Message.StartsWith("The ghost of level 1 is refused: ", StringComparison.Ordinal));

        PlayRace();
        // The race's own run takes the refused record's place.
        Assert.True(GhostRun.TryDecode(RaceRecordStore.Current.GetGhost(0)!.Value.Data, 0, Seed, out var kept, out _));
        Assert.True(kept!.Finished);
    }

    // The run's record with another time in it, sound otherwise.
    private static byte[] Timed(GhostRun run, float seconds)
    {
        float kept = run.Seconds;
        run.Seconds = seconds;
        byte[] data = run.Encode();
        run.Seconds = kept;
        return data;
    }

    [Fact]
    public void A_record_gives_back_its_samples_within_a_hundredth_and_its_facing_within_two_degrees()
    {
        var run = new GhostRun(4000) { Level = 7, Seed = -12, Finished = true, Seconds = 100.25f };
        var random = new Random(3);
        var p = new Vector3(2f, 10f, 0f);
        for (int i = 0; i < 3000; i++)
        {
            p += new Vector3((float)random.NextDouble() - 0.45f, -(float)random.NextDouble() * 0.4f, i % 300 < 20 ? 0.05f : -p.Z);
            run.Add(p, i % 100 < 50 ? 90f : -90f);
        }
        byte[] data = run.Encode();
        // A few kilobytes for a long race.
        Assert.True(data.Length < 20_000, $"{data.Length} bytes");
        Assert.True(GhostRun.TryDecode(data, 7, -12, out var back, out string problem), problem);
        Assert.Equal((3000, true, 100.25f), (back!.Count, back.Finished, back.Seconds));
        for (int i = 0; i < run.Count; i++)
        {
            Assert.True(Vector3.Distance(run.PositionOf(i), back.PositionOf(i)) < 0.01f, $"sample {i}");
            float dyaw = MathF.Abs(((run.YawOf(i) - back.YawOf(i)) % 360f + 540f) % 360f - 180f);
            Assert.True(dyaw < 2f, $"facing of sample {i}: {back.YawOf(i)}");
        }
        // Between samples the run is placed in a straight line.
        var mid = back.PositionAt(10.5f / GhostRun.SamplesPerSecond, out _);
        Assert.Equal(Vector3.Lerp(back.PositionOf(10), back.PositionOf(11), 0.5f), mid, new Vec3Tolerance(1e-4f));
    }

    [Theory]
    [InlineData(true, 40f, 0f, true, 41f, 0f, true)]
    [InlineData(true, 42f, 0f, true, 41f, 0f, false)]
    [InlineData(true, 90f, 0f, false, 20f, -80f, true)]
    [InlineData(false, 20f, -80f, true, 90f, 0f, false)]
    [InlineData(false, 20f, -50f, false, 30f, -40f, true)]
    [InlineData(false, 30f, -40f, false, 20f, -50f, false)]
    public void A_win_beats_a_caught_run_a_faster_win_a_slower_and_a_run_further_down_a_shorter(
        bool aWon, float aSeconds, float aLow, bool bWon, float bSeconds, float bLow, bool aBetter)
    {
        static GhostRun Make(bool won, float seconds, float low)
        {
            var r = new GhostRun(4) { Finished = won, Seconds = seconds };
            r.Add(Vector3.Zero, 90f);
            r.Add(new Vector3(1f, low, 0f), 90f);
            return r;
        }
        Assert.Equal(aBetter, Make(aWon, aSeconds, aLow).IsBetterThan(Make(bWon, bSeconds, bLow)));
    }

    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
