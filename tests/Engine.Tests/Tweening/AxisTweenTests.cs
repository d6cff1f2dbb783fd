/*
 * Runs one theory over nine combinations of property and axis: Start picks the tween call for a
 * pair, and Read fetches the vector it should change. A case records the child's three vectors,
 * starts a one-second tween to 9, and steps the headless host to the middle and then past the end.
 * The tween moves only while the host steps, so the number of steps decides which moment is
 * checked.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>
/// A one-axis tween moves its own axis of its own property and nothing else: under a parent that is moved, turned
/// and scaled, so that world and local values differ on every axis.
/// </summary>
public sealed class AxisTweenTests : IDisposable
{
    private readonly HeadlessHost _host = new(3);

    public void Dispose() => _host.Reset();

    public enum Property
    {
        Position,
        LocalPosition,
        LocalScale,
    }

    private static Vector3 Read(Transform t, Property property) => property switch
    {
        Property.Position => t.Position,
        Property.LocalPosition => t.LocalPosition,
        _ => t.LocalScale,
    };

    /// <summary>
    /// The last arm takes whatever is left, so a pair outside the nine would quietly scale Z.
    /// </summary>
    private static Tween Start(Transform t, Property property, int axis, float end, float duration) => (property, axis) switch
    {
        (Property.Position, 0) => t.DoMoveX(end, duration),
        (Property.Position, 1) => t.DoMoveY(end, duration),
        (Property.Position, 2) => t.DoMoveZ(end, duration),
        (Property.LocalPosition, 0) => t.DoLocalMoveX(end, duration),
        (Property.LocalPosition, 1) => t.DoLocalMoveY(end, duration),
        (Property.LocalPosition, 2) => t.DoLocalMoveZ(end, duration),
        (Property.LocalScale, 0) => t.DoScaleX(end, duration),
        (Property.LocalScale, 1) => t.DoScaleY(end, duration),
        _ => t.DoScaleZ(end, duration),
    };

    [Theory]
    [InlineData(Property.Position, 0)]
    [InlineData(Property.Position, 1)]
    [InlineData(Property.Position, 2)]
    [InlineData(Property.LocalPosition, 0)]
    [InlineData(Property.LocalPosition, 1)]
    [InlineData(Property.LocalPosition, 2)]
    [InlineData(Property.LocalScale, 0)]
    [InlineData(Property.LocalScale, 1)]
    [InlineData(Property.LocalScale, 2)]
    public void OneAxisMovesAloneToItsEnd(Property property, int axis)
    {
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10f, -4f, 2f);
        parent.Transform.EulerAngles = new Vector3(20f, 35f, -15f);
        parent.Transform.LocalScale = new Vector3(2f, 0.5f, 1.5f);
        var child = new GameObject("Child", parent.Transform).Transform;
        child.LocalPosition = new Vector3(1f, 2f, 3f);
        child.LocalScale = new Vector3(4f, 5f, 6f);

        var start = Read(child, property);
        // Has to be read before the tween starts, as the reference for the properties that should
        // not change.
        var others = (Position: child.Position, Local: child.LocalPosition, Scale: child.LocalScale);
        const float end = 9f;
        // Linear easing makes the halfway value the plain mean: local X goes from 1 to 9 and must
        // pass 5.
        Start(child, property, axis, end, 1f).SetEase(Ease.Linear);

        // Thirty steps count as half of the one-second tween, so a full run takes sixty.
        _host.Step(30);
        var half = Read(child, property);
        Assert.Equal((start[axis] + end) / 2f, half[axis], 2);

        // Brings the total to 70 steps, ten past the end, so a tween that overshot or kept running
        // would show.
        _host.Step(40);
        var done = Read(child, property);
        for (int a = 0; a < 3; a++)
        {
            // For a world move the other two world axes must hold still, even though the turned
            // parent makes several local coordinates change.
            Assert.Equal(a == axis ? end : start[a], done[a], 3);
        }
        // The other two properties keep what they were (a world move changes the local position and the reverse).
        if (property == Property.LocalScale)
        {
            // The child's position depends on its parent and not on its own scale, so scaling must
            // leave both world and local position alone.
            AssertNear(others.Position, child.Position);
            AssertNear(others.Local, child.LocalPosition);
        }
        else
        {
            AssertNear(others.Scale, child.LocalScale);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // World positions pass through the parent's rotation and scale, so rounding rules out
        // exact equality.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
