using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace Engine.UI;

/// <summary>Turns the screen UI into a flat list of draw commands for the window back end.</summary>
public static class UIRenderQueue
{
    private static readonly List<Canvas> s_roots = new(16);

    static UIRenderQueue()
    {
        EngineHooks.OnReset(static () => s_roots.Clear());
    }

    /// <summary>
    /// Appends the draw commands of every live, active root canvas (lowest sort order first, enable order between
    /// equals) in painting order: within a canvas, parents before children, children in sibling order; on one object,
    /// components in the order they were added. Inactive objects, disabled graphics and disabled nested canvases are
    /// left out with everything below them, as are commands that would paint nothing (alpha 0, empty text, zero
    /// fill or zero scale). Lays out every rectangle on the way. Does not clear <paramref name="into"/>.
    /// Allocates nothing once the list has grown to size.
    /// </summary>
    public static void Build(List<UIDrawCommand> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        Canvas.CollectRootsInOrder(s_roots);
        for (int i = 0; i < s_roots.Count; i++)
        {
            var canvas = s_roots[i];
            var rt = canvas.RectTransform;
            rt.LayoutAsRoot(canvas);
            Walk(canvas.GameObject, rt, true, 1f, Vector2.One, canvas.ScaleFactor, into);
        }
        s_roots.Clear();
    }

    private static void Walk(GameObject go, RectTransform? rt, bool isRoot, float parentAlpha, Vector2 parentScale, float canvasScale, List<UIDrawCommand> into)
    {
        var comps = go._components;
        float alpha = parentAlpha;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g && g.IsActiveAndEnabled)
            {
                alpha *= g.Alpha;
            }
            else if (c is Canvas nested && !nested.Enabled)
            {
                return;
            }
        }

        // The root canvas's own scale is the canvas scale, which sizes are already given in; only scales below it pulse.
        if (alpha <= 0f)
        {
            return;
        }
        var scale = parentScale;
        if (!isRoot)
        {
            var ls = go.Transform.LocalScale;
            scale = new Vector2(parentScale.X * MathF.Abs(ls.X), parentScale.Y * MathF.Abs(ls.Y));
        }

        if (rt != null)
        {
            Rect screen = default;
            bool haveRect = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic gr || !gr.IsActiveAndEnabled)
                {
                    continue;
                }
                var color = gr.Color;
                color.A *= alpha;
                if (color.A <= 0f)
                {
                    continue;
                }
                if (!haveRect)
                {
                    screen = rt.ScreenRectOf(rt.LaidOutSize);
                    haveRect = true;
                }
                gr.Emit(new UIDrawContext(screen, color, scale, canvasScale), into);
            }
        }

        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }
            var childRt = RectTransform.FindOn(child);
            childRt?.LayoutUnder(rt);
            Walk(child, childRt, false, alpha, scale, canvasScale, into);
        }
    }
}
