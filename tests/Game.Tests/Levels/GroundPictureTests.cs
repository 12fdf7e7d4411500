using System.Numerics;
using ParkDrive.Game.Content.Builders;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Tests.Levels;

/// <summary>
/// What a level sends to the renderer: the ground's picture is whole, true where vehicles drive and
/// under the roads, cheap where the ground is flat; scenery stands on it; soft shadows find the
/// ground under them; and a level's start view stays within the triangle budget of the software renderer.
/// </summary>
public class GroundPictureTests
{
    /// <summary>Triangles a level may send from its start view at medium quality (the vehicle and the interface have the rest of the frame).</summary>
    private const int StartViewBudget = 20000;

    // A flat field with one road, a bumpy hill well away from it with trees on it, and a pond beside the road.
    private const string Fixture = """
        {
          "map": 0, "level": 9, "kind": "driving",
          "start": { "position": [0, 0], "heading": 0 },
          "ground": { "size": [400, 400], "center": [0, 150], "style": "grass", "hills": [HILLS] },
          "roads": [ { "points": [[0, -20], [0, 100], [30, 180], [30, 300]], "width": 8 } ],
          "finish": { "position": [30, 290], "heading": 0 },
          "scenery": [ SCENERY ],
          "guide": [ { "points": [[0, 0], [0, 100], [30, 180], [30, 295]] } ]
        }
        """;

    private const string Hill = """{ "center": [-130, 150], "radius": 60, "height": 30 }""";
    private const string TreesOnTheHill = """{ "type": "tree", "position": [-150, 120], "repeat": { "count": 6, "step": [7, 0, 9] } }""";
    private const string Pond = """{ "type": "water", "position": [25, 40], "size": [20, 1, 24] }""";

    private static LevelData FixtureWith(string hills, string scenery) =>
        LevelReader.Parse(Fixture.Replace("HILLS", hills).Replace("SCENERY", scenery), "map0/level09.json");

    public static TheoryData<string> Levels() => new() { "0/1", "1/0", "2/0", "3/1", "fixture" };

    private static LevelData Named(string name) => name == "fixture"
        ? FixtureWith(Hill, string.Join(", ", TreesOnTheHill, Pond))
        : LevelCatalog.Get(int.Parse(name[..1]), int.Parse(name[2..]));

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_ground_picture_is_whole_true_where_vehicles_drive_and_below_the_roads(string name)
    {
        using var scene = new LevelScene(Named(name), VehicleSize.Car);
        var built = scene.Built;
        var picture = new GroundPicture(built);
        var surface = built.Surface;

        // No cracks: every edge inside the ground is shared by two triangles, across tiles as well.
        Assert.Empty(picture.OpenEdges(surface.GroundMin, surface.GroundMax).Take(5));

        // Along the guide and either side of it. Where vehicles touch the ground (its flat box, or the
        // hills' cells near the roads) the picture is that ground. Well inside a road (its edges lie
        // between the grid's points) it stays far enough below it that the two never flicker through each other.
        var guide = built.GuidePath;
        int checkedPoints = 0;
        for (int i = 1; i < guide.Count; i++)
        {
            var dir = Vector3.Normalize(guide[i] - guide[i - 1] with { Y = 0 });
            var left = new Vector3(-dir.Z, 0, dir.X);
            for (float t = 0.05f; t < 1f; t += 0.1f)
                foreach (float side in new[] { -20f, -10f, -7f, -4f, 0f, 4f, 7f, 10f, 20f })
                {
                    var p = Vector3.Lerp(guide[i - 1], guide[i], t) + left * side;
                    var xz = new Vector2(p.X, p.Z);
                    if (!surface.InsideGround(xz, -1f) || surface.OnRamp(xz)) continue;
                    float drawn = picture.HeightAt(p.X, p.Z) ?? float.NaN;
                    float ground = surface.GroundAt(p.X, p.Z);
                    if (surface.RoadAt(p.X, p.Z) is { } road && road - ground < 0.3f)
                    {
                        if (!surface.OnRoad(xz, 1.5f)) continue;
                        Assert.True(drawn <= road - 0.02f, $"{name}: at ({p.X:0.0}, {p.Z:0.0}) the ground is drawn at {drawn:0.000}, too close under the road at {road:0.000}");
                    }
                    else if (GroundTouched(scene, p) is { } touched && (touched > surface.BaseHeight + 0.01f || Level(surface, p, touched)))
                        Assert.True(MathF.Abs(drawn - touched) <= 0.05f, $"{name}: at ({p.X:0.0}, {p.Z:0.0}) the ground is drawn at {drawn:0.000} but vehicles touch it at {touched:0.000}");
                    else continue;
                    checkedPoints++;
                }
        }
        Assert.True(checkedPoints > 40, $"only {checkedPoints} points could be checked");
    }

