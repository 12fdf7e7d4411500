using System.Numerics;
using ParkDrive.Game.Content.Builders;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Maps;
using ParkDrive.Game.Content.World;
using ParkDrive.Game.Stunts;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Stunts;

/// <summary>A ring of the park: its number, where its centre is and which way it is flown through.</summary>
public sealed record RingSpot(int Number, Vector3 Centre, float Heading, float Roll = 0f);

/// <summary>What <see cref="StuntPark.Build"/> made.</summary>
public sealed class BuiltPark
{
    public required Entity Root { get; init; }
    public required BuiltLevel Ground { get; init; }
    public required Entity StartPoint { get; init; }
    public required IReadOnlyList<StuntRing> Rings { get; init; }
    public double BuildMilliseconds { get; set; }
}

/// <summary>
/// The stunt park: an open field of grass with asphalt lots, a run-up to the big ramp with
/// distance marks beyond it, smaller ramps, a gap jump over parked cars, a cone slalom, a half-pipe,
/// an oval with two banked turns, and rings to drive or fly through, among grandstands, floodlights
/// and fences. Ground, lots, ramps, cones and scenery are built by the level builder from the
/// park's plan; the banked turns, the half-pipe, the rings and the marks are pieces of their own.
/// Every piece that is driven on is a real collider: the wheels ride what is drawn.
/// </summary>
public static class StuntPark
{
    /// <summary>The park takes the bright summer look of the country map.</summary>
    public const int LookOfMap = 0;

    public static readonly Placement Start = new(new LevelPoint(0f, null, -88f), 0f);

    /// <summary>The big ramp: 8 m wide, rising 2.6 m over 8.5 m (17 degrees), its lip at z = 24.</summary>
    public static readonly RampData BigRamp = new(new LevelPoint(0f, null, 19.75f), 0f, new Vector3(8f, 2.6f, 8.5f));

    /// <summary>The gap jump: a take-off and a landing ramp 18 m apart, parked cars in between.</summary>
    public static readonly RampData GapTakeOff = new(new LevelPoint(70f, null, 0f), 0f, new Vector3(10f, 3f, 10f));
    public static readonly RampData GapLanding = new(new LevelPoint(70f, null, 28f), 180f, new Vector3(10f, 3f, 10f));

    public static readonly RampData SmallRamp = new(new LevelPoint(18f, null, -10f), 0f, new Vector3(5f, 0.7f, 4f));
    public static readonly RampData MediumRamp = new(new LevelPoint(18f, null, 45f), 0f, new Vector3(6f, 1.4f, 6f));
    public static readonly RampData ReturnRamp = new(new LevelPoint(-4f, null, 118f), 180f, new Vector3(7f, 1.2f, 6f));

    /// <summary>The half-pipe: its floor's middle at x = -75, running north from z = -10.</summary>
    public static readonly Vector3 HalfPipeStart = new(-75f, 0f, -10f);
    public const float HalfPipeLength = 90f, HalfPipeFloor = 10f, HalfPipeRadius = 6f, HalfPipeDeck = 2.5f;

    /// <summary>The oval: two banked turns joined by straights at x = +-21 from z = 175 to 235.</summary>
    public const float OvalSouth = 175f, OvalNorth = 235f, OvalInner = 14f, OvalOuter = 28f, OvalBank = 24f, OvalEase = 40f;

