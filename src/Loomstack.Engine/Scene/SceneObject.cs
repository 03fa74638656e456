using System.Numerics;

namespace Loomstack.Engine;

/// <summary>
/// A node of the scene: name, tag, stable identity, hierarchy, transform, activation and components.
/// Objects are created through <see cref="World.Create"/> or <see cref="World.Copy"/>.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    private readonly Siblings family = new();
    private readonly List<SceneObject> children;
    private string name;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    // World placement, cached and refreshed on first read after any change here or up the tree.
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private bool worldDirty = true;
    // Static obstacles and trigger volumes on this object, as the physics last counted them: it reads the shapes of
    // those again only after one of their objects moved.
    internal int ObstacleShapes;
    internal int VolumeShapes;
    private bool activeSelf;
    private bool activeInTree;

    internal SceneObject(World world, string name, int id, bool active)
    {
        World = world;
        children = family.List;
        this.name = name;
        Id = id;
        activeSelf = active;
    }

    public World World { get; }

    public string Name
    {
        get => name;
        set
        {
            if (value == name) return;
            // The siblings' name counts give identities to objects made after this one.
            if (!IsDestroyed) (Parent != null ? Parent.family : World.RootFamily).Renamed(name, value);
            name = value;
        }
    }

    private string tag = "Untagged";

    /// <summary>Tag compared by trigger zones; "Untagged" unless set.</summary>
    public string Tag
    {
        get => tag;
        set
        {
            if (value == tag) return;
            string from = tag;
            tag = value;
            World.Retagged(this, from);
        }
    }

    /// <summary>Stable identity: the same object gets the same number on every run of the same scene.</summary>
    public int Id { get; internal set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    internal List<SceneObject> ChildList => children;

    internal Siblings Family => family;

    public int ChildCount => children.Count;

    public SceneObject GetChild(int index) => children[index];

    /// <summary>Makes room for <paramref name="count"/> children, so items parented here in play do not regrow the list.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    public bool IsDestroyed { get; internal set; }

    /// <summary>What the host draws for this object, if anything.</summary>
    public Visual? Visual { get; set; }

    /// <summary>A world-space text label attached to this object (station counters, prices).</summary>
    public WorldLabel? Label { get; set; }

    /// <summary>Free slot for the host's own per-object cache (meshes, buffers).</summary>
    public object? HostData { get; set; }

    /// <summary>The object's own flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInTree => activeInTree;

    /// <summary>The topmost ancestor (itself when it has no parent).</summary>
    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent != null) o = o.Parent;
            return o;
        }
    }

    public IReadOnlyList<Component> Components => components;

    // ---------------------------------------------------------------- transform

    // A write of the value already held (a body standing still, a settled tween) leaves the placement, and all that
    // is derived from it down the tree, as it is. Compared bit for bit, so even the sign of a zero is kept.
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (Same(value, localPosition)) return;
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (Same(q, localRotation)) return;
            localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (Same(value, localScale)) return;
            localScale = value;
            MarkDirty();
        }
    }

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) &&
        BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll; applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.FromEuler(value);
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.FromEuler(value);
    }

    // Scale, then rotation, then translation, made in one go: the rotation's rows scaled and the translation set,
    // rather than two full products with matrices that are mostly zeros.
    public Matrix4x4 LocalMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(localRotation);
            m.M11 *= localScale.X; m.M12 *= localScale.X; m.M13 *= localScale.X;
            m.M21 *= localScale.Y; m.M22 *= localScale.Y; m.M23 *= localScale.Y;
            m.M31 *= localScale.Z; m.M32 *= localScale.Z; m.M33 *= localScale.Z;
            m.M41 = localPosition.X; m.M42 = localPosition.Y; m.M43 = localPosition.Z;
            return m;
        }
    }

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldDirty) RefreshWorld();
            return worldMatrix;
        }
    }

    /// <summary>
    /// Changes every time the world placement changes (the object's own transform, an ancestor's, or its parent), so
    /// that what is derived from it can be kept until it does.
    /// </summary>
    internal int TransformVersion { get; private set; }

    private void RefreshWorld()
    {
        var p = Parent;
        if (p == null)
        {
            worldMatrix = LocalMatrix;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            if (p.worldDirty) p.RefreshWorld();
            // Most parents are groups standing at the origin: the product with them is the local matrix itself.
            worldMatrix = p.worldMatrix.IsIdentity ? LocalMatrix : LocalMatrix * p.worldMatrix;
            worldRotation = Quaternion.Normalize(Quaternion.Concatenate(localRotation, p.worldRotation));
            worldScale = localScale * p.worldScale;
        }
        worldDirty = false;
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }
            var parent = Parent.WorldMatrix;
            if (parent.IsIdentity)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(parent, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (worldDirty) RefreshWorld();
            return worldRotation;
        }
        set
        {
            if (Parent == null)
            {
                LocalRotation = value;
                return;
            }
            LocalRotation = Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
        }
    }

    /// <summary>Approximate world scale (product of the local scales up the tree).</summary>
    public Vector3 WorldScale
    {
        get
        {
            if (worldDirty) RefreshWorld();
            return worldScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    // A clean object's ancestors are clean, so a dirty one's subtree is already dirty and the walk can stop there.
    private void MarkDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        TransformVersion++;
        if ((ObstacleShapes | VolumeShapes) != 0) World.PhysicsIfCreated?.ShapesMoved(ObstacleShapes != 0, VolumeShapes != 0);
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    /// <summary>
    /// Re-parents the object. With <paramref name="keepWorld"/> the world placement is kept and the local
    /// transform recomputed; without it the local transform is kept and the object moves with its new parent.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        }
        var pos = Position;
        var rot = Rotation;
        var scl = WorldScale;
        (Parent != null ? Parent.family : World.RootFamily).Remove(this);
        Parent = parent;
        (parent != null ? parent.family : World.RootFamily).Add(this);
        worldDirty = false;
        MarkDirty();
        if (keepWorld)
        {
            if (parent == null)
            {
                localPosition = pos;
                localRotation = rot;
                localScale = scl;
            }
            else
            {
                Matrix4x4.Invert(parent.WorldMatrix, out var inv);
                localPosition = Vector3.Transform(pos, inv);
                localRotation = Quaternion.Normalize(Quaternion.Concatenate(rot, Quaternion.Inverse(parent.Rotation)));
                var ps = parent.WorldScale;
                localScale = new Vector3(Div(scl.X, ps.X), Div(scl.Y, ps.Y), Div(scl.Z, ps.Z));
            }
            MarkDirty();
        }
        World.RefreshActivation(this);
    }

    internal void SetParentRaw(SceneObject parent)
    {
        Parent = parent;
        parent.family.Add(this);
        worldDirty = false;
        MarkDirty();
    }

    internal void ClearParentRaw()
    {
        Parent = null;
        worldDirty = false;
        MarkDirty();
    }

    internal void SetActiveRaw(bool value) => activeSelf = value;

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    // ---------------------------------------------------------------- activation

    /// <summary>Sets the object's own active flag; enable/disable callbacks run for the affected subtree.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        World.RefreshActivation(this);
    }

    internal bool ComputeActiveInTree() => activeSelf && !IsDestroyed && (Parent == null || Parent.activeInTree);

    internal void SetActiveInTreeFlag(bool value)
    {
        if (activeInTree == value) return;
        activeInTree = value;
        World.ActivationVersion++;
    }

    // ---------------------------------------------------------------- components

    /// <summary>Adds a component of type <typeparamref name="T"/>; its creation runs at once when the object is active.</summary>
    public T Add<T>() where T : Component, new()
    {
        var c = new T();
        World.Attach(this, c);
        return c;
    }

    /// <summary>Adds an already constructed component (its fields set by the caller).</summary>
    public T Add<T>(T component) where T : Component
    {
        World.Attach(this, component);
        return component;
    }

    public T? Find<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsRemoved) return t;
        }
        return null;
    }

    public bool TryFind<T>(out T result) where T : class
    {
        result = Find<T>()!;
        return result != null;
    }

    /// <summary>Finds a component on this object or any descendant (depth first); inactive ones only when asked.</summary>
    public T? FindInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInTree) return null;
        var own = Find<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].FindInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Finds a component on this object or any ancestor.</summary>
    public T? FindInParents<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var r = o.Find<T>();
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Collects every component of the type on this object and its descendants into <paramref name="into"/>.</summary>
    public void FindAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInTree) return;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsRemoved) into.Add(t);
        }
        for (int i = 0; i < children.Count; i++) children[i].FindAllInChildren(into, includeInactive);
    }

    /// <summary>Finds a direct or indirect child by name.</summary>
    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Name == name) return children[i];
            var r = children[i].FindChild(name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Destroys the object and its subtree at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(float delay = 0f) => World.Destroy(this, delay);

    public override string ToString() => $"{Name}#{Id}";
}
