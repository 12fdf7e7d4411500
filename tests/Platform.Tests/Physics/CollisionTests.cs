/*
 * Checks collision reports: who receives them, which collider they name, and the speed and
 * direction they carry. Entities are made in a callback that PhysicsTestScene runs while opening
 * its scene, so the variables are filled by the time its constructor returns. ReportRecorder then
 * collects the reports as frames are stepped.
 */
using System.Numerics;
using ParkDrive.Platform.Physics;

namespace ParkDrive.Platform.Tests.Physics;

public sealed class CollisionTests
{
    [Fact]
    public void A_landing_box_reports_one_hit_with_its_impact_speed_to_both_sides()
    {
        ReportRecorder box = null!, ground = null!;
        using var scene = new PhysicsTestScene(_ =>
        {
            ground = PhysicsTestScene.Ground().Add(new ReportRecorder());
            // A 1 m cube centred at 5.5 has its underside 5 m above the ground.
            box = PhysicsTestScene.Box("Crate", new Vector3(0, 5.5f, 0), Vector3.One, tag: "Cone").Add(new ReportRecorder());
        });
        // The fall takes about one second of these three, so the box then lies still for long
        // enough to show a repeated hit or a false end of contact.
        scene.Steps(180);

        var hit = Assert.Single(box.Hits);
        Assert.Equal("Ground", hit.OtherTag);
        Assert.InRange(hit.ImpactSpeed, 8.5f, 10.5f); // sqrt(2 g 5) = 9.9
        // The normal points towards the receiver: up for the box, down for the ground.
        Assert.True(hit.Normal.Y > 0.9f, $"normal {hit.Normal}");
        var seen = Assert.Single(ground.Hits);
        Assert.Equal("Cone", seen.OtherTag);
        Assert.Equal(hit.ImpactSpeed, seen.ImpactSpeed);
        Assert.True(seen.Normal.Y < -0.9f);
        Assert.Empty(box.Of("apart"));

        // Lifted away: the contact ends.
        box.Entity.Position = new Vector3(0, 8, 0);
        scene.Steps(3);
        Assert.Single(box.Of("apart"));
    }

    [Fact]
    public void Hits_name_the_collider_that_was_touched_even_on_a_compound_body()
    {
        ReportRecorder cone = null!;
        Entity car = null!;
        using var scene = new PhysicsTestScene(_ =>
        {
            PhysicsTestScene.Ground();
            car = new Entity("Car") { Position = new Vector3(0, 0.8f, 0) };
            car.Add(new RigidBody { Mass = 1200f });
            // The collider sits three levels below the body and alone carries the tag, so the
            // report must name Hull, not Car.
            var hull = new Entity("Hull", new Entity("Chassis", new Entity("Body", car))) { Tag = "Player" };
            hull.Add(new BoxCollider { Size = new Vector3(1.8f, 1.2f, 4f) });
            // The cone's near face is at z = 3.3 and the hull's front at 2, a gap of 1.3 m that
            // takes about 0.13 s at 10 m/s.
            var c = PhysicsTestScene.Box("Cone", new Vector3(0, 0.4f, 3.5f), new Vector3(0.4f, 0.8f, 0.4f), mass: 3f, tag: "Cone");
            cone = c.Add(new ReportRecorder());
        });
        scene.Step();
        car.Get<RigidBody>()!.Velocity = new Vector3(0, 0, 10);
        scene.Steps(60);

        // Filtered by tag because the cone may also report touching the ground.
        var hit = Assert.Single(cone.Hits, h => h.OtherTag == "Player");
        Assert.Equal("Hull", hit.Other.Name);
        Assert.Same(car.Get<RigidBody>(), hit.OtherBody);
        Assert.InRange(hit.ImpactSpeed, 7f, 10.5f);
        Assert.True(cone.Entity.Position.Z > 4.5f, "the cone was knocked forward");
    }
}
