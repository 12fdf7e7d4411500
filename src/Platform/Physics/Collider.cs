using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ParkDrive.Platform.Physics;

/// <summary>
/// A shape attached to an entity for physics: solid, or a trigger volume that reports what enters,
/// stays in and leaves it. It carries the tag of its entity.
///
/// A collider belongs to the nearest running <see cref="RigidBody"/> on its entity or above it and
/// moves with that body (a vehicle's hull three levels below the root is part of the root's body).
/// A collider with no body above it is static world geometry; moving its entity moves it.
/// The shape follows the entity's position, rotation and scale, plus <see cref="Center"/>.
/// </summary>
public abstract class Collider : Component, ICollider
{
    private bool isTrigger;
    private Vector3 center;
    private float friction = 0.6f;
    private float bounciness;
    private float rollingResistance;

    // ---- engine side, dropped by copies (see OnCopied)
    internal PhysicsWorld? world;
    internal int id;
    internal bool registered;
    internal RigidBody? owner;
    internal JBody? staticBody;
    internal List<RigidBodyShape> shapes = new();
    internal Matrix4x4 relative;
    internal Vector3 lastPosition;
    internal Quaternion lastRotation;
    internal Vector3 lastScale;
    internal bool shapeDirty;

    /// <summary>A trigger volume reports overlaps and does not push anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; Changed(); } }
    }

    /// <summary>Offset of the shape's centre from the entity, in the entity's own (scaled) space.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; Changed(); } }
    }

    /// <summary>Friction of a static collider's surface (0 = ice, 1 = rubber). Colliders of a body use the body's.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            value = Math.Clamp(value, 0f, 4f);
            if (friction != value) { friction = value; Changed(); }
        }
    }

    /// <summary>
    /// Rolling resistance that a surface adds to a wheel rolling on it, as a share of the wheel's load
    /// (0 for a hard road; soft ground such as grass holds a vehicle back).
    /// </summary>
    public float RollingResistance
    {
        get => rollingResistance;
        set => rollingResistance = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 2f);
    }

    /// <summary>Bounciness of a static collider's surface, 0 to 1. Colliders of a body use the body's.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (bounciness != value) { bounciness = value; Changed(); }
        }
    }

    /// <summary>The body this collider moves with, or null for static world geometry (or when not in a running scene).</summary>
    public RigidBody? AttachedBody => registered && owner is not null && !owner.IsGone ? owner : null;

    /// <summary>The physics world of the collider's scene while it takes part in physics.</summary>
    public PhysicsWorld? World => registered ? world : null;

    /// <summary>The world-space box around the collider's shapes, as of the last physics step.</summary>
    public bool TryGetBounds(out Vector3 min, out Vector3 max)
    {
        min = max = default;
        if (!registered || shapes.Count == 0) return false;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var s in shapes)
        {
            var box = s.WorldBoundingBox;
            min = Vector3.Min(min, box.Min.ToNumerics());
            max = Vector3.Max(max, box.Max.ToNumerics());
        }
        return true;
    }

    /// <summary>Whether the shapes of this collider count towards its body's mass.</summary>
    internal virtual bool HasVolume => true;

    /// <summary>Builds the Jitter shapes of this collider, given the matrix from its local space (before <see cref="Center"/>) to the carrying body's frame.</summary>
    internal abstract void BuildShapes(in Matrix4x4 localToHost, List<RigidBodyShape> into);

    /// <summary>Call after changing a property that alters the shape.</summary>
    protected void Changed()
    {
        if (registered) world?.MarkShapeDirty(this);
    }

    protected internal override void OnEnable()
    {
        var scene = Entity.Scene;
        if (scene is null) return;
        PhysicsWorld.Of(scene).AddCollider(this);
    }

    protected internal override void OnDisable() => world?.RemoveCollider(this);

    protected internal override void OnCopied()
    {
        world = null;
        id = 0;
        registered = false;
        owner = null;
        staticBody = null;
        shapes = new List<RigidBodyShape>();
        shapeDirty = false;
    }

    public override string ToString() => $"{GetType().Name} on '{Entity?.Name}' ({Entity?.Tag})";
}

