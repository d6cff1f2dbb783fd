using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Builds small physics scenes on a headless host whose frames are one physics step each.</summary>
public abstract class PhysicsScene : IDisposable
{
    protected PhysicsScene(int seed = 7)
    {
        Host = new HeadlessHost(seed, Time.DefaultFixedDeltaTime);
    }

    protected HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Reset();
        GC.SuppressFinalize(this);
    }

    protected static Quaternion RollZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>A static box; positive <paramref name="rollDegrees"/> turns +x toward +y.</summary>
    protected static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, float rollDegrees = 0f, string tag = "Untagged")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = position;
        go.Transform.Rotation = RollZ(rollDegrees);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A runner's body: feet at the transform, upright capsule, no engine gravity, locked to the xy plane and upright.</summary>
    protected static Rigidbody Runner(string name, Vector3 feet, float radius = 0.3f, float height = 1.2f)
    {
        var go = new GameObject(name) { Tag = "Player" };
        go.Transform.Position = feet;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        rb.ContinuousCollision = true;
        rb.SmoothSeams = true;
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Center = new Vector3(0f, height / 2f, 0f);
        capsule.Friction = 0f;
        return rb;
    }

    protected static Rigidbody Ball(string name, Vector3 position, float radius = 0.25f, bool gravity = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        go.AddComponent<SphereCollider>().Radius = radius;
        return rb;
    }
}

/// <summary>Counts the trigger enters its object hears and can act on them.</summary>
public sealed class EnterLog : Behaviour
{
    public readonly List<Collider> Entered = new();

    public Action<Collider>? OnEnter;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Entered.Add(other);
        OnEnter?.Invoke(other);
    }
}

/// <summary>Runs an action in every physics step, before the world steps.</summary>
public sealed class StepAction : Behaviour
{
    public Action? Action;

    protected internal override void OnPhysicsStep() => Action?.Invoke();
}
