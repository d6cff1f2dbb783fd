/*
 * Builds the fixed scene that the window tests load by name, photograph and click. Register ties
 * the name to Build, which creates the camera, the sun and the primitives and then calls BuildHud
 * for the canvas, the texts and the button. The tests find objects by names such as Slope, Runner,
 * Title, Button and Label, and compare pixels with the colours declared here. Renaming, moving or
 * recolouring an object can therefore break a test that never mentions the change.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;

namespace Slopestorm.Tests.Window;

/// <summary>A small look-check scene for the window tests: lit primitives on a snowy slope, a HUD text and a button.</summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>
    /// These colours are shared with the tests where they matter, so scene and expectation change
    /// together.
    /// </summary>
    public static readonly Color Snow = new(0.96f, 0.97f, 1f);
    public static readonly Color Runner = new(0.95f, 0.45f, 0.15f);
    public static readonly Color Ink = new(0.08f, 0.13f, 0.28f);
    public static readonly Color ButtonColor = new(0.96f, 0.52f, 0.12f);
    public static readonly Color ButtonPressedColor = new(0.2f, 0.62f, 0.35f);

    /// <summary>
    /// Must run before the scene is loaded by name, since it supplies the builder for that name.
    /// </summary>
    public static void Register() => SceneLoader.Register(Name, Build);

    public static void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 3.5f, -20f);
        camera.Transform.EulerAngles = new Vector3(14f, 0f, 0f);
        camera.AddComponent<Camera>();

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(Light.DefaultDirection, Vector3.UnitY);
        sun.AddComponent<Light>();

        var snow = new Material(Snow, "Snow");
        // Tilted by 24 degrees about z. The box is scaled from a unit mesh, so its upper face lies
        // at local y 0.5, the height a test uses to find a point on the snow.
        Primitive("Slope", Mesh.Box, snow, new Vector3(-1f, 0f, 0f), new Vector3(0f, 0f, -24f), new Vector3(13f, 1.2f, 6f));
        Primitive("Ledge", Mesh.Box, snow, new Vector3(2.5f, -5.6f, 0f), Vector3.Zero, new Vector3(7f, 1.2f, 6f));

        // Has the slope's tilt, so the capsule stands at a right angle to the snow instead of
        // upright.
        Primitive("Runner", Mesh.Capsule, new Material(Runner, "Runner"), new Vector3(-3.2f, 2.3f, 0f), new Vector3(0f, 0f, -24f), new Vector3(0.8f, 0.8f, 0.8f));
        Primitive("Bot", Mesh.Capsule, new Material(new Color(0.2f, 0.55f, 0.95f), "Bot"), new Vector3(1.2f, 0.35f, 0f), new Vector3(0f, 0f, -24f), new Vector3(0.8f, 0.8f, 0.8f));

        var bark = new Material(new Color(0.42f, 0.27f, 0.15f), "Bark");
        var pine = new Material(new Color(0.12f, 0.38f, 0.2f), "Pine");
        for (int i = 0; i < 3; i++)
        {
            // The trees step down to the right with the slope: (-4.5, 4.2), (0, 2.2) and (4.5,
            // 0.2). Each cone sits 2.2 above the centre of its trunk.
            float x = -4.5f + i * 4.5f;
            float y = 4.2f - i * 2f;
            Primitive("Trunk", Mesh.Cylinder, bark, new Vector3(x, y, 4f), Vector3.Zero, new Vector3(0.4f, 0.6f, 0.4f));
            Primitive("Tree", Mesh.Cone, pine, new Vector3(x, y + 2.2f, 4f), Vector3.Zero, new Vector3(2.2f, 3.4f, 2.2f));
        }

        Primitive("Rock", Mesh.Sphere, new Material(new Color(0.5f, 0.5f, 0.53f), "Rock"), new Vector3(-0.4f, -5.2f, -0.5f), new Vector3(0f, 30f, 0f), new Vector3(1.8f, 1.2f, 1.4f));
        var booster = new Material(new Color(0.25f, 0.6f, 1f), "Booster");
        Primitive("BoosterTop", Mesh.Cone, booster, new Vector3(2.5f, -3.4f, 0f), new Vector3(180f, 0f, 0f), new Vector3(0.9f, 0.8f, 0.9f));
        Primitive("BoosterBottom", Mesh.Cone, booster, new Vector3(2.5f, -4.2f, 0f), Vector3.Zero, new Vector3(0.9f, 0.8f, 0.9f));
        Primitive("Obstacle", Mesh.Box, new Material(new Color(0.85f, 0.15f, 0.15f), "Obstacle"), new Vector3(4.6f, -4.2f, 0f), Vector3.Zero, new Vector3(1f, 1.6f, 1.6f));
        // The only see-through material in the scene, with an alpha of 0.45.
        Primitive("Ice", Mesh.Sphere, new Material(new Color(0.7f, 0.9f, 1f, 0.45f), "Ice"), new Vector3(-1.3f, 1.6f, -2f), Vector3.Zero, new Vector3(1.2f, 1.2f, 1.2f));
        Primitive("Far peak", Mesh.Cone, snow, new Vector3(16f, 0f, 90f), Vector3.Zero, new Vector3(40f, 36f, 40f));
        Primitive("Far peak 2", Mesh.Cone, snow, new Vector3(-22f, -4f, 110f), Vector3.Zero, new Vector3(50f, 34f, 50f));

        BuildHud();
    }

    private static void BuildHud()
    {
        // Pointer input reaches the button through the event system, so the HUD creates one along
        // with its canvas.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = Canvas.Create("HUD");
        var root = canvas.RectTransform;

        var title = Label(root, "Title", "Slopestorm", 120f, Ink);
        // Anchored to both top corners: a width delta of 0 means as wide as the canvas, and the
        // negative y moves the text down from the top edge.
        title.RectTransform.AnchorMin = new Vector2(0f, 1f);
        title.RectTransform.AnchorMax = new Vector2(1f, 1f);
        title.RectTransform.SizeDelta = new Vector2(0f, 160f);
        title.RectTransform.AnchoredPosition = new Vector2(0f, -150f);

        var level = Label(root, "Level", "Level 1", 64f, Ink);
        level.RectTransform.AnchorMin = new Vector2(0f, 1f);
        level.RectTransform.AnchorMax = new Vector2(1f, 1f);
        level.RectTransform.SizeDelta = new Vector2(0f, 90f);
        level.RectTransform.AnchoredPosition = new Vector2(0f, -270f);

        var buttonRect = RectTransform.Create("Button", root);
        // Anchored to a single point at the bottom centre, so the size delta is the button's full
        // size.
        buttonRect.AnchorMin = new Vector2(0.5f, 0f);
        buttonRect.AnchorMax = new Vector2(0.5f, 0f);
        buttonRect.SizeDelta = new Vector2(640f, 170f);
        buttonRect.AnchoredPosition = new Vector2(0f, 260f);
        var image = buttonRect.GameObject.AddComponent<Image>();
        image.Color = ButtonColor;
        var button = buttonRect.GameObject.AddComponent<Button>();
        var label = Label(buttonRect, "Label", "TAP ME", 72f, Color.White);
        label.RectTransform.StretchToParent();
        // The label covers the whole button. Were it a raycast target, it could take the pointer
        // in place of the image beneath it.
        label.RaycastTarget = false;
        // Only the label pulses, so the button's own rectangle, where the tests aim their clicks,
        // stays still.
        label.GameObject.AddComponent<Pulse>();

        // Captured by the handler below, so each build of the scene starts again from zero.
        int clicks = 0;
        button.OnClick += () =>
        {
            // The first click gives "Clicked once", the pressed colour and "Level 2"; the second
            // gives "Clicked 2 times", the normal colour and "Level 3". The colour follows odd and
            // even counts, not whether the pointer is held.
            clicks++;
            label.Content = clicks == 1 ? "Clicked once" : $"Clicked {clicks} times";
            image.Color = clicks % 2 == 1 ? ButtonPressedColor : ButtonColor;
            level.Content = $"Level {clicks + 1}";
        };
    }

    private static Text Label(RectTransform parent, string name, string content, float size, Color color)
        => Slopestorm.Content.UiParts.Label(parent, name, content, size, color);

    private static GameObject Primitive(string name, Mesh mesh, Material material, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        // The object has no parent, so its local scale is also its size in the world.
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshRenderer>().Set(mesh, material);
        return go;
    }
}

/// <summary>Swells and shrinks its object gently, like a tap-to-start prompt.</summary>
internal sealed class Pulse : Behaviour
{
    protected override void OnUpdate()
    {
        // Swings between 0.92 and 1.08 about every 1.26 seconds (2π / 5). Unscaled time keeps it
        // moving when game time is slowed or stopped.
        float s = 1f + 0.08f * MathF.Sin(Time.UnscaledTime * 5f);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