    public static IReadOnlyList<RingSpot> Rings { get; } =
    [
        new(1, new Vector3(0f, 4.6f, 34f), 0f),                   // over the big ramp's landing
        new(2, new Vector3(70f, 5.0f, 14f), 0f),                  // above the cars of the gap
        new(3, new Vector3(18f, 3.3f, 54f), 0f),                  // off the medium ramp
        new(4, new Vector3(-22f, 3.3f, 106f), 0f),               // at the end of the slalom
        new(5, new Vector3(-75f, 3.3f, 60f), 0f),                // on the half-pipe's floor
        new(6, new Vector3(-75f + 8.6f, 4.6f, 25f), 0f, -55f),   // high on the half-pipe's east wall
        new(7, new Vector3(21f, 3.3f, 205f), 0f),                // east straight of the oval
        new(8, new Vector3(-21f, 3.3f, 205f), 180f),             // west straight
        new(9, RingOnBank(90f), -90f, -OvalBank),                // top of the north turn
        new(10, RingOnBank(270f), 90f, -OvalBank),               // bottom of the south turn
        new(11, new Vector3(18f, 3.2f, -2f), 0f),                // off the small ramp
        new(12, new Vector3(-4f, 3.4f, 108f), 180f),             // off the return ramp
    ];

    public static int RingCount => Rings.Count;

    /// <summary>The hoop's radius (to the tube's middle) and the tube's thickness.</summary>
    public const float RingRadius = 3.1f, RingTube = 0.22f;

    /// <summary>The park's plan in the level format: ground, lots, ramps, cones and scenery.</summary>
    public static LevelData Plan { get; } = CreatePlan();

    /// <summary>Builds the whole park under <paramref name="parent"/>; the rings report to <paramref name="tracker"/>.</summary>
    public static BuiltPark Build(Entity parent, StuntTracker? tracker, VehicleSize vehicle)
    {
        BuiltPark? result = null;
        var steps = Steps(parent, tracker, vehicle, p => result = p);
        while (steps.MoveNext()) { }
        return result!;
    }

    /// <summary>How many steps <see cref="Steps"/> takes.</summary>
    public const int StepCount = LevelBuilder.StepCount + 4;

    /// <summary>The same build in steps of a few milliseconds each (the lot as a level, the stunt pieces, their merge, the rings).</summary>
    public static System.Collections.IEnumerator Steps(Entity parent, StuntTracker? tracker, VehicleSize vehicle, Action<BuiltPark> done)
    {
        BuiltPark park = null!;
        // Only the time spent building counts, not the frames in between.
        return StepTiming.Timed(BuildSteps(parent, tracker, vehicle, p => park = p), ms =>
        {
            park.BuildMilliseconds = ms;
            done(park);
        });
    }

