using System.Runtime.CompilerServices;
using Engine.Core;
using Game;
using Slopestorm.Content.Race;

namespace Slopestorm.Tests.Game;

/// <summary>Garbage left by race set-ups is collected at a later set-up once enough has piled up, and only then.</summary>
public class RaceGarbageTests : EngineTest
{
    private static object? s_sink;

    [Theory]
    [InlineData(0L, false)]
    [InlineData(RaceGarbage.Threshold / 2, false)]
    [InlineData(RaceGarbage.Threshold * 2, true)]
    public void A_set_up_collects_a_torn_down_course_once_garbage_has_piled_up(long garbage, bool collected)
    {
        RaceScript.Boot(Host, 0);
        // A known start: the runtime's own collection leaves the heap at its live size.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var oldCourse = TearDownCourse();
        Assert.True(oldCourse.IsAlive);

        for (long made = 0; made < garbage; made += 1024)
        {
            s_sink = new byte[1000];
        }
        s_sink = null;
        RaceScript.SetLevelAndRestart(0);
        Host.Step();

        Assert.Equal(!collected, oldCourse.IsAlive);
        Assert.Equal(GameState.Start, GameController.Instance!.GameState);
    }

    [Theory]
    [InlineData(RaceGarbage.Threshold * 2, false)]
    [InlineData(RaceGarbage.ReturnThreshold * 2, true)]
    public void Only_a_boots_worth_of_garbage_is_compacted_and_given_back(long garbage, bool compacted)
    {
        // A known start: the heap at its live size, and the collector told so.
        GC.Collect();
        RaceGarbage.CollectIfDue();
        GC.Collect();
        RaceGarbage.CollectIfDue();
        // Held until the call, so that no collection of the runtime's own takes any of it first.
        List<byte[]>? held = new();
        for (long made = 0; made < garbage; made += 1024)
        {
            held!.Add(new byte[1000]);
        }
        held = null;

        Assert.True(RaceGarbage.CollectIfDue());

        var last = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        Assert.Equal(compacted, last.Compacted);
    }

    // The first race's course piece, held only weakly, after a new race's set-up has destroyed it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference TearDownCourse()
    {
        var generator = GameObject.Find("LevelGenerator")!.GetComponent<LevelGenerator>()!;
        var piece = new WeakReference(generator.SpawnChunks[1].GameObject);
        RaceScript.SetLevelAndRestart(0);
        Host.Step();
        Assert.False(((GameObject)piece.Target!).IsAlive());
        return piece;
    }
}