/// <summary>A box of <see cref="Size"/> (full edge lengths) around the entity.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (value.X <= 0 || value.Y <= 0 || value.Z <= 0 || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box needs a positive, finite size.");
            if (size != value) { size = value; Changed(); }
        }
    }

    internal override void BuildShapes(in Matrix4x4 localToHost, List<RigidBodyShape> into) =>
        into.Add(ShapeFactory.Box(size, Matrix4x4.CreateTranslation(Center) * localToHost));
}

/// <summary>A ball of <see cref="Radius"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A sphere needs a positive, finite radius.");
            if (radius != value) { radius = value; Changed(); }
        }
    }

    internal override void BuildShapes(in Matrix4x4 localToHost, List<RigidBodyShape> into) =>
        into.Add(ShapeFactory.Sphere(radius, Matrix4x4.CreateTranslation(Center) * localToHost));
}

/// <summary>The axis a capsule lies along, in its entity's space.</summary>
public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule of <see cref="Height"/> (caps included) and <see cref="Radius"/> along <see cref="Axis"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleAxis axis = CapsuleAxis.Y;

    public float Radius
    {
        get => radius;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule needs a positive, finite radius.");
            if (radius != value) { radius = value; Changed(); }
        }
    }

    /// <summary>Total length including both caps; never shorter than the diameter.</summary>
    public float Height
    {
        get => height;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule needs a positive, finite height.");
            if (height != value) { height = value; Changed(); }
        }
    }

    public CapsuleAxis Axis
    {
        get => axis;
        set { if (axis != value) { axis = value; Changed(); } }
    }

    internal override void BuildShapes(in Matrix4x4 localToHost, List<RigidBodyShape> into) =>
        into.Add(ShapeFactory.Capsule(radius, MathF.Max(height, 2f * radius), (int)axis, Matrix4x4.CreateTranslation(Center) * localToHost));
}

/// <summary>The convex hull of a set of points in the entity's space (a cone, a wedge, a car's cabin).</summary>
public sealed class ConvexCollider : Collider
{
    private Vector3[] points = [];

    /// <summary>The points; at least four that are not all in one plane.</summary>
    public Vector3[] Points
    {
        get => points;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 4) throw new ArgumentException("A convex collider needs at least four points.", nameof(value));
            points = (Vector3[])value.Clone();
            Changed();
        }
    }

    internal override void BuildShapes(in Matrix4x4 localToHost, List<RigidBodyShape> into)
    {
        if (points.Length < 4) return;
        into.Add(ShapeFactory.ConvexHull(points, Matrix4x4.CreateTranslation(Center) * localToHost));
    }
}

/// <summary>
/// A triangle mesh (ground, ramps, kerbs). Meant for static geometry: on a body it collides but adds
/// no mass. Triangles are one-sided in no way; both faces collide.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] indices = [];

    public Vector3[] Vertices => vertices;
    public int[] Indices => indices;

    /// <summary>Sets the mesh: vertices and three indices per triangle.</summary>
    public void SetMesh(Vector3[] meshVertices, int[] triangleIndices)
    {
        ArgumentNullException.ThrowIfNull(meshVertices);
        ArgumentNullException.ThrowIfNull(triangleIndices);
        if (triangleIndices.Length == 0 || triangleIndices.Length % 3 != 0)
            throw new ArgumentException("A mesh needs three indices per triangle.", nameof(triangleIndices));
        foreach (var i in triangleIndices)
            if (i < 0 || i >= meshVertices.Length) throw new ArgumentOutOfRangeException(nameof(triangleIndices), i, "An index points past the vertices.");
        vertices = (Vector3[])meshVertices.Clone();
        indices = (int[])triangleIndices.Clone();
        Changed();
    }

    internal override bool HasVolume => false;

    internal override void BuildShapes(in Matrix4x4 localToHost, List<RigidBodyShape> into)
    {
        if (indices.Length == 0) return;
        ShapeFactory.Mesh(vertices, indices, Matrix4x4.CreateTranslation(Center) * localToHost, into);
    }
}