    /// <summary>Whether the ground lies at <paramref name="height"/> all round the point (no bank or dip within a grid cell of it).</summary>
    private static bool Level(LevelSurface surface, Vector3 p, float height)
    {
        for (float dx = -4f; dx <= 4f; dx += 4f)
            for (float dz = -4f; dz <= 4f; dz += 4f)
                if (MathF.Abs(surface.GroundAt(p.X + dx, p.Z + dz) - height) > 0.01f) return false;
        return true;
    }

    /// <summary>The height of the ground's own colliders (its flat box, its hills) under a point, or null where something else is hit first.</summary>
    private static float? GroundTouched(LevelScene scene, Vector3 p)
    {
        scene.Host.Engine.MakeCurrent();
        var from = new Vector3(p.X, p.Y + 40f, p.Z);
        if (!scene.World.RayCast(from, -Vector3.UnitY, 120f, out var hit)) return null;
        return hit.Collider.Entity.Name is "Ground" or "Hills" ? hit.Point.Y : null;
    }

    [Fact]
    public void Flat_ground_takes_far_fewer_triangles_than_a_grid_and_a_hill_adds_only_its_own()
    {
        int Triangles(LevelData data)
        {
            using var scene = new LevelScene(data, VehicleSize.Car);
            return new GroundPicture(scene.Built).TriangleCount;
        }
        int flat = Triangles(FixtureWith("", ""));
        int hilly = Triangles(FixtureWith(Hill, ""));
        // A grid of 4 m cells over the same ground takes 20,000; most of what is left follows the road's banks.
        Assert.InRange(flat, 2, 2500);
        Assert.InRange(hilly - flat, 50, 2500);
    }

    [Fact]
    public void Scenery_on_a_coarsely_drawn_hill_stands_on_the_ground_as_drawn()
    {
        using var scene = new LevelScene(FixtureWith(Hill, TreesOnTheHill), VehicleSize.Car);
        var built = scene.Built;
        var picture = new GroundPicture(built);
        var trees = built.Root.Find("Scenery")!.Children.Where(e => e.Name.StartsWith("Tree")).ToList();
        Assert.Equal(6, trees.Count);
        foreach (var tree in trees)
        {
            var p = tree.Position;
            Assert.Equal(picture.HeightAt(p.X, p.Z)!.Value, p.Y, 0.01f);
            // Far from the road the hill is drawn in coarse squares, but it is still the hill.
            Assert.InRange(p.Y - built.Surface.GroundAt(p.X, p.Z), -3f, 3f);
        }
    }

