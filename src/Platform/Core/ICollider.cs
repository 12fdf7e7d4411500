namespace ParkDrive.Platform;

/// <summary>
/// What a trigger volume is told about the collider that entered, stayed in or left it: the entity
/// it sits on and that entity's name and tag. The physics layer's colliders are what fills it; the
/// core's lifecycle steps name only this, so the core knows nothing of the physics layer.
/// </summary>
public interface ICollider
{
    Entity Entity { get; }
    string Name { get; }
    string Tag { get; }

    /// <summary>A trigger volume itself, rather than a solid shape.</summary>
    bool IsTrigger { get; }
}
