using System.Numerics;
using ParkDrive.Game.Content.World;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Levels;

// The plain records a level file is read into. README.md next to this file documents the
// JSON side of every field; the names here follow it one to one.

public enum LevelKind { Driving, Parking }

public enum RoadEdge { None, Kerb, Rail }

public enum FailZoneType { Water, Cliff, Instant }

public enum BayEntry { Forward, Reverse }

/// <summary>How much traffic a level's roads carry.</summary>
public enum TrafficDensity { None, Light, Normal }

/// <summary>The time of day a level is played at: the map's day look or its night look.</summary>
public enum TimeOfDay { Day, Night }

/// <summary>The edge of the bay a bay-relative obstacle stands beyond, seen by a vehicle parked in it.</summary>
public enum BaySide { Left, Right, Front, Back }

/// <summary>
/// A point of a level. <see cref="Y"/> is null when the file gave only [x, z]: the point then
/// stands on the surface below it (road, ramp or ground), found when the level is built.
/// </summary>
public readonly record struct LevelPoint(float X, float? Y, float Z)
{
    public Vector2 XZ => new(X, Z);
    public bool HasHeight => Y.HasValue;
    public Vector3 With(float y) => new(X, y, Z);
    public override string ToString() => Y is { } y ? $"[{X}, {y}, {Z}]" : $"[{X}, {Z}]";
}

/// <summary>A place and the way it faces: heading is a yaw in degrees, 0 faces +Z, positive turns left.</summary>
public sealed record Placement(LevelPoint Position, float Heading);

public sealed record HillData(Vector2 Center, float Radius, float Height);

public sealed record GroundData(Vector2 Size, Vector2 Center, GroundStyle Style, float Height, IReadOnlyList<HillData> Hills);

public sealed record RoadData(
    IReadOnlyList<LevelPoint> Points,
    float Width,
    RoadSurface Surface,
    bool Lines,
    RoadEdge Edge,
    float Sidewalk,
    bool Bridge);

/// <summary>A wedge: <see cref="Size"/> is width, height, length; it rises along its heading.</summary>
public sealed record RampData(LevelPoint Position, float Heading, Vector3 Size);

/// <summary>Places an obstacle beyond one edge of the bay, so it keeps its gap whatever the vehicle's size.</summary>
public sealed record BayAnchor(BaySide Side, float Gap, float Offset);

/// <summary>
/// An obstacle. <see cref="Size"/> is width (x), height (y), length (z) in its own frame.
/// With <see cref="BesideBay"/> set, <see cref="Position"/> is unused and <see cref="Heading"/> is relative to the bay's.
/// </summary>
public sealed record ObstacleData(ObstacleType Type, LevelPoint Position, float Heading, Vector3 Size, Rgba? Color, BayAnchor? BesideBay);

/// <summary>A checkpoint's trigger box (its base centre, heading and size) and where a respawn puts the vehicle.</summary>
public sealed record CheckpointData(LevelPoint Position, float Heading, Vector3 Size, Placement Spawn);

public sealed record FailZoneData(FailZoneType Type, LevelPoint Position, float Heading, Vector3 Size);

/// <summary>The finish line across the road: its heading is the way the vehicle crosses it.</summary>
public sealed record FinishData(LevelPoint Position, float Heading, float Width, bool Fireworks);

/// <summary>
/// The parking bay. <see cref="Heading"/> is the way a correctly parked vehicle faces. With
/// <see cref="BayEntry.Forward"/> the open end is behind the parked vehicle (it drives in nose first);
/// with <see cref="BayEntry.Reverse"/> it is in front (it backs in). The bay's length and width are the
/// vehicle's plus twice <see cref="Margin"/>, set when the level is built.
/// </summary>
public sealed record BayData(LevelPoint Position, float Heading, float Margin, BayEntry Entry);

/// <summary>A piece of scenery, repeated <see cref="Count"/> times <see cref="Step"/> apart.</summary>
public sealed record SceneryData(
    SceneryType Type,
    LevelPoint Position,
    float Heading,
    float Scale,
    Vector3? Size,
    Rgba? Color,
    int Count,
    Vector3 Step);

/// <summary>A pick-up that swaps the player's vehicle for the line-up vehicle <see cref="Vehicle"/>.</summary>
public sealed record PickupData(int Vehicle, Placement Placement);

/// <summary>One stretch of the guide path driven in one gear.</summary>
public sealed record GuideLeg(bool Reverse, IReadOnlyList<LevelPoint> Points);

/// <summary>
/// A car of a car park that pulls out of a bay or into one while the player parks: it waits
/// <see cref="Delay"/> seconds, then drives its legs at walking pace; with <see cref="Leave"/> it is
/// taken away at the end (drive it out of sight), otherwise it stays parked there.
/// </summary>
public sealed record BayCarData(IReadOnlyList<GuideLeg> Legs, float Delay, bool Leave, Rgba? Color);

/// <summary>Everything one level file says.</summary>
public sealed record LevelData
{
    /// <summary>The file name the data came from, as "map1/level03.json".</summary>
    public required string Source { get; init; }
    public required int Map { get; init; }
    public required int Level { get; init; }
    public required LevelKind Kind { get; init; }

    /// <summary>Seconds the player has to park (parking levels only).</summary>
    public float? TimeLimit { get; init; }

    public required Placement Start { get; init; }
    public required GroundData Ground { get; init; }
    public IReadOnlyList<RoadData> Roads { get; init; } = [];
    public IReadOnlyList<RampData> Ramps { get; init; } = [];
    public IReadOnlyList<ObstacleData> Obstacles { get; init; } = [];
    public IReadOnlyList<CheckpointData> Checkpoints { get; init; } = [];
    public IReadOnlyList<FailZoneData> FailZones { get; init; } = [];
    public FinishData? Finish { get; init; }
    public BayData? Bay { get; init; }
    public IReadOnlyList<SceneryData> Scenery { get; init; } = [];
    public IReadOnlyList<PickupData> Pickups { get; init; } = [];
    public required IReadOnlyList<GuideLeg> Guide { get; init; }

    /// <summary>How much traffic drives the level's roads.</summary>
    public TrafficDensity Traffic { get; init; }

    /// <summary>Day or night: which of the map's looks the level is played in.</summary>
    public TimeOfDay Time { get; init; }

    public IReadOnlyList<BayCarData> BayCars { get; init; } = [];

    public override string ToString() => Source;
}
