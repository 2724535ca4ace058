using System.Numerics;

namespace Engine;

/// <summary>
/// Local position, scale and rotation with a parent and ordered children. The world matrix is cached
/// and rebuilt only when this transform or one of its ancestors changed.
/// Coordinates follow the UI convention: x right, y up, z toward the viewer.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private Quaternion _localRotation = Quaternion.Identity;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _dirty = true;

    /// <summary>Bumped whenever the world matrix of this transform changes; lets caches notice.</summary>
    public int Version { get; private set; }

    public SceneObject SceneObject { get; }

    internal Transform(SceneObject owner) => SceneObject = owner;

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition != value) { _localPosition = value; MarkDirty(); } }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale != value) { _localScale = value; MarkDirty(); } }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { if (_localRotation != value) { _localRotation = value; MarkDirty(); } }
    }

    /// <summary>Euler angles in degrees, applied z first, then y, then x (the story effects turn about z and y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_dirty)
            {
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;
                _dirty = false;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>The accumulated scale along the axes (ignores shear from rotated parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = false)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");

        bool wasActive = SceneObject.ActiveInHierarchy;
        Matrix4x4 world = WorldMatrix;

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        Scene.OnParentChanged(SceneObject);

        if (worldPositionStays)
        {
            var parentWorld = parent?.WorldMatrix ?? Matrix4x4.Identity;
            Matrix4x4.Invert(parentWorld, out var inv);
            var local = world * inv;
            if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
            {
                _localScale = s; _localRotation = r; _localPosition = t;
            }
        }
        MarkDirty();

        bool nowActive = SceneObject.ActiveInHierarchy;
        if (wasActive != nowActive) PropagateActivation(nowActive);
        HierarchyChanged?.Invoke(this);
    }

    /// <summary>Raised on the moved transform after a re-parenting (the UI uses it to find its panel again).</summary>
    public static event Action<Transform>? HierarchyChanged;

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? Scene.RootIndex(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    private void MarkDirty()
    {
        if (_dirty && Version != 0) { Version++; return; }
        _dirty = true;
        Version++;
        foreach (var c in _children) c.MarkDirty();
    }

    internal void PropagateActivation(bool active, bool isRoot = true)
    {
        var obj = SceneObject;
        // Below the changed object, a child that is itself inactive keeps its behaviours as they are.
        if (!isRoot && !obj.ActiveSelf) return;
        foreach (var c in obj.Components)
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            if (active)
            {
                b.EnsureAwake();
                if (b.Enabled) b.RaiseEnable();
            }
            else b.RaiseDisable();
        }
        for (int i = 0; i < _children.Count; i++) _children[i].PropagateActivation(active, false);
    }

    internal void DetachChildrenForDestroy(List<Transform> into)
    {
        into.AddRange(_children);
    }

    internal void RemoveFromParentNow()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private static Quaternion FromEuler(Vector3 deg)
    {
        const float r = MathF.PI / 180f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * r);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * r);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * r);
        // In a Hamilton product the right-hand rotation acts first: z, then y, then x.
        return qx * qy * qz;
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        // The matrix of FromEuler is Rz·Ry·Rx in row-vector form; read the angles back from its entries.
        var m = Matrix4x4.CreateFromQuaternion(q);
        float y = MathF.Asin(Math.Clamp(m.M31, -1f, 1f));
        float x, z;
        if (MathF.Abs(m.M31) < 0.9999f)
        {
            x = MathF.Atan2(-m.M32, m.M33);
            z = MathF.Atan2(-m.M21, m.M11);
        }
        else
        {
            x = 0;
            z = MathF.Atan2(m.M12, m.M22);
        }
        const float d = 180f / MathF.PI;
        return new Vector3(x * d, y * d, z * d);
    }
}
