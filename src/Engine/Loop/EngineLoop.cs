using Engine.Audio;
using Engine.Input;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.Loop;

/// <summary>
/// Runs the frame. One frame, in this order (the <see cref="FramePhase"/> list; design.md, section 2 "The frame",
/// gives the rules for behaviours added on the way):
/// <list type="number">
/// <item>time advances (real frame time clamped to a third of a second, scaled by the time scale);</item>
/// <item>input, then resource requests complete;</item>
/// <item>pending starts;</item>
/// <item>physics steps while the accumulator holds a fixed step: starts of newcomers, input edges since the last
/// step, every behaviour's physics hook, one world step with its trigger callbacks;</item>
/// <item>starts of behaviours added during the steps, then updates;</item>
/// <item>routines;</item>
/// <item>tweens and delayed calls;</item>
/// <item>late updates;</item>
/// <item>audio;</item>
/// <item>drawing;</item>
/// <item>deferred destructions, then a pending scene activation.</item>
/// </list>
/// The host supplies only the frame time (and, through <see cref="Rendering.RenderSystem"/>, the drawing).
/// </summary>
public static class EngineLoop
{
    private static readonly FixedStepper s_stepper = new();

    static EngineLoop()
    {
        // The phases the engine always runs; physics, tweens and drawing join theirs when first used.
        FramePhases.Set(FramePhase.Input, InputState.BeginFrame);
        FramePhases.Set(FramePhase.Resources, Resources.CompletePending);
        FramePhases.Set(FramePhase.Starts, Lifetime.RunPendingStarts);
        FramePhases.Set(FramePhase.StepStarts, Lifetime.RunPendingStarts);
        FramePhases.Set(FramePhase.StepInput, InputState.BeginPhysicsStep);
        FramePhases.Set(FramePhase.StepBehaviours, RunPhysicsSteps);
        FramePhases.Set(FramePhase.UpdateStarts, Lifetime.RunPendingStarts);
        FramePhases.Set(FramePhase.Updates, RunUpdates);
        FramePhases.Set(FramePhase.Routines, Routines.Resume);
        FramePhases.Set(FramePhase.LateUpdates, RunLateUpdates);
        FramePhases.Set(FramePhase.Audio, AudioSystem.TickFrame);
        FramePhases.Set(FramePhase.Destruction, Lifetime.FlushDestroyQueue);
        FramePhases.Set(FramePhase.SceneActivation, SceneLoader.EndOfFrame);
        FramePhases.Set(FramePhase.EndOfFrame, EndFrame);
    }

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

        FramePhases.Run(FramePhase.Input, FramePhase.Starts);
        int steps = s_stepper.Advance(scaled, Time.FixedDeltaTime);
        if (steps > 0)
        {
            Time.InPhysicsStep = true;
            for (int s = 0; s < steps; s++)
            {
                Time.FixedTime += Time.FixedDeltaTime;
                FramePhases.Run(FramePhase.StepStarts, FramePhase.StepWorld);
            }
            Time.InPhysicsStep = false;
        }
        FramePhases.Run(FramePhase.UpdateStarts, FramePhase.EndOfFrame);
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

    /// <summary>Clears every piece of engine state (between tests).</summary>
    public static void Reset()
    {
        SceneLoader.Reset();
        Lifetime.Reset();
        Routines.Reset();
        Resources.Reset();
        EngineHooks.RunResets();
        s_stepper.Reset();
        Time.Reset();
        InputState.Reset();
        Screen.Reset();
    }
}
