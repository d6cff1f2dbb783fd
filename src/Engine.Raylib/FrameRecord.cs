using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>
/// One mesh drawn in a frame, as handed to Raylib: a combined or rig mesh's slot colours are in the record's
/// <see cref="FrameRecord.Slots"/>, a rig's part matrices in its <see cref="FrameRecord.Parts"/> (the models, then
/// the normal matrices, then the model-view-projections, <see cref="PartCount"/> of each).
/// </summary>
internal struct MeshDraw
{
    public RlMesh Mesh;
    public Color Color;
    public Matrix4x4 Model;
    public float Unlit;
    public int SlotStart;
    public int SlotCount;
    public int PartStart;
    public int PartCount;
}

/// <summary>One UI call of a frame: a filled rectangle, or a text at its centre and origin.</summary>
internal struct UiDraw
{
    public bool IsText;
    public Rectangle Rect;
    public Color Color;
    public Font Font;
    public byte[]? Text;
    public Vector2 Centre;
    public Vector2 Origin;
    public float Size;
    public int LineSpacing;
}

/// <summary>
/// What the renderer handed to Raylib in one frame (the sky, the view, the shader's frame values, every mesh and UI
/// call), so that a benchmark can draw the very same frame again with bare Raylib calls.
/// </summary>
internal sealed class FrameRecord
{
    public GameViewport Viewport;
    public bool SolidSky;
    public Color SkyTop;
    public Color SkyBottom;
    public bool Has3D;
    public Matrix4x4 Projection;
    public Matrix4x4 View;
    public Vector3 LightDirection, LightColor, AmbientSky, AmbientGround, ViewPosition, FogColor;
    public Vector2 FogRange;
    public readonly List<MeshDraw> Meshes = new(512);
    public readonly List<Vector4> Slots = new(512);
    public readonly List<Matrix4x4> Parts = new(256);
    public int OpaqueCount;

    /// <summary>Where the see-through meshes end; from there to <see cref="GhostEnd"/> the faint silhouettes of the
    /// show-through meshes (drawn without the depth test), then those meshes again as normal.</summary>
    public int TransparentEnd;

    public int GhostEnd;
    public readonly List<UiDraw> Ui = new(128);

    public void Clear()
    {
        Has3D = false;
        Meshes.Clear();
        Slots.Clear();
        Parts.Clear();
        OpaqueCount = 0;
        TransparentEnd = 0;
        GhostEnd = 0;
        Ui.Clear();
    }
}
