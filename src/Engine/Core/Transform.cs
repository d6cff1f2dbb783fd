using System.Numerics;

namespace Engine.Core;

/// <summary>The frame a translation or rotation is given in.</summary>
public enum Space
{
    /// <summary>The transform's own axes.</summary>
    Self = 0,

    /// <summary>The world's axes.</summary>
    World = 1,
}

/// <summary>
/// Position, rotation and scale in a hierarchy. The world is left-handed: x right, y up, z away from the viewer.
/// World values are cached and recomputed when this transform or an ancestor changes.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;

    // The local matrix is kept until a local value changes, and the world rotation until a rotation here or above
    // changes: a parent that only grows or moves (an obstacle a tween scales) leaves both as they were.
    private Matrix4x4 _localMatrix = Matrix4x4.Identity;
    private bool _localMatrixStale = true;
    private bool _rotationDirty = true;

    private int _version;

    /// <summary>
    /// Changes when this transform or an ancestor changes, so followers (colliders, renderers) that keep the value
    /// they last read can tell: it differs from every value read before such a change.
    /// </summary>
    public int Version
    {
        get
        {
            if (_quiet)
            {
                Unquiet();
            }
            return _version;
        }
    }

    /// <summary>The parent transform (none for a root); setting it keeps the world placement.</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost transform above this one (itself for a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    /// <summary>Number of children.</summary>
    public int ChildCount => _children.Count;

    internal List<Transform> Children => _children;

    /// <summary>The child at a sibling index.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>Position among the parent's children (0 for a root).</summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    /// <summary>Moves the transform to a position among its siblings (clamped to the ends; nothing for a root).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves the transform before its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the transform after its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The direct child of that name, or none.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children)
        {
            if (c.GameObject.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Whether the transform is <paramref name="other"/> or below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Puts the transform under a parent (none for a root), keeping its world placement or its local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }
        if (parent != null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"{GameObject.Name} cannot become a child of its own descendant {parent.GameObject.Name}");
        }
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 lossy = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            lossy = LossyScale;
        }
        bool wasRunning = GameObject.IsRunning;
        _parent?._children.Remove(this);
        _parent = parent;
        s_reparents++;
        parent?._children.Add(this);
        Unquiet();
        if (parent != null)
        {
            var slot = parent.GameObject.Slot;
            if (GameObject.Slot != slot)
            {
                SetSlot(this, slot);
            }
            GameObject.Persistent = false;
        }
        if (worldPositionStays)
        {
            var parentRot = parent?.Rotation ?? Quaternion.Identity;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRot) * worldRot);
            _localScale = new Vector3(SafeDiv(lossy.X, parentScale.X), SafeDiv(lossy.Y, parentScale.Y), SafeDiv(lossy.Z, parentScale.Z));
            _localPosition = parent != null ? parent.InverseTransformPoint(worldPos) : worldPos;
        }
        MarkDirty();
        bool running = GameObject.IsRunning;
        if (wasRunning != running)
        {
            Lifetime.PropagateActivation(GameObject, running);
        }
    }

    private static void SetSlot(Transform t, ObjectSlot slot)
    {
        t.GameObject.Slot = slot;
        foreach (var c in t._children)
        {
            SetSlot(c, slot);
        }
    }

    /// <summary>Links a freshly cloned child under its cloned parent, keeping its local values.</summary>
    internal void AttachChildSilently(Transform parent)
    {
        _parent = parent;
        s_reparents++;
        parent._children.Add(this);
        Unquiet();
        MarkDirty();
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
        s_reparents++;
        _worldDirty = true;
        _rotationDirty = true;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty(rotated: false);
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty(rotated: false);
        }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            if (_parent == null)
            {
                return _localPosition;
            }
            UpdateWorld();
            return _localToWorld.Translation;
        }
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty(rotated: false);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (_parent == null)
            {
                return _localRotation;
            }
            UpdateWorld();
            return _worldRotation;
        }
        set
        {
            _localRotation = _parent == null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
            MarkDirty();
        }
    }

    /// <summary>World rotation as Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>The world scale, ignoring skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent)
            {
                s *= p._localScale;
            }
            return s;
        }
    }

    /// <summary>The transform's +x axis in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The transform's +y axis in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The transform's +z axis in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Local to world space (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return _localToWorld;
        }
    }

    /// <summary>World to local space (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>Sets the world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves by a distance given in the transform's own axes or the world's.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        Position += space == Space.World ? delta : Vector3.Transform(delta, Rotation);
    }

    /// <summary>Turns by degrees about an axis given in this transform's own space or in world space.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        if (space == Space.Self)
        {
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    /// <summary>Turns by Euler angles in degrees, about the transform's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = MathUtil.Euler(eulerDegrees);
        if (space == Space.Self)
        {
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    /// <summary>Turns +z toward a world point, with +y as near world up as it can be.</summary>
    public void LookAt(Vector3 worldTarget)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>A local point in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    /// <summary>A world point in local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>A local direction in world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A world direction in local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Counts every change of any transform, so followers can tell at a glance that nothing moved.</summary>
    public static long ChangeCount { get; private set; }

    /// <summary>
    /// Bumped when this transform's own placement under its parent changes (not when an ancestor moves), so a drawing
    /// merged in an ancestor's space can tell that a part moved inside it.
    /// </summary>
    internal int LocalVersion { get; private set; }

    private int _followers;

    /// <summary>How many physics colliders and bodies on this object follow this transform.</summary>
    internal int _physicsFollowers
    {
        get => _followers;
        set
        {
            _followers = value;
            if (_quiet)
            {
                // A follower must hear of every move from now on.
                Unquiet();
            }
        }
    }

    /// <summary>
    /// The colliders and bodies that follow this transform, in joining order (made when the first joins), so the sync
    /// reaches them without looking through every component of the object.
    /// </summary>
    internal List<Component>? _physicsFollowerList;

    private bool _queuedForPhysics;

    /// <summary>Whether this transform waits in <see cref="s_physicsMoved"/>.</summary>
    internal bool _physicsMoved
    {
        get => _queuedForPhysics;
        set
        {
            _queuedForPhysics = value;
            if (!value && _quiet)
            {
                // Taken off the queue: the next move must put it back.
                Unquiet();
            }
        }
    }

    /// <summary>
    /// Transforms with physics followers that changed (themselves or through an ancestor) since the physics world
    /// last looked, each once: a ray cast brings only these into the world instead of every collider.
    /// </summary>
    internal static readonly List<Transform> s_physicsMoved = new(512);

    /// <summary>Counts changes of any transform's parent, so followers of the hierarchy know when to look again.</summary>
    internal static long s_reparents;

    // A quiet transform is one that a move or a scale from above would leave as it is: it and everything below
    // it wait for their world values to be worked out again, nobody has read their versions since the last bump,
    // and each one that physics follows already waits in the physics queue. A turned-quiet one also waits for its
    // world rotation, so a turn from above leaves it as it is too. An obstacle a tween scales each frame thus
    // touches its pivot and what physics looks at, not the visual parts under its block that nothing reads between
    // two writes, and a rig posed each frame does not walk the limbs nothing looked at since the last pose.
    // Ancestors know it through the children flags; reading a transform, placing a follower there or taking it off
    // the physics queue makes it and its ancestors loud again.
    private bool _quiet;
    private bool _quietTurned;

    /// <summary>Every child is quiet, so a move or a scale need not walk down to them.</summary>
    private bool _childrenQuiet;

    /// <summary>Every child is turned-quiet, so no change at all need walk down to them.</summary>
    private bool _childrenQuietTurned;

    private void Unquiet()
    {
        _quiet = false;
        _quietTurned = false;
        for (var p = _parent; p != null && p._childrenQuiet; p = p._parent)
        {
            p._childrenQuiet = false;
            p._childrenQuietTurned = false;
            p._quiet = false;
            p._quietTurned = false;
        }
    }

    private void MarkDirty(bool rotated = true)
    {
        LocalVersion++;
        ChangeCount++;
        _localMatrixStale = true;
        MarkWorldDirty(rotated);
    }

    private void MarkWorldDirty(bool rotated)
    {
        if (rotated ? _quietTurned : _quiet)
        {
            return;
        }
        _version++;
        if (_followers > 0 && !_queuedForPhysics)
        {
            _queuedForPhysics = true;
            s_physicsMoved.Add(this);
        }
        if (rotated)
        {
            _rotationDirty = true;
        }
        _worldDirty = true;
        if (rotated ? !_childrenQuietTurned : !_childrenQuiet)
        {
            var children = _children;
            bool allQuiet = true;
            bool allTurned = true;
            for (int i = 0; i < children.Count; i++)
            {
                var c = children[i];
                c.MarkWorldDirty(rotated);
                allQuiet &= c._quiet;
                allTurned &= c._quietTurned;
            }
            _childrenQuiet = allQuiet;
            _childrenQuietTurned = allTurned;
        }
        _quiet = _childrenQuiet && (_followers == 0 || _queuedForPhysics);
        _quietTurned = _quiet && _rotationDirty && _childrenQuietTurned;
    }

    private void UpdateWorld()
    {
        if (!_worldDirty)
        {
            return;
        }
        if (_quiet)
        {
            Unquiet();
        }
        if (_localMatrixStale)
        {
            _localMatrix = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            _localMatrixStale = false;
        }
        if (_parent == null)
        {
            _localToWorld = _localMatrix;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = _localMatrix * _parent.LocalToWorldMatrix;
            if (_rotationDirty)
            {
                _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            }
        }
        _rotationDirty = false;
        _worldDirty = false;
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}
