/*
 * Drives built vehicles through a simulated world and checks what they do: speed, turning circle,
 * stopping distance, the trailer's hold on its hitch, trigger reports, removal and lookup. Each
 * test makes its own DrivingScene, lets it settle, then either applies fixed controls through
 * Input.Override or hands over to a driver object. Extra entities such as trigger volumes are
 * added in the scene's callback, which also passes them out to the test through captured
 * variables. The hand-written loops count 60 steps to the second. A separate class measures how
 * much memory the physics step allocates.
 */
using System.Numerics;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Tests.Physics;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Platform.Tests.Vehicles;

public sealed class VehicleKindsTests
{
    /// <summary>
    /// Speeds are in km/h and distances in world units, which the hitch message below treats as
    /// metres.
    /// </summary>
    private sealed record Run(float After10s, float Top, float TurnRadius, float StopDistance);

    /// <summary>
    /// The phases share one scene and run in a fixed order, each starting from the state the last
    /// one left. Top is the speed after 30 s of full throttle in all, and braking starts from that
    /// speed.
    /// </summary>
    private static Run Measure(VehicleLayout layout)
    {
        using var s = new DrivingScene(layout);
        s.Settle();
        s.Drive(DrivingScene.FullThrottle, 10f);
        float after10 = s.Vehicle.SpeedKmh;
        s.Drive(DrivingScene.FullThrottle, 20f);
        float top = s.Vehicle.SpeedKmh;
        var from = s.Root.Position;
        s.DriveUntil(DrivingScene.FullBrake, () => s.Vehicle.SpeedKmh < 0.5f, 15f, "stopping");
        float stop = Vector3.Distance(from, s.Root.Position);

        var path = new List<Vector3>();
        // Clears the fixed controls so that Cruise does the driving during the circle.
        s.Vehicle.Input.Override = null;
        s.Vehicle.Input.Driver = new Cruise(12f, steer: -1f);
        for (int i = 0; i < 60 * 25; i++)
        {
            s.Host.Step();
            // Drops the first 10 s, when the vehicle is still pulling away and entering its
            // circle; those points would drag the averaged centre off. The 15 s kept cover about
            // 50 m at 12 km/h, roughly one lap of an 8 m circle.
            if (i > 60 * 10) path.Add(s.Root.Position);
        }
        var centre = new Vector3(path.Average(p => p.X), 0, path.Average(p => p.Z));
        float radius = path.Average(p => Vector3.Distance(new Vector3(p.X, 0, p.Z), centre));
        return new Run(after10, top, radius, stop);
    }

    /// <summary>Holds a speed with the throttle and brake while steering as told: a program driving with the player's controls.</summary>
    private sealed class Cruise(float kmh, float steer) : IVehicleDriver
    {
        public VehicleControls Drive(VehicleController vehicle, float dt)
        {
            // Proportional control: each km/h of error is worth 0.2 of a pedal, so 5 km/h is full
            // travel. With a target of 12, a speed of 11 gives throttle 0.2 and a speed of 14
            // gives brake 0.4. The opposite signs mean the two pedals are never pressed together.
            float error = kmh - vehicle.SpeedKmh;
            return new VehicleControls(Math.Clamp(error * 0.2f, 0f, 1f), Math.Clamp(-error * 0.2f, 0f, 1f), steer);
        }
    }

    [Fact]
    public void Cars_are_quick_buses_and_trucks_are_slow_heavy_and_wide_turning()
    {
        var car = Measure(VehicleLayout.Car());
        var bus = Measure(TestLayouts.Bus());
        var truck = Measure(TestLayouts.TruckWithTrailer());

        Assert.InRange(car.Top, 150f, 168f);
        Assert.InRange(bus.Top, 80f, 97f);
        Assert.InRange(truck.Top, 80f, 102f);
        Assert.True(car.After10s > bus.After10s + 30f && car.After10s > truck.After10s + 30f, $"{car} {bus} {truck}");
        // Long wheel bases turn wide; the car turns tight.
        Assert.InRange(car.TurnRadius, 3f, 9f);
        Assert.InRange(bus.TurnRadius, 7f, 16f);
        Assert.InRange(truck.TurnRadius, 5f, 16f);
        // The two ranges above overlap between 7 and 9, so they alone would not prove that the bus
        // turns wider.
        Assert.True(bus.TurnRadius > car.TurnRadius + 2f);
        // Every one of them stops from its top speed in a sensible distance.
        Assert.All(new[] { car, bus, truck }, r => Assert.InRange(r.StopDistance, 20f, 150f));
    }

