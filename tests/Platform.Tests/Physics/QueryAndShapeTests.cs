/*
 * Checks ray and sphere casts, the resting height of collider shapes, refused input and what a
 * scene change does to bodies. The physics scenes are built in a callback that PhysicsTestScene
 * runs while it opens, so the entities declared as null! are set before the first step. The tests
 * then run steps and read hits, positions and velocities back, with a tolerance where the solver
 * decides the number. The scene-change test drives a HeadlessHost itself because it needs two
 * scenes, and the warm-up test uses no host.
 */
using System.Numerics;
using ParkDrive.Platform.Physics;

namespace ParkDrive.Platform.Tests.Physics;

public sealed class QueryAndShapeTests
{
    /// <summary>
    /// Crate, trigger zone and wall stand in a row along +Z, so changing the filter changes which
    /// of them is hit first. The ray runs level at y = 0.5, above the ground's top at y = 0, so the
    /// ground cannot take the hit.
    /// </summary>
    [Fact]
    public void Ray_casts_report_point_normal_distance_and_collider_and_honour_their_filter()
    {
        Entity crate = null!, wall = null!, zone = null!;
        using var scene = new PhysicsTestScene(_ =>
        {
            PhysicsTestScene.Ground();
            crate = PhysicsTestScene.Box("Crate", new Vector3(0, 0.5f, 5f), Vector3.One, mass: 50f);
            zone = new Entity("Zone") { Position = new Vector3(0, 1, 10) };
            zone.Add(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
            wall = new Entity("Wall") { Position = new Vector3(0, 1, 15), Layer = 3 };
            wall.Add(new BoxCollider { Size = new Vector3(10, 2, 0.5f) });
        });
        scene.Step();
        var w = scene.World;
        var from = new Vector3(0, 0.5f, -5f);
        var body = crate.Get<RigidBody>()!;

        // The direction is three units long on purpose: the distance must still come out in world
        // units. The crate's near face is at z = 5 - 0.5 = 4.5, which is 9.5 from the start at z =
        // -5.
        Assert.True(w.RayCast(from, Vector3.UnitZ * 3f, 100f, out var hit));
        Assert.Same(crate.Get<BoxCollider>(), hit.Collider);
        Assert.Same(body, hit.Body);
        Assert.Equal(9.5f, hit.Distance, 2);
        Assert.Equal(4.5f, hit.Point.Z, 2);
        Assert.True(hit.Normal.Z < -0.99f);

        // With the crate's body ignored the ray passes through the trigger zone as well and
        // reaches the wall's near face at 15 - 0.25 = 14.75, a distance of 19.75. The wall has no
        // RigidBody, so the hit carries a null Body.
        Assert.True(w.RayCast(from, Vector3.UnitZ, 100f, out hit, new QueryFilter { IgnoreBody = body }));
        Assert.Same(wall, hit.Entity);
        Assert.Null(hit.Body);
        Assert.Equal(19.75f, hit.Distance, 2);

        // HitTriggers lets the zone count, and its near face at z = 9 comes before the wall.
        Assert.True(w.RayCast(from, Vector3.UnitZ, 100f, out hit, new QueryFilter { IgnoreBody = body, HitTriggers = true }));
        Assert.Same(zone, hit.Entity);

        // Clearing bit 3 of the mask drops the wall, which is on layer 3, and nothing else is left
        // in the way. The next cast fails by range alone: the crate is 9.5 away and the limit is
        // 9.
        Assert.False(w.RayCast(from, Vector3.UnitZ, 100f, out _, new QueryFilter { IgnoreBody = body, LayerMask = ~(1 << 3) }));
        Assert.False(w.RayCast(from, Vector3.UnitZ, 9f, out _));

        // The static entry point is given no world. The start at x = 3, z = -20 is clear of the
        // other objects but well inside the 400 m ground.
        Assert.True(PhysicsQuery.RayCast(new Vector3(3, 10, -20), -Vector3.UnitY, out hit));
        Assert.Equal("Ground", hit.Entity.Tag);
        Assert.Equal(10f, hit.Distance, 2);
        Assert.True(hit.Normal.Y > 0.99f);

        // A sphere stops when its surface touches, so its centre travels 9.5 - 0.4 = 9.1. At
        // height 0.5 it clears the ground by 0.1; a radius above 0.5 would start inside the
        // ground.
        Assert.True(w.SphereCast(from, 0.4f, Vector3.UnitZ, 100f, out hit, QueryFilter.Default));
        Assert.Same(crate.Get<BoxCollider>(), hit.Collider);
        Assert.Equal(9.1f, hit.Distance, 1);

        // A zero direction and a NaN origin must give a plain miss, not an exception.
        Assert.False(w.RayCast(from, Vector3.Zero, 100f, out _));
        Assert.False(w.RayCast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, 100f, out _));
    }

