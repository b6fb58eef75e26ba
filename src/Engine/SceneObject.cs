using System.Numerics;

namespace Coaster.Engine;

/// <summary>
/// A thing in a scene: a node of the hierarchy with a transform and components.
/// The world is left-handed: +X right, +Y up, +Z forward.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new();

    SceneObject? parent;
    bool activeSelf = true;
    bool activeInHierarchy = true;

    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    bool worldDirty = true;

    /// <summary>
    /// Counts up each time the world pose goes stale (this object or an ancestor moved, turned, scaled or changed
    /// parent): a holder that remembers it knows, without reading the matrix, that the pose is as it last saw it.
    /// </summary>
    internal int WorldVersion;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer number, 0 to 31; see <see cref="Layers"/>.</summary>
    public int Layer { get; set; }

    /// <summary>False once the object has been destroyed; holders of stale references ask this.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>Survives scene loads (only meaningful on root objects).</summary>
    public bool KeepAcrossLoads { get; set; }

    /// <summary>Set once a destroy was asked for; it takes effect at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public SceneObject? Parent => parent;
    public int ChildCount => children.Count;
    public SceneObject Child(int index) => children[index];
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Path from the scene root, names joined by '/'.</summary>
    public string Path => parent is null ? Name : parent.Path + "/" + Name;

    public override string ToString() => Path;

    // ---- activity ----

    public void SetActive(bool active)
    {
        if (activeSelf == active || !IsAlive) return;
        activeSelf = active;
        RefreshActivity();
    }

    /// <summary>
    /// Recomputes the cached activity of this subtree, then fires enable or disable hooks, so that a hook
    /// already sees the whole subtree in its new state.
    /// </summary>
    void RefreshActivity()
    {
        var changed = new List<SceneObject>();
        UpdateActivityFlags(changed);
        if (changed.Count == 0) return;
        var nowActive = changed[0].activeInHierarchy;
        foreach (var o in changed)
        {
            if (!o.IsAlive) continue;
            if (nowActive) World.ObjectActivated(o);
            else World.ObjectDeactivated(o);
        }
    }

    void UpdateActivityFlags(List<SceneObject> changed)
    {
        var now = activeSelf && (parent?.activeInHierarchy ?? true) && IsAlive;
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        World.RunnableChanged();
        changed.Add(this);
        foreach (var child in children) child.UpdateActivityFlags(changed);
    }

    // ---- hierarchy ----

    /// <summary>Reparents this object; with keepWorldPose the world position, rotation and scale stay put.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        World.Physics.BodiesChanged();
        World.Ui.TreeChanged();
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'");

        var pos = Position; var rot = Rotation; var scale = LossyScale;
        if (parent is not null) parent.children.Remove(this);
        else World.RemoveRoot(this);
        parent = newParent;
        if (parent is not null) parent.children.Add(this);
        else World.AddRoot(this);

        if (keepWorldPose)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        MarkWorldDirty();
        RefreshActivity();
    }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    /// <summary>Finds a descendant by a '/'-separated path of names, inactive ones included.</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in current.children)
                if (c.Name == name) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The component T on the descendant at that path; throws naming the path when either is missing.</summary>
    public T Require<T>(string path) where T : class
    {
        var where = path.Length == 0 ? Path : $"{Path}/{path}";
        var o = Find(path) ?? throw new InvalidOperationException($"Required object '{where}' does not exist");
        return o.GetComponent<T>() ?? throw new InvalidOperationException($"Required object '{where}' has no {typeof(T).Name}");
    }

    /// <summary>This object and all its descendants, depth first, in hierarchy order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    internal void DetachChildForDestroy(SceneObject child) => children.Remove(child);

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        World.Attach(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or a descendant, in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var c in children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Components of type T on this object and its descendants, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !o.activeInHierarchy) return;
            foreach (var c in o.components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
            foreach (var child in o.children) Collect(child, list, includeInactive);
        }
    }

    /// <summary>First component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkWorldDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkWorldDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkWorldDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    /// <summary>Scale, then rotation, then translation: the rotation's rows scaled, with the position as the last row.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            // The same numbers as multiplying the scale, rotation and translation matrices, without two full products.
            var m = Matrix4x4.CreateFromQuaternion(localRotation);
            m.M11 *= localScale.X; m.M12 *= localScale.X; m.M13 *= localScale.X;
            m.M21 *= localScale.Y; m.M22 *= localScale.Y; m.M23 *= localScale.Y;
            m.M31 *= localScale.Z; m.M32 *= localScale.Z; m.M33 *= localScale.Z;
            m.M41 = localPosition.X; m.M42 = localPosition.Y; m.M43 = localPosition.Z;
            return m;
        }
    }

    /// <summary>Local-to-world matrix (row vectors: v * M).</summary>
    public Matrix4x4 WorldMatrix
    {
        get { UpdateWorld(); return worldMatrix; }
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return worldMatrix.Translation; }
        set
        {
            if (parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>A point in this object's local space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    /// <summary>A direction in this object's local space, in world space (not scaled).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Turns the object so that its forward axis points at the target.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, up ?? Vector3.UnitY);
    }

    public void LookAt(SceneObject target, Vector3? up = null) => LookAt(target.Position, up);

    /// <summary>Rotates by Euler angles in degrees, about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Rotations.FromEuler(eulerDegrees);

    /// <summary>Rotates about a world axis through the object's position.</summary>
    public void RotateAround(Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f) * Rotation;
    }

    public void Translate(Vector3 localOffset) => Position += TransformDirection(localOffset);

    void MarkWorldDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        WorldVersion++;
        foreach (var c in children) c.MarkWorldDirty();
    }

    void UpdateWorld()
    {
        if (!worldDirty) return;
        if (parent is null)
        {
            worldMatrix = LocalMatrix;
            worldRotation = localRotation;
        }
        else
        {
            worldMatrix = LocalMatrix * parent.WorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldDirty = false;
    }

    // ---- activity bookkeeping for the world ----

    internal void ForceInactiveForDestroy() => activeInHierarchy = false;
    internal void InitialiseActivity() => activeInHierarchy = activeSelf && (parent?.activeInHierarchy ?? true);
    internal void SetParentRaw(SceneObject? p)
    {
        World.Physics.BodiesChanged();
        World.Ui.TreeChanged();
        World.RunnableChanged();
        parent = p;
        p?.children.Add(this);
        InitialiseActivity();
        worldDirty = true;
        WorldVersion++;
    }
}
