using System.Numerics;

namespace ParkDrive.Platform.Physics;

/// <summary>What a ray or sphere cast hit.</summary>
public readonly struct RayHit
{
    internal RayHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>The point hit, in world space (on the surface hit, for a sphere cast).</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal there; zero when the cast started inside the shape.</summary>
    public Vector3 Normal { get; }

    /// <summary>How far along the cast the hit is (for a sphere cast: how far the sphere's centre travelled).</summary>
    public float Distance { get; }

    public Collider Collider { get; }
    public RigidBody? Body => Collider.AttachedBody;
    public Entity Entity => Collider.Entity;
}

/// <summary>Which colliders a ray or sphere cast considers.</summary>
public readonly record struct QueryFilter
{
    public const int AllLayers = -1;

    /// <summary>Colliders of this body are skipped (a vehicle casting from inside itself).</summary>
    public RigidBody? IgnoreBody { get; init; }

    /// <summary>Colliders on this entity or below it are skipped (a vehicle and the trailer it tows).</summary>
    public Entity? IgnoreBelow { get; init; }

    /// <summary>Bit mask of entity layers to consider (bit n for layer n); all layers by default.</summary>
    public int LayerMask { get; init; } = AllLayers;

    /// <summary>Whether trigger volumes can be hit; they are skipped by default.</summary>
    public bool HitTriggers { get; init; }

    public QueryFilter() { }

    public static QueryFilter Default => new();
}

/// <summary>
/// A collision between two solid colliders, as told to <see cref="ICollisionHandler"/>: the
/// receiving side's own collider, the one it touched, where, and how hard.
/// </summary>
public readonly struct CollisionInfo
{
    internal CollisionInfo(Collider collider, Collider other, Vector3 point, Vector3 normal, float impactSpeed)
    {
        Collider = collider;
        Other = other;
        Point = point;
        Normal = normal;
        ImpactSpeed = impactSpeed;
    }

    /// <summary>The receiving side's collider.</summary>
    public Collider Collider { get; }

    /// <summary>The collider it touched.</summary>
    public Collider Other { get; }

    /// <summary>The body of the other collider, or null for static geometry.</summary>
    public RigidBody? OtherBody => Other.AttachedBody;

    /// <summary>The tag of the other collider's entity.</summary>
    public string OtherTag => Other.Entity?.Tag ?? "";

    /// <summary>A point of first contact, world space (zero when the contact ends).</summary>
    public Vector3 Point { get; }

    /// <summary>The direction the receiving collider is pushed, world space (zero when the contact ends).</summary>
    public Vector3 Normal { get; }

    /// <summary>How fast the two closed in along the normal, in metres per second, just before they touched.</summary>
    public float ImpactSpeed { get; }
}

/// <summary>
/// Implemented by a component that wants to hear about collisions: the engine calls it on the
/// components of both colliders' entities (and of their bodies' entities), during the physics step
/// in which the contact starts or ends.
/// </summary>
public interface ICollisionHandler
{
    /// <summary>Two solid colliders started touching.</summary>
    void OnCollisionBegin(in CollisionInfo collision);

    /// <summary>They stopped touching, or one of them was removed or switched off.</summary>
    void OnCollisionEnd(in CollisionInfo collision) { }
}
