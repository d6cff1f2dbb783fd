using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game;

namespace Slopestorm.Content.Race;

/// <summary>Templates that line and dress the course: booster, rock, tree; and the avalanche.</summary>
internal static class Props
{
    /// <summary>How much larger the booster is drawn than its trigger, so it reads at a glance from the camera.</summary>
    public const float BoosterLook = 1.7f;

    /// <summary>
    /// Where the booster is drawn from its trigger: a little up, and forward to the front edge of the platform it
    /// stands on, so the platform above does not hide it from the camera (which looks down at the course).
    /// </summary>
    public static readonly Vector3 BoosterLookOffset = new(0, 0.3f, -2.4f);

    public static SlowTimeBoost BuildBooster()
    {
        var go = GameObject.CreateTemplate("Booster");
        var glass = Palette.Mat(Palette.Booster, "Booster");
        var sand = Palette.Mat(new Color(0.85f, 0.93f, 1f), "Booster sand");
        var glow = Palette.Mat(new Color(0.55f, 0.8f, 1f, 0.35f), "Booster glow");
        glow.Unlit = true;
        var spark = Palette.Mat(new Color(1f, 0.95f, 0.55f), "Booster spark");
        spark.Unlit = true;
        // An hourglass: two cones tip to tip between two caps, in a glowing bubble, drawn larger than what it
        // catches and a little raised, so it stands clear of the snow.
        var look = new GameObject("Look", go.Transform);
        look.Transform.LocalPosition = BoosterLookOffset;
        look.AddComponent<StandOut>().Offset = BoosterLookOffset;
        look.Transform.LocalScale = new Vector3(BoosterLook, BoosterLook, BoosterLook);
        var t = look.Transform;
        Shapes.Visual(t, "Top", Mesh.Cone, glass, new Vector3(0, 0.32f, 0), new Vector3(0.75f, 0.6f, 0.75f), new Vector3(180, 0, 0));
        Shapes.Visual(t, "Bottom", Mesh.Cone, glass, new Vector3(0, -0.32f, 0), new Vector3(0.75f, 0.6f, 0.75f));
        Shapes.Visual(t, "Cap Top", Mesh.Cylinder, sand, new Vector3(0, 0.66f, 0), new Vector3(0.85f, 0.06f, 0.85f));
        Shapes.Visual(t, "Cap Bottom", Mesh.Cylinder, sand, new Vector3(0, -0.66f, 0), new Vector3(0.85f, 0.06f, 0.85f));
        // Two sparks circle with the spin, so the turning shows.
        Shapes.Visual(t, "Spark A", Mesh.Sphere, spark, new Vector3(0.62f, 0.1f, 0), new Vector3(0.2f, 0.2f, 0.2f));
        Shapes.Visual(t, "Spark B", Mesh.Sphere, spark, new Vector3(-0.62f, -0.1f, 0), new Vector3(0.2f, 0.2f, 0.2f));
        Shapes.Visual(t, "Glow", Mesh.Sphere, glow, Vector3.Zero, new Vector3(1.55f, 1.7f, 1.55f));
        var trigger = go.AddComponent<SphereCollider>();
        trigger.Radius = 0.75f;
        trigger.IsTrigger = true;
        var boost = go.AddComponent<SlowTimeBoost>();
        boost._collider = trigger;
        return boost;
    }

    public static GameObject BuildRock()
    {
        var go = GameObject.CreateTemplate("Rock");
        var stone = Palette.Mat(Palette.Rock, "Rock");
        var snowCap = Palette.Mat(Palette.Snow, "Rock snow");
        Shapes.Visual(go.Transform, "Boulder", Mesh.Sphere, stone, Vector3.Zero, new Vector3(7f, 5f, 5f), new Vector3(0, 20, 10));
        Shapes.Visual(go.Transform, "Boulder Small", Mesh.Sphere, stone, new Vector3(1.5f, -1.8f, -1.5f), new Vector3(4f, 3f, 3f));
        Shapes.Visual(go.Transform, "Snow Cap", Mesh.Sphere, snowCap, new Vector3(0, 1.9f, 0), new Vector3(5f, 1.6f, 4f));
        go.AddComponent<StaticBatch>();
        return go;
    }

