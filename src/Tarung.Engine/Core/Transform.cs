using System.Numerics;

namespace Tarung.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. Euler angles are kept as set
/// (degrees), so a 180° turn about y reads back as 180, not as an equivalent triple.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Quaternion _localRotation = Quaternion.Identity;
    // Set while the rotation is the one the angles make, as a physics write made it: a write with the
    // same angles again gives the same rotation.
    private bool _rotationOfAngles;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> Children = new(0);
    // Their count, kept where the list changes: a placement change reads it without touching the list.
    private int _childCount;

    // Cached matrices and world rotation, rebuilt on the next read after a change here or above.
    // A cache that is filled implies the parent's is too, so a change stops at the first subtree
    // already marked stale.
    private Matrix4x4 _local = Matrix4x4.Identity;
    private Matrix4x4 _world;
    private Matrix4x4 _inverse;
    private Quaternion _worldRotation;
    private bool _localValid = true;
    private bool _worldValid, _inverseValid, _rotationValid;
    private int _worldVersion;

    /// <summary>Changes whenever the world placement may have changed (here or above); read with the matrix.</summary>
    internal int WorldVersion => _worldVersion;

    /// <summary>Called when game code moves the object, so a physics body can follow.</summary>
    internal Action<Transform>? Teleported;

    /// <summary>
    /// Called whenever any object takes a new parent or leaves its tree. Core keeps no layout: the UI
    /// installs this to drop the sizes it keeps.
    /// </summary>
    internal static Action? TreeChanged;

    public Transform? Parent
    {
        get => _parent is { IsDead: false } ? _parent : null;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => Children.Count;
    public Transform GetChild(int index) => Children[index];
    public IReadOnlyList<Transform> GetChildren() => Children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Moved(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; LocalChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); _localEuler = MathUtil.ToEuler(_localRotation); _rotationOfAngles = false; Moved(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set { _localEuler = MathUtil.NormalizeAngles(value); _localRotation = MathUtil.FromEuler(value); _rotationOfAngles = false; Moved(); }
    }

    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (!_localValid)
            {
                _local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localValid = true;
            }
            return _local;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (!_worldValid)
            {
                _world = _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;
                _worldValid = true;
            }
            return _world;
        }
    }

    /// <summary>
    /// The world matrix's z translation (<c>LocalToWorldMatrix.M43</c>), which the drawing order needs
    /// of every renderer every frame. For a root that moved, it is the local z: the scale and rotation
    /// matrices end in the row (0, 0, 0, 1), so nothing else reaches it, and no matrix is built. A
    /// rotation that is not a number (or too large to turn into finite entries) spoils that row, so
    /// it, and a child, take the matrix.
    /// </summary>
    internal float WorldZ
    {
        get
        {
            if (_worldValid) return _world.M43;
            var q = _localRotation;
            float m = MathF.Max(MathF.Max(MathF.Abs(q.X), MathF.Abs(q.Y)), MathF.Max(MathF.Abs(q.Z), MathF.Abs(q.W)));
            if (_parent is null && m <= 2f) return _localPosition.Z;
            return LocalToWorldMatrix.M43;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (!_inverseValid)
            {
                Matrix4x4.Invert(LocalToWorldMatrix, out _inverse);
                _inverseValid = true;
            }
            return _inverse;
        }
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorldMatrix);
        set
        {
            _localPosition = ToLocal(value);
            Moved();
        }
    }

    private Vector3 ToLocal(Vector3 position) => _parent is null ? position : _parent.InverseTransformPoint(position);

    // A write of what the transform already holds still marks it and everything under it as moved
    // (layouts look again, shapes follow): objects placed every frame write only what changed.

    /// <summary>Sets <see cref="Position"/> unless the object already stands there.</summary>
    public void SetPositionIfChanged(Vector3 position)
    {
        var local = ToLocal(position);
        if (local != _localPosition) LocalPosition = local;
    }

    /// <summary>Sets <see cref="LocalRotation"/> unless it already holds that turn (as it keeps it, normalised).</summary>
    public void SetLocalRotationIfChanged(Quaternion rotation)
    {
        if (Quaternion.Normalize(rotation) != _localRotation) LocalRotation = rotation;
    }

    /// <summary>Sets <see cref="LocalScale"/> unless it already holds that scale.</summary>
    public void SetLocalScaleIfChanged(Vector3 scale)
    {
        if (scale != _localScale) LocalScale = scale;
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent is null) return _localRotation;
            if (!_rotationValid)
            {
                _worldRotation = Quaternion.Concatenate(_localRotation, _parent.Rotation);
                _rotationValid = true;
            }
            return _worldRotation;
        }
        set
        {
            var local = _parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
            _localRotation = Quaternion.Normalize(local);
            _localEuler = MathUtil.ToEuler(_localRotation);
            _rotationOfAngles = false;
            Moved();
        }
    }

    public Vector3 EulerAngles
    {
        get => _parent is null ? _localEuler : MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Product of the scales up the chain (rotation ignored), as a 2-D game needs it.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Rotation));
    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));
    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotation));

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void Rotate(Vector3 degrees) => LocalEulerAngles = _localEuler + degrees;
    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));
    /// <summary>Moves along the object's own axes (a camera pans along its view), or along the world's.</summary>
    public void Translate(Vector3 delta, bool alongOwnAxes = true) =>
        Position += alongOwnAxes ? Vector3.Transform(delta, Rotation) : delta;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("An object cannot be its own ancestor.");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var go = GameObject;
        LeaveParentList();
        if (parent is null && _parent is not null)
        {
            go.Kept = _parent.Root.GameObject.Kept;
            go.SceneRef = _parent.Root.GameObject.SceneRef;
        }
        _parent = parent;
        if (parent is not null) { parent.Children.Add(this); parent._childCount = parent.Children.Count; }
        TreeChanged?.Invoke();
        PlacementChanged();
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            LocalChanged();
        }
        go.Owner.Objects.RefreshActive(go);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Detach from the parent, keeping the world placement.</summary>
    public void DetachFromParent() => SetParent(null, true);

    public void DetachChildren()
    {
        for (int i = Children.Count - 1; i >= 0; i--) Children[i].SetParent(null, true);
    }

    /// <summary>A direct child by name; a path with '/' walks down.</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/'))
        {
            var t = this;
            foreach (var part in name.Split('/'))
            {
                t = t.Find(part);
                if (t is null) return null;
            }
            return t;
        }
        foreach (var c in Children)
            if (!c.IsDead && c.GameObject.Name == name) return c;
        return null;
    }

    public int GetSiblingIndex() => _parent is null ? GameObject.Owner.Objects.RootIndex(GameObject) : _parent.Children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent.Children.Remove(this);
        _parent.Children.Insert(Math.Clamp(index, 0, _parent.Children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, parent)) return true;
        return false;
    }

    /// <summary>Used by the physics layer when a body moves the object: no teleport back into the body.</summary>
    internal void SetWorldFromPhysics(Vector2 position, float angleDegrees)
    {
        var world = new Vector3(position, Position.Z);
        _localPosition = _parent is null ? world : _parent.InverseTransformPoint(world);
        var e = _localEuler;
        if (_parent is null)
        {
            float z = MathUtil.NormalizeAngle(angleDegrees);
            if (!_rotationOfAngles || BitConverter.SingleToInt32Bits(z) != BitConverter.SingleToInt32Bits(e.Z))
            {
                _localEuler = new Vector3(e.X, e.Y, z);
                _localRotation = MathUtil.FromEuler(_localEuler);
                _rotationOfAngles = true;
            }
        }
        LocalChanged();
    }

    // Out of the parent's list of children, with its count kept in step.
    private void LeaveParentList()
    {
        if (_parent is null) return;
        _parent.Children.Remove(this);
        _parent._childCount = _parent.Children.Count;
    }

    internal void DetachForRemoval()
    {
        LeaveParentList();
        _parent = null;
        TreeChanged?.Invoke();
        PlacementChanged();
    }

    private void Moved()
    {
        LocalChanged();
        Teleported?.Invoke(this);
    }

    private void LocalChanged()
    {
        _localValid = false;
        PlacementChanged();
    }

    /// <summary>
    /// This object's world placement changed. Always reaches the children: a root does not mark its
    /// world rotation as cached, yet its children may have cached theirs.
    /// </summary>
    private void PlacementChanged()
    {
        _worldVersion++;
        _worldValid = _inverseValid = _rotationValid = false;
        if (_childCount == 0) return;
        var children = Children;
        for (int i = 0; i < children.Count; i++) children[i].WorldChanged();
    }

    /// <summary>The placement above changed: this subtree's world caches are stale.</summary>
    private void WorldChanged()
    {
        _worldVersion++;
        if (!_worldValid && !_inverseValid && !_rotationValid) return;
        _worldValid = _inverseValid = _rotationValid = false;
        if (_childCount == 0) return;
        var children = Children;
        for (int i = 0; i < children.Count; i++) children[i].WorldChanged();
    }
}
