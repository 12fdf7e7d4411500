using System.Numerics;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Maps;
using ParkDrive.Game.Content.World;
using ParkDrive.Platform;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Builders;

/// <summary>A checkpoint's trigger volume ("Checkpoint1") and the place a respawn puts the vehicle ("Checkpoint1/SpawnPoint").</summary>
public sealed record BuiltCheckpoint(int Number, Entity Trigger, Entity SpawnPoint);

/// <summary>A fail zone's trigger volume ("FailZone1") and its kind.</summary>
public sealed record BuiltFailZone(int Number, FailZoneType Type, Entity Trigger);

/// <summary>A vehicle-swap pick-up: its trigger volume ("Pickup1") and the line-up vehicle it gives.</summary>
public sealed record BuiltPickup(int Number, int Vehicle, Entity Trigger);

/// <summary>An obstacle's entity (tagged "Obstacle", with its collider); loose ones (cones) have a body of their own.</summary>
public sealed record BuiltObstacle(int Index, ObstacleType Type, Entity Entity, bool Loose);

/// <summary>What kind of motion a moving piece of scenery is made for.</summary>
public enum MoverKind
{
    /// <summary>A windmill's sails ("Rotor"): turn about the entity's own forward (z) axis.</summary>
    Rotor,
    /// <summary>Drifts slowly across the sky.</summary>
    Cloud,
    /// <summary>Bobs and rocks on the water.</summary>
    Boat,
    /// <summary>Flies in circles.</summary>
    Bird,
    /// <summary>A water surface: its material's texture offset scrolls (every water surface of a level shares the material).</summary>
    Water,
    /// <summary>A pick-up's token: spins about the vertical axis.</summary>
    Token,
}

public sealed record BuiltMover(MoverKind Kind, Entity Entity);

/// <summary>
/// The parking bay as built for a vehicle: "Bay" at the bay's centre facing the way a parked vehicle
/// faces, with "Bay/BodyTrigger" (the whole bay), "Bay/FrontTrigger" (where the nose marker must be),
/// "Bay/BackTrigger" (where the tail marker must be) and "Bay/Marking" (the painted lines; its
/// material is the bay's own).
/// </summary>
public sealed class BuiltBay
{
    internal BuiltBay(Entity root, Entity body, Entity front, Entity back, MeshRenderer marking)
    {
        Root = root;
        BodyTrigger = body;
        FrontTrigger = front;
        BackTrigger = back;
        Marking = marking;
    }

    public Entity Root { get; }
    public Entity BodyTrigger { get; }
    public Entity FrontTrigger { get; }
    public Entity BackTrigger { get; }
    public MeshRenderer Marking { get; }
    public BayEntry Entry { get; internal set; }
    public float Length { get; internal set; }
    public float Width { get; internal set; }
    public float Margin { get; internal set; }
}

/// <summary>What <see cref="LevelBuilder.Build"/> made: the entities the level's behaviours attach to, and the guide path.</summary>
public sealed class BuiltLevel
{
    internal BuiltLevel(LevelData data, Entity root, MapLook look, MapMaterials materials)
    {
        Data = data;
        Root = root;
        Look = look;
        Materials = materials;
    }

    public LevelData Data { get; }

    /// <summary>The parent the level was built under; everything below is laid out in its space.</summary>
    public Entity Root { get; }

    public MapLook Look { get; }
    public MapMaterials Materials { get; }

    /// <summary>The layout for the vehicle the level was last fitted to.</summary>
    public LevelLayout Layout { get; internal set; } = null!;

    public LevelSurface Surface => Layout.Surface;
    public VehicleSize Vehicle => Layout.Vehicle;
    public LevelKind Kind => Data.Kind;

    /// <summary>Seconds the player has to park (parking levels).</summary>
    public float? TimeLimit => Data.TimeLimit;

    /// <summary>"StartPoint": where the vehicle is created, facing the way it starts.</summary>
    public Entity StartPoint { get; internal set; } = null!;

    public IReadOnlyList<BuiltCheckpoint> Checkpoints { get; internal set; } = [];
    public IReadOnlyList<BuiltFailZone> FailZones { get; internal set; } = [];

    /// <summary>"Finish": the finish line's trigger volume (driving levels).</summary>
    public Entity? Finish { get; internal set; }

    /// <summary>"Finish/Fireworks": carries a particle burst set up as fireworks, not yet fired.</summary>
    public Entity? Fireworks { get; internal set; }

    public BuiltBay? Bay { get; internal set; }
    public IReadOnlyList<BuiltPickup> Pickups { get; internal set; } = [];
    public IReadOnlyList<BuiltObstacle> Obstacles { get; internal set; } = [];
    public IReadOnlyList<BuiltMover> Movers { get; internal set; } = [];

    /// <summary>The guide path in world positions, from the start to the goal.</summary>
    public IReadOnlyList<Vector3> GuidePath { get; internal set; } = [];

    /// <summary>For each guide point, whether the segment that ends at it is driven in reverse.</summary>
    public IReadOnlyList<bool> GuideReverse { get; internal set; } = [];

    /// <summary>Renderers made by the static batcher, and how many renderers they replaced.</summary>
    public int StaticBatches { get; internal set; }
    public int MergedRenderers { get; internal set; }

    /// <summary>How long <see cref="LevelBuilder.Build"/> took.</summary>
    public double BuildMilliseconds { get; internal set; }

    /// <summary>
    /// Sizes the bay, its trigger volumes and marking, and moves the obstacles that stand beside
    /// the bay, for another vehicle (say, once the real vehicle is known or after a swap).
    /// </summary>
    public void FitVehicle(VehicleSize vehicle) => LevelBuilder.Refit(this, vehicle);

    internal Dictionary<int, Entity> BayRelativeObstacles { get; } = new();
}
