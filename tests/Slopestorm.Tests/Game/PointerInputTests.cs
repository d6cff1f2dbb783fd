/*
 * Checks the pointer service: how it builds up a touch's drag record, when its notifications fire,
 * and how a record turns the pointer into world positions and ray hits through the registered
 * camera. Tests feed positions to the host, step a frame, and then read Input.MouseData or the
 * records passed to listeners. World queries depend on a CameraHelpers component; without one they
 * log an error and return a fallback.
 */
using System.Numerics;
using AppCore;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;

namespace Slopestorm.Tests.Game;

public class PointerInputTests : RaceTest
{
    /// <summary>
    /// The first row is a single move of (30, 40), whose length is 50. The second goes out 10 and
    /// back 10: the summary delta cancels to zero while the distance, a path length, still grows to
    /// 20.
    /// </summary>
    public static TheoryData<Vector2[], Vector2, Vector2, float> Drags => new()
    {
        { new[] { new Vector2(100, 100), new Vector2(130, 140) }, new Vector2(30, 40), new Vector2(30, 40), 50f },
        { new[] { new Vector2(100, 100), new Vector2(110, 100), new Vector2(100, 100) }, new Vector2(-10, 0), Vector2.Zero, 20f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void EachFrameOfATouchAddsItsMovementToTheDrag(Vector2[] path, Vector2 frameDelta, Vector2 summaryDelta, float distance)
    {
        Host.Press(path[0].X, path[0].Y);
        Host.Step();
        var pressed = Input.MouseData;
        Assert.True(pressed.IsTouching);
        // The press frame only sets the starting position, so it adds no movement.
        Assert.Equal((Vector2.Zero, Vector2.Zero, 0f), (pressed.FrameDragDelta, pressed.SummaryDragDelta, pressed.SummaryDragDistance));
        Assert.Equal(path[0], pressed.PrevMousePos);

        foreach (var p in path.Skip(1))
        {
            Host.MoveTo(p.X, p.Y);
            Host.Step();
        }

        var record = Input.MouseData;
        Assert.Equal((frameDelta, summaryDelta, distance), (record.FrameDragDelta, record.SummaryDragDelta, record.SummaryDragDistance));
        Assert.Equal(path[^1], record.PrevMousePos);
    }

    [Fact]
    public void TheNotificationsCarryTheRecordAroundEachStepAndARecordHandedOutNeverChanges()
    {
        var touched = new List<IMouseData>();
        var held = new List<IMouseData>();
        var released = new List<IMouseData>();
        Input.OnMouseTouchedEvent += touched.Add;
        Input.OnMouseHoldEvent += held.Add;
        Input.OnMouseReleasedEvent += released.Add;

        Host.Press(100, 100);
        Host.Step();
        var afterPress = Input.MouseData;
        Host.MoveTo(130, 140);
        Host.Step();
        Host.Release();
        Host.Step();

        // Touched and held listeners get the record as it stood before the frame was applied, so
        // in the press frame it is not yet touching and has no previous position.
        Assert.False(Assert.Single(touched).IsTouching);
        // Held fires in the press frame and in the move frame but not in the release frame, giving
        // two calls over three steps.
        Assert.Equal(2, held.Count);
        Assert.False(held[0].IsTouching);
        Assert.Null(held[0].PrevMousePos);
        Assert.True(held[1].IsTouching);
        Assert.Equal(new Vector2(100, 100), held[1].PrevMousePos);
        // The release notification still carries the whole drag, although the service's own record
        // is already reset once the frame ends.
        var final = Assert.Single(released);
        Assert.Equal((new Vector2(30, 40), 50f), (final.SummaryDragDelta, final.SummaryDragDistance));
        // This record was taken before the move and still reads zero, so later frames produce new
        // records instead of changing it.
        Assert.Equal(Vector2.Zero, afterPress.SummaryDragDelta);

        var now = Input.MouseData;
        Assert.False(now.IsTouching);
        Assert.Equal((Vector2.Zero, Vector2.Zero, 0f, (Vector2?)null), (now.SummaryDragDelta, now.FrameDragDelta, now.SummaryDragDistance, now.PrevMousePos));
    }

    public enum NoCamera
    {
        NoneRegistered,
        RegisteredThenDestroyed,
    }

    /// <summary>
    /// Pairs both camera states with the four queries, giving eight cases.
    /// </summary>
    public static TheoryData<NoCamera, string> MissingCameraQueries()
    {
        var data = new TheoryData<NoCamera, string>();
        foreach (var state in Enum.GetValues<NoCamera>())
        {
            foreach (var query in new[] { "WorldPosition", "WorldDelta", "RaycastHit", "RaycastHits" })
            {
                data.Add(state, query);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(MissingCameraQueries))]
    public void WithoutACameraEveryQueryReportsItAndAnswersItsFallback(NoCamera state, string query)
    {
        if (state == NoCamera.RegisteredThenDestroyed)
        {
            var go = new GameObject("Camera");
            go.AddComponent<Camera>();
            go.AddComponent<CameraHelpers>();
            // Confirms that the camera really was registered; otherwise destroying it would only
            // repeat the other case.
            Assert.NotNull(CameraHelpers.LastActivated);
            EngineObject.DestroyImmediate(go);
        }
        Box("Target", Vector3.Zero, Vector3.One);
        Host.Press(270, 480);
        Host.Step();
        var record = Input.MouseData;
        // Drops earlier output so that the single expected error can only come from the query.
        Facade.Lines.Clear();

        // The queries return different types, so the answers are held as objects. A nullable
        // vector with a value boxes as a plain vector and compares equal to the expected one.
        object? answer = query switch
        {
            "WorldPosition" => record.GetWorldPosition(),
            "WorldDelta" => record.GetWorldDelta(),
            "RaycastHit" => record.GetRaycastHit(out _),
            _ => record.GetRaycastHits(out _, out _),
        };

        object? expected = query switch
        {
            "WorldPosition" => Vector3.Zero,
            "WorldDelta" => Vector3.Zero,
            _ => false,
        };
        Assert.Equal(expected, answer);
        Assert.Equal(new[] { "Error:Camera not found" }, Facade.Lines);
    }

    [Fact]
    public void ACameraLookingAlongZFindsThePointerOnTheDefaultPlaneAndWhatLiesUnderIt()
    {
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(0f, 0f, -10f);
        go.AddComponent<Camera>();
        go.AddComponent<CameraHelpers>();
        // The box's near face is at z = 1.5, behind the default plane at z = 0. The world position
        // must therefore come from the plane, while the raycast goes on to the box.
        var target = Box("Target", new Vector3(0f, 0f, 2f), Vector3.One);
        Host.Press(Screen.DefaultWidth / 2f, Screen.DefaultHeight / 2f);
        Host.Step();
        var record = Input.MouseData;

        var point = record.GetWorldPosition();
        Assert.NotNull(point);
        Assert.True(point.Value.Length() < 1e-4f, $"got {point}");
        Assert.Equal(0f, point.Value.Z, 5);
        Assert.True(record.GetRaycastHit(out RaycastHit hit));
        Assert.Same(target, hit.Collider);
        Assert.Empty(Facade.Lines);
    }

    [Fact]
    public void ASecondPointerServiceRemovesItselfAndTheFirstKeepsItsRecordAndListeners()
    {
        int touches = 0;
        Input.OnMouseTouchedEvent += _ => touches++;
        Host.Press(10, 10);
        Host.Step();
        Host.MoveTo(40, 50);
        Host.Step();

        var second = new GameObject("InputController2").AddComponent<InputController>();

        Assert.False(second.IsAlive());
        Assert.Same(Input, InputController.Instance);
        // The drag from (10, 10) to (40, 50) survives the second service's creation.
        Assert.Equal(new Vector2(30, 40), Input.MouseData.SummaryDragDelta);
        Host.Release();
        Host.Step();
        Host.Press(0, 0);
        Host.Step();
        // One touch came before the second service and one after it, so the listener is still
        // attached and is called once per touch.
        Assert.Equal(2, touches);
    }
}
