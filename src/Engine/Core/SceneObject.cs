using System.Numerics;

namespace TimberYard.Engine;

/// <summary>
/// A node of the scene: a name, a tag, an active flag, a place in the parent/child tree,
/// a local transform and a list of components.
/// <para>
/// An object made with <c>new SceneObject(name)</c> is detached: it belongs to no world and its
/// components do not run. Templates are detached trees. An object enters the world's scene when it
/// is made with <see cref="World.CreateObject"/>, instantiated from a template, or attached under an
/// object that is in the scene; from then on its components follow the lifecycle of
/// <see cref="Component"/>.
/// </para>
/// <para>
/// Rotations are quaternions; Euler angles are in degrees and apply roll (z), then pitch (x), then
/// yaw (y). A yaw of +90 degrees turns the forward axis +z toward +x.
/// </para>
/// </summary>
public sealed class SceneObject
{
    private static int s_nextId;

    private SceneObject? _parent;
    private readonly List<SceneObject> _children = new();
    internal readonly List<Component> components = new();

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    // Cached local-to-world matrix, rebuilt when this object or an ancestor moved.
    private Matrix4x4 _worldMatrix = Matrix4x4.Identity;
    private bool _worldDirty = true;

    internal World? world;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>A number unique to this object within the process.</summary>
    public int Id { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Rendering/raycast layer; the UI uses it to tell canvases apart.</summary>
    public int Layer { get; set; }

    /// <summary>The world whose scene holds this object, or null for a detached object.</summary>
    public World? World => world;

    public bool InScene => world != null;

    public bool IsDestroyed { get; internal set; }

    internal bool PendingDestroy { get; set; }

    /// <summary>Persistent objects survive a scene clear.</summary>
    public bool Persistent { get; set; }

    /// <summary>
    /// On a template: a copy of it is made without this object's children, and <see cref="World.MakeChildren"/>
    /// copies them in when they are needed (objects so marked among them wait in turn until asked for).
    /// For the parts of a template that most copies never show; no component outside those children may
    /// refer to anything inside them.
    /// </summary>
    public bool ChildrenOnDemand { get; set; }

    /// <summary>On a copy: the template object whose children are still to be copied in.</summary>
    internal SceneObject? childrenFrom;

    /// <summary>This copy was made without the children of its template object (<see cref="ChildrenOnDemand"/>) and they are not made yet.</summary>
    public bool ChildrenPending => childrenFrom != null;

    // ------------------------------------------------------------------ hierarchy

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public int ChildCount => _children.Count;

    public SceneObject GetChild(int index) => _children[index];

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent != null) o = o._parent;
            return o;
        }
    }

    /// <summary>
    /// Attaches this object under <paramref name="parent"/> (null: a root of the scene it is in).
    /// With <paramref name="worldPositionStays"/> the world pose is kept and the local one recomputed;
    /// otherwise the local pose is kept.
    /// </summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        var oldWorld = world;
        if (_parent != null) _parent._children.Remove(this);
        else oldWorld?.RemoveRoot(this);

        _parent = parent;
        if (parent != null) parent._children.Add(this);

        var newWorld = parent != null ? parent.world : oldWorld;
        if (newWorld != oldWorld) oldWorld?.LeaveScene(this);
        if (parent == null && newWorld != null) newWorld.AddRoot(this);

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            if (parent != null)
            {
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
            else _localScale = worldScale;
        }
        MarkDirty();
        RefreshActive();
        if (newWorld != null && newWorld != oldWorld) newWorld.EnterScene(this);
    }

    private static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    public int SiblingIndex
    {
        get
        {
            if (_parent != null) return _parent._children.IndexOf(this);
            return world?.RootList.IndexOf(this) ?? 0;
        }
        set
        {
            var list = _parent?._children ?? world?.RootList;
            if (list == null) return;
            int i = list.IndexOf(this);
            if (i < 0) return;
            list.RemoveAt(i);
            int at = Math.Clamp(value, 0, list.Count);
            list.Insert(at, this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>
    /// The descendant at a slash-separated path of child names ("Root/BG/btnClose"), the first child
    /// of each name at each level, inactive children included; null when a step is missing.
    /// </summary>
    public SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            SceneObject? next = null;
            var kids = current._children;
            for (int i = 0; i < kids.Count; i++)
            {
                if (part.SequenceEqual(kids[i].Name.AsSpan())) { next = kids[i]; break; }
            }
            if (next == null) return null;
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>The first direct child of that name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>The slash path of this object from its root (for messages).</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var o = this; o != null; o = o._parent) parts.Add(o.Name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    // ------------------------------------------------------------------ activation

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool now = _activeSelf && (_parent == null || _parent._activeInHierarchy) && !IsDestroyed;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        world?.OnActiveChanged(this, now);
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    // ------------------------------------------------------------------ components

    public IReadOnlyList<Component> Components => components;

    /// <summary>Adds a new component of type T; in the scene and active, its Awake runs at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.owner != null) throw new InvalidOperationException($"Component {c.GetType().Name} already belongs to '{c.owner.Name}'.");
        c.owner = this;
        components.Add(c);
        if (world != null && _activeInHierarchy) world.AwakeAndEnable(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && world != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i].GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) into.Add(t);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ------------------------------------------------------------------ transform

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (roll z, then pitch x, then yaw y), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>The local-to-world matrix (row-vector convention of System.Numerics: p' = p * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // Read and written in order: the window's UI builds its draw list on another thread while
            // the scene is drawn, and both may ask for the same object's matrix (they work out the same one).
            if (Volatile.Read(ref _worldDirty))
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _worldMatrix = _parent != null ? local * _parent.LocalToWorld : local;
                Volatile.Write(ref _worldDirty, false);
            }
            return _worldMatrix;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get
        {
            var m = LocalToWorld;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set
        {
            if (_parent == null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, _parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set
        {
            if (_parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);
    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, Rotation);

    /// <summary>Turns the object so its forward axis (+z) points at <paramref name="target"/>, keeping world up.</summary>
    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = EulerMath.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    private void MarkDirty()
    {
        // A dirty object has dirty descendants: computing any of them would have cleaned it.
        if (_worldDirty) return;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    // ------------------------------------------------------------------ internals for the world

    internal void AttachChildRaw(SceneObject child)
    {
        child._parent = this;
        _children.Add(child);
    }

    internal void DetachRaw()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    internal void SetActiveRaw(bool self, bool inHierarchy)
    {
        _activeSelf = self;
        _activeInHierarchy = inHierarchy;
    }

    internal void SetLocalPoseRaw(Vector3 p, Quaternion r, Vector3 s)
    {
        _localPosition = p;
        _localRotation = r;
        _localScale = s;
        _worldDirty = true;
    }

    public override string ToString() => $"SceneObject({Name})";
}
