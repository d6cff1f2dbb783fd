using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game;

namespace Slopestorm.Content.Race;

/// <summary>The player and the bot template: a capsule body with a primitive model on a procedural rig and ragdoll limbs.</summary>
internal static class Runners
{
    public const float Radius = 0.35f;
    public const float Height = 1.6f;
    public const float SlopeReach = 2.5f;
    public const float BotSpeed = 11f;
    public const float ModelScale = 1.35f;

    private static int s_ragdollGroup = 100;

    private readonly record struct Model(GameObject Root, Animator Animator, MeshRenderer Body, MeshRenderer[] SuitParts);

    public static PlayerController BuildPlayer(Vector3 position)
    {
        var go = new GameObject("Player") { Tag = Tags.Player };
        go.Transform.Position = position;
        var body = Body(go);
        var feet = Shapes.Marker(go.Transform, "Feet", new Vector3(0, 0.05f, 0));
        var model = BuildModel(go.Transform, Palette.PlayerColor, Palette.PlayerDark, facingRight: true);
        // The player is never lost behind an obstacle or a tree: what hides it shows its silhouette.
        foreach (var part in model.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            part.ShowThrough = true;
        }
        var player = go.AddComponent<PlayerController>();
        player._playerAnimator = model.Animator;
        player._rigidbody = body;
        player._playerModel = model.Root;
        player._bottomTransform = feet;
        player._maxSlopeOffset = SlopeReach;
        return player;
    }

    public static BotController BuildBotTemplate(Color color)
    {
        var go = GameObject.CreateTemplate("Bot");
        go.Tag = Tags.Enemy;
        var body = Body(go);
        var feet = Shapes.Marker(go.Transform, "Feet", new Vector3(0, 0.05f, 0));
        // The template's model faces -x: a new bot turns only once its direction changes.
        var model = BuildModel(go.Transform, color, color * 0.6f, facingRight: false);
        var bot = go.AddComponent<BotController>();
        bot._playerAnimator = model.Animator;
        bot._rigidbody = body;
        bot._speed = BotSpeed;
        bot._maxSlopeOffset = SlopeReach;
        bot._playerModel = model.Root;
        bot._meshRenderer = model.Body;
        var look = go.AddComponent<BotLook>();
        look.SuitParts = model.SuitParts;
        bot._bottomTransform = feet;
        // Aiming points for the path search: nearly level to both sides, so rays reach the markers in the holes.
        bot._rayPoints = new[]
        {
            Shapes.Marker(go.Transform, "Aim Right", new Vector3(10f, 0.5f, 0)),
            Shapes.Marker(go.Transform, "Aim Left", new Vector3(-10f, 0.5f, 0)),
            Shapes.Marker(go.Transform, "Aim Right Low", new Vector3(10f, -1.5f, 0)),
            Shapes.Marker(go.Transform, "Aim Left Low", new Vector3(-10f, -1.5f, 0)),
        };
        return bot;
    }

