using System.Numerics;

namespace Engine.Scene;

/// <summary>A placement: local position, rotation and scale under an optional parent, with ordered children.</summary>
public class Transform : Component
{
    internal readonly List<Transform> children = new();
    private Transform _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;

    /// <summary>Bumped whenever this placement or an ancestor moves; lets caches notice change cheaply.</summary>
    public int version { get; private set; }

    /// <summary>The parent placement, or null at a scene root.</summary>
    public Transform parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>Number of direct children.</summary>
    public int childCount => children.Count;

    /// <summary>The top-most ancestor (itself at a root).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>Direct child by index.</summary>
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"GetChild: index {index} outside 0..{children.Count - 1} of '{name}'");
        return children[index];
    }

    /// <summary>Position among the parent's children (or among the scene roots).</summary>
    public int GetSiblingIndex() => _parent != null ? _parent.children.IndexOf(this) : gameObject.scene?.roots.IndexOf(gameObject) ?? 0;

    /// <summary>Moves this placement to the given position among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent?.children;
        if (list == null)
        {
            var roots = gameObject.scene?.roots;
            if (roots == null) return;
            roots.Remove(gameObject);
            roots.Insert(Math.Clamp(index, 0, roots.Count), gameObject);
            return;
        }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.OnChildrenChanged();
    }

    /// <summary>Moves to the front of the drawing order among siblings (drawn last).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves to the back of the drawing order among siblings (drawn first).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Changes the parent; with worldPositionStays the world position is kept.</summary>
    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        World.CheckThread();
        if (newParent == _parent) return;
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException($"SetParent: '{name}' cannot become a child of its own descendant '{newParent.name}'");
        Vector3 world = position;
        var go = gameObject;
        if (_parent != null) { _parent.children.Remove(this); _parent.OnChildrenChanged(); }
        else go.scene?.roots.Remove(go);
        _parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            if (go.scene != newParent.gameObject.scene) SetSceneDeep(go, newParent.gameObject.scene);
            newParent.OnChildrenChanged();
        }
        else
        {
            go.scene ??= World.Current.Scenes.ActiveScene;
            go.scene.roots.Add(go);
        }
        if (worldPositionStays && !(this is Engine.Ui.RectTransform)) position = world;
        MarkDirty();
        OnParentChanged();
        if (!go.building) go.RefreshHierarchy(newParent == null || newParent.gameObject.activeInHierarchyCache);
    }

    private static void SetSceneDeep(GameObject go, Scene scene)
    {
        go.scene = scene;
        foreach (var c in go.transform.children) SetSceneDeep(c.gameObject, scene);
    }

    /// <summary>Finds a descendant by a path of names "A/B/C" (inactive ones too).</summary>
    public Transform Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>True when this is the given placement or below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Position in the parent's space; for a UI rectangle, its pivot (setting it moves the anchored position).</summary>
    public Vector3 localPosition { get => GetLocalPosition(); set => SetLocalPosition(value); }

    /// <summary>The stored local position (a UI rectangle keeps only its depth here).</summary>
    protected Vector3 storedLocalPosition => _localPosition;

    protected virtual Vector3 GetLocalPosition() => _localPosition;

    protected virtual void SetLocalPosition(Vector3 value)
    {
        _localPosition = value;
        MarkDirty();
    }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = value; MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Local rotation as Euler angles in degrees (x, y, z applied as z, x, y).</summary>
    public Vector3 localEulerAngles
    {
        get => ToEuler(_localRotation);
        set => localRotation = FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set
        {
            if (_parent == null) { localPosition = value; return; }
            Matrix4x4.Invert(_parent.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : _parent.rotation * _localRotation;
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    /// <summary>Scale along each axis in world space (ignores skew).</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    /// <summary>Local-to-world transform (row vectors, System.Numerics convention).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                            Matrix4x4.CreateTranslation(LocalOrigin());
                _localToWorld = _parent == null ? local : local * _parent.localToWorldMatrix;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>Transforms a local point to world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    /// <summary>Transforms a world point to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 delta) => position += delta;

    /// <summary>The local origin used for the world matrix; UI rectangles add their anchoring.</summary>
    protected virtual Vector3 LocalOrigin() => _localPosition;

    /// <summary>Marks this placement and its descendants as moved.</summary>
    protected internal void MarkDirty()
    {
        _worldDirty = true;
        version++;
        OnTransformChanged();
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    /// <summary>Hook for subclasses when this placement or an ancestor changed.</summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>Hook for subclasses when the parent changed.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Hook for subclasses when the set or order of children changed.</summary>
    protected virtual void OnChildrenChanged() { }

    /// <summary>Hook for subclasses when a direct child was switched on or off.</summary>
    protected virtual void OnChildActiveChanged(Transform child) { }

    internal void ChildActiveChanged(Transform child) => OnChildActiveChanged(child);

    internal virtual void CopyFrom(Transform other)
    {
        _parent = other._parent;
        if (_parent != null) _parent.children[_parent.children.IndexOf(other)] = this;
        children.AddRange(other.children);
        foreach (var c in children) c._parent = this;
        other.children.Clear();
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    internal void DetachForDestroy()
    {
        if (_parent != null && !_parent.IsDestroyed)
        {
            _parent.children.Remove(this);
            _parent.OnChildrenChanged();
        }
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        // z, then x, then y: the usual order for game engines.
        float sinX = 2 * (q.W * q.X - q.Y * q.Z);
        float x = MathF.Abs(sinX) >= 1 ? MathF.CopySign(MathF.PI / 2, sinX) : MathF.Asin(sinX);
        float y = MathF.Atan2(2 * (q.W * q.Y + q.X * q.Z), 1 - 2 * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.X * q.X + q.Z * q.Z));
        const float deg = 180f / MathF.PI;
        return new Vector3(Wrap(x * deg), Wrap(y * deg), Wrap(z * deg));
    }

    private static float Wrap(float a) => a < 0 ? a + 360f : a;

    private static Quaternion FromEuler(Vector3 e)
    {
        const float rad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(e.Y * rad, e.X * rad, e.Z * rad);
    }
}
