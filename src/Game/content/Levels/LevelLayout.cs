using System.Numerics;

namespace ParkDrive.Game.Content.Levels;

/// <summary>
/// A level laid out for one vehicle: every point given as [x, z] stood on the surface, the bay sized
/// from the vehicle with its trigger volumes, the obstacles beside the bay moved to keep their gaps,
/// the guide path in world positions. The builder builds from it and the checks test it, so both
/// see the same level.
/// </summary>
public sealed class LevelLayout
{
    public LevelLayout(LevelData level, VehicleSize vehicle, LevelSurface? surface = null)
    {
        Level = level;
        Vehicle = vehicle;
        Surface = surface ?? new LevelSurface(level);

        Start = Place(level.Start);
        if (level.Bay is { } bay) Bay = new BayLayout(bay, Surface.Resolve(bay.Position), vehicle);

        var obstacles = new List<PlacedObstacle>();
        for (int i = 0; i < level.Obstacles.Count; i++) obstacles.Add(PlaceObstacle(i, level.Obstacles[i]));
        Obstacles = obstacles;

        var checkpoints = new List<PlacedCheckpoint>();
        foreach (var c in level.Checkpoints)
            checkpoints.Add(new PlacedCheckpoint(c, Surface.Resolve(c.Position), Place(c.Spawn)));
        Checkpoints = checkpoints;

        var zones = new List<PlacedBox>();
        foreach (var z in level.FailZones) zones.Add(new PlacedBox(Surface.Resolve(z.Position), z.Heading, z.Size));
        FailZones = zones;

        if (level.Finish is { } f) Finish = new PlacedBox(Surface.Resolve(f.Position), f.Heading, new Vector3(f.Width, 5f, 3f));

        var pickups = new List<PlacedPose>();
        foreach (var p in level.Pickups) pickups.Add(Place(p.Placement));
        Pickups = pickups;

        var solids = new List<PlacedBox>();
        foreach (var s in level.Scenery)
        {
            if (SceneryShapes.Solid(s.Type) is not { } solid) continue;
            for (int k = 0; k < s.Count; k++)
            {
                var at = s.Position.XZ + LevelMath.XZ(s.Step) * k;
                float y = s.Position.Y is { } py ? py + s.Step.Y * k : Surface.HeightAt(at);
                var size = SceneryShapes.SizeOf(s) * solid;
                solids.Add(new PlacedBox(new Vector3(at.X, y, at.Y), s.Heading, size));
            }
        }
        SolidScenery = solids;

        var guide = new List<Vector3>();
        var reverse = new List<bool>();
        foreach (var leg in level.Guide)
            foreach (var p in leg.Points)
            {
                guide.Add(Surface.Resolve(p));
                reverse.Add(leg.Reverse);
            }
        Guide = guide;
        GuideReverse = reverse;
    }

    public LevelData Level { get; }
    public VehicleSize Vehicle { get; }
    public LevelSurface Surface { get; }
    public PlacedPose Start { get; }
    public BayLayout? Bay { get; }
    public IReadOnlyList<PlacedObstacle> Obstacles { get; }
    public IReadOnlyList<PlacedCheckpoint> Checkpoints { get; }
    public IReadOnlyList<PlacedBox> FailZones { get; }
    public PlacedBox? Finish { get; }
    public IReadOnlyList<PlacedPose> Pickups { get; }

    /// <summary>The solid part of each piece of scenery (a tree's trunk, a house, a stand), repeats included.</summary>
    public IReadOnlyList<PlacedBox> SolidScenery { get; }

    /// <summary>The guide path in world positions, from the start to the goal.</summary>
    public IReadOnlyList<Vector3> Guide { get; }

    /// <summary>For each guide point, whether the segment that ends at it is driven in reverse.</summary>
    public IReadOnlyList<bool> GuideReverse { get; }

    /// <summary>The goal: the bay's centre or the finish line's.</summary>
    public Vector3 Goal => Bay?.Center ?? Finish?.Base ?? Guide[^1];

    private PlacedPose Place(Placement p) => new(Surface.Resolve(p.Position), p.Heading);

