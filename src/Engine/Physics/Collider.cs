using Engine.Core;

namespace Engine.Physics;

/// <summary>Base of the physics shapes. (Filled in by the physics adapter.)</summary>
public abstract class Collider : Behaviour
{
    [Serialized]
    public bool IsTrigger;
}
