using System.Numerics;

namespace ParkDrive.Platform;

/// <summary>
/// A scene object: a node of the scene tree with a transform, an active flag, a name, a tag
/// and the components attached to it.
///
/// Coordinates are right-handed with +Y up. An entity faces +Z (<see cref="Forward"/>); its right
/// hand is -X (<see cref="Right"/>). Euler angles are in degrees and are applied about z, then x,
/// then y, so a positive yaw turns the entity to its left when seen from above.
/// </summary>
public sealed class Entity : SceneThing
{
    /// <summary>Text appended to the name of every copy made from a template: exactly 7 characters.</summary>
    public const string CopySuffix = " (copy)";

    internal Scene? scene;
    internal readonly long serial;
    private Entity? parent;
    private readonly List<Entity> children = new();
    internal readonly List<Component> components = new();

    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool worldDirty = true;

    private bool activeSelf = true;
    internal bool activeInHierarchy = true;

    private static long nextSerial;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Free-form layer number, used by cameras and ray casts to filter.</summary>
    public int Layer { get; set; }

    /// <summary>Creates an entity in the scene that is being built, else in the active scene.</summary>
    public Entity(string name = "Entity", Entity? parent = null)
        : this(name, parent, Engine.TryCurrent?.Scenes.SceneForNewObjects)
    {
    }

    /// <summary>Creates an entity in the given scene; null makes a template that lives in no scene.</summary>
    public Entity(string name, Entity? parent, Scene? scene)
    {
        Name = name;
        serial = Interlocked.Increment(ref nextSerial);
        this.scene = parent is not null ? parent.scene : scene;
        this.scene?.AddEntity(this);
        if (parent is not null) SetParent(parent, false);
        activeInHierarchy = activeSelf && (this.parent is null || this.parent.activeInHierarchy);
    }

    /// <summary>Creates a template entity that belongs to no scene (resources, prefabs).</summary>
    public static Entity Template(string name) => new(name, null, null);

    public override bool IsGone => removed || (scene is not null && scene.IsUnloaded);
    public Scene? Scene => scene;
    public bool IsTemplate => scene is null;

    // ---------------------------------------------------------------- tree

    public Entity? Parent => parent is not null && !parent.IsGone ? parent : null;
    public IReadOnlyList<Entity> Children => children;
    public int ChildCount => children.Count;
    public Entity GetChild(int index) => children[index];

    public Entity Root
    {
        get
        {
            var e = this;
            while (e.parent is not null) e = e.parent;
            return e;
        }
    }

    /// <summary>Moves this entity under another (or to the root with null), keeping its world pose unless told not to.</summary>
    public void SetParent(Entity? newParent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(newParent, parent)) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{Name}' cannot be its own ancestor.");

        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        if (keepWorldPose) { pos = Position; rot = Rotation; scale = LossyScale; }

        if (parent is not null) parent.children.Remove(this);
        else scene?.roots.Remove(this);
        parent = newParent;
        if (parent is not null)
        {
            parent.children.Add(this);
            if (!ReferenceEquals(parent.scene, scene)) MoveToScene(parent.scene);
        }
        else scene?.roots.Add(this);

        if (keepWorldPose)
        {
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        MarkDirty();
        RefreshActivity();
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void MoveToScene(Scene? target)
    {
        if (ReferenceEquals(scene, target)) return;
        bool wasRoot = parent is null;
        if (wasRoot) scene?.roots.Remove(this);
        scene?.RemoveEntity(this);
        scene = target;
        scene?.AddEntity(this, asRoot: wasRoot);
        foreach (var c in children) c.MoveToScene(target);
        if (target is not null && target.IsLive) RefreshActivity();
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Buttons/Play").</summary>
    public Entity? Find(string path)
    {
        var e = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Entity? next = null;
            foreach (var c in e.children)
                if (!c.IsGone && c.Name == part) { next = c; break; }
            if (next is null) return null;
            e = next;
        }
        return e;
    }

    /// <summary>Finds the first descendant (depth first) with the given name.</summary>
    public Entity? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.IsGone) continue;
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>The slash-separated path of names from the root to this entity.</summary>
    public string Path => parent is null ? Name : parent.Path + "/" + Name;