    private PlacedObstacle PlaceObstacle(int index, ObstacleData o)
    {
        if (o.BesideBay is not { } anchor || Bay is null)
        {
            var at = Surface.Resolve(o.Position);
            return new PlacedObstacle(index, o, at, o.Heading, o.Size);
        }
        var bay = Bay;
        float heading = bay.Heading + o.Heading;
        float r = o.Heading * LevelMath.Deg2Rad;
        // Half the obstacle's extent across and along the bay, whatever way it is turned.
        float across = MathF.Abs(MathF.Cos(r)) * o.Size.X * 0.5f + MathF.Abs(MathF.Sin(r)) * o.Size.Z * 0.5f;
        float along = MathF.Abs(MathF.Sin(r)) * o.Size.X * 0.5f + MathF.Abs(MathF.Cos(r)) * o.Size.Z * 0.5f;
        var f = LevelMath.Forward2(bay.Heading);
        var l = LevelMath.Left2(bay.Heading);
        var c = LevelMath.XZ(bay.Center);
        Vector2 p = anchor.Side switch
        {
            BaySide.Left => c + l * (bay.Width * 0.5f + anchor.Gap + across) + f * anchor.Offset,
            BaySide.Right => c - l * (bay.Width * 0.5f + anchor.Gap + across) + f * anchor.Offset,
            BaySide.Front => c + f * (bay.Length * 0.5f + anchor.Gap + along) + l * anchor.Offset,
            _ => c - f * (bay.Length * 0.5f + anchor.Gap + along) + l * anchor.Offset,
        };
        return new PlacedObstacle(index, o, new Vector3(p.X, Surface.HeightAt(p), p.Y), heading, o.Size);
    }
}

/// <summary>A position and a heading in the world.</summary>
public readonly record struct PlacedPose(Vector3 Position, float Heading)
{
    public Quaternion Rotation => LevelMath.Yaw(Heading);
}

/// <summary>A box standing on <see cref="Base"/> (the centre of its bottom face), turned by a heading.</summary>
public readonly record struct PlacedBox(Vector3 Base, float Heading, Vector3 Size)
{
    public Vector3 Center => Base + new Vector3(0f, Size.Y * 0.5f, 0f);
    public Footprint Footprint => Footprint.Of(LevelMath.XZ(Base), Heading, Size);

    /// <summary>Whether a world point lies inside the box.</summary>
    public bool Contains(Vector3 p, float pad = 0f) =>
        Footprint.Contains(LevelMath.XZ(p), pad) && p.Y >= Base.Y - pad && p.Y <= Base.Y + Size.Y + pad;
}

public sealed record PlacedObstacle(int Index, ObstacleData Data, Vector3 Position, float Heading, Vector3 Size)
{
    public Footprint Footprint => Footprint.Of(LevelMath.XZ(Position), Heading, Size);
    public PlacedBox Box => new(Position, Heading, Size);
}

public sealed record PlacedCheckpoint(CheckpointData Data, Vector3 Position, PlacedPose Spawn)
{
    public PlacedBox Box => new(Position, Data.Heading, Data.Size);
}

/// <summary>
/// The bay laid out for a vehicle: its rectangle (the vehicle's footprint plus the margin on every
/// side), the open end it is entered by, and the three trigger volumes. The body volume covers the
/// bay; the front volume is where the vehicle's nose marker must be, the back volume where its tail
/// marker must be, each the margin either way of the spot a centred vehicle puts its marker on. A
/// vehicle facing the wrong way has its nose in the back volume and sets neither.
/// </summary>
public sealed class BayLayout
{
    public BayLayout(BayData data, Vector3 center, VehicleSize vehicle)
    {
        Data = data;
        Center = center;
        Length = vehicle.Length + 2f * data.Margin;
        Width = vehicle.Width + 2f * data.Margin;
        float m = data.Margin;
        float height = vehicle.Height + 1.5f;
        var f = LevelMath.Forward(data.Heading);
        Body = new PlacedBox(center - Vector3.UnitY * 0.5f, data.Heading, new Vector3(Width, height + 0.5f, Length));
        FrontTrigger = new PlacedBox(center + f * vehicle.FrontMarker - Vector3.UnitY * 0.5f, data.Heading, new Vector3(2f * m, height + 0.5f, 2f * m));
        BackTrigger = new PlacedBox(center - f * vehicle.BackMarker - Vector3.UnitY * 0.5f, data.Heading, new Vector3(2f * m, height + 0.5f, 2f * m));
    }

    public BayData Data { get; }
    public Vector3 Center { get; }
    public float Heading => Data.Heading;
    public float Margin => Data.Margin;
    public BayEntry Entry => Data.Entry;
    public float Length { get; }
    public float Width { get; }
    public Footprint Footprint => new(LevelMath.XZ(Center), Heading, Width * 0.5f, Length * 0.5f);

    /// <summary>The middle of the open end: behind a forward bay, in front of a reverse one.</summary>
    public Vector3 Mouth => Center + LevelMath.Forward(Heading) * (Entry == BayEntry.Forward ? -Length * 0.5f : Length * 0.5f);

    public PlacedBox Body { get; }
    public PlacedBox FrontTrigger { get; }
    public PlacedBox BackTrigger { get; }
}
