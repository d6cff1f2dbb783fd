using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws a primitive mesh with a material at its object's transform. A template's mesh and material are shared
/// by its clones; <see cref="Material"/> gives this renderer a copy of its own on first access.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    [Serialized]
    private Mesh? _mesh;

    [Serialized]
    private Material? _sharedMaterial;

    // Not copied by cloning: a clone shares the material it was cloned with until it asks for its own.
    private bool _ownsMaterial;

    internal int _worldIndex = -1;

    /// <summary>The batch group that draws this renderer merged with others, if any.</summary>
    internal BatchGroup? _group;

    /// <summary>The rig batch that draws this renderer in one call with the other parts of its model, if any.</summary>
    internal RigBatch? _rig;

    private int _boundsVersion = -1;
    private Mesh? _boundsMesh;
    private Bounds _bounds;
    private Matrix4x4 _world;

    /// <summary>The mesh drawn at the object's transform; none draws nothing.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _boundsVersion = -1;
            if (_group != null)
            {
                _group.MeshChanged = true;
            }
        }
    }

    /// <summary>The material as shared with other renderers (and clones); changing it changes all of them.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one is made on first access.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _sharedMaterial = _sharedMaterial != null ? new Material(_sharedMaterial) : new Material(Color.White);
                _ownsMaterial = true;
            }
            return _sharedMaterial!;
        }
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = value != null;
        }
    }

    /// <summary>
    /// Another renderer whose material's alpha this one's is multiplied by, so a model of several parts and colours
    /// fades as one when its main part fades.
    /// </summary>
    [Serialized]
    public MeshRenderer? FadeWith;

    /// <summary>
    /// Drawn through whatever stands in front of it: the hidden parts show as a faint silhouette (a runner inside an
    /// obstacle or behind a tree stays in sight).
    /// </summary>
    [Serialized]
    public bool ShowThrough;

    /// <summary>The alpha factor from <see cref="FadeWith"/> (1 without one).</summary>
    public float FadeAlpha
    {
        get
        {
            var source = FadeWith;
            if (source == null || source.IsDestroyed || ReferenceEquals(source, this) || source._sharedMaterial == null)
            {
                return 1f;
            }
            return source._sharedMaterial.Color.A;
        }
    }

    /// <summary>Sets up mesh and shared material in one call (content builders).</summary>
    public MeshRenderer Set(Mesh mesh, Material material)
    {
        Mesh = mesh;
        SharedMaterial = material;
        return this;
    }

    /// <summary>The world-space box around the mesh (empty at the origin without a mesh).</summary>
    public Bounds Bounds
    {
        get
        {
            Refresh();
            return _bounds;
        }
    }

    /// <summary>The transform's local-to-world matrix as last drawn (row-vector convention).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    private void Refresh()
    {
        var t = Transform;
        if (_boundsVersion == t.Version && ReferenceEquals(_boundsMesh, _mesh))
        {
            return;
        }
        _world = t.LocalToWorldMatrix;
        _bounds = _mesh != null ? _mesh.LocalBounds.Transformed(_world) : new Bounds(_world.Translation, Vector3.Zero);
        _boundsVersion = t.Version;
        _boundsMesh = _mesh;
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
