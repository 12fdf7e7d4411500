using System.Diagnostics;
using System.Numerics;
using ParkDrive.Game.Content.Builders;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.World;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Tests.Levels;

/// <summary>Levels built into a live headless scene: what the behaviours attach to, physics that matches the data, the bay's volumes.</summary>
public class LevelBuilderTests
{
    /// <summary>
    /// MemberData looks a name up on the test class itself, so this forwards the list kept in
    /// LevelFileTests and both classes run over the same levels.
    /// </summary>
    public static TheoryData<int, int> ShippedLevels() => LevelFileTests.ShippedLevels();

    /// <summary>
    /// Adds a row with live false for each available level and a second, live row for level 0 of a
    /// map: levels (1, 0) and (1, 1) give (1, 0, false), (1, 0, true) and (1, 1, false).
    /// </summary>
    public static TheoryData<int, int, bool> ShippedLevelsBuiltEitherWay()
    {
        var data = new TheoryData<int, int, bool>();
        foreach (var (map, level) in LevelCatalog.Available())
        {
            data.Add(map, level, false);
            // The game builds a level when its slot is first switched on, in the live scene.
            if (level == 0) data.Add(map, level, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevelsBuiltEitherWay))]
    public void The_start_and_the_whole_guide_path_stand_on_built_ground(int map, int level, bool live)
    {
        var data = LevelCatalog.Get(map, level);
        using var scene = new LevelScene(data, VehicleSize.Car, live: live);
        if (live) scene.Host.Step();
        var built = scene.Built;

        var start = built.StartPoint.Position;
        var below = scene.GroundBelow(start);
        Assert.NotNull(below);
        Assert.True(MathF.Abs(below.Value - start.Y) < LevelChecks.HeightTolerance, $"ground under the start is at {below}, the start at {start.Y}");
        Assert.Equal(data.Start.Heading, EulerMath.WrapSigned(built.StartPoint.EulerAngles.Y), 0.01f);

        // Every metre of the guide has a surface under it at the height the layout expects (bridges and hills included).
        var guide = built.GuidePath;
        for (int i = 1; i < guide.Count; i++)
        {
            // Samples off the round numbers the levels are laid out on: a ray exactly along the shared
            // edge of two road triangles can slip between them (a limit of the physics ray test).
            int n = Math.Max(1, (int)(Vector3.Distance(guide[i - 1], guide[i]) / 1f));
            for (int k = 0; k < n; k++)
            {
                var p = Vector3.Lerp(guide[i - 1], guide[i], (k + 0.37f) / n);
                float expected = built.Surface.HeightAt(p.X, p.Z);
                var y = scene.GroundBelow(p);
                Assert.True(y is { } h && MathF.Abs(h - expected) < 0.35f, $"guide segment {i} at ({p.X:0.0}, {p.Z:0.0}): ground at {y}, the level's surface at {expected:0.00}");
            }
        }

        // A ray sees a collider triangle from its front only, so every flat one faces up: else a
        // wheel drops through it (a sidewalk on one side of a road once did).
        foreach (var mc in built.Root.GetAllInChildren<MeshCollider>())
            for (int t = 0; t < mc.Indices.Length; t += 3)
            {
                var a = mc.Vertices[mc.Indices[t]];
                var n = Vector3.Cross(a - mc.Vertices[mc.Indices[t + 1]], a - mc.Vertices[mc.Indices[t + 2]]);
                if (n.LengthSquared() < 1e-10f) continue;
                n = Vector3.Normalize(n);
                Assert.False(n.Y < -0.7f, $"{mc.Entity.Path}: the triangle at {a} faces down");
            }
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Behaviours_find_their_volumes_by_name(int map, int level)
    {
        var data = LevelCatalog.Get(map, level);
        using var scene = new LevelScene(data, VehicleSize.Car);
        var built = scene.Built;
        var root = built.Root;

        // Assert.Same compares references: the property and the entity found by path must be one
        // object. Renaming an entity in the builder therefore breaks this test even while the
        // property still works.
        Assert.Same(built.StartPoint, root.Find("StartPoint"));
        Assert.Equal(data.Checkpoints.Count, built.Checkpoints.Count);
        foreach (var c in built.Checkpoints)
        {
            Assert.Same(c.Trigger, root.Find($"Checkpoint{c.Number}"));
            Assert.True(c.Trigger.Get<BoxCollider>()!.IsTrigger);
            Assert.Same(c.SpawnPoint, root.Find($"Checkpoint{c.Number}/SpawnPoint"));
            // A respawn there stands on the road.
            Assert.True(scene.GroundBelow(c.SpawnPoint.Position) is { } y && MathF.Abs(y - c.SpawnPoint.Position.Y) < 0.3f);
        }
        Assert.Equal(data.FailZones.Count, built.FailZones.Count);
        foreach (var z in built.FailZones) Assert.True(root.Find($"FailZone{z.Number}")!.Get<BoxCollider>()!.IsTrigger);

        // The two kinds exclude each other: a driving level has a finish with fireworks and no
        // bay, a parking level a bay and no finish. The null checks catch a build that makes both.
        if (data.Kind == LevelKind.Driving)
        {
            Assert.Same(built.Finish, root.Find("Finish"));
            Assert.True(built.Finish!.Get<BoxCollider>()!.IsTrigger);
            Assert.NotNull(built.Fireworks!.Get<ParticleBurst>());
            Assert.Null(built.Bay);
        }
        else
        {
            var bay = built.Bay!;
            Assert.Same(bay.FrontTrigger, root.Find("Bay/FrontTrigger"));
            Assert.Same(bay.BackTrigger, root.Find("Bay/BackTrigger"));
            Assert.Same(bay.BodyTrigger, root.Find("Bay/BodyTrigger"));
            Assert.Same(bay.Marking, root.Find("Bay/Marking")!.Get<MeshRenderer>());
            Assert.Null(built.Finish);
        }
        foreach (var o in built.Obstacles)
        {
            Assert.Equal(LevelBuilder.ObstacleTag, o.Entity.Tag);
            Assert.NotNull(o.Entity.Get<Collider>());
            // Checks both directions: a loose obstacle without a rigid body fails, and so does a
            // fixed one that has been given one.
            Assert.Equal(o.Loose, o.Entity.Get<RigidBody>() is not null);
        }
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_level_draws_in_a_few_dozen_calls(int map, int level)
    {
        using var scene = new LevelScene(LevelCatalog.Get(map, level), VehicleSize.Car);
        var built = scene.Built;
        var eye = new Entity("Eye");
        var start = built.StartPoint;
        // The eye stands 8 m behind the start and 3.5 m above it, looking at a point 30 m ahead,
        // so the plan counts what is in view as the level begins.
        eye.Position = start.Position - start.Forward * 8f + new Vector3(0, 3.5f, 0);
        eye.LookAt(start.Position + start.Forward * 30f);
        eye.Add(new Camera { Far = 600f });
        scene.Host.Step();

        // The test builds the plan and reads its counts without drawing it, so no picture is
        // needed to judge the cost.
        var plan = new FramePlan();
        var engine = scene.Host.Engine;
        plan.Build(RenderRegistry.Of(engine), SceneLook.Of(engine.Scenes.Active), RenderQuality.For(5), 16f / 9f);
        // Static pieces are merged (a small car park has few of them); the draw-call budget below is the real limit.
        Assert.True(built.MergedRenderers >= 10, $"only {built.MergedRenderers} renderers were merged");
        // Guards the budget below: a plan that saw nothing would have hardly any draw calls and
        // pass for the wrong reason.
        Assert.True(plan.VisibleRenderers > 0);
        // The vehicle and the interface add their own; the level leaves them most of a budget of 100.
        Assert.True(plan.SceneDrawCalls <= 60, $"{plan.SceneDrawCalls} draw calls ({plan.Opaque.Count} opaque, {plan.Transparent.Count} see-through, {plan.ShadowCasters.Count} shadow)");
    }

    /// <summary>
    /// Runs each vehicle size both ways round, in a new scene each time so that no tags carry over.
    /// Turned by 180 degrees the body still fills the bay, but the nose marker lies at the back
    /// volume and the tail marker at the front one, so neither end holds the tag it is checked for.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 1)]
    public void A_vehicle_parked_right_way_round_sets_the_three_volumes_and_the_wrong_way_round_sets_neither_end(int map, int level)
    {
        foreach (var size in LevelFileTests.LineUp)
            foreach (bool rightWayRound in new[] { true, false })
            {
                var data = LevelCatalog.Get(map, level);
                // Assigned inside the callback below, which must have run before the tags are
                // read; null! only quiets the compiler until then.
                TagsInside body = null!, front = null!, back = null!;
                using var scene = new LevelScene(data, size, built =>
                {
                    var bay = built.Bay!;
                    body = bay.BodyTrigger.Add(new TagsInside());
                    front = bay.FrontTrigger.Add(new TagsInside());
                    back = bay.BackTrigger.Add(new TagsInside());
                    // The layout's bay holds the geometry (centre, heading, margin), while
                    // built.Bay above holds the entities with the trigger volumes.
                    var b = built.Layout.Bay!;
                    ProbeVehicle(size, b.Center, b.Heading + (rightWayRound ? 0f : 180f));
                });
                // The tags are read only after a few frames, which give the physics steps in which
                // to report the overlaps.
                scene.Host.RunFrames(3);

                Assert.Contains("Player", body.Tags);
                Assert.Equal(rightWayRound, front.Tags.Contains("Front"));
                Assert.Equal(rightWayRound, back.Tags.Contains("Back"));
            }
    }

    [Fact]
    public void A_vehicle_stopped_short_of_the_bay_sets_no_front_or_back()
    {
        var data = LevelCatalog.Get(2, 0);
        TagsInside front = null!, back = null!;
        using var scene = new LevelScene(data, VehicleSize.Car, built =>
        {
            front = built.Bay!.FrontTrigger.Add(new TagsInside());
            back = built.Bay!.BackTrigger.Add(new TagsInside());
            // The fitted bay is the vehicle's length plus a margin at each end. Setting the
            // vehicle back by the margin plus 0.8 m therefore leaves its tail 0.8 m outside the
            // bay, whatever the margin is.
            var b = built.Layout.Bay!;
            // Half in: the nose is past the bay's middle but not at the far end.
            ProbeVehicle(VehicleSize.Car, b.Center - LevelMath.Forward(b.Heading) * (b.Margin + 0.8f), b.Heading);
        });
        scene.Host.RunFrames(3);
        Assert.DoesNotContain("Front", front.Tags);
        Assert.DoesNotContain("Back", back.Tags);
    }

    [Fact]
    public void Refitting_for_a_longer_vehicle_grows_the_bay_and_moves_the_cars_beside_it()
    {
        using var scene = new LevelScene(LevelCatalog.Get(1, 0), VehicleSize.Car);
        var built = scene.Built;
        var bay = built.Bay!;
        // Copied now, because FitVehicle changes this same bay object and the old length would be
        // gone afterwards.
        float carLength = bay.Length;
        // Index leads from a built obstacle back to its entry in the level data, where BesideBay
        // marks those placed relative to the bay instead of by a position of their own.
        var beside = built.Obstacles.Where(o => built.Data.Obstacles[o.Index].BesideBay is not null).ToList();
        Assert.Equal(2, beside.Count);
        float carGap = Vector3.Distance(beside[0].Entity.Position, beside[1].Entity.Position);

        // Refits the level in place: the bay and obstacle references taken above stay valid and
        // are read again below.
        built.FitVehicle(VehicleSize.Bus);

        Assert.Equal(VehicleSize.Bus.Length + 2f * bay.Margin, bay.Length, 0.001f);
        Assert.True(bay.Length > carLength);
        Assert.Equal(bay.Length, bay.BodyTrigger.Get<BoxCollider>()!.Size.Z, 0.001f);
        // The painted marking must grow along with the trigger volume, or the player would see a
        // bay of the old length.
        Assert.True(bay.Marking.Mesh!.Bounds.Size.Z > bay.Length - 0.01f);
        float busGap = Vector3.Distance(beside[0].Entity.Position, beside[1].Entity.Position);
        // The free gap on each side stays as the file gives it, so the distance between the two
        // cars' centres grows by just the difference in vehicle width: a vehicle 0.5 m wider puts
        // them 0.5 m further apart.
        Assert.Equal(VehicleSize.Bus.Width - VehicleSize.Car.Width, busGap - carGap, 0.01f);
    }

    /// <summary>Where the surface says a kerb or sidewalk is, the collider stands raised; where it says not, it lies at road height.</summary>
    [Fact]
    public void The_kerbs_the_surface_names_are_the_kerbs_a_tyre_meets()
    {
        var data = LevelReader.Parse("""
            {
              "map": 0, "level": 9, "kind": "driving",
              "start": { "position": [0, 0], "heading": 0 },
              "ground": { "size": [120, 160], "center": [0, 40], "style": "grass" },
              "roads": [ { "points": [[0, -20], [0, 100]], "width": 10, "sidewalk": 2, "edge": "kerb" },
                         { "points": [[-50, 50], [50, 50]], "width": 8, "edge": "kerb" } ],
              "finish": { "position": [0, 90], "heading": 0 },
              "guide": [ { "points": [[0, 0], [0, 95]] } ]
            }
            """, "map0/level09.json");
        using var scene = new LevelScene(data, VehicleSize.Car);
        var surface = scene.Built.Surface;
        scene.Host.Step();
        (float X, float Z, bool Kerb)[] points =
        [
            (0f, 11f, false),    // the carriageway
            (4.8f, 11f, false),  // its edge
            (5.5f, 11f, true),   // the sidewalk, both sides
            (-5.5f, 11f, true),
            (6.9f, 11f, true),   // its far side
            (-6.9f, 11f, true),
            (7.4f, 11f, false),  // past it
            (6f, 51f, false),    // the sidewalk is broken where the cross road runs through
            (21f, 54.15f, true), // the cross road's kerb stone, both sides
            (21f, 45.85f, true),
            (21f, 54.6f, false),
            (0f, 51f, false),    // the crossing itself
        ];
        foreach (var (x, z, kerb) in points)
        {
            Assert.True(surface.OnKerb(new Vector2(x, z)) == kerb, $"({x}, {z}) should {(kerb ? "" : "not ")}be a kerb");
            // A wheel's ray from above lands on the stone, or on the road.
            float below = scene.GroundBelow(new Vector3(x, 0f, z))!.Value;
            Assert.True(kerb == below > LevelSurface.KerbHeight - 0.03f, $"({x}, {z}): the ground below stands at {below:0.00}");
        }
    }

    [Fact]
    public void Ramps_bridges_pickups_and_water_are_built_as_the_file_says()
    {
        // The name passed at the end has to agree with the map and level in the text, or the
        // reader rejects it. The ramp is 8 m long, centred on z = 30 and 1.2 m high, so at z =
        // 30.1 the surface is about 0.6 m up.
        var data = LevelReader.Parse("""
            {
              "map": 0, "level": 9, "kind": "driving",
              "start": { "position": [0, 0], "heading": 0 },
              "ground": { "size": [120, 260], "center": [0, 90], "style": "grass", "hills": [ { "center": [40, 170], "radius": 30, "height": 12 } ] },
              "roads": [ { "points": [[0, -10], [0, 60]], "width": 8 },
                         { "points": [[0, 60], [0, 1.5, 70], [0, 1.5, 90], [0, 100]], "width": 8, "bridge": true, "edge": "rail" },
                         { "points": [[0, 100], [0, 200]], "width": 8, "edge": "kerb" } ],
              "ramps": [ { "position": [0, 30], "heading": 0, "size": [5, 1.2, 8] } ],
              "failZones": [ { "type": "water", "position": [0, -3, 80], "size": [100, 3.5, 14] } ],
              "finish": { "position": [0, 180], "heading": 0 },
              "pickups": [ { "vehicle": 4, "position": [0, 140], "heading": 90 } ],
              "scenery": [ { "type": "windmill", "position": [40, 170] }, { "type": "boat", "position": [30, -0.35, 80] } ],
              "guide": [ { "points": [[0, 0], [0, 60], [0, 100], [0, 190]] } ]
            }
            """, "map0/level09.json");
        // Proves the hand-written level playable first, so that a failure further down points to
        // the builder and not to this text.
        Assert.Empty(LevelChecks.Problems(data, VehicleSize.Car));
        using var scene = new LevelScene(data, VehicleSize.Car);
        var built = scene.Built;

        // Half way up the ramp the surface is half its rise above the road; the bridge deck stands over the water.
        Assert.Equal(0.6f, scene.GroundBelow(new Vector3(0.3f, 0, 30.1f))!.Value, 0.08f);
        // The deck is level at 1.5 m from z = 70 to 90, and the water, 14 m long around z = 80,
        // lies beneath it. The odd 0.3 offsets keep the ray off the edges between road triangles.
        Assert.Equal(1.5f, scene.GroundBelow(new Vector3(0.3f, 0, 80.3f))!.Value, 0.05f);
        // Names count from 1, so Road2 is the second road in the text, the bridge with the rail
        // edge.
        Assert.NotNull(built.Root.Find("Roads/Road2/Rail1")?.Get<BoxCollider>());
        Assert.NotNull(built.Root.Find("FailZone1/Water")?.Get<MeshRenderer>());
        // The point (20, 80) is inside the water zone, which spans x from -50 to 50 and z from 73
        // to 87, but well to the side of the 8 m wide bridge.
        Assert.True(built.Surface.GroundAt(20f, 80f) < built.Surface.Waters[0].Level, "the ground dips under the water");

        var pickup = Assert.Single(built.Pickups);
        Assert.Equal(4, pickup.Vehicle);
        Assert.Same(pickup.Trigger, built.Root.Find("Pickup1"));
        Assert.True(pickup.Trigger.Get<BoxCollider>()!.IsTrigger);
        Assert.Equal(90f, EulerMath.WrapSigned(pickup.Trigger.EulerAngles.Y), 0.01f);

        // What moves is left out of the batches, so it can move.
        Assert.Contains(built.Movers, m => m.Kind == MoverKind.Rotor && m.Entity.Name == "Rotor" && m.Entity.Get<MeshRenderer>()!.Enabled);
        Assert.Contains(built.Movers, m => m.Kind == MoverKind.Boat);
        Assert.Contains(built.Movers, m => m.Kind == MoverKind.Water);
        Assert.Contains(built.Movers, m => m.Kind == MoverKind.Token);
        // An enabled renderer is taken as the sign that a piece was not merged. The search
        // includes children because the moving entity need not carry the mesh itself.
        Assert.All(built.Movers, m => Assert.True(m.Entity.GetInChildren<MeshRenderer>()!.Enabled));
    }

    [Fact]
    public void Cones_are_light_loose_bodies_that_rest_on_the_ground()
    {
        using var scene = new LevelScene(LevelCatalog.Get(1, 0), VehicleSize.Car);
        var cone = scene.Built.Obstacles.First(o => o.Type == ObstacleType.Cone);
        var before = cone.Entity.Position;
        // The distance is measured over 120 frames, so a cone that starts slightly inside or above
        // the ground, or slides away, shows up as movement.
        scene.Host.RunFrames(120);
        var after = cone.Entity.Position;
        Assert.InRange(cone.Entity.Get<RigidBody>()!.Mass, 1f, 10f);
        Assert.True(Vector3.Distance(before, after) < 0.1f, $"the cone moved from {before} to {after}");
    }

    [Fact]
    public void A_level_built_in_steps_passes_on_the_grounds_wait_and_counts_only_the_time_of_its_steps()
    {
        BuiltLevel? built = null;
        var steps = LevelBuilder.Steps(LevelCatalog.Get(1, 0), new Entity("Level"), VehicleSize.Car, b => built = b);
        var wall = Stopwatch.StartNew();
        double between = 0;
        int waits = 0;
        while (steps.MoveNext())
        {
            // The frames between steps: a wait is sat out here, as the scene's preparation does.
            var gap = Stopwatch.StartNew();
            if (steps.Current is WaitUntil wait)
            {
                waits++;
                while (!wait.Condition()) Thread.Sleep(1);
            }
            Thread.Sleep(5);
            between += gap.Elapsed.TotalMilliseconds;
        }
        wall.Stop();
        Assert.NotNull(built);
        // Swallowed, the wait for the ground's worker thread would block the next step on the main thread.
        Assert.True(waits >= 1, "the ground's wait for its worker thread never came out of the steps");
        Assert.InRange(built!.BuildMilliseconds, 0.01, wall.Elapsed.TotalMilliseconds - between + 0.5);
    }

    [Fact]
    public void A_gameplay_scene_with_a_level_is_built_within_the_frame_budget_of_a_load()
    {
        // The first build pays for painting the textures and compiling the code; the game pays it once per run.
        using (new LevelScene(LevelCatalog.Get(0, 1), VehicleSize.Car)) { }
        var times = new List<double>();
        foreach (var (map, level) in new[] { (0, 1), (1, 0), (2, 0), (3, 0) })
        {
            // The better of two builds: a busy machine may stall one of them, but not a slow builder.
            double best = double.MaxValue;
            for (int i = 0; i < 2; i++)
            {
                using var scene = new LevelScene(LevelCatalog.Get(map, level), VehicleSize.Car);
                best = Math.Min(best, scene.SceneBuildMilliseconds);
            }
            times.Add(best);
        }
        // Generous: the target is 150 ms on a release build; tests run in debug, several at once.
        Assert.True(times.Max() < 600, "scene build times: " + string.Join(", ", times.Select(t => $"{t:0} ms")));
    }

    [Fact]
    public void A_vehicle_is_measured_from_what_it_shows_and_where_its_markers_are()
    {
        // The body is 4.2 m long and centred 0.3 m ahead of the root, so it reaches from -1.8 to
        // 2.4 m. The markers stand at 2.3 and -1.7 m but count from the body's centre: 2.3 - 0.3 =
        // 2.0 and 0.3 + 1.7 = 2.0.
        var car = Entity.Template("Car");
        var body = new Entity("Body", car) { LocalPosition = new Vector3(0, 0.7f, 0.3f) };
        body.Add(new MeshRenderer(MeshBuilder.Box(new Vector3(1.8f, 1.2f, 4.2f)), new Material()));
        var nose = new Entity("Nose", car) { Tag = "Front", LocalPosition = new Vector3(0, 0.5f, 2.3f) };
        nose.Add(new BoxCollider { Size = new Vector3(0.2f, 0.2f, 0.2f), IsTrigger = true });
        var tail = new Entity("Tail", car) { Tag = "Back", LocalPosition = new Vector3(0, 0.5f, -1.7f) };
        tail.Add(new BoxCollider { Size = new Vector3(0.2f, 0.2f, 0.2f), IsTrigger = true });
        // Turned and moved on purpose: the size must come out in the vehicle's own axes, as a box
        // taken along the world axes would be wider than 1.8 m at 70 degrees.
        car.LocalRotation = LevelMath.Yaw(70f);
        car.LocalPosition = new Vector3(5, 0, 5);

        var size = VehicleSize.Measure(car)!.Value;
        Assert.Equal(4.2f, size.Length, 0.001f);
        Assert.Equal(1.8f, size.Width, 0.001f);
        Assert.Equal(1.2f, size.Height, 0.001f);
        Assert.Equal(0.3f, size.CenterOffset, 0.001f);
        Assert.Equal(2.0f, size.FrontMarker, 0.001f);
        Assert.Equal(2.0f, size.BackMarker, 0.001f);
        // With nothing to show there is nothing to measure, and the result is null instead of a
        // zero size.
        Assert.Null(VehicleSize.Measure(Entity.Template("Nothing")));
    }

    /// <summary>A stand-in for a line-up vehicle: a body tagged "Player" three levels down, and the nose and tail markers.</summary>
    private static Entity ProbeVehicle(VehicleSize size, Vector3 at, float heading)
    {
        var root = new Entity("Probe") { Position = at + new Vector3(0, 0.05f, 0), Rotation = LevelMath.Yaw(heading) };
        // Kinematic and without gravity, the probe stays exactly where it was put, 5 cm above the
        // given point, while the frames run.
        root.Add(new RigidBody { IsKinematic = true, UseGravity = false });
        // The innermost constructor runs first, giving Probe/Body/Chassis/Hull. Only the hull
        // carries the Player tag, so a listener that looked at the root alone would miss it.
        var hull = new Entity("Hull", new Entity("Chassis", new Entity("Body", root))) { Tag = "Player" };
        hull.LocalPosition = new Vector3(0, size.Height * 0.5f, 0);
        // Covers 80% of the height around the middle, leaving a tenth free below and above: a 1.5
        // m high vehicle gets a box from 0.15 to 1.35 m.
        hull.Add(new BoxCollider { Size = new Vector3(size.Width, size.Height * 0.8f, size.Length) });
        // The marker box is 0.2 m long, so moving its centre in by 0.1 m puts its outer face
        // exactly at FrontMarker; the tail mirrors this.
        var nose = new Entity("Front", root) { Tag = "Front", LocalPosition = new Vector3(0, 0.6f, size.FrontMarker - 0.1f) };
        nose.Add(new BoxCollider { Size = new Vector3(0.2f, 0.2f, 0.2f) });
        var tail = new Entity("Back", root) { Tag = "Back", LocalPosition = new Vector3(0, 0.6f, -size.BackMarker + 0.1f) };
        tail.Add(new BoxCollider { Size = new Vector3(0.2f, 0.2f, 0.2f) });
        return root;
    }
}
