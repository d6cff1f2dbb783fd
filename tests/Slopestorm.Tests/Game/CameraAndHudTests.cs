/*
 * Checks the camera's following of its point and the HUD's place text and start panel pulse. The
 * camera test moves the point by hand and then by a tween, stepping the host after each move. The
 * HUD tests build a HUD without a race, switch the start panel through ActivePanels and read the
 * scale of the tap object, whose pulse is a tween that must end with the panel.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Game;

namespace Slopestorm.Tests.Game;

public class CameraAndHudTests : RaceTest
{
    [Fact]
    public void TheCameraFollowsOnlyTheHeightOfItsPointInTheSameFrame()
    {
        var point = new GameObject("CameraPoint").Transform;
        var camera = new GameObject("Camera").AddComponent<CameraController>();
        camera.Transform.Position = new Vector3(3f, 10f, -20f);
        camera._cameraMovePoint = point;
        Host.Step();
        // The first frame takes the point's x and keeps the height difference and the depth.
        Assert.Equal(new Vector3(0f, 10f, -20f), camera.Transform.Position);

        // Only x changes here, so a camera that still followed x after its first frame would move
        // to 5.
        point.Position = new Vector3(5f, 0f, 0f);
        Host.Step();
        Assert.Equal(new Vector3(0f, 10f, -20f), camera.Transform.Position);

        // A descent tween moves the point during the frame; the camera follows before the frame ends.
        point.DoMoveY(-7f, 0.1f).SetEase(Ease.Linear);
        Host.Step();
        float y = point.Position.Y;
        Assert.True(y < 0f);
        Assert.Equal(new Vector3(0f, y + 10f, -20f), camera.Transform.Position);
        // Ten more steps outlast the 0.1 s tween: the point rests at -7 and the camera at -7 + 10
        // = 3.
        Host.Step(10);
        Assert.Equal(new Vector3(0f, 3f, -20f), camera.Transform.Position);
    }

    [Theory]
    [InlineData(1, "First place!")]
    [InlineData(2, "Second place!")]
    [InlineData(3, "Third place!")]
    [InlineData(4, "Fourth place!")]
    [InlineData(0, "Second place!")]
    [InlineData(5, "Second place!")]
    [InlineData(-1, "Second place!")]
    public void APlaceOutsideOneToFourLeavesThePlaceTextAsItWas(int place, string expected)
    {
        var (hud, _, _, _, _, _, placeText) = RaceScene.BuildHud();
        // Second place is set first, so a rejected value such as 0 or 5 has a known text to leave
        // in place.
        hud.SetPlace(2);
        hud.SetPlace(place);
        Assert.Equal(expected, placeText.Content);
    }

    [Fact]
    public void HidingTheStartPanelMidPulseStopsThePulseAtScaleOne()
    {
        var (hud, startPanel, _, _, tap, _, _) = RaceScene.BuildHud();
        hud.ActivePanels(UIPanels.StartPanel, true);
        Assert.True(startPanel.ActiveSelf);

        // Half a second out to 1.2, then back again.
        Run(0.5f);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), tap.Transform.LocalScale);
        // A quarter second is half of the way back from 1.2 to 1, hence 1.1.
        Run(0.25f);
        Assert.Equal(1.1f, tap.Transform.LocalScale.X, 2);

        hud.ActivePanels(UIPanels.StartPanel, false);
        Assert.False(startPanel.ActiveSelf);
        Assert.Equal(Vector3.One, tap.Transform.LocalScale);
        // Longer than one half-pulse of 0.5 s, so a pulse that had survived would have changed the
        // scale.
        Run(0.6f);
        Assert.Equal(Vector3.One, tap.Transform.LocalScale);
    }

    [Fact]
    public void ShowingTheStartPanelAgainKeepsOnePulseAndHidingItStopsIt()
    {
        var (hud, _, _, _, tap, _, _) = RaceScene.BuildHud();
        // Each showing comes 0.2 s after the last, while the earlier pulse is still running, so
        // stacked tweens would be counted below.
        for (int i = 0; i < 5; i++)
        {
            hud.ActivePanels(UIPanels.StartPanel, true);
            Run(0.2f);
        }
        // KillAll returns how many tweens it stopped. It also ends the pulse, so the panel is
        // shown once more before hiding is tested.
        Assert.Equal(1, Tween.KillAll(tap.Transform));
        hud.ActivePanels(UIPanels.StartPanel, true);

        hud.ActivePanels(UIPanels.StartPanel, false);
        Run(0.3f);
        Assert.Equal(Vector3.One, tap.Transform.LocalScale);
        Assert.Equal(0, Tween.KillAll(tap.Transform));
    }
}