    private static System.Collections.IEnumerator BuildSteps(Entity parent, StuntTracker? tracker, VehicleSize vehicle, Action<BuiltPark> done)
    {
        BuiltLevel ground = null!;
        var lot = LevelBuilder.Steps(Plan, parent, vehicle, b => ground = b);
        while (lot.MoveNext()) yield return lot.Current;
        var look = ground.Look;
        var pieces = new Entity("Stunts", parent);
        var statics = new HashSet<MeshRenderer>();
        var painted = ground.Materials.Painted;

        MeshRenderer Show(Entity e, Mesh mesh, Material material, bool shadows = true)
        {
            var r = e.Add(new MeshRenderer(mesh, material) { CastShadows = shadows });
            statics.Add(r);
            return r;
        }

        Entity Solid(string name, ParkSurface surface, Vector3 at, float heading = 0f)
        {
            var e = new Entity(name, pieces) { Tag = LevelBuilder.GroundTag, LocalPosition = at, LocalRotation = LevelMath.Yaw(heading) };
            Show(e, surface.Look.Build(name), painted);
            e.Add(surface.Collider());
            return e;
        }

        // The oval: banked turns at both ends.
        Solid("NorthTurn", StuntPieces.BankedTurn(0f, 180f, OvalInner, OvalOuter, OvalBank, OvalEase), new Vector3(0f, 0f, OvalNorth));
        Solid("SouthTurn", StuntPieces.BankedTurn(180f, 360f, OvalInner, OvalOuter, OvalBank, OvalEase), new Vector3(0f, 0f, OvalSouth));
        // Heading 0 faces +Z, so the pipe runs north from its start.
        Solid("HalfPipe", StuntPieces.HalfPipe(HalfPipeLength, HalfPipeFloor, HalfPipeRadius, HalfPipeDeck), HalfPipeStart);
        yield return null;

        // Distance marks beyond the big ramp's lip, drawn on the lot.
        var lip = new Vector3(BigRamp.Position.X, 0f, BigRamp.Position.Z + BigRamp.Size.Z * 0.5f);
        var marks = new Entity("DistanceMarks", pieces) { LocalPosition = lip };
        Show(marks, StuntPieces.DistanceMarks(BigRamp.Size.X, 5f, 40f, 25f, RoadBuilder.LiftOf(0) + SurfaceHeights.PaintLift), painted, shadows: false);

        // Tyre walls along the gap and around the outside of the turns; each stack is solid.
        var tyres = new MeshBuilder();
        var tyreWall = new Entity("Tyres", pieces);
        int stacks = 0;
        void Stack(Vector3 at, int high)
        {
            StuntPieces.AddTyreStack(tyres, at, high, stacks++);
            var e = new Entity("Stack", tyreWall) { Tag = LevelBuilder.ObstacleTag, LocalPosition = at };
            e.Add(new BoxCollider { Size = new Vector3(0.9f, 0.3f * high, 0.9f), Center = new Vector3(0, 0.15f * high, 0) });
        }
        for (int side = -1; side <= 1; side += 2)
            for (float z = 6f; z <= 22f; z += 1.6f)
                Stack(new Vector3(70f + side * 6f, 0f, z), 3);
        for (float a = 40f; a <= 140f; a += 5f)
        {
            var dir = new Vector3(MathF.Cos(a * MathF.PI / 180f), 0f, MathF.Sin(a * MathF.PI / 180f));
            Stack(new Vector3(0, 0, OvalNorth) + dir * (OvalOuter + 2f), 2);
            Stack(new Vector3(0, 0, OvalSouth) - dir * (OvalOuter + 2f), 2);
        }
        Show(tyreWall, tyres.Build("Tyres"), painted);
        yield return null;

        var batch = StaticBatcher.Steps(pieces, r => statics.Contains(r), 150f, _ => { });
        while (batch.MoveNext()) yield return batch.Current;
        yield return null;

        // Rings: trigger volumes filling each hoop.
        var hoop = StuntPieces.Hoop(RingRadius, RingTube);
        var fresh = new Material("Ring", new Rgba(1f, 0.74f, 0.10f)) { Gloss = 0.6f };
        var taken = new Material("Ring taken", new Rgba(0.35f, 0.85f, 0.45f)) { Gloss = 0.4f };
        var ringsRoot = new Entity("Rings", parent);
        var rings = new List<StuntRing>();
        foreach (var spot in Rings)
        {
            var e = new Entity("Ring" + spot.Number, ringsRoot)
            {
                LocalPosition = spot.Centre,
                LocalRotation = LevelMath.Yaw(spot.Heading) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spot.Roll * MathF.PI / 180f),
            };
            var r = e.Add(new MeshRenderer(hoop, fresh) { CastShadows = false });
            float inside = (RingRadius - RingTube) * 1.41f;
            e.Add(new BoxCollider { Size = new Vector3(inside, inside, 1.2f), IsTrigger = true });
            rings.Add(e.Add(new StuntRing { Number = spot.Number, Tracker = tracker, Hoop = r, Fresh = fresh, Taken = taken }));
        }

