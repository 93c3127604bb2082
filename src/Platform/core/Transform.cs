using System.Numerics;

namespace Platform;

/// <summary>
/// Placement of an object: local position, rotation and scale relative to its parent, the derived world
/// placement, and the ordered list of children (sibling order is draw and layout order).
/// Matrices use the row-vector convention of System.Numerics: world = local * parentWorld.
/// </summary>
public class Transform : Component
{
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3? _localEulerHint;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get { var t = this; while (t._parent != null) t = t._parent; return t; }
    }

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; _localEulerHint = null; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localEulerHint ?? _localRotation.ToEulerDegrees();
        set { _localRotation = VectorExt.FromEulerDegrees(value); _localEulerHint = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                _localToWorld = _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.Rotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => _parent is null ? LocalEulerAngles : Rotation.ToEulerDegrees();
        set => Rotation = VectorExt.FromEulerDegrees(value);
    }

    /// <summary>
    /// World scale along the object's own axes: the world matrix with the world rotation taken out. Exact
    /// whenever the world matrix has no shear; with shear (a rotated child of a non-uniformly scaled parent
    /// at an angle other than a multiple of 90 degrees) it is the closest axis-aligned scale.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_parent is null) return _localScale;
            var m = LocalToWorldMatrix;
            var inv = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(Rotation)));
            // Row-vector convention: world = scale * rotation (* shear), so scale = world * rotation^-1.
            var s = m * inv;
            return new Vector3(s.M11, s.M22, s.M33);
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    /// <summary>Moves by <paramref name="delta"/> along the object's own rotated axes (unscaled), or the world's.</summary>
    public void Translate(Vector3 delta, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Same as SetParent(parent, true).</summary>
    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null = scene root), as the last child.
    /// With <paramref name="worldPositionStays"/> the local values are recomputed so the world placement is unchanged.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent) return;
        if (destroyed || parent is { destroyed: true })
        {
            // A live object under a destroyed one would belong to no scene: never found, never unloaded.
            Debug.LogError($"Cannot parent {Name} under {parent?.Name ?? "the scene root"}: {(destroyed ? Name : parent!.Name)} is destroyed");
            return;
        }
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {Name} under its own descendant");

        bool wasActive = GameObject.ActiveInHierarchy;
        Matrix4x4 world = LocalToWorldMatrix;
        var oldScene = GameObject.Scene;

        if (_parent != null) _parent._children.Remove(this);
        else GameObject.Engine.Scenes.RemoveRoot(GameObject);

        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else GameObject.Engine.Scenes.AddRoot(GameObject, oldScene);

        if (worldPositionStays)
        {
            var local = parent is null ? world : world * parent.WorldToLocalMatrix;
            if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
            {
                _localScale = s;
                _localRotation = r;
                _localPosition = t;
                _localEulerHint = null;
            }
            else
            {
                _localPosition = local.Translation;
            }
        }
        MarkDirty();
        OnParentChanged(worldPositionStays);
        bool isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive) GameObject.Engine.OnHierarchyActiveChanged(this, isActive);
    }

    public int GetSiblingIndex() => _parent is null ? GameObject.Engine.Scenes.RootIndex(GameObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { GameObject.Engine.Scenes.SetRootIndex(GameObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Direct child by name, or a path "a/b/c" of names.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            current = current?._children.FirstOrDefault(c => c.Name == part);
            if (current is null) return null;
        }
        return current;
    }

    public void DetachChildren()
    {
        foreach (var child in _children.ToArray()) child.SetParent(null, true);
    }

    /// <summary>Marks this transform and its descendants as needing their world matrix recomputed.</summary>
    protected void MarkDirty()
    {
        // A dirty transform's descendants are dirty too (a clean child implies a clean parent).
        if (_dirty) { OnTransformChanged(); return; }
        _dirty = true;
        OnTransformChanged();
        foreach (var c in _children) c.MarkDirty();
    }

    /// <summary>
    /// Called after this transform's own placement changed, and when an ancestor's change makes this one's
    /// cached world matrix stale. Further ancestor changes before the world matrix is read again are not
    /// reported to descendants (they are already stale), so do not count calls to track ancestor moves.
    /// </summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>Called after the parent changed.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Called after the parent changed, telling whether the world placement was kept.</summary>
    protected virtual void OnParentChanged(bool worldPositionStays) => OnParentChanged();

    /// <summary>Called after this transform's sibling index changed.</summary>
    protected virtual void OnSiblingOrderChanged() { }

    /// <summary>Takes the hierarchy and placement of the transform this one replaces.</summary>
    internal virtual void TakeOver(Transform old)
    {
        _parent = old._parent;
        if (_parent != null) _parent._children[_parent._children.IndexOf(old)] = this;
        _children.AddRange(old._children);
        foreach (var c in _children) c._parent = this;
        old._children.Clear();
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localEulerHint = old._localEulerHint;
        _localScale = old._localScale;
        // A dirty transform must have dirty descendants (MarkDirty stops at a dirty one): the children may hold
        // world matrices cached against the old transform.
        _dirty = true;
        foreach (var c in _children) c.MarkDirtyTree();
    }

    private void MarkDirtyTree()
    {
        _dirty = true;
        foreach (var c in _children) c.MarkDirtyTree();
    }
}
