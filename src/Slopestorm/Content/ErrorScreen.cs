using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;

namespace Slopestorm.Content;

/// <summary>
/// What the window shows when a scene cannot be built (broken course data, a builder that threw): what went wrong,
/// where the details are, and a Quit button, instead of a window that stays blank.
/// </summary>
public static class ErrorScreen
{
    public const string CanvasName = "Error Screen";
    public const string TitleText = "Something went wrong";
    public const string QuitCaption = "Quit";

    /// <summary>Above every other canvas, the loading screen included.</summary>
    public const int SortOrder = 2000;

    /// <summary>Characters per line of the message at its size on the reference canvas.</summary>
    private const int LineLength = 34;

    private static readonly Color Background = new(0.12f, 0.14f, 0.2f);
    private static readonly Color Accent = new(0.95f, 0.42f, 0.12f);

    /// <summary>Shows the screen for a scene whose build threw (the scene loader's failure notice).</summary>
    public static void OnSceneBuildFailed(string scene, Exception error)
    {
        string what = scene == nameof(SceneName.Game) ? "The race could not be set up." : $"The scene \"{scene}\" could not be set up.";
        Show(what, error.Message);
    }

    /// <summary>Builds the screen in the running scene (one at a time: a newer failure replaces the older screen).</summary>
    public static Canvas Show(string what, string reason)
    {
        var old = GameObject.Find(CanvasName);
        if (old.IsAlive())
        {
            EngineObject.DestroyImmediate(old!);
        }
        var canvas = Canvas.Create(CanvasName, SortOrder);
        var root = canvas.RectTransform;
        var shade = RectTransform.Create("Background", root);
        shade.StretchToParent();
        // The full-screen image also takes every tap, so nothing under the screen reacts.
        shade.GameObject.AddComponent<Image>().Color = Background;

        UiParts.Label(root, "Title", TitleText, 84f, Accent, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 140), new Vector2(0, 620));
        UiParts.Label(root, "What", Wrap(what), 56f, Color.White, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 180), new Vector2(0, 440));
        UiParts.Label(root, "Reason", Wrap(reason), 44f, new Color(0.85f, 0.88f, 0.95f), new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 640), new Vector2(0, 20));
        UiParts.Label(root, "Details", Wrap("The log holds the details: " + LogFile()), 36f, new Color(0.7f, 0.74f, 0.82f), new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 160), new Vector2(0, -420));

        var button = RectTransform.Create("Quit", root);
        UiParts.Place(button, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(560, 180), new Vector2(0, -640));
        button.GameObject.AddComponent<Image>().Color = Accent;
        button.GameObject.AddComponent<Button>().OnClick += Application.Quit;
        UiParts.Label(button, "Quit Label", QuitCaption, 80f, Color.White).RectTransform.StretchToParent();
        return canvas;
    }

    private static string LogFile() => Engine.Logging.EngineLog.FilePath;

    /// <summary>Breaks text into lines at spaces and after "; " (one problem a line); long words are cut.</summary>
    internal static string Wrap(string text)
    {
        var lines = new StringBuilder();
        foreach (var part in text.Replace("; ", ";\n", StringComparison.Ordinal).Replace(": ", ":\n", StringComparison.Ordinal).Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in part.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string rest = word;
                while (rest.Length > 0)
                {
                    if (line.Length > 0 && line.Length + 1 + rest.Length > LineLength)
                    {
                        lines.Append(line).Append('\n');
                        line.Clear();
                    }
                    int take = Math.Min(rest.Length, LineLength);
                    if (line.Length > 0)
                    {
                        line.Append(' ');
                    }
                    line.Append(rest, 0, take);
                    rest = rest[take..];
                }
            }
            if (line.Length > 0)
            {
                lines.Append(line).Append('\n');
            }
        }
        return lines.ToString().TrimEnd('\n');
    }
}
