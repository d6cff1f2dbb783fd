using Engine.Core;

namespace AppCore;

/// <summary>The audio service's contract. TODO(audio): to be completed with the audio controller.</summary>
public interface IAudioController
{
}

/// <summary>
/// Placeholder of the audio service so the boot can create it: it registers itself and survives scene changes,
/// and does nothing else yet. TODO(audio): to be completed.
/// </summary>
public class AudioController : Behaviour, IAudioController
{
    public static IAudioController? Instance { get; internal set; }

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
