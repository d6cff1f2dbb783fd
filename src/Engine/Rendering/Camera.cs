using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.Rendering;

/// <summary>How a camera fills the screen before drawing the scene.</summary>
public enum CameraClearFlags
{
    /// <summary>A vertical gradient from <see cref="Camera.SkyTopColor"/> to <see cref="Camera.SkyHorizonColor"/>.</summary>
    Sky = 0,

    /// <summary>A plain <see cref="Camera.ClearColor"/>.</summary>
    SolidColor = 1,
}

/// <summary>
/// A perspective camera looking along its transform's forward axis (+z). Screen points are in pixels with the
/// origin at the bottom left; the aspect ratio follows <see cref="Screen"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The sky's colour at the top of the view, by default.</summary>
    public static readonly Color DefaultSkyTop = new(0.36f, 0.58f, 0.88f);

    /// <summary>The sky's colour at the horizon, by default.</summary>
    public static readonly Color DefaultSkyHorizon = new(0.80f, 0.87f, 0.95f);

    [Serialized]
    private float _fieldOfView = 60f;

    [Serialized]
    private float _near = 0.3f;

    [Serialized]
    private float _far = 1000f;

    [Serialized]
    private CameraClearFlags _clearFlags = CameraClearFlags.Sky;

    [Serialized]
    private Color _clearColor = DefaultSkyHorizon;

    [Serialized]
    private Color _skyTopColor = DefaultSkyTop;

    [Serialized]
    private Color _skyHorizonColor = DefaultSkyHorizon;

    /// <summary>Vertical field of view in degrees (kept within 1..179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    /// <summary>Distance of the near clipping plane (at least 0.001).</summary>
    public float Near
    {
        get => _near;
        set => _near = float.IsFinite(value) ? MathF.Max(value, 0.001f) : 0.3f;
    }

    /// <summary>Distance of the far clipping plane (always beyond the near plane).</summary>
    public float Far
    {
        get => MathF.Max(_far, _near + 0.01f);
        set => _far = float.IsFinite(value) ? value : 1000f;
    }

    /// <summary>What fills the view behind the scene: the sky gradient or a plain colour.</summary>
    public CameraClearFlags ClearFlags
    {
        get => _clearFlags;
        set => _clearFlags = value;
    }

    /// <summary>The plain colour behind the scene when the clear flags ask for one.</summary>
    public Color ClearColor
    {
        get => _clearColor;
        set => _clearColor = value;
    }

    /// <summary>The sky gradient's colour at the top of the view.</summary>
    public Color SkyTopColor
    {
        get => _skyTopColor;
        set => _skyTopColor = value;
    }

    /// <summary>The sky gradient's colour at the horizon.</summary>
    public Color SkyHorizonColor
    {
        get => _skyHorizonColor;
        set => _skyHorizonColor = value;
    }

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => (float)Screen.Width / Screen.Height;

    /// <summary>Width of the view in pixels.</summary>
    public int PixelWidth => Screen.Width;

    /// <summary>Height of the view in pixels.</summary>
    public int PixelHeight => Screen.Height;

    /// <summary>
    /// The camera that draws the scene: the first running camera tagged "MainCamera", otherwise the first running
    /// camera (in creation order); none when no camera runs.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            var cams = RenderWorld.Cameras;
            Camera? tagged = null;
            Camera? first = null;
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                long order = c.GameObject.CreationIndex;
                if (first == null || order < first.GameObject.CreationIndex)
                {
                    first = c;
                }
                if (c.GameObject.Tag == MainCameraTag && (tagged == null || order < tagged.GameObject.CreationIndex))
                {
                    tagged = c;
                }
            }
            return tagged ?? first;
        }
    }

    /// <summary>World to camera space (left-handed, looking along +z; scale ignored). Row-vector convention.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var pose = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(pose, out var inv);
            return inv;
        }
    }

    /// <summary>Camera space to clip space (left-handed, depth 0..1). Row-vector convention.</summary>
    public Matrix4x4 ProjectionMatrix
        => Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathUtil.Deg2Rad, Aspect, Near, Far);

    /// <summary>
    /// A world point on the screen: x and y in pixels from the bottom left, z its distance in front of the camera
    /// along the view axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = Transform;
        var q = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        float tanY = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float tanX = tanY * Aspect;
        float z = q.Z;
        float div = MathF.Abs(z) < 1e-9f ? 1e-9f : z;
        float nx = q.X / (div * tanX);
        float ny = q.Y / (div * tanY);
        return new Vector3((nx + 1f) * 0.5f * Screen.Width, (ny + 1f) * 0.5f * Screen.Height, z);
    }

    /// <summary>The world point at a screen point (pixels, bottom left) and a distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var local = CameraSpaceDirection(new Vector2(screen.X, screen.Y)) * screen.Z;
        var t = Transform;
        return t.Position + Vector3.Transform(local, t.Rotation);
    }

    /// <summary>The ray from the near plane through a screen point (pixels, origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPixelsBottomLeft)
    {
        var local = CameraSpaceDirection(screenPixelsBottomLeft);
        var t = Transform;
        var rot = t.Rotation;
        var dir = Vector3.Transform(local, rot);
        return new Ray(t.Position + dir * Near, dir);
    }

    /// <summary>The ray through a screen point (pixels, origin bottom left; z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint) => ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));

    // Direction in camera space with z = 1 through the screen point.
    private Vector3 CameraSpaceDirection(Vector2 screen)
    {
        float tanY = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float tanX = tanY * Aspect;
        float nx = screen.X / Screen.Width * 2f - 1f;
        float ny = screen.Y / Screen.Height * 2f - 1f;
        return new Vector3(nx * tanX, ny * tanY, 1f);
    }

    /// <summary>The six planes of the view volume, normals pointing inward.</summary>
    public Frustum GetFrustum()
    {
        var t = Transform;
        return Frustum.FromPerspective(t.Position, t.Rotation, FieldOfView, Aspect, Near, Far);
    }

    internal override void OnRunningChanged(bool running)
    {
        if (running)
        {
            RenderWorld.Add(this);
        }
        else
        {
            RenderWorld.Remove(this);
        }
    }
}
