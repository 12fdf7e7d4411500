/*
 * Checks the enter, stay and exit reports that a ReportRecorder gathers when colliders overlap a
 * trigger volume. Most cases drive or place the rig from Build around a bay lying between two
 * fixed planes on Z, then compare the recorded step numbers with World.StepCount. A collider gets
 * one enter in its first overlapping step, a stay in each later one, and an exit in the step after
 * the last. The other cases cover colliders that vanish, sleeping bodies, and which side of a
 * contact is told.
 */
using System.Numerics;
using ParkDrive.Platform.Physics;

namespace ParkDrive.Platform.Tests.Physics;

public sealed class TriggerTests
{
    private const float VolumeNear = 20f, VolumeFar = 24f;

    /// <summary>
    /// A vehicle-like tree moving along +Z: hull "Player" three levels below the root, trigger markers
    /// "Front" and "Back" on the nose and tail, and a towed body "Trailer" behind it.
    /// </summary>
    private sealed record Rig(Entity Root, Entity Trailer, ReportRecorder Volume);

    /// <summary>
    /// Has to run inside the scene's setup callback. Gravity is off and there is no ground, so the
    /// rig glides along Z at constant speed and positions can be predicted from the offsets given
    /// here.
    /// </summary>
    private static Rig Build(float speed)
    {
        var root = new Entity("Van") { Position = new Vector3(0, 1, 0) };
        root.Add(new RigidBody { Mass = 1000f, UseGravity = false, AngularDrag = 0f, Velocity = new Vector3(0, 0, speed) });
        var hull = new Entity("Hull", new Entity("Chassis", new Entity("Body", root))) { Tag = "Player" };
        hull.Add(new BoxCollider { Size = new Vector3(2, 1, 4) });
        var front = new Entity("Nose", root) { Tag = "Front", LocalPosition = new Vector3(0, 0, 2.1f) };
        front.Add(new BoxCollider { Size = new Vector3(0.3f, 0.3f, 0.3f), IsTrigger = true });
        var back = new Entity("Tail", root) { Tag = "Back", LocalPosition = new Vector3(0, 0, -2.1f) };
        back.Add(new BoxCollider { Size = new Vector3(0.3f, 0.3f, 0.3f), IsTrigger = true });

        var trailer = new Entity("Trailer", root) { LocalPosition = new Vector3(0, 0, -7f) };
        // The trailer hangs under the root entity but has a body of its own, so it needs the same
        // starting speed to keep its 7 m distance.
        trailer.Add(new RigidBody { Mass = 500f, UseGravity = false, AngularDrag = 0f, Velocity = new Vector3(0, 0, speed) });
        var box = new Entity("Box", trailer) { Tag = "Trailer" };
        box.Add(new BoxCollider { Size = new Vector3(2, 1.2f, 5f) });

        var volume = new Entity("Bay") { Position = new Vector3(0, 1, (VolumeNear + VolumeFar) / 2f) };
        volume.Add(new BoxCollider { Size = new Vector3(6, 4, VolumeFar - VolumeNear), IsTrigger = true });
        return new Rig(root, trailer, volume.Add(new ReportRecorder()));
    }

    /// <summary>
    /// Derives the expected steps from entity positions alone and then demands exactly those
    /// reports, so one that is a step early, late or doubled fails.
    /// </summary>
    [Fact]
    public void Each_tagged_collider_enters_stays_and_leaves_in_the_step_its_shape_crosses_the_volume()
    {
        Rig v = null!;
        // At 7.3 m/s the rig moves about 0.12 m a step, so no collider can jump over the 4 m deep
        // bay.
        using var scene = new PhysicsTestScene(_ => v = Build(speed: 7.3f));

        // Where each collider is after every step, as the game sees it.
        var tracked = new (string Tag, Func<float> Z, float Half)[]
        {
            ("Player", () => v.Root.Position.Z, 2f),
            ("Front", () => v.Root.Position.Z + 2.1f, 0.15f),
            ("Back", () => v.Root.Position.Z - 2.1f, 0.15f),
            ("Trailer", () => v.Trailer.Position.Z, 2.5f),
        };
        var inside = new Dictionary<string, List<int>>();
        foreach (var t in tracked) inside[t.Tag] = new List<int>();
        // The trailer is the last to leave, when the root is near z = 33.5, so stopping at 45
        // leaves room for its exit report. The cap of 600 only ends the loop if the rig stops
        // moving.
        for (int i = 0; i < 600 && v.Root.Position.Z < 45f; i++)
        {
            scene.Step();
            int step = scene.World.StepCount;
            foreach (var t in tracked)
            {
                float z = t.Z();
                // Overlap of two intervals on Z is enough, as the bay is wider and taller than the
                // rig. The hull, half length 2, counts as inside while its centre lies between 18
                // and 26.
                if (z + t.Half > VolumeNear && z - t.Half < VolumeFar) inside[t.Tag].Add(step);
            }
        }

        foreach (var t in tracked)
        {
            var steps = inside[t.Tag];
            Assert.NotEmpty(steps);
            var reports = v.Volume.Reports.Where(r => r.Tag == t.Tag).ToList();
            // If a collider is inside during steps 10 to 12, this expects enter at 10, stay at 11
            // and 12, and exit at 13.
            Assert.Equal([(steps[0], "enter")], reports.Where(r => r.Kind == "enter").Select(r => (r.Step, r.Kind)));
            Assert.Equal([(steps[^1] + 1, "exit")], reports.Where(r => r.Kind == "exit").Select(r => (r.Step, r.Kind)));
            Assert.Equal(steps.Skip(1), reports.Where(r => r.Kind == "stay").Select(r => r.Step));
        }
        // The markers are separate colliders of the same body: each reported on its own.
        Assert.Equal(4, v.Volume.Of("enter").Select(r => r.Tag).Distinct().Count());
    }

