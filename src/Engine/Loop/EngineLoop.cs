using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;

namespace Engine.Loop;

/// <summary>
/// Runs the frame: time advances, then every <see cref="FramePhase"/> in the list's order, the physics step's phases
/// once per fixed step owed. Which subsystem runs each phase is this class's one table; subsystems with nothing to do
/// (no physics world, no tween, no renderer) return at once. The host supplies only the frame time (and, through
/// <see cref="RenderSystem"/>, the drawing).
/// </summary>
public static class EngineLoop
{
    /// <summary>How many phases a frame has.</summary>
    internal const int PhaseCount = (int)FramePhase.EndOfFrame + 1;

    private static readonly FixedStepper s_stepper = new();

    private static readonly Action[] s_phases = BuildTable();

    static EngineLoop()
    {
        // The engine's own state, in the order the reset list gives it; other state joins the list where it lives.
        EngineHooks.OnReset(SceneLoader.Reset, ResetStage.Scenes);
        EngineHooks.OnReset(Lifetime.Reset, ResetStage.Objects);
        EngineHooks.OnReset(Routines.Reset);
        EngineHooks.OnReset(Resources.Reset);
        EngineHooks.OnReset(TweenRunner.Reset);
        EngineHooks.OnReset(PhysicsWorld.Drop);
        EngineHooks.OnReset(s_stepper.Reset);
        EngineHooks.OnReset(Time.Reset);
        EngineHooks.OnReset(InputState.Reset);
        EngineHooks.OnReset(Screen.Reset);
    }

    /// <summary>Who runs each phase: one handler a phase, none left out.</summary>
    private static Action HandlerOf(FramePhase phase) => phase switch
    {
        FramePhase.Input => InputState.BeginFrame,
        FramePhase.Resources => Resources.CompletePending,
        FramePhase.Starts => Lifetime.RunPendingStarts,
        FramePhase.StepStarts => Lifetime.RunPendingStarts,
        FramePhase.StepInput => InputState.BeginPhysicsStep,
        FramePhase.StepBehaviours => RunPhysicsSteps,
        FramePhase.StepWorld => PhysicsWorld.Step,
        FramePhase.UpdateStarts => Lifetime.RunPendingStarts,
        FramePhase.Updates => RunUpdates,
        FramePhase.Routines => Routines.Resume,
        FramePhase.Tweens => TweenRunner.RunPhase,
        FramePhase.LateUpdates => RunLateUpdates,
        FramePhase.Audio => AudioSystem.TickFrame,
        FramePhase.Drawing => RenderSystem.Draw,
        FramePhase.Destruction => Lifetime.FlushDestroyQueue,
        FramePhase.SceneActivation => SceneLoader.EndOfFrame,
        FramePhase.EndOfFrame => EndFrame,
        _ => throw new ArgumentOutOfRangeException(nameof(phase), phase, "a frame phase without a handler"),
    };

    private static Action[] BuildTable()
    {
        var table = new Action[PhaseCount];
        for (int p = 0; p < PhaseCount; p++)
        {
            table[p] = HandlerOf((FramePhase)p);
        }
        return table;
    }

    /// <summary>
    /// Watches every phase from the next run of phases on (the bench's timings); null stops watching. One observer at
    /// a time: attaching one replaces the last.
    /// </summary>
    internal static IFramePhaseObserver? PhaseObserver { get; set; }

    /// <summary>The fixed-step accumulator of the physics phase.</summary>
    public static FixedStepper Stepper => s_stepper;

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public static void RunFrame(float realDelta)
    {
        float unscaled = Math.Clamp(float.IsFinite(realDelta) ? realDelta : 0f, 0f, Time.MaxFrameTime);
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        float scaled = unscaled * Time.TimeScale;
        Time.DeltaTime = scaled;
        Time.UnscaledTime += unscaled;
        Time.ScaledTime += scaled;

        RunPhases(FramePhase.Input, FramePhase.StepStarts - 1);
        int steps = s_stepper.Advance(scaled, Time.FixedDeltaTime);
        if (steps > 0)
        {
            Time.InPhysicsStep = true;
            for (int s = 0; s < steps; s++)
            {
                Time.FixedTime += Time.FixedDeltaTime;
                RunPhases(FramePhase.StepStarts, FramePhase.StepWorld);
            }
            Time.InPhysicsStep = false;
        }
        RunPhases(FramePhase.StepWorld + 1, FramePhase.EndOfFrame);
    }

    /// <summary>Runs the phases from <paramref name="first"/> to <paramref name="last"/>, both included.</summary>
    private static void RunPhases(FramePhase first, FramePhase last)
    {
        var table = s_phases;
        // Read once, so a phase that attaches or detaches an observer gets its pair of calls from the same one.
        var observer = PhaseObserver;
        if (observer == null)
        {
            for (int p = (int)first; p <= (int)last; p++)
            {
                table[p]();
            }
            return;
        }
        for (int p = (int)first; p <= (int)last; p++)
        {
            observer.Entering((FramePhase)p);
            table[p]();
            observer.Left((FramePhase)p);
        }
    }

    private static void RunPhysicsSteps()
    {
        var list = Lifetime.PhysicsSteps;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b != null && b._started)
            {
                try
                {
                    b.OnPhysicsStep();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
    }

    private static void RunUpdates()
    {
        var list = Lifetime.Updates;
        int n = list.Count;
        int i = 0;
        while (i < n)
        {
            // One protected region for the whole run; a throwing behaviour is logged and the loop goes on after it.
            try
            {
                for (; i < n; i++)
                {
                    // Read through the list each time: an update that grows it moves the entries to a new array,
                    // and a behaviour destroyed or disabled since is cleared only there.
                    var b = list[i];
                    if (b != null && b._started)
                    {
                        b.OnUpdate();
                    }
                }
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                i++;
            }
        }
    }

    private static void RunLateUpdates()
    {
        var list = Lifetime.LateUpdates;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b != null && b._started)
            {
                try
                {
                    b.OnLateUpdate();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
    }

    private static void EndFrame()
    {
        Lifetime.Updates.Compact();
        Lifetime.LateUpdates.Compact();
        Lifetime.PhysicsSteps.Compact();
        InputState.EndFrame();
    }

    /// <summary>
    /// Clears every piece of static state, the engine's and the game's, by running the one reset list
    /// (<see cref="EngineHooks"/>): first the scenes, then every object, then the rest.
    /// </summary>
    public static void Reset() => EngineHooks.Resets.Run();
}
