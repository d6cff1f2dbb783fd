using Engine.Animation;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;

namespace Game;

/// <summary>The ragdoll switch the runners share: the animator poses the model, or the limbs' physics does.</summary>
internal static class Ragdoll
{
    /// <summary>The rigid bodies of the model and its active descendants.</summary>
    public static Rigidbody[] Collect(GameObject? model)
        => model.IsAlive() ? model.GetComponentsInChildren<Rigidbody>() : Array.Empty<Rigidbody>();

    public static void SetActive(Animator? animator, Rigidbody[]? bodies, bool isActive)
    {
        if (animator.IsAlive())
        {
            animator.Enabled = !isActive;
        }
        else
        {
            EngineLog.Error("Unassigned animator");
        }
        if (bodies == null)
        {
            EngineLog.Error("Rigidbodies list is null");
            return;
        }
        foreach (var body in bodies)
        {
            if (!body.IsAlive())
            {
                EngineLog.Error("Unassigned rigidbody");
                continue;
            }
            body.IsKinematic = !isActive;
        }
    }
}