    [Fact]
    public void A_truck_tows_its_trailer_on_the_hitch_through_turns_without_it_coming_loose_or_tipping()
    {
        using var s = new DrivingScene(TestLayouts.TruckWithTrailer());
        var trailer = s.Root.Find("Trailer")!.Get<Trailer>()!;
        s.Settle();
        Assert.Same(s.Vehicle, trailer.Tractor);
        Assert.Same(trailer, s.Vehicle.Trailer);
        Assert.True(trailer.IsHitched);
        // Records where the pin sits in the truck's own space once settled. Turning it back into
        // world space after each step gives the place the pin should still be.
        var hitchOnTruck = s.Root.InverseTransformPoint(trailer.Entity.TransformPoint(trailer.HitchPoint));

        foreach (var (c, seconds) in new[] { (new VehicleControls(0.8f, 0, 0), 4f), (new VehicleControls(0.5f, 0, 1f), 4f), (new VehicleControls(0.6f, 0, -0.7f), 4f), (new VehicleControls(0, 1f, 0), 2f) })
        {
            s.Vehicle.Input.Override = c;
            for (int i = 0; i < 60 * seconds; i++)
            {
                s.Host.Step();
                var pin = trailer.Entity.TransformPoint(trailer.HitchPoint);
                Assert.True(Vector3.Distance(pin, s.Root.TransformPoint(hitchOnTruck)) < 0.15f, $"hitch opened to {Vector3.Distance(pin, s.Root.TransformPoint(hitchOnTruck))} m");
                // Up.Y is the cosine of the tilt, so 0.95 allows a lean of about 18 degrees.
                Assert.True(trailer.Entity.Up.Y > 0.95f && s.Root.Up.Y > 0.95f, "tipping");
            }
        }
        // It followed the truck the whole way: still behind it, its wheels on the ground.
        Assert.True(Vector3.Dot(trailer.Entity.Position - s.Root.Position, s.Root.Forward) < -3f);
        Assert.All(trailer.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void Backing_up_on_full_lock_folds_the_trailer_no_further_than_the_hitch_allows()
    {
        using var s = new DrivingScene(TestLayouts.TruckWithTrailer());
        var trailer = s.Root.Find("Trailer")!.Get<Trailer>()!;
        s.Settle();
        float worst = 0f;
        // Holding the brake at a standstill selects reverse; full lock folds the trailer round.
        s.Vehicle.Input.Override = new VehicleControls(0f, 1f, 1f);
        for (int i = 0; i < 60 * 14; i++)
        {
            s.Host.Step();
            var a = Flat(s.Root.Forward);
            var b = Flat(trailer.Entity.Forward);
            // Keeps the widest unsigned angle between the headings; a dot product of 0.5 counts as
            // 60 degrees. Rounding can push the dot product of two unit vectors just past 1, where
            // Acos returns NaN, hence the clamp.
            worst = MathF.Max(worst, MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * 180f / MathF.PI);
        }
        Assert.True(Vector3.Dot(s.Vehicle.Body!.Velocity, s.Root.Forward) < 0.5f, "it was not backing up");
        // The trailer must come within 10 degrees of the limit, otherwise the upper bound below
        // would pass without the hitch ever being tried.
        Assert.True(worst > trailer.MaxFoldDegrees - 10f, $"it only folded to {worst:0}°");
        Assert.True(worst < trailer.MaxFoldDegrees + 5f, $"the trailer folded to {worst:0}°, past the hitch's {trailer.MaxFoldDegrees}°");
        Assert.True(trailer.IsHitched);

        // Drops pitch so that only the heading is compared. The vector must not be vertical, as a
        // zero vector cannot be normalized.
        static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));
    }

    [Fact]
    public void A_built_truck_reports_its_front_back_body_and_trailer_to_a_bay_in_turn()
    {
        ReportRecorder bay = null!;
        using var s = new DrivingScene(TestLayouts.TruckWithTrailer(), () =>
        {
            var e = new Entity("Bay") { Position = new Vector3(0, 1.5f, 40f) };
            e.Add(new BoxCollider { Size = new Vector3(6, 3, 4), IsTrigger = true });
            bay = e.Add(new ReportRecorder());
        });
        s.Settle();
        // The bay spans z 38 to 42, so driving on to 75 lets the trailer clear it too and all the
        // exits arrive before they are read.
        s.DriveUntil(new VehicleControls(0.5f, 0, 0), () => s.Root.Position.Z > 75f, 40f, "driving through");
        s.Drive(DrivingScene.FullBrake, 2f);

        // The comparison covers the whole list, so a repeated report fails the test just as a
        // missing or misplaced one does.
        var enters = bay.Of("enter").Select(r => r.Tag).ToList();
        var exits = bay.Of("exit").Select(r => r.Tag).ToList();
        // The nose marker sits just inside the cab's front face: the cab arrives first, the marker leaves first.
        Assert.Equal(["Player", "Front", "Trailer", "Back"], enters);
        Assert.Equal(["Front", "Player", "Trailer", "Back"], exits);
        // Whole-vehicle removal from the "Player" collider: three levels up is the vehicle.
        var hull = s.Root.Find("Body/Chassis/Hull")!;
        Assert.Same(s.Root, hull.Parent!.Parent!.Parent);
    }

