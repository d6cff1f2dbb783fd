/*
 * Checks that a vertical layout group stacks its active children downwards from the top, within
 * padding and spacing, both when a frame runs and when Arrange is called directly.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

public sealed class VerticalLayoutGroupTests : IDisposable
{
    private readonly HeadlessHost _host = new(7);

    public void Dispose() => _host.Reset();

    [Fact]
    public void Active_children_stack_from_the_top_in_sibling_order()
    {
        Screen.SetSize(1080, 1920);
        var canvas = Canvas.Create("C");
        var group = canvas.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.PaddingTop = 20;
        group.PaddingLeft = 30;
        group.PaddingRight = 50;
        var lines = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var rt = RectTransform.Create("Line" + i, canvas.Transform);
            rt.SizeDelta = new Vector2(0, 50);
            // Pivots of 0, 0.5 and 1 show that placement does not depend on the child's pivot.
            rt.Pivot = new Vector2(i * 0.5f, 0.5f);
            lines.Add(rt);
        }
        lines[1].GameObject.SetActive(false);
        lines[2].Transform.SetAsFirstSibling();

        _host.Step();

        // Width is 1080 - 30 - 50 = 1000. The first bottom edge is 20 + 50 below the top, and the
        // next is 10 + 50 lower, at 130.
        AssertRect(new Rect(30, 1920 - 70, 1000, 50), lines[2].GetScreenRect());
        AssertRect(new Rect(30, 1920 - 130, 1000, 50), lines[0].GetScreenRect());

        lines[1].GameObject.SetActive(true);
        // Arranges without a frame; the reactivated line takes the third slot, 60 further down.
        group.Arrange();
        AssertRect(new Rect(30, 1920 - 190, 1000, 50), lines[1].GetScreenRect());
    }
}