    private static Rigidbody Body(GameObject go)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        rb.UseGravity = false;
        rb.Drag = 0f;
        rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        rb.ContinuousCollision = true;
        rb.SmoothSeams = true;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = Radius;
        capsule.Height = Height;
        capsule.Center = new Vector3(0, Height / 2f, 0);
        capsule.Friction = 0f;
        return rb;
    }

    /// <summary>How opaque the ghost's figure is.</summary>
    public const float GhostAlpha = 0.55f;

    /// <summary>
    /// The ghost: the player's figure in see-through colours on its own rig, with no body, collider or ragdoll, so
    /// nothing in the race can touch or see it.
    /// </summary>
    public static GhostRunner BuildGhost()
    {
        var go = new GameObject("Ghost");
        var model = BuildModel(go.Transform, Palette.PlayerColor, Palette.PlayerDark, facingRight: true, ghost: true);
        model.Root.Name = "Ghost Model";
        var ghost = go.AddComponent<GhostRunner>();
        ghost._model = model.Root;
        ghost._animator = model.Animator;
        return ghost;
    }

    private static Model BuildModel(Transform parent, Color suit, Color trim, bool facingRight, bool ghost = false)
    {
        float alpha = ghost ? GhostAlpha : 1f;
        var suitMat = Palette.Mat(suit with { A = alpha }, ghost ? "Ghost suit" : "Suit");
        var trimMat = Palette.Mat(trim with { A = alpha }, ghost ? "Ghost trim" : "Trim");
        var skin = Palette.Mat(Palette.Skin with { A = alpha }, ghost ? "Ghost skin" : "Skin");
        int group = s_ragdollGroup++;

        var model = new GameObject("Model", parent);
        model.Transform.LocalEulerAngles = new Vector3(0, facingRight ? 90 : -90, 0);
        // Drawn a little larger than the body that collides, so the runners read well from the camera.
        model.Transform.LocalScale = new Vector3(ModelScale, ModelScale, ModelScale);

        var body = new GameObject("Body", model.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.95f, 0);
        var torso = Shapes.Visual(body.Transform, "Torso", Mesh.Capsule, suitMat, new Vector3(0, 0.12f, 0), new Vector3(0.5f, 0.33f, 0.36f));
        var torsoRenderer = torso.GetComponent<MeshRenderer>()!;
        // The hips join the torso to the legs, leaning and falling with the body.
        Follow(Shapes.Visual(body.Transform, "Hips", Mesh.Sphere, trimMat, new Vector3(0, -0.27f, 0), new Vector3(0.44f, 0.36f, 0.32f)), torsoRenderer);

        var head = new GameObject("Head", body.Transform);
        head.Transform.LocalPosition = new Vector3(0, 0.62f, 0);
        Follow(Shapes.Visual(head.Transform, "Face", Mesh.Sphere, skin, Vector3.Zero, new Vector3(0.36f, 0.36f, 0.36f)), torsoRenderer);
        Follow(Shapes.Visual(head.Transform, "Cap", Mesh.Sphere, trimMat, new Vector3(0, 0.1f, -0.02f), new Vector3(0.38f, 0.22f, 0.38f)), torsoRenderer);

        var armL = Limb(body.Transform, "ArmL", new Vector3(-0.3f, 0.35f, 0), new Vector3(0.13f, 0.2f, 0.13f), suitMat, torsoRenderer);
        var armR = Limb(body.Transform, "ArmR", new Vector3(0.3f, 0.35f, 0), new Vector3(0.13f, 0.2f, 0.13f), suitMat, torsoRenderer);
        // Legs from inside the hips down to the ground.
        var legL = Limb(model.Transform, "LegL", new Vector3(-0.12f, 0.62f, 0), new Vector3(0.17f, 0.3f, 0.17f), trimMat, torsoRenderer, meshDrop: 0.29f);
        var legR = Limb(model.Transform, "LegR", new Vector3(0.12f, 0.62f, 0), new Vector3(0.17f, 0.3f, 0.17f), trimMat, torsoRenderer, meshDrop: 0.29f);

        var rig = model.AddComponent<ProceduralRig>();
        rig.Body = body.Transform;
        rig.Head = head.Transform;
        rig.ArmLeft = armL;
        rig.ArmRight = armR;
        rig.LegLeft = legL;
        rig.LegRight = legR;
        var animator = model.AddComponent<Animator>();
        animator.Rig = rig;
        if (!ghost)
        {
            // The parts move on their own but are drawn in one call (the see-through ghost is drawn part by part).
            model.AddComponent<RigBatch>();
        }

        if (!ghost)
        {
            // Ragdoll: every limb a body of its own, joined to the torso; kinematic while animated, touching only the course.
            var torsoBody = Ragdoll(body, group, new Vector3(0, 0.15f, 0), new Vector3(0.45f, 0.6f, 0.32f));
            Joint(Ragdoll(head, group, Vector3.Zero, new Vector3(0.34f, 0.34f, 0.34f)), torsoBody, Vector3.Zero);
            Joint(Ragdoll(armL.GameObject, group, new Vector3(0, -0.28f, 0), new Vector3(0.14f, 0.5f, 0.14f)), torsoBody, Vector3.Zero);
            Joint(Ragdoll(armR.GameObject, group, new Vector3(0, -0.28f, 0), new Vector3(0.14f, 0.5f, 0.14f)), torsoBody, Vector3.Zero);
            Joint(Ragdoll(legL.GameObject, group, new Vector3(0, -0.3f, 0), new Vector3(0.16f, 0.55f, 0.16f)), torsoBody, Vector3.Zero);
            Joint(Ragdoll(legR.GameObject, group, new Vector3(0, -0.3f, 0), new Vector3(0.16f, 0.55f, 0.16f)), torsoBody, Vector3.Zero);
        }

        else
        {
            // Each part is see-through by its own colour; following the torso's alpha would fade it twice.
            foreach (var part in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                part.FadeWith = null;
            }
        }

        var suitParts = new List<MeshRenderer> { torsoRenderer };
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (ReferenceEquals(r.SharedMaterial, suitMat) && !ReferenceEquals(r, torsoRenderer))
            {
                suitParts.Add(r);
            }
        }
        return new Model(model, animator, torsoRenderer, suitParts.ToArray());
    }

    private static Transform Limb(Transform parent, string name, Vector3 pivot, Vector3 scale, Material material, MeshRenderer source, float? meshDrop = null)
    {
        var limb = new GameObject(name, parent);
        limb.Transform.LocalPosition = pivot;
        Follow(Shapes.Visual(limb.Transform, name + " Mesh", Mesh.Capsule, material, new Vector3(0, -(meshDrop ?? scale.Y * 1.4f), 0), scale), source);
        return limb.Transform;
    }

    /// <summary>A part that fades with the torso, so the whole runner fades together.</summary>
    private static void Follow(GameObject part, MeshRenderer source) => part.GetComponent<MeshRenderer>()!.FadeWith = source;

    private static Rigidbody Ragdoll(GameObject limb, int group, Vector3 centre, Vector3 size)
    {
        limb.Layer = Layer.IgnoreRaycast;
        var rb = limb.AddComponent<Rigidbody>();
        rb.Mass = 0.3f;
        rb.IsKinematic = true;
        rb.UseGravity = true;
        rb.StaticContactsOnly = true;
        rb.CollisionGroup = group;
        rb.Constraints = RigidbodyConstraints.FreezePositionZ;
        rb.AngularDrag = 0.5f;
        var box = limb.AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
        box.Friction = 0.6f;
        return rb;
    }

    private static void Joint(Rigidbody limb, Rigidbody torso, Vector3 anchor)
    {
        var joint = limb.GameObject.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = torso;
        joint.Anchor = anchor;
        joint.ConeLimit = 70f;
    }
}

/// <summary>Gives each bot of a race its own suit colour, in the order the bots are made.</summary>
internal sealed class BotLook : Behaviour
{
    [Serialized]
    public MeshRenderer[] SuitParts = Array.Empty<MeshRenderer>();

    protected override void OnCreated()
    {
        int index = GameController.Instance.IsAlive() ? GameController.Instance.BotControllerList.Count : 0;
        var suit = new Material(Palette.BotColors[index % Palette.BotColors.Length], "Bot suit");
        foreach (var part in SuitParts)
        {
            if (part.IsAlive())
            {
                part.SharedMaterial = suit;
            }
        }
    }
}
