using System.Diagnostics;
using System.Numerics;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Maps;
using ParkDrive.Game.Content.World;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Builders;

/// <summary>
/// Builds a level under a parent entity: ground and roads as meshes with their colliders, ramps,
/// obstacles (cones as light loose bodies), checkpoints, fail zones, the finish and the bay as
/// trigger volumes on clearly named entities, the bay's painted lines sized for the vehicle,
/// vehicle-swap pick-ups and the map's scenery. Everything that never moves is merged by material
/// with the <see cref="StaticBatcher"/>, so a level draws in a few dozen calls. Everything is laid
/// out in the parent's space. The map's sky and fog are set separately: <see cref="MapLook.ApplyTo(Scene)"/>.
/// </summary>
public static class LevelBuilder
{
    /// <summary>Tag of the colliders of ground, roads and ramps.</summary>
    public const string GroundTag = "Ground";

    /// <summary>Tag of every obstacle (cones, barriers, walls, parked cars, blocks).</summary>
    public const string ObstacleTag = "Obstacle";

    /// <summary>Friction of a guard rail's smooth steel: a vehicle rubbing along it slides on.</summary>
    public const float RailFriction = 0.1f;

    /// <summary>Raised hills get collision this far either side of where vehicles drive.</summary>
    private const float HillReach = 45f;

    public static BuiltLevel Build(LevelData data, Entity parent, VehicleSize vehicle)
    {
        BuiltLevel? result = null;
        var steps = Steps(data, parent, vehicle, b => result = b);
        while (steps.MoveNext()) { }
        return result!;
    }

    /// <summary>How many steps <see cref="Steps"/> takes.</summary>
    public const int StepCount = 14;

