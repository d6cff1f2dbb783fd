using Engine.Core;
using Engine.Rendering;

namespace AppCore;

/// <summary>
/// A global host for per-frame notifications and frame routines that must outlive the scene objects asking for
/// them. Each notification is sent only when it has subscribers.
/// </summary>
public sealed class FrameHelpers : Behaviour
{
    private static FrameHelpers? _instance;

    private FrameHelpersDriver? _driver;

    /// <summary>Sent every frame, in the update phase.</summary>
    public new event Action? OnUpdate;

    /// <summary>Sent every frame after all per-frame updates.</summary>
    public event Action? OnAfterUpdate;

    /// <summary>Sent every physics step.</summary>
    public new event Action? OnPhysicsStep;

    /// <summary>Sent whenever debug shapes are drawn.</summary>
    public event Action? OnDrawDebugEvent;

    /// <summary>The live host; created on first use (object "FrameHelpers", kept across scene loads).</summary>
    public static FrameHelpers Instance
    {
        get
        {
            if (!_instance.IsAlive())
            {
                var go = new GameObject("FrameHelpers");
                _instance = go.AddComponent<FrameHelpers>();
                DontDestroyOnLoad(go);
            }
            return _instance;
        }
    }

    protected override void OnCreated()
    {
        // The engine's per-frame hooks share their names with the notifications, so a companion receives them.
        _driver = GameObject.AddComponent<FrameHelpersDriver>();
        _driver.Host = this;
    }

    protected override void OnEnabled() => DebugDraw.Drawing += SendDrawDebug;

    protected override void OnDisabled() => DebugDraw.Drawing -= SendDrawDebug;

    protected override void OnDestroyed()
    {
        if (_driver.IsAlive())
        {
            Destroy(_driver);
        }
    }

    internal void SendUpdate() => OnUpdate?.Invoke();

    internal void SendAfterUpdate() => OnAfterUpdate?.Invoke();

    internal void SendPhysicsStep() => OnPhysicsStep?.Invoke();

    private void SendDrawDebug() => OnDrawDebugEvent?.Invoke();
}

/// <summary>Receives the engine's frame hooks for its <see cref="FrameHelpers"/> host.</summary>
internal sealed class FrameHelpersDriver : Behaviour
{
    internal FrameHelpers? Host;

    protected override void OnUpdate()
    {
        if (Host.IsAlive() && Host.IsActiveAndEnabled)
        {
            Host.SendUpdate();
        }
    }

    protected override void OnLateUpdate()
    {
        if (Host.IsAlive() && Host.IsActiveAndEnabled)
        {
            Host.SendAfterUpdate();
        }
    }

    protected override void OnPhysicsStep()
    {
        if (Host.IsAlive() && Host.IsActiveAndEnabled)
        {
            Host.SendPhysicsStep();
        }
    }
}
