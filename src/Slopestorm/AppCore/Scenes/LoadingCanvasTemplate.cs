/*
 * Assembles the loading screen in code, from the back to the front: sky, two snow banks, title,
 * then the bar. Panel makes each coloured image, while StretchAlongBottom and Inset place some of
 * them through anchors and offsets. The bar is nested as frame, track and fill, so moving the
 * frame moves all three. Build ends by attaching the DefaultLoadingCanvas and handing it the fill
 * image, which it drives during a load.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace AppCore;

/// <summary>
/// Builds the game's loading screen template: a full-screen snowy panel with the title and a progress bar, drawn
/// above every other canvas and catching every tap while shown. The boot clones it once.
/// </summary>
public static class LoadingCanvasTemplate
{
    public const string TemplateName = "DefaultLoadingCanvas";
    public const string Title = "Slopestorm";

    /// <summary>Above every other canvas of the game.</summary>
    public const int SortOrder = 1000;

    private static readonly Color s_sky = new(0.80f, 0.89f, 0.97f);
    private static readonly Color s_farSnow = new(0.90f, 0.95f, 1.00f);
    private static readonly Color s_nearSnow = new(0.98f, 0.99f, 1.00f);
    private static readonly Color s_titleColor = new(0.13f, 0.27f, 0.47f);
    private static readonly Color s_barFrame = new(0.13f, 0.27f, 0.47f);
    private static readonly Color s_barTrack = new(0.84f, 0.91f, 0.98f);
    private static readonly Color s_barFill = new(0.25f, 0.60f, 0.95f);

    /// <summary>A new template object named "DefaultLoadingCanvas" holding a <see cref="DefaultLoadingCanvas"/> whose bar is empty.</summary>
    public static GameObject Build()
    {
        var root = GameObject.CreateTemplate(TemplateName);
        root.AddComponent<RectTransform>();
        // At 1000 this also covers the on-screen log console, whose canvas sorts at 900.
        root.AddComponent<Canvas>().SortOrder = SortOrder;

        // Stretched panels fill the screen whatever its shape; the snow banks sit on the bottom edge.
        var sky = Panel("Background", root.Transform, s_sky);
        // The sky is the one graphic here whose RaycastTarget isn't turned off, so catching taps
        // across the screen rests on it.
        sky.RectTransform.StretchToParent();

        var farSnow = Panel("FarSnow", root.Transform, s_farSnow);
        farSnow.RaycastTarget = false;
        StretchAlongBottom(farSnow.RectTransform, 0.42f);

        var nearSnow = Panel("NearSnow", root.Transform, s_nearSnow);
        nearSnow.RaycastTarget = false;
        // Lower than the far bank, which therefore stays visible as a strip between 27% and 42% of
        // the height.
        StretchAlongBottom(nearSnow.RectTransform, 0.27f);

        var title = new GameObject("Title", root.Transform);
        var titleRect = title.AddComponent<RectTransform>();
        // Both anchors share the height 0.62, so the 220 below is the title's real height, while
        // the width spans the whole parent.
        titleRect.AnchorMin = new Vector2(0f, 0.62f);
        titleRect.AnchorMax = new Vector2(1f, 0.62f);
        titleRect.SizeDelta = new Vector2(0f, 220f);
        var titleText = title.AddComponent<Text>();
        titleText.Content = Title;
        titleText.FontSize = 150f;
        titleText.Color = s_titleColor;
        titleText.RaycastTarget = false;

        var frame = Panel("LoadingBarFrame", root.Transform, s_barFrame);
        frame.RaycastTarget = false;
        var frameRect = frame.RectTransform;
        // The anchors meet in one point, so the frame stays 820 by 72 units whatever the screen's
        // shape.
        frameRect.AnchorMin = new Vector2(0.5f, 0.36f);
        frameRect.AnchorMax = new Vector2(0.5f, 0.36f);
        frameRect.SizeDelta = new Vector2(820f, 72f);

        var track = Panel("LoadingBarTrack", frame.Transform, s_barTrack);
        track.RaycastTarget = false;
        // Leaves an 8 unit border of the frame visible on each side: 820 by 72 becomes a track of
        // 804 by 56.
        Inset(track.RectTransform, 8f);

        var bar = Panel("LoadingBar", track.Transform, s_barFill);
        bar.RaycastTarget = false;
        // Progress is shown by FillAmount, not by resizing, so the rectangle can stay stretched
        // over the track.
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0f;
        bar.RectTransform.StretchToParent();

        var canvas = root.AddComponent<DefaultLoadingCanvas>();
        // Without this reference the canvas logs an error when a load starts and shows no
        // progress.
        canvas.LoadingBar = bar;
        return root;
    }

    private static Image Panel(string name, Transform parent, Color color)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static void StretchAlongBottom(RectTransform rect, float heightFraction)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, heightFraction);
        // A zero size delta adds nothing to the anchored area, so the height is exactly
        // heightFraction of the parent's.
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    private static void Inset(RectTransform rect, float margin)
    {
        rect.StretchToParent();
        rect.OffsetMin = new Vector2(margin, margin);
        // Negative because this offset is measured from the parent's upper right corner; a
        // positive margin would push the edge outside.
        rect.OffsetMax = new Vector2(-margin, -margin);
    }
}