    /// <summary>
    /// Height of the entity's origin at rest, which is how far the shape reaches below it: half of
    /// 1 x 2 for the scaled box, the radius for the sphere and the lying capsule, and 0 for the
    /// wedge because its lowest points are at local y = 0. The names must match the switch cases in
    /// the test below.
    /// </summary>
    public static TheoryData<string, float> RestingHeights => new()
    {
        { "box scaled by two", 1.0f },
        { "sphere", 0.3f },
        { "capsule lying along X", 0.25f },
        { "convex wedge", 0f },
    };

    [Theory]
    [MemberData(nameof(RestingHeights))]
    public void Each_shape_comes_to_rest_on_the_ground_at_its_own_height(string shape, float restingY)
    {
        Entity thing = null!;
        using var scene = new PhysicsTestScene(_ =>
        {
            PhysicsTestScene.Ground();
            thing = new Entity(shape) { Position = new Vector3(0, 2, 0) };
            switch (shape)
            {
                case "box scaled by two":
                    thing.LocalScale = new Vector3(2, 2, 2);
                    thing.Add(new BoxCollider { Size = Vector3.One });
                    break;
                case "sphere":
                    thing.Add(new SphereCollider { Radius = 0.3f });
                    break;
                case "capsule lying along X":
                    thing.Add(new CapsuleCollider { Radius = 0.25f, Height = 2f, Axis = CapsuleAxis.X });
                    break;
                case "convex wedge":
                    thing.Add(new ConvexCollider
                    {
                        Points = [new(-1, 0, -1), new(1, 0, -1), new(-1, 0, 1), new(1, 0, 1), new(-1, 0.5f, -1), new(1, 0.5f, -1)],
                    });
                    break;
            }
            thing.Add(new RigidBody { Mass = 5f });
        });
        // Four seconds at 60 steps a second, enough to fall from y = 2 and settle.
        scene.Steps(240);

        Assert.Equal(restingY, thing.Position.Y, 1);
        Assert.True(thing.Get<RigidBody>()!.Velocity.Length() < 0.1f);
    }

    [Fact]
    public void A_triangle_mesh_makes_ground_and_a_ramp_that_a_ball_rolls_down()
    {
        Entity ball = null!;
        using var scene = new PhysicsTestScene(_ =>
        {
            var ground = new Entity("Road");
            // Both triangles are wound so that the cross product of their first two edges points
            // up; the ramp uses the same index order.
            ground.Add(new MeshCollider()).SetMesh(
                [new(-50, 0, -50), new(50, 0, -50), new(50, 0, 50), new(-50, 0, 50)],
                [0, 2, 1, 0, 3, 2]);
            // A ramp from 4 m high at z = 0 down to the road at z = 10.
            var ramp = new Entity("Ramp");
            ramp.Add(new MeshCollider()).SetMesh(
                [new(-2, 4, 0), new(2, 4, 0), new(2, 0, 10), new(-2, 0, 10)],
                [0, 2, 1, 0, 3, 2]);
            // The ramp surface is at y = 3.8 under z = 0.5, so the ball of radius 0.5 starts just
            // above it, without overlap.
            ball = new Entity("Ball") { Position = new Vector3(0, 4.6f, 0.5f) };
            ball.Add(new SphereCollider { Radius = 0.5f });
            ball.Add(new RigidBody { Mass = 2f });
        });
        scene.Steps(180);

        // Past z = 10 the ball has left the ramp, so its height must be its radius above the flat
        // road.
        Assert.True(ball.Position.Z > 10f, $"ball at {ball.Position}");
        Assert.Equal(0.5f, ball.Position.Y, 1);
        Assert.True(ball.Get<RigidBody>()!.Velocity.Z > 1f);
        Assert.Throws<ArgumentException>(() => new MeshCollider().SetMesh([Vector3.Zero], [0, 0]));
    }

