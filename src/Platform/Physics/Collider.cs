namespace ParkDrive.Platform.Physics;

/// <summary>
/// A shape attached to an entity for physics: solid, or a trigger volume that reports what enters,
/// stays in and leaves it. It carries the tag of its entity.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports overlaps and does not push anything.</summary>
    public bool IsTrigger { get; set; }
}