    /// <summary>Removes the whole vehicle when its body enters, the way the game's fail zones do.</summary>
    private sealed class FailZone : Behaviour
    {
        public int Removed;

        protected internal override void OnTriggerEnter(ICollider other)
        {
            if (other.Tag != "Player") return;
            // Climbs from the collider's entity to the vehicle, the same three levels the previous
            // test checks. Changing the nesting under the vehicle's root would make this remove
            // the wrong entity.
            other.Entity.Parent!.Parent!.Parent!.Remove();
            Removed++;
        }
    }

    [Fact]
    public void A_volume_can_remove_the_whole_truck_from_its_trigger_report_and_physics_carries_on()
    {
        FailZone zone = null!;
        using var s = new DrivingScene(TestLayouts.TruckWithTrailer(), () =>
        {
            var e = new Entity("Water") { Position = new Vector3(0, 1.5f, 30f) };
            e.Add(new BoxCollider { Size = new Vector3(10, 3, 2), IsTrigger = true });
            zone = e.Add(new FailZone());
        });
        s.Settle();
        var world = PhysicsWorld.Of(s.Host.Engine.Scenes.Active);
        // One body for the truck and one for the trailer; the count of 0 later shows that removing
        // the root took both.
        Assert.Equal(2, world.BodyCount);
        s.Vehicle.Input.Override = new VehicleControls(0.6f, 0, 0);
        Assert.True(s.Host.RunUntil(() => zone.Removed > 0, 30f));
        s.Host.RunFrames(30);

        Assert.True(s.Root == null);
        Assert.Equal(1, zone.Removed);
        Assert.Equal(0, world.BodyCount);
        Assert.Null(VehicleController.FindFirst());
        Assert.DoesNotContain(s.Host.Engine.Log.Lines, l => l.Contains("failed"));
    }

    [Fact]
    public void The_first_vehicle_is_found_and_control_can_be_given_to_all_at_once()
    {
        Entity second = null!;
        using var s = new DrivingScene(VehicleLayout.Car(), () =>
        {
            second = VehicleBuilder.Build(TestLayouts.Bus("Bus"));
            second.Position = new Vector3(10, 0, 0);
        });
        Assert.Same(s.Vehicle, VehicleController.FindFirst());
        Assert.Equal(2, VehicleController.FindAll().Count);

        VehicleController.AllowControlOnAll(false);
        Assert.All(VehicleController.FindAll(), v => Assert.False(v.ControlAllowed));
        // Switching off first and then on shows that both values reach every vehicle, whatever the
        // starting state.
        VehicleController.AllowControlOnAll(true);
        Assert.All(VehicleController.FindAll(), v => Assert.True(v.ControlAllowed));

        s.Root.Remove();
        Assert.Same(second.Get<VehicleController>(), VehicleController.FindFirst());
    }
}

public sealed class StepAllocationTests
{
    [Fact]
    public void A_busy_physics_step_makes_no_garbage_once_warmed_up()
    {
        using var s = new DrivingScene(TestLayouts.TruckWithTrailer(), () =>
        {
            for (int i = 0; i < 12; i++)
            {
                // Two rows of six: x runs from -3 to 2, and integer division picks z 15 or 19.
                // Cone 7 stands at x -2, z 19.
                var cone = new Entity("Cone" + i) { Tag = "Cone", Position = new Vector3(-3f + (i % 6), 0.4f, 15f + (i / 6) * 4f) };
                cone.Add(new BoxCollider { Size = new Vector3(0.4f, 0.8f, 0.4f) });
                cone.Add(new RigidBody { Mass = 3f });
            }
            // A wide gate over the lap: the truck keeps driving in and out of it whichever way the cones turn it.
            var gate = new Entity("Gate") { Position = new Vector3(-8f, 1.5f, 30f) };
            gate.Add(new BoxCollider { Size = new Vector3(14, 3, 30), IsTrigger = true });
        });
        var world = PhysicsWorld.Of(s.Host.Engine.Scenes.Active);
        // Round and round through the cones and the gate: the first laps fill the pools.
        s.Drive(new VehicleControls(0.6f, 0f, 0.15f), 12f);

        // This counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int inGate = 0;
        for (int i = 0; i < 600; i++)
        {
            // Steps the physics world directly rather than through the host, which keeps the rest
            // of a frame out of the measurement.
            world.Step(1f / 60f);
            if (world.TriggerOverlapCount > 0) inGate++;
        }
        // Read before the assertions, whose interpolated messages allocate strings of their own.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(inGate > 0, "the truck never went through the gate");
        // A pool or table may still grow once in a while; a step that made garbage would show here 600 times over.
        Assert.True(allocated < 4096, $"{allocated} bytes in 600 steps");
    }
}