    public IEnumerable<Entity> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    // ---------------------------------------------------------------- transform

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldDirty) UpdateWorld();
            return worldMatrix;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (parent is null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(parent.WorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (worldDirty) UpdateWorld();
            return worldRotation;
        }
        set
        {
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p is not null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(-Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns the entity so that its forward axis points at the target.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-10f) return;
        Rotation = EulerMath.LookRotation(Vector3.Normalize(dir), up ?? Vector3.UnitY);
    }

    /// <summary>Rotates by Euler angles in degrees, about the entity's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * EulerMath.FromEuler(eulerDegrees);

    /// <summary>Rotates about a world axis through the entity's position.</summary>
    public void RotateAround(Vector3 worldAxis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), degrees * MathF.PI / 180f);
        Rotation = q * Rotation;
    }

    private void MarkDirty()
    {
        if (worldDirty) { MarkChildrenDirty(); return; }
        worldDirty = true;
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        foreach (var c in children)
            if (!c.worldDirty) c.MarkDirty();
    }

    private void UpdateWorld()
    {
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else
        {
            worldMatrix = local * parent.WorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldDirty = false;
    }

    // ---------------------------------------------------------------- activity

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsGone;

    /// <summary>Switches the entity on or off; its children follow.</summary>
    public void SetActive(bool value)
    {
        if (removed || activeSelf == value) return;
        activeSelf = value;
        RefreshActivity();
    }

    /// <summary>Recomputes the active-in-hierarchy flag of this subtree and runs the components'
    /// creation, enable and disable steps that follow from it.</summary>
    internal void RefreshActivity()
    {
        activeInHierarchy = activeSelf && (parent is null || parent.activeInHierarchy);
        if (scene is not null && scene.IsLive && !removed)
            foreach (var c in components.ToArray()) c.Sync();
        foreach (var child in children.ToArray()) child.RefreshActivity();
    }

    // ---------------------------------------------------------------- components

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (component.entity is not null) throw new InvalidOperationException("A component belongs to one entity.");
        component.entity = this;
        components.Add(component);
        component.Attached();
        if (scene is not null && scene.IsLive && !removed) component.Sync();
        return component;
    }

    public IReadOnlyList<Component> Components => components;

    public T? Get<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsGone) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsGone) list.Add(t);
        return list;
    }

    /// <summary>The first component of the type on this entity or below it (active ones unless told).</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var c in children)
        {
            if (c.IsGone) continue;
            var found = c.GetInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsGone || (!includeInactive && !activeInHierarchy)) return;
        foreach (var c in components)
            if (c is T t && !c.IsGone) list.Add(t);
        foreach (var child in children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetInParent<T>() where T : class
    {
        for (var e = this; e is not null; e = e.parent)
        {
            var found = e.Get<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal void DetachComponent(Component c) => components.Remove(c);

    // ---------------------------------------------------------------- removal

    /// <summary>Removes the entity and everything below it. Every reference to them then reads as gone.</summary>
    public void Remove()
    {
        if (removed) return;
        bool live = scene is not null && scene.IsLive;
        RemoveTree(live);
        if (parent is not null) parent.children.Remove(this);
        else scene?.roots.Remove(this);
        parent = null;
    }

    private void RemoveTree(bool live)
    {
        foreach (var child in children.ToArray()) child.RemoveTree(live);
        foreach (var c in components.ToArray()) c.Removing(live);
        removed = true;
        scene?.RemoveEntity(this);
    }

    /// <summary>Marks the entity gone without running any callbacks (used when a scene is thrown away).</summary>
    internal void MarkUnloaded() => removed = true;

    // ---------------------------------------------------------------- copies

    /// <summary>Creates a deep copy of this entity tree in the active scene (or under a parent).</summary>
    public Entity Copy(Entity? newParent = null) => Cloner.Copy(this, newParent, null, null);

    public Entity Copy(Vector3 position, Quaternion rotation, Entity? newParent = null) => Cloner.Copy(this, newParent, position, rotation);

    // internal helpers for the cloner
    internal Entity(string name, Scene? scene, bool activeSelf, string tag, int layer)
    {
        Name = name;
        Tag = tag;
        Layer = layer;
        serial = Interlocked.Increment(ref nextSerial);
        this.activeSelf = activeSelf;
        activeInHierarchy = false;
        this.scene = scene;
        scene?.AddEntity(this);
    }

    internal void CopyTransformFrom(Entity source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        worldDirty = true;
    }

    internal void AttachChildForCopy(Entity child)
    {
        scene?.roots.Remove(child);
        child.parent = this;
        children.Add(child);
    }

    internal void AddComponentForCopy(Component c)
    {
        c.entity = this;
        components.Add(c);
    }

    internal bool ActiveSelfRaw => activeSelf;

    // ---------------------------------------------------------------- finding

    /// <summary>The first active entity with the tag, in creation order, in the live scenes.</summary>
    public static Entity? FindWithTag(string tag) => Engine.Current.Scenes.FindWithTag(tag);

    public static List<Entity> FindAllWithTag(string tag) => Engine.Current.Scenes.FindAllWithTag(tag);

    /// <summary>The first active component of the type, in creation order, in the live scenes.</summary>
    public static T? FindFirst<T>() where T : class => Engine.Current.Scenes.FindFirst<T>();

    public static List<T> FindAll<T>() where T : class => Engine.Current.Scenes.FindAll<T>();

    /// <summary>Finds an active entity by its path from a root ("Canvas/Menu/Play").</summary>
    public static Entity? FindByPath(string path) => Engine.Current.Scenes.FindByPath(path);

    public override string ToString() => IsGone ? $"{Name} (gone)" : Name;
}