    /// <summary>
    /// The same build in steps of a few milliseconds each (ground, roads and ramps, obstacles, scenery,
    /// the level's volumes, the merge of what never moves), for a scene that builds its level over
    /// several frames; <paramref name="done"/> gets the level once it stands.
    /// </summary>
    public static System.Collections.IEnumerator Steps(LevelData data, Entity parent, VehicleSize vehicle, Action<BuiltLevel> done)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(parent);
        BuiltLevel built = null!;
        // Only the time spent building counts, not the frames in between.
        return StepTiming.Timed(BuildSteps(data, parent, vehicle, b => built = b), ms =>
        {
            built.BuildMilliseconds = ms;
            done(built);
        });
    }

    private static System.Collections.IEnumerator BuildSteps(LevelData data, Entity parent, VehicleSize vehicle, Action<BuiltLevel> done)
    {
        var look = MapLook.For(data.Map);
        bool night = data.Time == TimeOfDay.Night;
        var mats = new MapMaterials(look, night);
        var built = new BuiltLevel(data, parent, look, mats);
        var layout = new LevelLayout(data, vehicle);
        built.Layout = layout;
        var ctx = new Context(parent, look, mats, layout);
        yield return null;

        // The ground's steps pass on what they yield: its wait for the worker thread holds no frame up.
        var ground = BuildGround(ctx);
        while (ground.MoveNext()) yield return ground.Current;
        yield return null;
        BuildRoads(ctx);
        BuildRamps(ctx);
        yield return null;
        built.Obstacles = BuildObstacles(ctx, built);
        yield return null;
        BuildScenery(ctx);
        yield return null;
        built.StartPoint = Pose(new Entity("StartPoint", parent), layout.Start);
        built.Checkpoints = BuildCheckpoints(ctx);
        built.FailZones = BuildFailZones(ctx);
        if (layout.Finish is { } finish) (built.Finish, built.Fireworks) = BuildFinish(ctx, finish);
        if (layout.Bay is { } bay) built.Bay = BuildBay(ctx, bay, null);
        built.Pickups = BuildPickups(ctx);
        BuildBounds(ctx);
        // The level's time of day goes into the scene's look whenever the level is switched on.
        parent.Add(new LevelTime { Look = look, Night = night });
        yield return null;

        BatchReport report = null!;
        var batch = StaticBatcher.Steps(parent, r => ctx.Static.Contains(r), ctx.CellSize, r => report = r);
        while (batch.MoveNext()) yield return batch.Current;
        built.StaticBatches = report.Batches.Count;
        built.MergedRenderers = report.MergedRenderers;
        built.Movers = ctx.Movers;
        SetGuide(built, layout);
        done(built);
    }

    /// <summary>
    /// Makes the first real build fast: paints the maps' textures, reads the shipped levels and builds
    /// one level of each map into a throwaway template, so the code is compiled and the shared meshes
    /// made. Touches no scene and no engine, so a loading screen can run it on a worker thread.
    /// </summary>
    public static void WarmUp()
    {
        MapTextures.PaintAll();
        for (int map = 0; map < LevelCatalog.MapCount; map++)
        {
            // The cast to a nullable int separates a map without levels from a level numbered 0:
            // FirstOrDefault on plain ints would give 0 in both cases, while here an empty map
            // gives null and is skipped.
            var first = LevelCatalog.Available().Where(k => k.Map == map).Select(k => (int?)k.Level).FirstOrDefault();
            if (first is not { } level) continue;
            var scratch = Entity.Template("Level warm-up");
            // The result is dropped on purpose; what counts is what the build leaves behind in
            // compiled code and shared meshes.
            Build(LevelCatalog.Get(map, level), scratch, VehicleSize.Car);
        }
    }

    /// <summary>Builds a level of the catalogue, read on first use.</summary>
    public static BuiltLevel Build(int map, int level, Entity parent, VehicleSize vehicle) =>
        Build(LevelCatalog.Get(map, level), parent, vehicle);

    /// <summary>
    /// Working state of one build, shared by the steps. It gathers the renderers that may be merged
    /// and the moving entities, and is dropped once Build has read them.
    /// </summary>
    private sealed class Context(Entity root, MapLook look, MapMaterials mats, LevelLayout layout)
    {
        public Entity Root { get; } = root;
        public MapLook Look { get; } = look;
        public MapMaterials Mats { get; } = mats;
        public LevelLayout Layout { get; } = layout;
        public LevelSurface Surface => Layout.Surface;
        /// <summary>
        /// Renderers that stay where they are built. Something that moves, is refitted or removes
        /// itself must stay out, because merging ties its picture to the place it had at build
        /// time.
        /// </summary>
        public HashSet<MeshRenderer> Static { get; } = new();
        public List<BuiltMover> Movers { get; } = new();

        /// <summary>The ground's picture, once built: what stands on open ground stands on it.</summary>
        public GroundBuilder? Ground { get; set; }

        /// <summary>Where a piece standing at the point stands: on a road or ramp, or on the ground's picture.</summary>
        public float StandingHeight(Vector2 p)
        {
            // Roads and ramps lie above the ground's picture, so they are asked first. Before the
            // ground is built there is no picture to ask, and the surface's own height serves
            // instead.
            if (Ground is null || Surface.RoadAt(p.X, p.Y) is not null || Surface.RampAt(p.X, p.Y) is not null) return Surface.HeightAt(p);
            return Ground.PictureHeightAt(p.X, p.Y);
        }

        /// <summary>
        /// Cell size handed to the batcher, chosen by the longer side of the ground: 700 by 300 m
        /// gives 250, while 600 by 600 m gives 0 because the comparison is strict.
        /// </summary>
        public float CellSize
        {
            get
            {
                var size = Surface.GroundMax - Surface.GroundMin;
                return MathF.Max(size.X, size.Y) > 600f ? 250f : 0f;
            }
        }

        /// <summary>
        /// A kind without its own case falls back to the painted material, so a new PropMaterial
        /// value draws as painted until it gets a line here.
        /// </summary>
        public Material MaterialOf(PropMaterial m) => m switch
        {
            PropMaterial.Facade => Mats.Facade,
            PropMaterial.Glow => Mats.Glow,
            PropMaterial.Rotor => Mats.Rotor,
            PropMaterial.Checker => Mats.Checker,
            PropMaterial.Water => Mats.Water,
            _ => Mats.Painted,
        };

        /// <summary>A renderer on the entity (or on a child when the entity already shows something).</summary>
        public MeshRenderer Show(Entity e, Mesh mesh, Material material, bool isStatic, bool shadows = true)
        {
            // Keeps to one renderer per entity: the first mesh goes on the entity itself, and each
            // further one on a new child named after the mesh. Callers can therefore show several
            // meshes on one entity in a row.
            var host = e.Get<MeshRenderer>() is null ? e : new Entity(mesh.Name, e);
            var r = host.Add(new MeshRenderer(mesh, material) { CastShadows = shadows });
            if (isStatic) Static.Add(r);
            return r;
        }

        /// <summary>Shows a prop on an entity; its moving part goes on a child named for it.</summary>
        public Entity? ShowProp(Entity e, Prop prop, bool isStatic, MoverKind? moving = null)
        {
            // isStatic covers the fixed parts alone. The moving part is shown as not static, since
            // merging would freeze it, and it joins the movers only when the caller names a kind.
            // The return value is the moving child, or null when the prop has none.
            foreach (var part in prop.Static) Show(e, part.Mesh, MaterialOf(part.Material), isStatic);
            if (prop.Moving is not { } m) return null;
            var child = new Entity(prop.MovingName, e) { LocalPosition = prop.MovingAt };
            Show(child, m.Mesh, MaterialOf(m.Material), isStatic: false);
            if (moving is { } kind) Movers.Add(new BuiltMover(kind, child));
            return child;
        }
    }

    /// <summary>
    /// Sets the pose relative to the entity's parent and returns the same entity, so creating and
    /// placing fit in one expression. The pose must be given in that parent's space.
    /// </summary>
    private static Entity Pose(Entity e, PlacedPose pose)
    {
        e.LocalPosition = pose.Position;
        e.LocalRotation = pose.Rotation;
        return e;
    }

    /// <summary>
    /// Like Pose, but for things that only turn about the vertical axis. The group entities (Roads,
    /// Ramps, Obstacles and so on) are given no pose of their own, so layout positions can be used
    /// under them unchanged.
    /// </summary>
    private static Entity Place(Entity e, Vector3 position, float heading)
    {
        e.LocalPosition = position;
        e.LocalRotation = LevelMath.Yaw(heading);
        return e;
    }

    /// <summary>
    /// The trigger flag is set before the collider is added, so the entity never holds it as a
    /// solid one.
    /// </summary>
    private static T Trigger<T>(Entity e, T collider) where T : Collider
    {
        collider.IsTrigger = true;
        e.Add(collider);
        return collider;
    }

    /// <summary>
    /// Adds a box collider whose centre is given in the entity's own frame. Callers whose entity
    /// stands on its foot pass half the height as the centre's Y.
    /// </summary>
    private static BoxCollider Box(Entity e, Vector3 size, Vector3 center, bool trigger = false)
    {
        // Each side is kept to at least 0.01, so a flat or zero size still gives a box with
        // volume: (2, 0, 4) becomes (2, 0.01, 4).
        var c = new BoxCollider { Size = Vector3.Max(size, new Vector3(0.01f)), Center = center, IsTrigger = trigger };
        e.Add(c);
        return c;
    }

    // ================================================================== ground, roads, ramps

    private static System.Collections.IEnumerator BuildGround(Context ctx)
    {
        var g = ctx.Surface.Level.Ground;
        var ground = new Entity("Ground", ctx.Root) { Tag = GroundTag };
        var gb = new GroundBuilder(ctx.Surface, ctx.Look);
        ctx.Ground = gb;
        // The ground's picture is the longest piece of work of a level and touches no scene: it is
        // worked out on a worker thread while the frames go on.
        var tiles = Task.Run(() => gb.BuildTiles(ctx.Layout, HillReach));
        yield return Wait.Until(() => tiles.IsCompleted);
        foreach (var tile in tiles.GetAwaiter().GetResult()) ctx.Show(ground, tile, ctx.Mats.Ground, isStatic: true, shadows: false);
        yield return null;
        var outskirts = new Entity("Outskirts", ground);
        ctx.Show(outskirts, gb.BuildOutskirts(1200f), ctx.Mats.Ground, isStatic: true, shadows: false);

        var center = (ctx.Surface.GroundMin + ctx.Surface.GroundMax) * 0.5f;
        var size = ctx.Surface.GroundMax - ctx.Surface.GroundMin;
        // The flat ground is one box whose top is the base height.
        float rolling = GroundFeel.RollingResistance(g.Style);
        Box(ground, new Vector3(size.X + 2f, 4f, size.Y + 2f), new Vector3(center.X, g.Height - 2f, center.Y)).RollingResistance = rolling;
        if (gb.RaisedCells(ctx.Layout, HillReach) is { } raised)
        {
            var hills = new Entity("Hills", ground) { Tag = GroundTag };
            var mc = new MeshCollider { RollingResistance = rolling };
            mc.SetMesh(raised.Vertices, raised.Indices);
            hills.Add(mc);
        }
    }

    private static void BuildRoads(Context ctx)
    {
        var roads = new Entity("Roads", ctx.Root);
        foreach (var road in ctx.Surface.Roads)
        {
            var e = new Entity($"Road{road.Index + 1}", roads) { Tag = GroundTag };
            e.Add(new DrawnAbove { Metres = RoadBuilder.LiftOf(road.Index) });
            var pieces = RoadBuilder.Build(ctx.Surface, road, ctx.Look);
            ctx.Show(e, pieces.Surface, ctx.Mats.RoadSurfaceFor(road.Data.Surface, road.Data.Lines), isStatic: true, shadows: false);
            if (pieces.Junctions is { } junctions) ctx.Show(e, junctions, ctx.Mats.Asphalt, isStatic: true, shadows: false);
            if (pieces.Paving is { } paving) ctx.Show(e, paving, ctx.Mats.Paving, isStatic: true, shadows: false);
            if (pieces.Painted is { } painted) ctx.Show(e, painted, ctx.Mats.Painted, isStatic: true);
            var mc = new MeshCollider();
            mc.SetMesh(pieces.ColliderVertices, pieces.ColliderIndices);
            e.Add(mc);
            int i = 0;
            foreach (var rail in pieces.Rails)
            {
                var r = Place(new Entity($"Rail{++i}", e) { Tag = GroundTag }, rail.Base, rail.Heading);
                Box(r, rail.Size, new Vector3(0, rail.Size.Y * 0.5f, 0)).Friction = RailFriction;
            }
            if (pieces.RailCaps.Count > 0)
            {
                // One object holds every round post of the road's rails, each as tall as the rail beside it from a little below the road.
                var caps = new Entity("RailCaps", e) { Tag = GroundTag };
                foreach (var (foot, radius) in pieces.RailCaps)
                    caps.Add(new CapsuleCollider { Radius = radius, Height = 1.3f, Axis = CapsuleAxis.Y, Center = foot + new Vector3(0, 0.45f, 0), Friction = RailFriction });
            }
        }
    }

    /// <summary>
    /// Builds each ramp as a wedge whose low edge is at local -Z and high edge at +Z, so it is
    /// climbed in the direction of its heading.
    /// </summary>
    private static void BuildRamps(Context ctx)
    {
        var data = ctx.Surface.Level;
        if (data.Ramps.Count == 0) return;
        var ramps = new Entity("Ramps", ctx.Root);
        for (int i = 0; i < data.Ramps.Count; i++)
        {
            var r = data.Ramps[i];
            // A height in the data wins. Without one the ramp stands on the road at that point, or
            // on the ground where there is no road.
            var at = r.Position.Y is { } y ? r.Position.With(y) : r.Position.With(ctx.Surface.RoadAt(r.Position.X, r.Position.Z) ?? ctx.Surface.GroundAt(r.Position.X, r.Position.Z));
            var e = Place(new Entity($"Ramp{i + 1}", ramps) { Tag = GroundTag }, at, r.Heading);
            var s = r.Size;
            var b = new MeshBuilder { TextureMetres = 2f };
            // The wedge is made around its centre, so it is raised by half its height to bring its
            // base to the entity's origin, where the collider's base also lies.
            b.AddWedge(s, ctx.Look.Concrete, MeshBuilder.At(new Vector3(0, s.Y * 0.5f, 0)));
            // Warning stripes along both top edges.
            float slope = MathF.Atan2(s.Y, s.Z);
            // Runs for side -1 and 1. The strip's length is the slope's: a ramp 3 high and 4 long
            // gets a strip of 5, tilted by about 36.9 degrees. The negative angle about X lifts
            // the +Z end, which matches the collider's high edge.
            for (int side = -1; side <= 1; side += 2)
                b.AddBox(new Vector3(0.25f, 0.02f, MathF.Sqrt(s.Y * s.Y + s.Z * s.Z)), Rgba.Yellow,
                    MeshBuilder.At(new Vector3(side * (s.X * 0.5f - 0.15f), s.Y * 0.5f + 0.01f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope)));
            ctx.Show(e, b.Build("Ramp"), ctx.Mats.Painted, isStatic: true);
            var hx = s.X * 0.5f; var hz = s.Z * 0.5f;
            // Four base corners plus two top corners at +Z make a wedge. A box collider would
            // stand as a wall at the low edge and could not be driven up.
            e.Add(new ConvexCollider
            {
                Points =
                [
                    new(-hx, 0, -hz), new(hx, 0, -hz), new(-hx, 0, hz), new(hx, 0, hz),
                    new(-hx, s.Y, hz), new(hx, s.Y, hz),
                ],
            });
        }
    }

    // ================================================================== obstacles and scenery

    private static List<BuiltObstacle> BuildObstacles(Context ctx, BuiltLevel built)
    {
        var list = new List<BuiltObstacle>();
        if (ctx.Layout.Obstacles.Count == 0) return list;
        var parent = new Entity("Obstacles", ctx.Root);
        var counts = new Dictionary<ObstacleType, int>();
        foreach (var o in ctx.Layout.Obstacles)
        {
            counts[o.Data.Type] = counts.GetValueOrDefault(o.Data.Type) + 1;
            var e = Place(new Entity($"{o.Data.Type}{counts[o.Data.Type]}", parent) { Tag = ObstacleTag }, o.Position, o.Heading);
            var prop = SceneryKit.Obstacle(ctx.Look, o.Data.Type, o.Size, o.Data.Color, o.Index);
            bool loose = o.Data.Type == ObstacleType.Cone;
            // Obstacles beside the bay move when the bay is refitted, so they are not merged.
            bool isStatic = !loose && o.Data.BesideBay is null;
            ctx.ShowProp(e, prop, isStatic);
            if (loose)
            {
                float r0 = o.Size.X * 0.5f, r1 = o.Size.X * 0.08f;
                e.Add(new ConvexCollider
                {
                    Points =
                    [
                        new(-r0, 0, -r0), new(r0, 0, -r0), new(-r0, 0, r0), new(r0, 0, r0),
                        new(-r1, o.Size.Y, -r1), new(r1, o.Size.Y, -r1), new(-r1, o.Size.Y, r1), new(r1, o.Size.Y, r1),
                    ],
                });
                e.Add(new RigidBody { Mass = 3f, LinearDrag = 0.2f, AngularDrag = 0.4f, Friction = 0.8f });
            }
            else if (o.Data.Type is ObstacleType.Barrier or ObstacleType.Wall && o.Size.X > 2f * o.Size.Z)
                e.Add(new ConvexCollider { Points = TaperedEnds(o.Size) });
            else Box(e, o.Size, new Vector3(0, o.Size.Y * 0.5f, 0));
            if (o.Data.BesideBay is not null) built.BayRelativeObstacles[o.Index] = e;
            list.Add(new BuiltObstacle(o.Index, o.Data.Type, e, loose));
        }
        return list;
    }

    /// <summary>A lamp's light at night: a point light under its head that lights the road round it.</summary>
    private static void AddStreetLight(Context ctx, Entity lamp, SceneryType type, Vector3 size)
    {
        var night = ctx.Look.Night;
        bool flood = type == SceneryType.Floodlight;
        var at = flood ? new Vector3(0, size.Y * 0.6f, 6f) : new Vector3(0, size.Y - 0.6f, 1.45f);
        var e = new Entity("Street light", lamp) { LocalPosition = at };
        e.Add(new Light
        {
            Kind = LightKind.Point,
            Color = night.Lamp,
            Intensity = night.LampIntensity * (flood ? 1.4f : 1f),
            Range = night.LampRange * (flood ? 2.6f : 1f),
        });
    }

    /// <summary>
    /// A barrier or wall for physics, its length across (x): its ends narrow to an edge over their last
    /// half metre or so, so a vehicle that catches the end slides off it rather than stopping dead.
    /// </summary>
    internal static Vector3[] TaperedEnds(Vector3 size)
    {
        float half = size.X * 0.5f, depth = size.Z * 0.5f, taper = MathF.Min(0.6f, size.X * 0.25f), edge = MathF.Min(0.03f, depth);
        var points = new List<Vector3>(16);
        foreach (float y in new[] { 0f, size.Y })
            foreach (float side in new[] { -1f, 1f })
            {
                points.Add(new Vector3(side * (half - taper), y, -depth));
                points.Add(new Vector3(side * (half - taper), y, depth));
                points.Add(new Vector3(side * half, y, -edge));
                points.Add(new Vector3(side * half, y, edge));
            }
        return points.ToArray();
    }

    private static void BuildScenery(Context ctx)
    {
        var data = ctx.Surface.Level;
        if (data.Scenery.Count == 0) return;
        var parent = new Entity("Scenery", ctx.Root);
        var markings = new MeshBuilder();
        var counts = new Dictionary<SceneryType, int>();
        int variant = 0;
        foreach (var s in data.Scenery)
        {
            var size = SceneryShapes.SizeOf(s);
            for (int k = 0; k < s.Count; k++, variant++)
            {
                var xz = s.Position.XZ + LevelMath.XZ(s.Step) * k;
                float y = s.Position.Y is { } py ? py + s.Step.Y * k : ctx.StandingHeight(xz);
                var at = new Vector3(xz.X, y, xz.Y);
                switch (s.Type)
                {
                    case SceneryType.Marking:
                        AddMarking(markings, at, s.Heading, size, ctx.Look.Paint);
                        continue;
                    case SceneryType.Water:
                        BuildWater(ctx, parent, Footprint.Of(xz, s.Heading, size), $"Water{Count(counts, s.Type)}");
                        continue;
                    case SceneryType.Field:
                        var field = new Entity($"Field{Count(counts, s.Type)}", parent);
                        ctx.Show(field, FieldMesh(ctx, Footprint.Of(xz, s.Heading, size), s.Color ?? new Rgba(0.80f, 0.70f, 0.28f)), ctx.Mats.Ground, isStatic: true, shadows: false);
                        continue;
                }
                // White clouds would glow in a night sky.
                if (ctx.Mats.Night && s.Type == SceneryType.Cloud) continue;
                var prop = SceneryKit.For(ctx.Look, s.Type, size, s.Color, variant);
                if (prop is null) continue;
                bool scaled = s.Type is SceneryType.Tree or SceneryType.Pine or SceneryType.Bush or SceneryType.Windmill
                    or SceneryType.Cloud or SceneryType.Boat or SceneryType.Bird;
                var e = Place(new Entity($"{s.Type}{Count(counts, s.Type)}", parent), at, s.Heading);
                if (scaled) e.LocalScale = new Vector3(s.Scale);
                MoverKind? moves = s.Type switch
                {
                    SceneryType.Cloud => MoverKind.Cloud,
                    SceneryType.Boat => MoverKind.Boat,
                    SceneryType.Bird => MoverKind.Bird,
                    _ => null,
                };
                bool isStatic = moves is null;
                ctx.ShowProp(e, prop, isStatic, s.Type == SceneryType.Windmill ? MoverKind.Rotor : null);
                // A cloud's hard shadow would read as a hole in the ground.
                if (s.Type == SceneryType.Cloud) foreach (var r in e.GetAllInChildren<MeshRenderer>()) r.CastShadows = false;
                if (moves is { } kind) ctx.Movers.Add(new BuiltMover(kind, e));
                if (ctx.Mats.Night && s.Type is SceneryType.Lamp or SceneryType.Floodlight) AddStreetLight(ctx, e, s.Type, size);
                if (SceneryShapes.Solid(s.Type) is { } solid)
                {
                    // The entity's scale (trees, windmills) scales the box too.
                    var box = (s.Size ?? SceneryShapes.DefaultSize(s.Type)) * (scaled ? 1f : s.Scale) * solid;
                    Box(e, box, new Vector3(0, box.Y * 0.5f, 0));
                }
            }
        }
        if (markings.VertexCount > 0)
        {
            var m = new Entity("Markings", parent);
            ctx.Show(m, markings.Build("Markings"), ctx.Mats.Painted, isStatic: true, shadows: false);
        }
    }

    /// <summary>
    /// Returns the next number for a key, starting at 1, and stores it, so each call uses up a
    /// number.
    /// </summary>
    private static int Count<T>(Dictionary<T, int> counts, T key) where T : notnull
    {
        int n = counts.GetValueOrDefault(key) + 1;
        counts[key] = n;
        return n;
    }

    /// <summary>A painted bay outline on the ground: both long sides and the far end.</summary>
    private static void AddMarking(MeshBuilder b, Vector3 at, float heading, Vector3 size, Rgba paint)
    {
        const float w = 0.12f;
        // The paint is lifted a little off the surface so that the two do not fight for the same
        // depth.
        var place = MeshBuilder.At(at + new Vector3(0, SurfaceHeights.PaintLift, 0), LevelMath.Yaw(heading));
        float hx = size.X * 0.5f, hz = size.Z * 0.5f;
        // In System.Numerics the left matrix applies first: the line is moved within the marking's
        // frame and then turned and placed with it. Swapping the factors would shift the line
        // along the level's axes instead.
        b.AddPlane(w, size.Z, 1, 1, paint, MeshBuilder.At(new Vector3(hx, 0, 0)) * place);
        b.AddPlane(w, size.Z, 1, 1, paint, MeshBuilder.At(new Vector3(-hx, 0, 0)) * place);
        // One line width longer than the bay is wide, so it reaches the outer edges of the side
        // lines and closes the corners: 2.5 m gives 2.62 m.
        b.AddPlane(size.X + w, w, 1, 1, paint, MeshBuilder.At(new Vector3(0, 0, hz)) * place);
    }

    /// <summary>A crop field lying on the ground, in rows of lighter and darker growth.</summary>
    private static Mesh FieldMesh(Context ctx, Footprint f, Rgba color)
    {
        // Columns are at most 4 m wide and rows at most 1.5 m deep. A field 10 m by 20 m gets 3
        // columns and 14 rows of about 1.43 m. At least two rows are made, so both shades appear.
        int nx = Math.Max(1, (int)MathF.Ceiling(f.HalfWidth * 2f / 4f));
        int nz = Math.Max(2, (int)MathF.Ceiling(f.HalfLength * 2f / 1.5f));
        float GroundUnder(Vector2 p) => ctx.Ground?.PictureHeightAt(p.X, p.Y) ?? ctx.Surface.GroundAt(p.X, p.Y);
        // On flat ground a row is one long strip; over bumps it bends with the ground every 4 m.
        var c00 = f.Center - f.Left * f.HalfWidth - f.Forward * f.HalfLength;
        float h0 = GroundUnder(c00);
        bool flat = true;
        // Compares each grid point with the first corner and stops at the first one that differs
        // by 1 cm or more.
        for (int z = 0; z <= nz && flat; z++)
            for (int x = 0; x <= nx && flat; x++)
                flat = MathF.Abs(GroundUnder(c00 + f.Left * (2f * f.HalfWidth * x / nx) + f.Forward * (2f * f.HalfLength * z / nz)) - h0) < 0.01f;
        // Only the columns collapse; the rows must stay separate for their colours.
        if (flat) nx = 1;
        var pos = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<Rgba>();
        var idx = new List<int>();
        for (int z = 0; z < nz; z++)
        {
            // Each row is its own strip so its colour stays sharp.
            var rowColor = color.Scaled(z % 2 == 0 ? 1.05f : 0.82f);
            int start = pos.Count;
            for (int zz = 0; zz <= 1; zz++)
                for (int x = 0; x <= nx; x++)
                {
                    float lx = -f.HalfWidth + 2f * f.HalfWidth * x / nx;
                    float lz = -f.HalfLength + 2f * f.HalfLength * (z + zz) / nz;
                    var p = f.Center + f.Left * lx + f.Forward * lz;
                    // Lies 4 cm above the ground so the field is not hidden by it.
                    pos.Add(new Vector3(p.X, GroundUnder(p) + 0.04f, p.Y));
                    // Texture coordinates come from the level position, not from the field's
                    // corner, at one unit per 6 m, so the pattern does not stretch with the
                    // field's size.
                    uv.Add(p / 6f);
                    col.Add(rowColor);
                }
            for (int x = 0; x < nx; x++)
            {
                // Corners of one cell: a and b on the near edge, c and d on the far one. With
                // start 0, nx 3 and x 1 they are 1, 2, 5 and 6.
                int a = start + x, b = a + 1, c = start + nx + 1 + x, d = c + 1;
                // The sign of the normal's Y picks the winding, so the triangles face up whichever
                // way the footprint's left and forward axes are arranged.
                var n = Vector3.Cross(pos[c] - pos[a], pos[d] - pos[a]);
                if (n.Y >= 0) idx.AddRange([a, c, d, a, d, b]);
                else idx.AddRange([a, d, c, a, b, d]);
            }
        }
        return new Mesh("Field", pos.ToArray(), null, uv.ToArray(), col.ToArray(), idx.ToArray());
    }

    /// <summary>
    /// A water surface over a footprint, at the level the surface found for it. With <paramref name="zone"/>
    /// it goes under that fail zone's entity (which stands at the box's centre, turned like it).
    /// </summary>
    private static Entity BuildWater(Context ctx, Entity parent, Footprint f, string name, PlacedBox? zone = null)
    {
        // Finds the surface's water by a box centre within 1 cm of the footprint's. When none
        // matches, the level is set 0.35 m below the natural ground at the centre.
        float level = ctx.Surface.Waters.FirstOrDefault(w => Vector2.Distance(w.Box.Center, f.Center) < 0.01f)?.Level
            ?? ctx.Surface.NaturalGround(f.Center.X, f.Center.Y) - 0.35f;
        var e = new Entity(name, parent);
        // A zone's entity already has the position and heading, so just the height differs: a zone
        // centred at Y 1 with water at -0.5 needs a local Y of -1.5.
        if (zone is { } z) e.LocalPosition = new Vector3(0, level - z.Center.Y, 0);
        else Place(e, new Vector3(f.Center.X, level, f.Center.Y), f.Heading);
        // One metre larger than the footprint, so the sheet runs 0.5 m past each side and its edge
        // does not show at the footprint's border.
        float w = f.HalfWidth * 2f + 1f, d = f.HalfLength * 2f + 1f;
        var b = new MeshBuilder();
        // About one cell per 10 m and at least one: a width of 26 m gives 2.
        b.AddPlane(w, d, Math.Max(1, (int)(w / 10f)), Math.Max(1, (int)(d / 10f)), Rgba.White);
        var mesh = b.Build("Water");
        // The texture repeats every 8 m.
        var uvs = mesh.Uvs;
        // Overwrites the mesh's own array in place, which is why MarkChanged has to follow.
        for (int i = 0; i < uvs.Length; i++) uvs[i] = new Vector2(mesh.Positions[i].X / 8f, mesh.Positions[i].Z / 8f);
        mesh.MarkChanged();
        ctx.Show(e, mesh, ctx.Mats.Water, isStatic: false, shadows: false);
        ctx.Movers.Add(new BuiltMover(MoverKind.Water, e));
        return e;
    }

    // ================================================================== triggers

    private static List<BuiltCheckpoint> BuildCheckpoints(Context ctx)
    {
        var list = new List<BuiltCheckpoint>();
        int n = 0;
        foreach (var c in ctx.Layout.Checkpoints)
        {
            var box = c.Box;
            // The entity stands at the centre of the trigger box, so things at ground level
            // beneath it need an offset. The same number, from 1, goes into the name and the
            // result.
            var e = Place(new Entity($"Checkpoint{++n}", ctx.Root), box.Center, c.Data.Heading);
            Trigger(e, new BoxCollider { Size = c.Data.Size });
            var spawn = new Entity("SpawnPoint", e);
            // The layout gives the spawn pose in the root's space, but the entity hangs under the
            // turned checkpoint. Going through the root's transform and setting the world pose
            // avoids applying the checkpoint's own pose twice.
            spawn.Position = ctx.Root.TransformPoint(c.Spawn.Position);
            spawn.Rotation = ctx.Root.Rotation * c.Spawn.Rotation;
            // Half the trigger's height down from its centre: for a trigger 4 m high the gate
            // stands at -2, on the trigger's floor.
            var gate = new Entity("Gate", e) { LocalPosition = new Vector3(0, -c.Data.Size.Y * 0.5f, 0) };
            ctx.ShowProp(gate, SceneryKit.CheckpointGate(ctx.Look, c.Data.Size.X), isStatic: true);
            list.Add(new BuiltCheckpoint(n, e, spawn));
        }
        return list;
    }

    /// <summary>
    /// The layout's zones and the data's zones are read with the same index, so the layout must
    /// keep the data's order and count; the type comes from the data and the box from the layout.
    /// </summary>
    private static List<BuiltFailZone> BuildFailZones(Context ctx)
    {
        var list = new List<BuiltFailZone>();
        var data = ctx.Surface.Level;
        for (int i = 0; i < ctx.Layout.FailZones.Count; i++)
        {
            var z = ctx.Layout.FailZones[i];
            var type = data.FailZones[i].Type;
            var e = Place(new Entity($"FailZone{i + 1}", ctx.Root), z.Center, z.Heading);
            Trigger(e, new BoxCollider { Size = z.Size });
            if (type == FailZoneType.Water) BuildWater(ctx, e, z.Footprint, "Water", z);
            list.Add(new BuiltFailZone(i + 1, type, e));
        }
        return list;
    }

    /// <summary>
    /// Called only when the layout has placed a finish, and it relies on the level data having one
    /// too. The second value is null when the level wants no fireworks.
    /// </summary>
    private static (Entity, Entity?) BuildFinish(Context ctx, PlacedBox finish)
    {
        var data = ctx.Surface.Level.Finish!;
        var e = Place(new Entity("Finish", ctx.Root), finish.Center, finish.Heading);
        Trigger(e, new BoxCollider { Size = finish.Size });
        var arch = new Entity("Arch", e) { LocalPosition = new Vector3(0, -finish.Size.Y * 0.5f, 0) };
        ctx.ShowProp(arch, SceneryKit.FinishArch(ctx.Look, data.Width), isStatic: true);
        Entity? fireworks = null;
        if (data.Fireworks)
        {
            // Starts 8 m above the top of the trigger: with a trigger 6 m high that is 11 m above
            // its centre and 14 m above its foot.
            fireworks = new Entity("Fireworks", e) { LocalPosition = new Vector3(0, finish.Size.Y * 0.5f + 8f, 2f) };
            fireworks.Add(new ParticleBurst
            {
                Count = 140,
                Capacity = 900,
                Colors = [new Rgba(1f, 0.3f, 0.2f), new Rgba(1f, 0.85f, 0.2f), new Rgba(0.3f, 0.7f, 1f), new Rgba(0.5f, 1f, 0.4f), new Rgba(1f, 0.5f, 0.95f)],
                SpeedMin = 7f,
                SpeedMax = 15f,
                Direction = Vector3.UnitY,
                Spread = 75f,
                Gravity = 5f,
                Drag = 0.9f,
                LifetimeMin = 1.0f,
                LifetimeMax = 2.0f,
                StartSize = 0.45f,
                EndSize = 0.1f,
                Glow = true,
                StartRadius = 3f,
            });
        }
        return (e, fireworks);
    }

    /// <summary>
    /// Reads the position from the layout and the vehicle from the data by the same index, so both
    /// lists must be in the same order.
    /// </summary>
    private static List<BuiltPickup> BuildPickups(Context ctx)
    {
        var list = new List<BuiltPickup>();
        var data = ctx.Surface.Level;
        for (int i = 0; i < ctx.Layout.Pickups.Count; i++)
        {
            var p = ctx.Layout.Pickups[i];
            // Raised by half the 3 m trigger, so the box stands on the pick-up's point. The marker
            // below goes down by the same 1.5 m and must change along with it.
            var e = Place(new Entity($"Pickup{i + 1}", ctx.Root), p.Position + new Vector3(0, 1.5f, 0), p.Heading);
            Trigger(e, new BoxCollider { Size = new Vector3(3.6f, 3f, 3.6f) });
            var marker = new Entity("Marker", e) { LocalPosition = new Vector3(0, -1.5f, 0) };
            // Not merged: the pick-up removes itself when taken.
            ctx.ShowProp(marker, SceneryKit.PickupToken(ctx.Look), isStatic: false, MoverKind.Token);
            list.Add(new BuiltPickup(i + 1, data.Pickups[i].Vehicle, e));
        }
        return list;
    }

    /// <summary>The bay for the layout's vehicle; <paramref name="existing"/> is refitted in place.</summary>
    private static BuiltBay BuildBay(Context? ctx, BayLayout bay, BuiltBay? existing)
    {
        BuiltBay result;
        // The context is needed in this branch alone, to make the entities. A refit passes the
        // existing bay and no context, and goes straight to the placing below.
        if (existing is null)
        {
            var root = new Entity("Bay", ctx!.Root);
            var body = new Entity("BodyTrigger", root);
            var front = new Entity("FrontTrigger", root);
            var back = new Entity("BackTrigger", root);
            // The boxes get no size yet; FitTrigger sets it below, for a new bay and a refitted
            // one alike.
            Trigger(body, new BoxCollider());
            Trigger(front, new BoxCollider());
            Trigger(back, new BoxCollider());
            var markingEntity = new Entity("Marking", root);
            // Starts with an empty mesh that is replaced below. The renderer is kept out of the
            // static set, because a refit swaps its mesh again.
            var marking = markingEntity.Add(new MeshRenderer(new Mesh("Bay marking"), ctx.Mats.NewMarking()) { CastShadows = false });
            result = new BuiltBay(root, body, front, back, marking);
        }
        else result = existing;

        // The root must be placed before the triggers are fitted, since FitTrigger works out their
        // positions from the root's pose.
        Place(result.Root, bay.Center, bay.Heading);
        FitTrigger(result.Root, result.BodyTrigger, bay.Body);
        FitTrigger(result.Root, result.FrontTrigger, bay.FrontTrigger);
        FitTrigger(result.Root, result.BackTrigger, bay.BackTrigger);
        result.Marking.Mesh = BayMarking(bay);
        result.Entry = bay.Entry;
        result.Length = bay.Length;
        result.Width = bay.Width;
        result.Margin = bay.Margin;
        return result;
    }

    /// <summary>
    /// Puts a trigger, given in the level's space, into the bay's frame. It expects the trigger to
    /// hang directly under the bay's root and to have a box collider already.
    /// </summary>
    private static void FitTrigger(Entity bayRoot, Entity trigger, PlacedBox box)
    {
        // Takes away the root's position and then its turn: a box centre 3 m along the bay's
        // turned Z axis comes out as (0, 0, 3) at any heading.
        var local = Vector3.Transform(box.Center - bayRoot.LocalPosition, Quaternion.Inverse(bayRoot.LocalRotation));
        trigger.LocalPosition = local;
        // No turn against the bay: the box is taken as aligned with it, and its own heading is not
        // read.
        trigger.LocalRotation = Quaternion.Identity;
        trigger.Get<BoxCollider>()!.Size = box.Size;
    }

    /// <summary>The bay's lines in its own frame: both long sides and the closed end, with a thick stop bar there.</summary>
    private static Mesh BayMarking(BayLayout bay)
    {
        const float w = 0.16f;
        float hx = bay.Width * 0.5f, hz = bay.Length * 0.5f;
        // Entering forward puts the closed end at +Z; any other entry puts it at -Z, so the stop
        // bar and the ticks change ends.
        float closed = bay.Entry == BayEntry.Forward ? hz : -hz;
        var b = new MeshBuilder();
        var white = Rgba.White;
        float y = SurfaceHeights.PaintLift;
        b.AddPlane(w, bay.Length + w, 1, 4, white, MeshBuilder.At(new Vector3(hx, y, 0)));
        b.AddPlane(w, bay.Length + w, 1, 4, white, MeshBuilder.At(new Vector3(-hx, y, 0)));
        // The bar is 0.4 deep and moved 0.12 inwards, so its outer edge ends level with the side
        // lines. For a bay 6 long and closed at +Z it is centred at 2.88 and spans 2.68 to 3.08,
        // and the side lines also end at 3.08.
        b.AddPlane(bay.Width + w, w * 2.5f, 2, 1, white, MeshBuilder.At(new Vector3(0, y, closed - MathF.Sign(closed) * w * 0.75f)));
        // Short ticks at the open end's corners show where to enter.
        float open = -closed;
        // Each tick is 0.8 long and starts at the centre of its side line, pointing inwards, which
        // leaves the middle of the opening free.
        b.AddPlane(0.8f, w, 1, 1, white, MeshBuilder.At(new Vector3(hx - 0.4f, y, open)));
        b.AddPlane(0.8f, w, 1, 1, white, MeshBuilder.At(new Vector3(-hx + 0.4f, y, open)));
        return b.Build("Bay marking");
    }

    /// <summary>
    /// Encloses the ground with four colliders that have no mesh, so vehicles cannot leave it.
    /// </summary>
    private static void BuildBounds(Context ctx)
    {
        var bounds = new Entity("Bounds", ctx.Root);
        var min = ctx.Surface.GroundMin;
        var max = ctx.Surface.GroundMax;
        float y = ctx.Surface.Level.Ground.Height - 20f;
        // The walls start 20 m below the base height and end 180 m above it, which covers dips as
        // well as jumps.
        const float h = 200f, t = 2f;
        var size = max - min;
        var c = (min + max) * 0.5f;
        void Wall(string name, Vector3 center, Vector3 s)
        {
            var e = new Entity(name, bounds) { LocalPosition = center };
            Box(e, s, Vector3.Zero);
        }
        // The walls stand outside the ground with their inner faces on its edge. South and north
        // are longer by a wall thickness at each end to close the corners: on ground 100 m wide
        // they are 104 m long.
        Wall("South", new Vector3(c.X, y + h * 0.5f, min.Y - t * 0.5f), new Vector3(size.X + 2 * t, h, t));
        Wall("North", new Vector3(c.X, y + h * 0.5f, max.Y + t * 0.5f), new Vector3(size.X + 2 * t, h, t));
        Wall("West", new Vector3(min.X - t * 0.5f, y + h * 0.5f, c.Y), new Vector3(t, h, size.Y));
        Wall("East", new Vector3(max.X + t * 0.5f, y + h * 0.5f, c.Y), new Vector3(t, h, size.Y));
    }

    /// <summary>
    /// Used by Build and Refit. The points are converted with the root's pose at the time of the
    /// call and do not follow if the root moves later.
    /// </summary>
    private static void SetGuide(BuiltLevel built, LevelLayout layout)
    {
        var world = new List<Vector3>(layout.Guide.Count);
        foreach (var p in layout.Guide) world.Add(built.Root.TransformPoint(p));
        built.GuidePath = world;
        built.GuideReverse = layout.GuideReverse;
    }

    // ================================================================== refit

    internal static void Refit(BuiltLevel built, VehicleSize vehicle)
    {
        // Reuses the surface already built, because ground and roads do not depend on the vehicle;
        // only the layout is made afresh.
        var layout = new LevelLayout(built.Data, vehicle, built.Surface);
        built.Layout = layout;
        // Refits a bay that exists and never creates one, which is why no context is needed.
        if (layout.Bay is { } bay && built.Bay is { } existing) BuildBay(null, bay, existing);
        // Obstacles that do not stand beside the bay are not in the table and keep their place, as
        // their pictures may have been merged.
        foreach (var o in layout.Obstacles)
            if (built.BayRelativeObstacles.TryGetValue(o.Index, out var e) && e != null)
                Place(e, o.Position, o.Heading);
        // The guide belongs to the layout, so it has to be replaced along with the bay.
        SetGuide(built, layout);
    }
}
