using Engine.Core;

namespace AppCore;

/// <summary>The input service's contract. TODO(input): to be completed with pointer input.</summary>
public interface IInputController
{
}

/// <summary>
/// Placeholder of the input service so the boot can create it: it registers itself and survives scene changes,
/// and does nothing else yet. TODO(input): to be completed.
/// </summary>
public class InputController : Behaviour, IInputController
{
    public static IInputController? Instance { get; internal set; }

    protected override void OnCreated()
    {
        if (Instance.IsAlive() && !ReferenceEquals(Instance, this))
        {
            Destroy(GameObject);
            return;
        }
        AppCoreStatics.EnsureResetRegistered();
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }
}
