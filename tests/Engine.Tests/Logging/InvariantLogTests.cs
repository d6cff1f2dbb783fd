/*
 * Makes engine calls that put a number into a log message while a CommaCulture is in force, then
 * searches the captured text. The constructor hooks EngineLog.MessageReceived before a case runs,
 * so whatever the chosen call logs lands in _messages. The expected text is matched as an ordinal
 * substring, which leaves the wording around the numbers free to change.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Physics;
using Engine.Tests.Core;
using Engine.Tweening;

namespace Engine.Tests.Logging;

public class InvariantLogTests
{
    private readonly HeadlessHost _host = new(7);
    private readonly List<string> _messages = new();

    public InvariantLogTests() => EngineLog.MessageReceived += (m, _, _) => _messages.Add(m);

    [Theory]
    [InlineData("mass", "got -1.5; kept 1")]
    [InlineData("gravity", "got <NaN, 0, 0>; kept <0, -9.81, 0>")]
    [InlineData("tween", "got -0.25; using 0")]
    [InlineData("object", "1.5")]
    public void Numbers_in_engine_log_messages_are_invariant_under_any_culture(string what, string expected)
    {
        // Disposed when the method ends, so it covers the call that formats the number.
        using var culture = new CommaCulture();
        switch (what)
        {
            case "mass":
                new GameObject("body").AddComponent<Rigidbody>().Mass = -1.5f;
                break;
            case "gravity":
                Engine.Physics.Physics.Gravity = new Vector3(float.NaN, 0f, 0f);
                break;
            case "tween":
                Tween.DelayedCall(-0.25f, () => { });
                break;
            case "object":
                EngineLog.Info(1.5f);
                break;
        }
        Assert.Contains(_messages, m => m.Contains(expected, StringComparison.Ordinal));
    }
}
