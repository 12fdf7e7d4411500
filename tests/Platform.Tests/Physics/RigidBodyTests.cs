/*
 * Checks how rigid bodies are built, moved and frozen, and how they stay in step with their
 * entities in both directions. Each test builds its scene through PhysicsTestScene, runs whole
 * steps of 1/60 s, and compares entity transforms with the body's state. The body writes its pose
 * to the entity after a step, while a pose set on the entity by the test is taken up by the body.
 * Changes to the entity tree are likewise checked only after a further step, since that is when
 * colliders find their body.
 */
using System.Numerics;
using ParkDrive.Platform.Physics;

namespace ParkDrive.Platform.Tests.Physics;

public sealed class RigidBodyTests
{
    /// <summary>
    /// The crates stand 3 m apart and are one metre wide, so they fall without touching. No step
    /// may run before the loop, because a step would make all the bodies ready at once.
    /// </summary>
    [Fact]
    public void Bodies_made_ready_a_few_at_a_time_come_out_whole_and_fall_as_the_step_would_have_made_them()
    {
        var crates = new List<Entity>();
        using var scene = new PhysicsTestScene(_ =>
        {
            PhysicsTestScene.Ground();
            for (int i = 0; i < 4; i++) crates.Add(PhysicsTestScene.Box("Crate" + i, new Vector3(i * 3f, 2f, 0), Vector3.One, mass: 10f));
        });
        var w = scene.World;
        // With no time to spare, one body a call, until none is left.
        var built = new List<int>();
        while (!w.SyncStructureSome(TimeSpan.Zero)) built.Add(crates.Count(c => !c.Get<RigidBody>()!.shapesDirty));
        Assert.Equal([1, 2, 3], built);
        Assert.All(crates, c => Assert.False(c.Get<RigidBody>()!.shapesDirty));
        // With nothing left to build, a further call simply returns true.
        Assert.True(w.SyncStructureSome(TimeSpan.Zero));

        // From y = 2 the crates drop 1.5 m and come to rest at their half height of 0.5.
        scene.Steps(90);
        Assert.All(crates, c => Assert.InRange(c.Position.Y, 0.45f, 0.55f));
    }

    [Fact]
    public void A_dropped_box_lands_on_the_ground_and_its_entity_follows_the_body()
    {
        Entity box = null!;
        using var scene = new PhysicsTestScene(_ =>
        {
            PhysicsTestScene.Ground();
            box = PhysicsTestScene.Box("Crate", new Vector3(3, 5, -2), Vector3.One, mass: 20f);
        });

        // Half a second of fall is roughly 1.2 m, so the box has left y = 5 but is still well
        // above its resting height of 0.5.
        scene.Steps(30);
        Assert.InRange(box.Position.Y, 0.6f, 4.9f); // falling, written back every step
        scene.Steps(150);

        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
        Assert.Equal(3f, box.Position.X, 2);
        Assert.Equal(-2f, box.Position.Z, 2);
        Assert.True(box.Get<RigidBody>()!.Velocity.Length() < 0.05f);
    }

    /// <summary>
    /// Pins the exact drag formula, not just some slowing down. With drag 1.1, sixty steps leave 10
    /// / (1 + 1.1/60)^60, about 3.36, while smooth exponential decay would leave about 3.33, which
    /// the two decimals tell apart. Drag 0 must leave the full 10.
    /// </summary>
    [Theory]
    [InlineData(1.1f)]
    [InlineData(1.2f)]
    [InlineData(0f)]
    public void Linear_drag_divides_the_velocity_by_one_plus_drag_times_dt_each_step(float drag)
    {
        RigidBody body = null!;
        using var scene = new PhysicsTestScene(_ =>
        {
            // No ground, no gravity and no spin damping, so drag is the only thing that can change
            // the velocity.
            var e = PhysicsTestScene.Box("Puck", new Vector3(0, 50, 0), Vector3.One);
            body = e.Get<RigidBody>()!;
            body.UseGravity = false;
            body.AngularDrag = 0f;
        });
        scene.Step();
        // Set after the first step, so that exactly the sixty steps below act on this velocity.
        body.LinearDrag = drag;
        body.Velocity = new Vector3(10, 0, 0);

        scene.Steps(60);

        float expected = 10f * MathF.Pow(1f / (1f + drag / 60f), 60);
        Assert.Equal(expected, body.Velocity.X, 2);
    }

    [Fact]
    public void A_kinematic_body_freezes_at_once_and_still_follows_its_entity()
    {
        RigidBody body = null!;
        Entity pusher = null!;
        using var scene = new PhysicsTestScene(_ =>
        {
            PhysicsTestScene.Ground();
            var e = PhysicsTestScene.Box("Car", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4), mass: 1200f);
            body = e.Get<RigidBody>()!;
            pusher = PhysicsTestScene.Box("Pusher", new Vector3(0, 0.5f, -6), Vector3.One, mass: 500f);
        });
        scene.Step();
        body.Velocity = new Vector3(0, 0, 12);
        // Ten steps at 12 m/s cover at most 2 m; the limit of 1.5 leaves room for friction on the
        // ground.
        scene.Steps(10);
        Assert.True(body.Entity.Position.Z > 1.5f);

        // The velocity must read zero straight away, with no step in between.
        body.IsKinematic = true;
        var frozenAt = body.Entity.Position;
        Assert.Equal(Vector3.Zero, body.Velocity);
        // Three attempts to move the frozen car: a force, a velocity that would carry it 50 m in
        // the sixty steps, and a 500 kg box driven at its back. None may shift it by more than a
        // millimetre.
        body.AddForce(new Vector3(0, 0, 1e6f));
        body.Velocity = new Vector3(50, 0, 0);
        pusher.Get<RigidBody>()!.Velocity = new Vector3(0, 0, 20);
        scene.Steps(60);

