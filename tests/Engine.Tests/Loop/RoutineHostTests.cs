/*
 * Checks that a routine ends with its host, whether the host is disabled, deactivated or
 * destroyed. Ticking adds an entry to the static s_steps each time it runs, so the tests can count
 * runs as well as look at the handle. LastWish asks for a routine from its own shutdown hook in
 * the first test and serves as an ordinary host in the second. The constructor empties the list
 * before each case.
 */
using System.Collections;
using Engine.Core;
using Engine.Loop;

namespace Engine.Tests.Loop;

public class RoutineHostTests
{
    private readonly HeadlessHost _host = new(7);

    private static readonly List<string> s_steps = new();

    public RoutineHostTests() => s_steps.Clear();

    private static IEnumerator Ticking(string name)
    {
        // Never finishes by itself, so a handle that is no longer running must have been stopped
        // or refused.
        while (true)
        {
            s_steps.Add($"{name}@{Time.FrameCount}");
            yield return null;
        }
    }

    /// <summary>Starts a routine from its own OnDisabled or OnDestroyed.</summary>
    private sealed class LastWish : Behaviour
    {
        /// <summary>
        /// Chooses the hook that makes the request. When false, the destroy cases count on
        /// OnDisabled being called on the way to destruction too.
        /// </summary>
        public bool FromDestroyed;
        public RoutineHandle? Handle;

        protected internal override void OnDisabled()
        {
            if (!FromDestroyed)
            {
                Handle = StartRoutine(Ticking("disabled"));
            }
        }

        protected internal override void OnDestroyed()
        {
            if (FromDestroyed)
            {
                Handle = StartRoutine(Ticking("destroyed"));
            }
        }
    }

    [Theory]
    [InlineData("destroy at end of frame", false)]
    [InlineData("destroy at end of frame", true)]
    [InlineData("destroy now", false)]
    [InlineData("destroy now", true)]
    [InlineData("destroy object", false)]
    [InlineData("destroy object", true)]
    [InlineData("deactivate object", false)]
    [InlineData("disable", false)]
    public void A_routine_asked_for_by_a_host_on_its_way_out_never_runs(string how, bool fromDestroyed)
    {
        var go = new GameObject("host");
        var wish = go.AddComponent<LastWish>();
        wish.FromDestroyed = fromDestroyed;
        _host.Step();

        switch (how)
        {
            case "destroy at end of frame":
                EngineObject.Destroy(wish);
                break;
            case "destroy now":
                EngineObject.DestroyImmediate(wish);
                break;
            case "destroy object":
                EngineObject.DestroyImmediate(go);
                break;
            case "deactivate object":
                go.SetActive(false);
                break;
            case "disable":
                wish.Enabled = false;
                break;
        }
        _host.Step(3);

        // Shows that the hook ran and did ask; otherwise the two checks below would pass without
        // testing anything. The empty list means that not even the part before the first yield
        // ran.
        Assert.NotNull(wish.Handle);
        Assert.False(wish.Handle!.IsRunning);
        Assert.Empty(s_steps);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate object")]
    [InlineData("destroy")]
    public void A_running_routine_stops_for_good_when_its_host_is_disabled_deactivated_or_destroyed(string how)
    {
        var go = new GameObject("host");
        var host = go.AddComponent<LastWish>();
        host.FromDestroyed = true; // its OnDisabled starts nothing
        var handle = host.StartRoutine(Ticking("r"));
        _host.Step(2);
        // One entry comes from StartRoutine, which runs Ticking to its first yield at once, and
        // one from each of the two frames.
        Assert.Equal(3, s_steps.Count);

        switch (how)
        {
            case "disable":
                host.Enabled = false;
                break;
            case "deactivate object":
                go.SetActive(false);
                break;
            case "destroy":
                EngineObject.Destroy(go);
                break;
        }
        _host.Step(3);
        if (how != "destroy")
        {
            // Coming back does not bring the routine back.
            host.Enabled = true;
            go.SetActive(true);
            _host.Step(2);
        }

        Assert.False(handle.IsRunning);
        // Destroy takes effect at the end of the frame, so the routine runs once more and makes 4.
        // Disabling and deactivating stop it at once and leave 3.
        Assert.Equal(how == "destroy" ? 4 : 3, s_steps.Count);
    }
}
