using Engine.Logging;
using Engine.Scenes;

namespace Engine.Loop;

/// <summary>
/// The frame, in this order: time advances; pending starts; physics steps (behaviour hooks, world step, triggers);
/// updates; routines; tweens and delayed calls; late updates; drawing; deferred destructions, then a pending
/// scene activation.
/// </summary>
public static class EngineLoop
{
    private static readonly FixedStepper s_stepper = new();

    public static FixedStepper Stepper => s_stepper;

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public static void RunFrame(float realDelta)
    {
        // 1. Time
        float unscaled = Math.Clamp(float.IsFinite(realDelta) ? realDelta : 0f, 0f, Time.MaxFrameTime);
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        float scaled = unscaled * Time.TimeScale;
        Time.DeltaTime = scaled;
        Time.UnscaledTime += unscaled;
        Time.ScaledTime += scaled;
        Resources.CompletePending();
        Input.InputState.BeginFrame();

        // 2. Starts
        Lifetime.RunPendingStarts();

        // 3. Physics
        int steps = s_stepper.Advance(scaled, Time.FixedDeltaTime);
        if (steps > 0)
        {
            Time.InPhysicsStep = true;
            Time.DeltaTime = Time.FixedDeltaTime;
            for (int s = 0; s < steps; s++)
            {
                Time.FixedTime += Time.FixedDeltaTime;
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
                EngineHooks.WorldStep?.Invoke();
            }
            Time.DeltaTime = scaled;
            Time.InPhysicsStep = false;
        }

        // 4. Updates
        {
            var list = Lifetime.Updates;
            int n = list.Count;
            int i = 0;
            while (i < n)
            {
                // One protected region for the whole run; a throwing behaviour is logged and the loop goes on after it.
                try
                {
                    var items = list.Items;
                    for (; i < n; i++)
                    {
                        var b = items[i];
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

        // 5. Routines
        Routines.Resume();

        // 6. Tweens and delayed calls
        EngineHooks.Tweens?.Invoke(scaled, unscaled);

        // 7. Late updates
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

        // 8. Drawing
        EngineHooks.Draw?.Invoke();

        // 9. Destructions, then a pending scene activation
        Lifetime.FlushDestroyQueue();
        SceneLoader.EndOfFrame();
        Lifetime.Updates.Compact();
        Lifetime.LateUpdates.Compact();
        Lifetime.PhysicsSteps.Compact();
        EngineHooks.EndOfFrame?.Invoke();
        Input.InputState.EndFrame();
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
        Input.InputState.Reset();
        Input.Screen.Reset();
    }
}
