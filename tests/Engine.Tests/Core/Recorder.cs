/*
 * Turns lifecycle callbacks into strings such as Kept.Enabled in one static list, so that a test
 * can assert the exact order of calls across several objects. Both behaviours append to that same
 * list, which outlives scenes and tests, so a test clears it before the part it wants to check.
 */
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Core;

/// <summary>A behaviour that writes every lifecycle call it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();

    public string Label = "";

    /// <summary>
    /// Worked out afresh for each entry, so entries written before Label is set carry the object's
    /// name instead.
    /// </summary>
    private string Who => Label.Length > 0 ? Label : GameObject.Name;

    protected internal override void OnCreated() => Journal.Add($"{Who}.Created");

    protected internal override void OnEnabled() => Journal.Add($"{Who}.Enabled");

    protected internal override void OnStart() => Journal.Add($"{Who}.Start");

    protected internal override void OnUpdate() => Journal.Add($"{Who}.Update");

    protected internal override void OnLateUpdate() => Journal.Add($"{Who}.LateUpdate");

    protected internal override void OnPhysicsStep() => Journal.Add($"{Who}.PhysicsStep");

    protected internal override void OnDisabled() => Journal.Add($"{Who}.Disabled");

    protected internal override void OnDestroyed() => Journal.Add($"{Who}.Destroyed");
}

/// <summary>Records only creation, enabling, disabling and destruction.</summary>
public class LifeRecorder : Behaviour
{
    [Serialized]
    public string Label = "";

    private string Who => Label.Length > 0 ? Label : GameObject.Name;

    protected internal override void OnCreated() => Recorder.Journal.Add($"{Who}.Created");

    protected internal override void OnEnabled() => Recorder.Journal.Add($"{Who}.Enabled");

    /// <summary>
    /// Start is journalled too, but updates and physics steps are not, so the journal does not grow
    /// with every frame stepped.
    /// </summary>
    protected internal override void OnStart() => Recorder.Journal.Add($"{Who}.Start");

    protected internal override void OnDisabled() => Recorder.Journal.Add($"{Who}.Disabled");

    protected internal override void OnDestroyed() => Recorder.Journal.Add($"{Who}.Destroyed");
}