        done(new BuiltPark
        {
            Root = parent,
            Ground = ground,
            StartPoint = ground.StartPoint,
            Rings = rings,
        });
    }

    /// <summary>A ring standing in the middle of a banked turn's road, at <paramref name="angle"/> round the turn.</summary>
    private static Vector3 RingOnBank(float angle)
    {
        float a = angle * MathF.PI / 180f;
        float centreZ = angle < 180f ? OvalNorth : OvalSouth;
        float r = (OvalInner + OvalOuter) * 0.5f;
        float h = (r - OvalInner) * MathF.Tan(OvalBank * MathF.PI / 180f);
        var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        // The hoop's centre stands off the tilted road along its normal.
        var normal = Vector3.Normalize(-dir * MathF.Sin(OvalBank * MathF.PI / 180f) + Vector3.UnitY * MathF.Cos(OvalBank * MathF.PI / 180f));
        return new Vector3(0f, 0f, centreZ) + dir * r + new Vector3(0f, h, 0f) + normal * (RingRadius + 0.1f);
    }

    // ================================================================== the plan

    private static LevelPoint P(float x, float z) => new(x, null, z);

    private static LevelData CreatePlan()
    {
        var roads = new List<RoadData>
        {
            // The central lot: the run-up, the big ramp and its landing, the slalom and small ramps.
            Lot([P(0f, -100f), P(0f, 128f)], 58f),
            // The gap jump's lane.
            Lot([P(70f, -100f), P(70f, 95f)], 16f),
            // The apron in front of the half-pipe.
            Lot([P(-75f, -45f), P(-75f, -9f)], 22f),
            // The oval's straights.
            new([P(21f, OvalSouth), P(21f, OvalNorth)], 14f, RoadSurface.Asphalt, true, RoadEdge.None, 0f, false),
            new([P(-21f, OvalNorth), P(-21f, OvalSouth)], 14f, RoadSurface.Asphalt, true, RoadEdge.None, 0f, false),
            // A road from the central lot round the south turn to the middle of the oval's east straight.
            new([P(8f, 127f), P(30f, 142f), P(45f, 158f), P(45f, 192f), P(27f, 204f)], 12f, RoadSurface.Asphalt, true, RoadEdge.None, 0f, false),
        };

        var cone = new Vector3(0.4f, 0.75f, 0.4f);
        var fence = new Vector3(20f, 1.8f, 0.15f);
        var obstacles = new List<ObstacleData>();
        // Slalom: a line of cones to weave through, a gate of two cones at each end.
        for (int k = 0; k < 7; k++) obstacles.Add(Cone(P(-20f, 10f + k * 13f), cone));
        foreach (float z in new[] { 0f, 102f })
        {
            obstacles.Add(Cone(P(-24f, z), cone));
            obstacles.Add(Cone(P(-16f, z), cone));
        }
        // Cones lining the big ramp's run-up.
        for (int k = 0; k < 6; k++)
        {
            obstacles.Add(Cone(P(-5.5f, -40f + k * 9f), cone));
            obstacles.Add(Cone(P(5.5f, -40f + k * 9f), cone));
        }
        // The cars the gap jump clears.
        var car = new Vector3(1.85f, 1.5f, 4.4f);
        Rgba[] paints = [new(0.85f, 0.15f, 0.12f), new(0.15f, 0.35f, 0.80f), new(0.95f, 0.80f, 0.15f)];
        for (int k = 0; k < 3; k++)
            obstacles.Add(new ObstacleData(ObstacleType.ParkedCar, P(66.8f + k * 3.2f, 14f), 90f * (k % 2 == 0 ? 1 : -1) + 90f, car, paints[k], null));
        // Barriers closing the gap's sides.
        for (int side = -1; side <= 1; side += 2)
            obstacles.Add(new ObstacleData(ObstacleType.Wall, P(70f + side * 7.5f, 14f), 90f, new Vector3(16f, 1.2f, 0.4f), null, null));

        var scenery = new List<SceneryData>
        {
            // Grandstands facing the central lot from both sides, and one over the oval.
            Scene(SceneryType.Stand, P(-44f, 10f), 90f, count: 3, step: new Vector3(0, 0, 44f)),
            Scene(SceneryType.Stand, P(44f, 30f), -90f, count: 2, step: new Vector3(0, 0, 44f)),
            Scene(SceneryType.Stand, P(0f, 280f), 180f),
            Scene(SceneryType.Stand, P(-58f, 205f), 90f),
            // Floodlights at the lot's corners and along the lanes.
            Scene(SceneryType.Floodlight, P(-31f, -90f), 0f, count: 5, step: new Vector3(0, 0, 54f)),
            Scene(SceneryType.Floodlight, P(31f, -90f), 0f, count: 5, step: new Vector3(0, 0, 54f)),
            Scene(SceneryType.Floodlight, P(80f, -60f), 0f, count: 4, step: new Vector3(0, 0, 50f)),
            Scene(SceneryType.Floodlight, P(-90f, -20f), 0f, count: 3, step: new Vector3(0, 0, 50f)),
            Scene(SceneryType.Floodlight, P(36f, 205f), 0f),
            Scene(SceneryType.Floodlight, P(-36f, 205f), 0f),
            // The pit buildings behind the start.
            Scene(SceneryType.Building, P(-20f, -118f), 0f, size: new Vector3(24f, 9f, 12f), color: new Rgba(0.80f, 0.26f, 0.20f)),
            Scene(SceneryType.Building, P(20f, -118f), 0f, size: new Vector3(24f, 9f, 12f), color: new Rgba(0.22f, 0.40f, 0.72f)),
            Scene(SceneryType.House, P(60f, -120f), 0f, color: new Rgba(0.92f, 0.88f, 0.80f)),
            // Fences behind the pits and behind the oval; pines line the long sides.
            Scene(SceneryType.Fence, P(-190f, -125f), 0f, count: 20, step: new Vector3(20f, 0, 0), size: fence),
            Scene(SceneryType.Fence, P(-190f, 320f), 0f, count: 20, step: new Vector3(20f, 0, 0), size: fence),
            // Trees and bushes between the features and along the edges.
            Scene(SceneryType.Tree, P(-130f, -100f), 0f, count: 9, step: new Vector3(0, 0, 48f), scale: 1.3f),
            Scene(SceneryType.Tree, P(130f, -100f), 0f, count: 9, step: new Vector3(0, 0, 48f), scale: 1.2f),
            Scene(SceneryType.Pine, P(-170f, -80f), 0f, count: 8, step: new Vector3(0, 0, 50f), scale: 1.4f),
            Scene(SceneryType.Pine, P(170f, -60f), 0f, count: 8, step: new Vector3(0, 0, 50f), scale: 1.4f),
            Scene(SceneryType.Tree, P(-110f, 300f), 0f, count: 6, step: new Vector3(44f, 0, 0), scale: 1.2f),
            Scene(SceneryType.Bush, P(-105f, -30f), 0f, count: 8, step: new Vector3(0, 0, 16f)),
            Scene(SceneryType.Bush, P(100f, -30f), 0f, count: 8, step: new Vector3(0, 0, 16f)),
            Scene(SceneryType.Cloud, new LevelPoint(-120f, 90f, 40f), 20f, count: 4, step: new Vector3(90f, 6f, 70f), scale: 1.4f),
        };

        var guide = new List<GuideLeg> { new(false, [Start.Position, P(0f, 10f)]) };
        return new LevelData
        {
            Source = "stunt park",
            Map = LookOfMap,
            Level = 0,
            Kind = LevelKind.Driving,
            Start = Start,
            Ground = new GroundData(new Vector2(640f, 640f), new Vector2(0f, 98f), GroundStyle.Grass, 0f, []),
            Roads = roads,
            Ramps = [BigRamp, GapTakeOff, GapLanding, SmallRamp, MediumRamp, ReturnRamp],
            Obstacles = obstacles,
            Scenery = scenery,
            Guide = guide,
        };
    }

    private static RoadData Lot(IReadOnlyList<LevelPoint> points, float width) =>
        new(points, width, RoadSurface.Asphalt, false, RoadEdge.None, 0f, false);

    private static ObstacleData Cone(LevelPoint at, Vector3 size) =>
        new(ObstacleType.Cone, at, 0f, size, new Rgba(1f, 0.45f, 0.05f), null);

    private static SceneryData Scene(SceneryType type, LevelPoint at, float heading, int count = 1, Vector3? step = null,
        float scale = 1f, Vector3? size = null, Rgba? color = null) =>
        new(type, at, heading, scale, size, color, count, step ?? Vector3.Zero);
}