    [Fact]
    public void Soft_shadows_find_ramps_and_bridges_under_them_and_look_past_the_vehicle()
    {
        var data = LevelReader.Parse("""
            {
              "map": 0, "level": 9, "kind": "driving",
              "start": { "position": [0, 0], "heading": 0 },
              "ground": { "size": [120, 260], "center": [0, 90], "style": "grass" },
              "roads": [ { "points": [[0, -10], [0, 60]], "width": 8 },
                         { "points": [[0, 60], [0, 1.5, 70], [0, 1.5, 90], [0, 100]], "width": 8, "bridge": true, "edge": "rail" },
                         { "points": [[0, 100], [0, 200]], "width": 8 } ],
              "ramps": [ { "position": [0, 30], "heading": 0, "size": [5, 1.2, 8] } ],
              "failZones": [ { "type": "water", "position": [0, -3, 80], "size": [100, 3.5, 14] } ],
              "finish": { "position": [0, 180], "heading": 0 },
              "guide": [ { "points": [[0, 0], [0, 60], [0, 100], [0, 190]] } ]
            }
            """, "map0/level09.json");
        Entity car = null!;
        using var scene = new LevelScene(data, VehicleSize.Car, built =>
        {
            car = new Entity("Car") { Position = new Vector3(0.3f, 1.2f, 30.1f) };
            car.Add(new BoxCollider { Size = new Vector3(1.8f, 1.4f, 4.2f) });
            car.Add(new RigidBody { Mass = 1200f, IsKinematic = true });
        });
        scene.Host.Step();
        var look = SceneLook.Of(scene.Host.Engine.Scenes.Active);
        Assert.NotNull(look.GroundProbe);

        // Inside the car, half way up the ramp: the ramp, not the car's own box.
        Assert.Equal(0.6f, look.GroundUnder(car.Position), 0.08f);
        // On the bridge deck over the water, and on the road beyond it: on the road as drawn, a little
        // above its collider, so the shadow is not hidden under the road's picture.
        Assert.Equal(1.5f, look.GroundUnder(new Vector3(0.3f, 2.4f, 80.3f)), 0.05f);
        var road = scene.Built.Root.Find("Roads/Road3")!.Get<MeshRenderer>()!.Mesh!;
        float drawn = road.Positions.Where(v => MathF.Abs(v.Z - 150f) < 60f).Max(v => v.Y);
        Assert.True(drawn > 0.01f);
        Assert.Equal(drawn, look.GroundUnder(new Vector3(0.3f, 1f, 150.2f)), 0.003f);
    }

    [Theory]
    [MemberData(nameof(LevelFileTests.ShippedLevels), MemberType = typeof(LevelFileTests))]
    public void A_level_sends_few_enough_triangles_from_its_start_for_the_software_renderer(int map, int level)
    {
        using var scene = new LevelScene(LevelCatalog.Get(map, level), VehicleSize.Car);
        var start = scene.Built.StartPoint;
        var eye = new Entity("Eye");
        eye.Position = start.Position - start.Forward * 6.5f + new Vector3(0, 2.6f, 0);
        eye.LookAt(start.Position + start.Forward * 10f + Vector3.UnitY);
        eye.Add(new Camera { FieldOfView = 60f, Far = 600f });
        scene.Host.Step();

        var plan = new FramePlan();
        var engine = scene.Host.Engine;
        plan.Build(RenderRegistry.Of(engine), SceneLook.Of(engine.Scenes.Active), RenderQuality.For(2), 16f / 9f);
        Assert.True(plan.SceneTriangles <= StartViewBudget, $"{plan.SceneTriangles} triangles in view at the start (at most {StartViewBudget})");
    }

    /// <summary>The triangles of a built level's ground picture (its tiles, merged or not), with heights looked up on them.</summary>
    private sealed class GroundPicture
    {
        private readonly List<(Vector3 A, Vector3 B, Vector3 C)> triangles = new();
        private readonly Dictionary<(int, int), List<int>> cells = new();
        private const float CellSize = 8f;