    [Fact]
    public void Bad_sizes_are_refused_and_a_flat_convex_hull_is_logged_and_left_out()
    {
        // The setters throw themselves, before a collider or body is on an entity.
        Assert.Throws<ArgumentOutOfRangeException>(() => new BoxCollider { Size = new Vector3(1, 0, 1) });
        Assert.Throws<ArgumentOutOfRangeException>(() => new SphereCollider { Radius = -1f });
        Assert.Throws<ArgumentOutOfRangeException>(() => new RigidBody { Mass = 0f });
        Assert.Throws<ArgumentException>(() => new ConvexCollider { Points = [Vector3.Zero, Vector3.One] });

        Entity flat = null!;
        using var scene = new PhysicsTestScene(_ =>
        {
            // Four points are enough for the setter, but they share the plane y = 0 and enclose no
            // volume. That shows only when the shape is built, where it must end in a log line
            // naming the entity and a collider without bounds.
            flat = new Entity("Sheet");
            flat.Add(new ConvexCollider { Points = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1)] });
        });
        scene.Steps(2);
        Assert.Contains(scene.Engine.Log.Lines, l => l.Contains("Sheet") && l.Contains("unusable shape"));
        Assert.False(flat.Get<ConvexCollider>()!.TryGetBounds(out _, out _));
    }

    [Fact]
    public void Bodies_kept_across_scenes_keep_moving_and_the_old_scene_world_goes_with_its_scene()
    {
        using var host = new Hosting.HeadlessHost();
        Entity kept = null!, left = null!;
        host.Engine.Scenes.Add("A", _ =>
        {
            PhysicsTestScene.Ground();
            kept = PhysicsTestScene.Box("Kept", new Vector3(0, 20, 0), Vector3.One);
            left = PhysicsTestScene.Box("Left", new Vector3(3, 20, 0), Vector3.One);
        });
        host.Engine.Scenes.Add("B", _ => PhysicsTestScene.Ground());
        host.Open(0);
        host.RunFrames(10);
        var oldWorld = PhysicsWorld.Of(host.Engine.Scenes.Active);
        var leftBody = left.Get<RigidBody>()!;
        // Marked before the load, so that only this box outlives scene A; the frames run after
        // Load let the change take place.
        host.Engine.Scenes.KeepAcrossScenes(kept);
        host.Engine.Scenes.Load("B");
        host.RunFrames(2);

        Assert.True(oldWorld.IsDisposed);
        // The reference was taken while the body was alive, so this relies on == treating a
        // removed component as null. Assert.Null would look at the bare reference instead.
        Assert.True(leftBody == null);
        float y = kept.Position.Y;
        host.RunFrames(30);
        Assert.True(kept.Position.Y < y - 1f, "the kept body still falls");
        // The kept entity's body now belongs to the world of the Kept scene, not to that of scene
        // B.
        Assert.Same(PhysicsWorld.Of(host.Engine.Scenes.Kept), kept.Get<RigidBody>()!.World);
        Assert.DoesNotContain(host.Engine.Log.Lines, l => l.Contains("failed"));
    }

    /// <summary>
    /// There is nothing to assert: an exception in the warm-up comes out through the await, and a
    /// hang ends in a TimeoutException.
    /// </summary>
    [Fact]
    public async Task The_warm_up_world_of_every_shape_kind_runs_off_the_main_thread()
    {
        // It runs on a background thread while a loading display shows: no engine, no scene.
        await Task.Run(PhysicsWarmUp.Run).WaitAsync(TimeSpan.FromSeconds(30));
    }
}
