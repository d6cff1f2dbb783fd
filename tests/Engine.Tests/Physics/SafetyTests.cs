using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Animated limbs are kept out of the world and placed where their transforms are when released.</summary>
public class SafetyTests : PhysicsScene
{
    [Fact]
    public void An_animated_limb_is_placed_where_its_transform_is_when_it_is_released()
    {
        StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 4));
        var limb = Ball("Limb", new Vector3(0, 3, 0));
        limb.StaticContactsOnly = true;
        limb.IsKinematic = true;
        Host.Step(2);

        // Animated: it moves by its transform only, and a ray that sees all layers finds it once released.
        limb.Transform.Position = new Vector3(4, 1, 0);
        Host.Step(3);
        limb.IsKinematic = false;
        Host.Step();
        Assert.True(Vector3.Distance(limb.Transform.Position, new Vector3(4, 1, 0)) < 0.2f, $"{limb.Transform.Position}");
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(4, 5, 0), -Vector3.UnitY, 10f, out var hit));
        Assert.Same(limb.GameObject, hit.GameObject);

        // It falls onto the floor and rests there.
        Host.Step(150);
        Assert.InRange(limb.Transform.Position.Y, 0.1f, 0.4f);
    }
}