    [Fact]
    public void Removing_or_switching_off_a_collider_inside_a_volume_reports_its_exit_in_the_next_step()
    {
        Rig v = null!;
        using var scene = new PhysicsTestScene(_ => v = Build(speed: 0f));
        // At z = 22 the hull fills the bay from 20 to 24, the nose spans 23.95 to 24.25 and so
        // just reaches in, and the trailer ends at 17.5, outside.
        v.Root.Position = new Vector3(0, 1, 22f);
        scene.Step();
        scene.Step();
        Assert.Contains(v.Volume.Reports, r => r.Kind == "enter" && r.Tag == "Player");
        Assert.Contains(v.Volume.Reports, r => r.Kind == "enter" && r.Tag == "Front");
        // Clears the first reports, so what follows can only match reports made after the change.
        v.Volume.Reports.Clear();

        v.Root.Find("Nose")!.SetActive(false);
        v.Root.Find("Body/Chassis/Hull")!.Remove();
        scene.Step();
        int step = scene.World.StepCount;

        // The exit still has to carry the tag and name of a collider that is already switched off
        // or removed.
        Assert.Contains((step, "exit", "Front", "Nose"), v.Volume.Reports);
        Assert.Contains((step, "exit", "Player", "Hull"), v.Volume.Reports);
        // The tail marker was not touched, so losing other colliders of the same body must not
        // make it exit and enter again.
        Assert.DoesNotContain(v.Volume.Reports, r => r.Tag == "Back" && r.Kind != "stay");

        // Switched back on, the marker enters again.
        v.Root.Find("Nose")!.SetActive(true);
        scene.Step();
        // The variable holds the count from before this last step, hence the + 1.
        Assert.Contains((step + 1, "enter", "Front", "Nose"), v.Volume.Reports);
    }

    /// <summary>
    /// Guards against tying stay reports to body activity: a resting crate produces no movement,
    /// but it is still inside.
    /// </summary>
    [Fact]
    public void A_body_that_falls_asleep_inside_a_volume_keeps_staying_until_it_leaves()
    {
        ReportRecorder volume = null!;
        Entity crate = null!;
        using var scene = new PhysicsTestScene(_ =>
        {
            PhysicsTestScene.Ground();
            crate = PhysicsTestScene.Box("Crate", new Vector3(0, 0.6f, 0), Vector3.One, tag: "Player");
            var v = new Entity("Zone") { Position = new Vector3(0, 1, 0) };
            v.Add(new BoxCollider { Size = new Vector3(4, 2, 4), IsTrigger = true });
            volume = v.Add(new ReportRecorder());
        });
        scene.Steps(240);

        var body = crate.Get<RigidBody>()!;
        Assert.True(body.IsSleeping);
        Assert.Single(volume.Of("enter"));
        Assert.Empty(volume.Of("exit"));
        // The newest stay must belong to the current step, which shows that reports go on while
        // the body sleeps.
        Assert.Equal(scene.World.StepCount, volume.Of("stay").Last().Step);

        // Moving the entity has to reach the sleeping body as well, with the exit due in the very
        // next step.
        crate.Position = new Vector3(10, 0.5f, 0);
        scene.Step();
        Assert.Equal(scene.World.StepCount, Assert.Single(volume.Of("exit")).Step);
    }

    [Fact]
    public void The_entering_collider_hears_of_the_volume_too_and_static_volumes_ignore_static_geometry()
    {
        ReportRecorder zone = null!, crate = null!;
        using var scene = new PhysicsTestScene(_ =>
        {
            PhysicsTestScene.Ground();
            // The crate starts with its underside at 2.5, above the zone's top at 1.5, so it has
            // to fall in rather than begin inside.
            var c = PhysicsTestScene.Box("Crate", new Vector3(0, 3, 0), Vector3.One);
            crate = c.Add(new ReportRecorder());
            var v = new Entity("Zone") { Tag = "Finish", Position = new Vector3(0, 0.5f, 0) };
            v.Add(new BoxCollider { Size = new Vector3(4, 2, 4), IsTrigger = true });
            zone = v.Add(new ReportRecorder());
        });
        scene.Steps(90);

        Assert.Contains(crate.Reports, r => r.Kind == "enter" && r.Tag == "Finish");
        Assert.DoesNotContain(zone.Reports, r => r.Tag == "Ground");
        // The zone also cuts into the ground, so a single entry, the crate with its default tag,
        // proves that the static ground was left out.
        Assert.Equal(["Untagged"], zone.Of("enter").Select(r => r.Tag));
    }
}