        Assert.True(Vector3.Distance(frozenAt, body.Entity.Position) < 1e-3f, $"moved to {body.Entity.Position}");

        // Game code can still place a frozen body.
        body.Entity.Position = new Vector3(30, 0.5f, 30);
        scene.Steps(5);
        Assert.True(Vector3.Distance(new Vector3(30, 0.5f, 30), body.Entity.Position) < 1e-3f);

        // Once dynamic again the body takes velocities as before and starts from where the entity
        // was placed, z = 30.
        body.IsKinematic = false;
        body.Velocity = new Vector3(0, 0, 5);
        scene.Steps(30);
        Assert.True(body.Entity.Position.Z > 31f);
    }

    [Fact]
    public void Moving_an_entity_from_game_code_teleports_its_body_and_keeps_its_velocity()
    {
        RigidBody body = null!;
        using var scene = new PhysicsTestScene(_ =>
        {
            var e = PhysicsTestScene.Box("Ball", new Vector3(0, 10, 0), Vector3.One);
            body = e.Get<RigidBody>()!;
            body.UseGravity = false;
            body.AngularDrag = 0f;
        });
        scene.Step();
        body.Velocity = new Vector3(1, 0, 0);
        scene.Steps(10);

        // A jump of about 90 m within one step must not be turned into speed: the body keeps its 1
        // m/s and moves only about 0.017 m from the new place in the next step.
        body.Entity.Position = new Vector3(100, 20, 100);
        body.Entity.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        scene.Step();

        Assert.InRange(body.Entity.Position.X, 100f, 100.05f);
        Assert.Equal(20f, body.Entity.Position.Y, 3);
        Assert.Equal(1f, body.Velocity.X, 3);
        // The absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(body.Entity.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f))) > 0.9999f);
    }

    [Fact]
    public void Colliders_below_a_body_move_with_it_as_one_shape_and_static_colliders_stay_put()
    {
        Entity root = null!;
        Entity hull = null!;
        Collider nose = null!;
        Entity wall = null!;
        using var scene = new PhysicsTestScene(_ =>
        {
            PhysicsTestScene.Ground();
            root = new Entity("Truck") { Position = new Vector3(0, 1, 0) };
            var body = root.Add(new RigidBody { Mass = 800f });
            // The hull's box sits three levels below the body, so the search for a body has to
            // climb past parents that have none.
            var a = new Entity("Body", root);
            var b = new Entity("Chassis", a);
            hull = new Entity("Hull", b) { Tag = "Player" };
            hull.LocalPosition = new Vector3(0, 0, 0);
            hull.Add(new BoxCollider { Size = new Vector3(2, 1, 4) });
            var front = new Entity("Front", root) { Tag = "Front", LocalPosition = new Vector3(0, 0, 2.2f) };
            nose = front.Add(new BoxCollider { Size = new Vector3(0.4f, 0.4f, 0.4f), IsTrigger = true });
            wall = new Entity("Wall") { Position = new Vector3(0, 1, 20) };
            wall.Add(new BoxCollider { Size = new Vector3(10, 2, 0.5f) });
        });
        // AttachedBody is read after a step, once the colliders have been tied to their bodies.
        scene.Step();

        var hullCollider = hull.Get<BoxCollider>()!;
        Assert.Same(root.Get<RigidBody>(), hullCollider.AttachedBody);
        Assert.Same(root.Get<RigidBody>(), nose.AttachedBody);
        Assert.Null(wall.Get<BoxCollider>()!.AttachedBody);
        Assert.Equal(hull.Parent!.Parent!.Parent, root);

        root.Get<RigidBody>()!.Velocity = new Vector3(0, 0, 6);
        scene.Steps(60);

        // The whole tree moved with the body; the wall did not.
        Assert.InRange(root.Position.Z, 2f, 6.5f);
        Assert.Equal(root.Position.Z, hull.Position.Z, 3);
        // This compares world Z, so it also needs the truck to stay level and straight: turned by
        // 10 degrees, the offset would read 2.17.
        Assert.Equal(root.Position.Z + 2.2f, nose.Entity.Position.Z, 2);
        Assert.Equal(20f, wall.Position.Z);
        // Resting on the ground with the hull's half height.
        Assert.InRange(root.Position.Y, 0.45f, 0.56f);
    }

    [Fact]
    public void A_collider_moved_under_another_parent_changes_body()
    {
        Entity car = null!, trailer = null!, part = null!;
        using var scene = new PhysicsTestScene(_ =>
        {
            car = PhysicsTestScene.Box("Car", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4), mass: 1000f);
            trailer = PhysicsTestScene.Box("Trailer", new Vector3(0, 0.5f, -8), new Vector3(2, 1, 4), mass: 500f);
            part = new Entity("Bumper", car) { LocalPosition = new Vector3(0, 0, 2.5f) };
            part.Add(new BoxCollider { Size = new Vector3(2, 0.3f, 0.3f) });
        });
        scene.Step();
        var bumper = part.Get<BoxCollider>()!;
        Assert.Same(car.Get<RigidBody>(), bumper.AttachedBody);

        // The bumper leaves one body for another, then for none. The change of parent is followed
        // by a step before each check.
        part.SetParent(trailer);
        scene.Step();
        Assert.Same(trailer.Get<RigidBody>(), bumper.AttachedBody);

        part.SetParent(null);
        scene.Step();
        Assert.Null(bumper.AttachedBody);
        // Each body is left with just its own box, so the bumper was taken off the old lists as
        // well as added to the new one.
        Assert.Single(car.Get<RigidBody>()!.Colliders);
        Assert.Single(trailer.Get<RigidBody>()!.Colliders);
    }
}