    public static GameObject BuildTree()
    {
        var go = GameObject.CreateTemplate("Tree");
        var pine = Palette.Mat(Palette.Pine, "Pine");
        var bark = Palette.Mat(Palette.Bark, "Bark");
        var snow = Palette.Mat(Palette.Snow, "Tree snow");
        Shapes.Visual(go.Transform, "Trunk", Mesh.Cylinder, bark, new Vector3(0, -1.2f, 0), new Vector3(0.35f, 0.5f, 0.35f));
        Shapes.Visual(go.Transform, "Crown Low", Mesh.Cone, pine, new Vector3(0, -0.2f, 0), new Vector3(2.2f, 2f, 2.2f));
        Shapes.Visual(go.Transform, "Crown High", Mesh.Cone, pine, new Vector3(0, 1.1f, 0), new Vector3(1.6f, 1.8f, 1.6f));
        Shapes.Visual(go.Transform, "Snow Tip", Mesh.Cone, snow, new Vector3(0, 1.75f, 0), new Vector3(0.7f, 0.6f, 0.7f));
        go.AddComponent<StaticBatch>();
        return go;
    }

    /// <summary>The avalanche: a rolling white mass with puffs of snow and the "Snow" trigger across the course.</summary>
    public static MoveTo BuildAvalanche(Vector3 position)
    {
        var go = new GameObject("Avalanche") { Tag = Tags.Snow };
        go.Transform.Position = position;
        var trigger = go.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(26f, 5f, 6f);
        trigger.IsTrigger = true;

        var mass = Palette.Mat(Palette.Avalanche, "Avalanche");
        mass.Unlit = true;
        var shade = Palette.Mat(new Color(0.82f, 0.88f, 0.97f), "Avalanche shade");
        var mist = Palette.Mat(new Color(1f, 1f, 1f, 0.55f), "Snow mist");
        for (int i = 0; i < 9; i++)
        {
            float x = -12f + i * 3f;
            float size = 4.5f + (i % 3) * 1.2f;
            Shapes.Visual(go.Transform, "Mass " + i, Mesh.Sphere, i % 2 == 0 ? mass : shade, new Vector3(x, 0.6f + (i % 2) * 0.8f, 0.5f), new Vector3(size, size * 0.9f, size));
        }
        for (int i = 0; i < 6; i++)
        {
            var puff = Shapes.Visual(go.Transform, "Puff " + i, Mesh.Sphere, mist, new Vector3(-10f + i * 4f, -1.6f, -2f), new Vector3(2.4f, 2f, 2f));
            puff.AddComponent<Bob>().Phase = i * 0.9f;
        }
        // The mass above the front, so the avalanche reads as a wave coming down the mountain.
        Shapes.Visual(go.Transform, "Back", Mesh.Box, mass, new Vector3(0, 6f, 1f), new Vector3(28f, 8f, 6f));
        go.AddComponent<StaticBatch>();
        return go.AddComponent<MoveTo>();
    }
}

/// <summary>Keeps a part at a fixed world offset from its spinning parent (it still turns with it).</summary>
internal sealed class StandOut : Behaviour
{
    [Serialized]
    public Vector3 Offset;

    protected override void OnLateUpdate()
    {
        var parent = Transform.Parent;
        if (parent != null)
        {
            Transform.Position = parent.Position + Offset;
        }
    }
}

/// <summary>Swells a puff of snow up and down (decoration).</summary>
internal sealed class Bob : Behaviour
{
    [Serialized]
    public float Phase;

    private Vector3 _base;

    protected override void OnStart() => _base = Transform.LocalScale;

    protected override void OnUpdate()
    {
        float s = 1f + 0.18f * MathF.Sin(Engine.Loop.Time.ScaledTime * 3f + Phase);
        Transform.LocalScale = _base * s;
    }
}
