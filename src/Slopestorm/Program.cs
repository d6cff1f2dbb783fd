using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Scenes;

namespace Slopestorm;

internal static class Program
{
    private static int Main()
    {
        DemoScene.Register();
        try
        {
            using var host = new RaylibHost(new RaylibHostOptions());
            return host.Run(DemoScene.Name);
        }
        catch (DisplayUnavailableException ex)
        {
            Console.Error.WriteLine($"Slopestorm cannot start: {ex.Message}");
            return RaylibHost.NoDisplayExitCode;
        }
    }
}

/// <summary>A stand-in scene until the race scenes exist: lit primitives on a snowy slope, a HUD text and a button.</summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    public static readonly Color Snow = new(0.96f, 0.97f, 1f);
    public static readonly Color Runner = new(0.95f, 0.45f, 0.15f);

    public static void Register() => SceneLoader.Register(Name, Build);

    public static void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 1.5f, -18f);
        camera.Transform.EulerAngles = new Vector3(8f, 0f, 0f);
        camera.AddComponent<Camera>();

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(Light.DefaultDirection, Vector3.UnitY);
        sun.AddComponent<Light>();

        var snow = new Material(Snow, "Snow");
        Primitive("Slope", Mesh.Box, snow, new Vector3(0f, -2f, 0f), new Vector3(0f, 0f, -22f), new Vector3(16f, 1.2f, 6f));
        Primitive("Ledge", Mesh.Box, snow, new Vector3(4.5f, -7.5f, 0f), Vector3.Zero, new Vector3(8f, 1.2f, 6f));

        Primitive("Runner", Mesh.Capsule, new Material(Runner, "Runner"), new Vector3(-2.5f, 0.6f, 0f), new Vector3(0f, 0f, -22f), new Vector3(0.8f, 0.8f, 0.8f));
        Primitive("Bot", Mesh.Capsule, new Material(new Color(0.2f, 0.55f, 0.95f), "Bot"), new Vector3(1.5f, -1f, 0f), new Vector3(0f, 0f, -22f), new Vector3(0.8f, 0.8f, 0.8f));

        var bark = new Material(new Color(0.42f, 0.27f, 0.15f), "Bark");
        var pine = new Material(new Color(0.12f, 0.38f, 0.2f), "Pine");
        for (int i = 0; i < 3; i++)
        {
            float x = -5.5f + i * 5.5f;
            float y = 2.5f - i * 2.2f;
            Primitive("Trunk", Mesh.Cylinder, bark, new Vector3(x, y, 4f), Vector3.Zero, new Vector3(0.4f, 0.6f, 0.4f));
            Primitive("Tree", Mesh.Cone, pine, new Vector3(x, y + 2.2f, 4f), Vector3.Zero, new Vector3(2.2f, 3.4f, 2.2f));
        }

        var rock = new Material(new Color(0.5f, 0.5f, 0.53f), "Rock");
        Primitive("Rock", Mesh.Sphere, rock, new Vector3(-6.5f, 1.6f, 1.5f), new Vector3(0f, 30f, 0f), new Vector3(1.8f, 1.2f, 1.4f));

        var booster = new Material(new Color(0.25f, 0.6f, 1f), "Booster");
        Primitive("BoosterTop", Mesh.Cone, booster, new Vector3(3.5f, -4.3f, 0f), new Vector3(180f, 0f, 0f), new Vector3(0.9f, 0.8f, 0.9f));
        Primitive("BoosterBottom", Mesh.Cone, booster, new Vector3(3.5f, -5.1f, 0f), Vector3.Zero, new Vector3(0.9f, 0.8f, 0.9f));

        Primitive("Obstacle", Mesh.Box, new Material(new Color(0.85f, 0.15f, 0.15f), "Obstacle"), new Vector3(6.5f, -6.2f, 0f), Vector3.Zero, new Vector3(1f, 1.6f, 1.6f));
        Primitive("Ice", Mesh.Sphere, new Material(new Color(0.7f, 0.9f, 1f, 0.45f), "Ice"), new Vector3(-0.5f, 0.2f, -2f), Vector3.Zero, new Vector3(1.4f, 1.4f, 1.4f));
        Primitive("Far peak", Mesh.Cone, snow, new Vector3(8f, 2f, 60f), Vector3.Zero, new Vector3(30f, 26f, 30f));
    }

    private static GameObject Primitive(string name, Mesh mesh, Material material, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshRenderer>().Set(mesh, material);
        return go;
    }
}