        public GroundPicture(BuiltLevel built)
        {
            var ground = built.Root.Find("Ground")!;
            foreach (var r in ground.GetAllInChildren<MeshRenderer>())
            {
                if (r.Mesh is not { } mesh || !mesh.Name.StartsWith("Ground")) continue;
                var toWorld = r.Entity.WorldMatrix;
                var p = mesh.Positions.Select(v => Vector3.Transform(v, toWorld)).ToArray();
                var ix = mesh.Indices;
                for (int t = 0; t + 2 < ix.Length; t += 3)
                {
                    var tri = (p[ix[t]], p[ix[t + 1]], p[ix[t + 2]]);
                    // Every triangle faces up.
                    Assert.True(Vector3.Cross(tri.Item2 - tri.Item1, tri.Item3 - tri.Item1).Y > 0, $"a ground triangle in {mesh.Name} faces down");
                    int id = triangles.Count;
                    triangles.Add(tri);
                    float minX = MathF.Min(tri.Item1.X, MathF.Min(tri.Item2.X, tri.Item3.X)), maxX = MathF.Max(tri.Item1.X, MathF.Max(tri.Item2.X, tri.Item3.X));
                    float minZ = MathF.Min(tri.Item1.Z, MathF.Min(tri.Item2.Z, tri.Item3.Z)), maxZ = MathF.Max(tri.Item1.Z, MathF.Max(tri.Item2.Z, tri.Item3.Z));
                    for (int cx = Cell(minX); cx <= Cell(maxX); cx++)
                        for (int cz = Cell(minZ); cz <= Cell(maxZ); cz++)
                        {
                            if (!cells.TryGetValue((cx, cz), out var list)) cells[(cx, cz)] = list = new List<int>();
                            list.Add(id);
                        }
                }
            }
        }

        public int TriangleCount => triangles.Count;

        private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

        public float? HeightAt(float x, float z)
        {
            if (!cells.TryGetValue((Cell(x), Cell(z)), out var list)) return null;
            foreach (int id in list)
            {
                var (a, b, c) = triangles[id];
                var v0 = new Vector2(b.X - a.X, b.Z - a.Z);
                var v1 = new Vector2(c.X - a.X, c.Z - a.Z);
                var v2 = new Vector2(x - a.X, z - a.Z);
                float den = v0.X * v1.Y - v1.X * v0.Y;
                float v = (v2.X * v1.Y - v1.X * v2.Y) / den;
                float w = (v0.X * v2.Y - v2.X * v0.Y) / den;
                if (v >= -1e-4f && w >= -1e-4f && v + w <= 1f + 1e-4f) return a.Y + (b.Y - a.Y) * v + (c.Y - a.Y) * w;
            }
            return null;
        }

        /// <summary>Edges used by one triangle only that do not lie on the ground's outer edge.</summary>
        public IEnumerable<string> OpenEdges(Vector2 min, Vector2 max)
        {
            (long, long, long) Key(Vector3 p) => ((long)MathF.Round(p.X * 1000f), (long)MathF.Round(p.Y * 1000f), (long)MathF.Round(p.Z * 1000f));
            var count = new Dictionary<((long, long, long), (long, long, long)), int>();
            var ends = new Dictionary<((long, long, long), (long, long, long)), (Vector3, Vector3)>();
            foreach (var (a, b, c) in triangles)
                foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
                {
                    var kp = Key(p); var kq = Key(q);
                    var key = kp.CompareTo(kq) < 0 ? (kp, kq) : (kq, kp);
                    count[key] = count.GetValueOrDefault(key) + 1;
                    ends[key] = (p, q);
                }
            bool OnRim(Vector3 p, Vector3 q) =>
                (Near(p.X, min.X) && Near(q.X, min.X)) || (Near(p.X, max.X) && Near(q.X, max.X))
                || (Near(p.Z, min.Y) && Near(q.Z, min.Y)) || (Near(p.Z, max.Y) && Near(q.Z, max.Y));
            foreach (var (key, n) in count)
            {
                var (p, q) = ends[key];
                if (n == 2 || (n == 1 && OnRim(p, q))) continue;
                yield return $"edge {p} to {q} is used {n} times";
            }
        }

        private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-3f;
    }
}
