/*
 * Holds one touch as an immutable value: its start times, last position and drag totals. A touch
 * starts from a reset record, and each later step builds a new record from the one before plus a
 * pointer position, which is how the totals grow. Position and the two durations are read live
 * from the engine, so they move on even in an old copy. The world delta and the paired raycast
 * compare the stored position with the live one, so they show movement only until the record is
 * advanced to the current position.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Physics;
using Engine.Rendering;

namespace AppCore;

/// <summary>The pointer record of one touch, handed out by value.</summary>
public interface IMouseData
{
    bool IsTouching { get; }

    float TouchTimeScaled { get; }

    float TouchTimeUnscaled { get; }

    /// <summary>
    /// Length of the path, not net displacement: 10 pixels right and 10 back give 20 here and zero
    /// in SummaryDragDelta.
    /// </summary>
    float SummaryDragDistance { get; }

    Vector2 SummaryDragDelta { get; }

    Vector2 FrameDragDelta { get; }

    /// <summary>The pointer's position right now, in screen pixels.</summary>
    Vector2 Position { get; }

    /// <summary>
    /// Null until the record has been advanced once.
    /// </summary>
    Vector2? PrevMousePos { get; }

    float TouchDurationScaled { get; }

    float TouchDurationUnscaled { get; }

    Vector3 GetWorldDelta(Camera? camera = null, System.Numerics.Plane? plane = null);

    Vector3? GetWorldPosition(Camera? camera = null, System.Numerics.Plane? plane = null);

    bool GetRaycastHit(out RaycastHit raycastHit, Camera? camera = null);

    bool GetRaycastHits(out RaycastHit previous, out RaycastHit current, Camera? camera = null);
}

/// <summary>One touch: whether it is down, when it began, where it was at the last step and how far it was dragged.</summary>
public readonly struct MouseData : IMouseData
{
    private readonly bool _isTouching;
    private readonly float _touchTimeScaled;
    private readonly float _touchTimeUnscaled;
    private readonly Vector2? _previousFramePosition;
    private readonly float _summaryDragDistance;
    private readonly Vector2 _summaryDragDelta;
    private readonly Vector2 _frameDragDelta;

    private MouseData(bool isTouching, float touchTimeScaled, float touchTimeUnscaled, Vector2? previous,
        float distance, Vector2 summaryDelta, Vector2 frameDelta)
    {
        _isTouching = isTouching;
        _touchTimeScaled = touchTimeScaled;
        _touchTimeUnscaled = touchTimeUnscaled;
        _previousFramePosition = previous;
        _summaryDragDistance = distance;
        _summaryDragDelta = summaryDelta;
        _frameDragDelta = frameDelta;
    }

    /// <summary>The next record: the previous one advanced to the pointer position <paramref name="mousePos"/>.</summary>
    public MouseData(MouseData previous, Vector2 mousePos)
    {
        // A reset record has no previous position, so the first step adds no drag, whatever the
        // pointer's position. Going from (100, 50) to (103, 54) gives a delta of (3, 4) and adds 5
        // to the distance.
        var d = previous._previousFramePosition.HasValue ? mousePos - previous._previousFramePosition.Value : Vector2.Zero;
        _isTouching = true;
        _frameDragDelta = d;
        _summaryDragDelta = previous._summaryDragDelta + d;
        _summaryDragDistance = previous._summaryDragDistance + MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        // The start times are carried over unchanged so that the durations keep counting from the
        // press.
        _touchTimeScaled = previous._touchTimeScaled;
        _touchTimeUnscaled = previous._touchTimeUnscaled;
        _previousFramePosition = mousePos;
    }

    /// <summary>A reset record stamped with the current game time and real time.</summary>
    public static MouseData GetDefaultFromUpdate() => GetDefault(Time.ScaledTime, Time.UnscaledTime);

    public static MouseData GetDefault(float touchTime, float touchTimeUnscaled)
        => new(false, touchTime, touchTimeUnscaled, null, 0f, Vector2.Zero, Vector2.Zero);

    public bool IsTouching => _isTouching;

    public float TouchTimeScaled => _touchTimeScaled;

    public float TouchTimeUnscaled => _touchTimeUnscaled;

    public float SummaryDragDistance => _summaryDragDistance;

    public Vector2 SummaryDragDelta => _summaryDragDelta;

    public Vector2 FrameDragDelta => _frameDragDelta;

    public Vector2 Position => InputState.PointerPosition;

    public Vector2? PrevMousePos => _previousFramePosition;

    /// <summary>
    /// Counts from the record's stamp, so it also grows on a reset record with no touch.
    /// </summary>
    public float TouchDurationScaled => Time.ScaledTime - _touchTimeScaled;

    public float TouchDurationUnscaled => Time.UnscaledTime - _touchTimeUnscaled;

    /// <summary>
    /// The plane z = 0, with its normal towards negative z.
    /// </summary>
    private static readonly System.Numerics.Plane DefaultPlane = new(new Vector3(0, 0, -1), 0f);

    /// <summary>
    /// Takes the caller's camera if it is alive, otherwise the one linked from the last activated
    /// entry; with neither it logs an error and returns null, which each query turns into its own
    /// empty answer.
    /// </summary>
    private static Camera? ResolveCamera(Camera? camera)
    {
        if (camera.IsAlive())
        {
            return camera;
        }
        var last = CameraHelpers.LastActivated;
        if (last.IsAlive() && last.link.IsAlive())
        {
            return last.link;
        }
        Log.Error("Camera not found");
        return null;
    }

    /// <summary>
    /// Projects the stored and the live position onto the plane and subtracts the two points. Zero
    /// stands for no previous position, no camera or a ray that misses the plane, as well as for a
    /// still pointer.
    /// </summary>
    public Vector3 GetWorldDelta(Camera? camera = null, System.Numerics.Plane? plane = null)
    {
        if (!_previousFramePosition.HasValue)
        {
            return Vector3.Zero;
        }
        var cam = ResolveCamera(camera);
        if (cam == null)
        {
            return Vector3.Zero;
        }
        var p = plane ?? DefaultPlane;
        var first = cam.ScreenPointToRay(_previousFramePosition.Value);
        var second = cam.ScreenPointToRay(Position);
        if (!p.Raycast(first, out float d1))
        {
            return Vector3.Zero;
        }
        if (!p.Raycast(second, out float d2))
        {
            return Vector3.Zero;
        }
        return second.GetPoint(d2) - first.GetPoint(d1);
    }

    /// <summary>
    /// Null means the ray misses the plane; a missing camera gives zero.
    /// </summary>
    public Vector3? GetWorldPosition(Camera? camera = null, System.Numerics.Plane? plane = null)
    {
        var cam = ResolveCamera(camera);
        if (cam == null)
        {
            return Vector3.Zero;
        }
        var p = plane ?? DefaultPlane;
        var ray = cam.ScreenPointToRay(Position);
        return p.Raycast(ray, out float d) ? ray.GetPoint(d) : null;
    }

    public bool GetRaycastHit(out RaycastHit raycastHit, Camera? camera = null)
    {
        raycastHit = default;
        var cam = ResolveCamera(camera);
        if (cam == null)
        {
            return false;
        }
        var ray = cam.ScreenPointToRay(Position);
        return Physics.Raycast(ray.Origin, ray.Direction, float.PositiveInfinity, out raycastHit);
    }

    /// <summary>
    /// True only if both rays hit. The previous position is cast first and a miss there ends the
    /// query with current left at default; if only the second ray misses, previous still holds its
    /// hit although the result is false.
    /// </summary>
    public bool GetRaycastHits(out RaycastHit previous, out RaycastHit current, Camera? camera = null)
    {
        previous = default;
        current = default;
        var cam = ResolveCamera(camera);
        if (cam == null)
        {
            return false;
        }
        if (!_previousFramePosition.HasValue)
        {
            return false;
        }
        var first = cam.ScreenPointToRay(_previousFramePosition.Value);
        if (!Physics.Raycast(first.Origin, first.Direction, float.PositiveInfinity, out previous))
        {
            return false;
        }
        var second = cam.ScreenPointToRay(Position);
        return Physics.Raycast(second.Origin, second.Direction, float.PositiveInfinity, out current);
    }
}
