/*
 * Puts a simulated car through whole manoeuvres and checks speed, position and steering, mostly
 * against ranges. Tests usually open a DrivingScene, let the car settle, hold fixed controls for
 * some simulated seconds and then look at the vehicle. The car starts at the origin facing +Z,
 * which makes -X its right-hand side. The slope test builds its own host and hill, and the
 * repeatability test compares two complete runs exactly.
 */
using System.Numerics;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Platform.Tests.Vehicles;

public sealed class DrivingTests
{
    [Fact]
    public void A_car_reaches_a_plausible_top_speed_then_stops_in_a_bounded_distance()
    {
        using var s = new DrivingScene(VehicleLayout.Car());
        s.Settle();
        Assert.True(s.Vehicle.IsGrounded);
        Assert.All(s.Vehicle.Wheels, w => Assert.InRange(w.Compression, 0.2f, 0.7f));

        s.Drive(DrivingScene.FullThrottle, 5f);
        float afterFive = s.Vehicle.SpeedKmh;
        // Carries on from the state after five seconds, so top speed is read after 30 seconds of
        // full throttle in total.
        s.Drive(DrivingScene.FullThrottle, 25f);
        float top = s.Vehicle.SpeedKmh;

        Assert.InRange(afterFive, 55f, 110f);            // brisk, not a rocket
        Assert.InRange(top, 140f, s.Vehicle.Tuning.MaxSpeedKmh + 3f);
        Assert.True(s.Vehicle.Gear >= 4, $"still in gear {s.Vehicle.Gear}");
        // The car started at x = 0 with no steering, so its x is the sideways drift.
        Assert.True(MathF.Abs(s.Root.Position.X) < 1f, $"drifted sideways to x = {s.Root.Position.X}");

        var from = s.Root.Position;
        // Stops at 0.5 km/h rather than after a fixed time, because a brake held at a standstill
        // would select reverse and add distance.
        s.DriveUntil(DrivingScene.FullBrake, () => s.Vehicle.SpeedKmh < 0.5f, 10f, "stopping");
        float distance = Vector3.Distance(from, s.Root.Position);
        // For scale, braking at 0.9 g (8.83 m/s²) from 160 km/h (44.4 m/s) takes 44.4² / (2 *
        // 8.83), or about 112 m.
        Assert.InRange(distance, 60f, 140f);             // about 0.9 g from top speed
        Assert.True(s.Root.Up.Y > 0.99f);
    }

    [Fact]
    public void Full_lock_at_walking_pace_turns_in_a_tight_circle_to_the_right()
    {
        using var s = new DrivingScene(VehicleLayout.Car());
        s.Settle();
        var path = new List<Vector3>();
        s.Vehicle.Input.Override = new VehicleControls(0.15f, 0f, 1f);
        for (int i = 0; i < 60 * 20; i++)
        {
            s.Host.Step();
            // The first six of the twenty seconds are left out. The mean position only stands for
            // the circle's centre once the car is going round steadily, and the run-up would pull
            // it aside.
            if (i > 60 * 6) path.Add(s.Root.Position);
        }

        float speed = s.Vehicle.SpeedKmh;
        Assert.InRange(speed, 5f, 35f);
        var centre = new Vector3(path.Average(p => p.X), 0, path.Average(p => p.Z));
        float radius = path.Average(p => Vector3.Distance(new Vector3(p.X, 0, p.Z), centre));
        Assert.InRange(radius, 3f, 9f);                 // wheel base 2.6 m at 36 degrees is 3.6 m
        Assert.True(centre.X < -1f, $"turned the wrong way: centre {centre}");   // the car's right is -X
        // Negative rotation about Y swings +Z towards -X, which is a right turn. This checks the
        // direction independently of the path.
        Assert.True(s.Vehicle.Body!.AngularVelocity.Y < 0f);
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_selects_reverse_and_drives_backwards()
    {
        using var s = new DrivingScene(VehicleLayout.Car());
        s.Settle();
        s.Drive(DrivingScene.FullThrottle, 2f);
        Assert.True(s.Vehicle.Speed > 5f);

        // The brake first stops the car, then reverses it.
        s.DriveUntil(DrivingScene.FullBrake, () => s.Vehicle.InReverse, 6f, "reverse");
        // The run ended on the first frame in reverse, so the low speed shows that the gear
        // changed near standstill and not while still rolling forward.
        Assert.True(MathF.Abs(s.Vehicle.Speed) < 0.5f);
        var start = s.Root.Position;
        s.Drive(DrivingScene.FullBrake, 4f);
        Assert.True(s.Vehicle.Speed < -3f, $"speed {s.Vehicle.Speed}");
        Assert.True(s.Vehicle.SpeedKmh <= s.Vehicle.Tuning.MaxReverseKmh + 1f);
        // Projects the movement onto the car's forward direction; below -5 means more than 5 m
        // travelled backwards.
        Assert.True(Vector3.Dot(s.Root.Position - start, s.Root.Forward) < -5f);

        // The throttle then brakes the reversing car and, once stopped, selects forward again.
        s.DriveUntil(DrivingScene.FullThrottle, () => !s.Vehicle.InReverse, 6f, "forward gear");
        s.Drive(DrivingScene.FullThrottle, 2f);
        Assert.True(s.Vehicle.Speed > 3f);
    }

    [Fact]
    public void A_car_at_top_speed_never_passes_through_a_thin_wall()
    {
        Entity wall = null!;
        using var s = new DrivingScene(VehicleLayout.Car(), () =>
        {
            wall = new Entity("Wall") { Position = new Vector3(0, 1.5f, 650f) };
            // The wall is only 0.2 m thick. At 140 km/h the car covers about 0.65 m in a 1/60 s
            // frame, so a check of end positions alone could miss the wall altogether.
            wall.Add(new BoxCollider { Size = new Vector3(40, 3, 0.2f) });
        });
        s.Settle();
        float fastest = 0f, furthest = 0f;
        s.Vehicle.Input.Override = DrivingScene.FullThrottle;
        for (int i = 0; i < 60 * 35; i++)
        {
            s.Host.Step();
            fastest = MathF.Max(fastest, s.Vehicle.SpeedKmh);
            // Tracks the furthest point on every frame, so a car that broke through and came back
            // would still be caught. The 2.1 m added to the root position reaches the nose.
            furthest = MathF.Max(furthest, s.Root.Position.Z + 2.1f);
        }

        Assert.True(fastest > 140f, $"only reached {fastest} km/h");
        Assert.True(furthest < 650f, $"the nose reached z = {furthest}");
        Assert.True(s.Root.Position.Z < 648f);
    }

    [Fact]
    public void With_the_control_flag_off_input_does_nothing_and_a_moving_car_rolls_to_a_gentle_stop()
    {
        using var s = new DrivingScene(VehicleLayout.Car());
        s.Settle();
        s.Vehicle.ControlAllowed = false;
        var start = s.Root.Position;
        s.Host.InputEachFrame = input => input.SetKey(Key.Up, true);
        // The Up key and the override both ask for throttle here, so the flag has to block both
        // routes. Applied must then read None although the override is set.
        s.Drive(new VehicleControls(1f, 0f, 1f, handbrake: false), 5f);
        Assert.True(Vector3.Distance(start, s.Root.Position) < 0.05f, $"moved to {s.Root.Position}");
        Assert.Equal(VehicleControls.None, s.Vehicle.Input.Applied);

        s.Host.InputEachFrame = null;
        s.Vehicle.ControlAllowed = true;
        s.Drive(DrivingScene.FullThrottle, 3f);
        float speed = s.Vehicle.Speed;
        Assert.True(speed > 10f);

        // Full throttle is still set as the override, so the slowing that follows also shows that
        // it is being ignored.
        s.Vehicle.ControlAllowed = false;
        s.Host.RunSeconds(1f);
        float slowed = s.Vehicle.Speed;
        // Losing less than 5 m/s in one second is about half of 1 g, well short of the full
        // braking seen in the top speed test.
        Assert.True(slowed < speed && speed - slowed < 5f, $"from {speed} to {slowed} m/s in a second is not gentle");
        Assert.True(s.Host.RunUntil(() => s.Vehicle.SpeedKmh < 0.5f, 20f));
    }

    [Fact]
    public void The_player_drives_with_the_keyboard_and_a_program_can_take_over_with_the_same_controls()
    {
        using var s = new DrivingScene(VehicleLayout.Car());
        s.Settle();
        // Settle leaves an override of no input behind, which would hide the keyboard until it is
        // cleared.
        s.Vehicle.Input.Override = null;
        s.Host.InputEachFrame = input => input.SetKey(Key.W, true);
        s.Host.RunSeconds(2f);
        Assert.Equal(1f, s.Vehicle.Input.Player.Throttle);
        Assert.True(s.Vehicle.Speed > 5f);

        // A program drives instead: the player's keys no longer count.
        s.Vehicle.Input.Driver = new Braker();
        s.Host.RunSeconds(4f);
        Assert.True(s.Vehicle.SpeedKmh < 1f);
        // Player input is still gathered while a driver is in charge; only the applied controls
        // change.
        Assert.Equal(1f, s.Vehicle.Input.Player.Throttle);
        Assert.Equal(0f, s.Vehicle.Input.Applied.Throttle);
    }

    private sealed class Braker : IVehicleDriver
    {
        /// <summary>
        /// Lets go of the brake at 0.2 m/s and below, because holding it at a standstill would
        /// select reverse and drive the car backwards.
        /// </summary>
        public VehicleControls Drive(VehicleController vehicle, float dt) => new(0f, vehicle.Speed > 0.2f ? 1f : 0f, 0f);
    }

    [Fact]
    public void A_stopped_engine_gives_no_drive_until_it_is_started_again()
    {
        using var s = new DrivingScene(VehicleLayout.Car());
        s.Settle();
        s.Vehicle.ToggleEngine();
        Assert.False(s.Vehicle.EngineRunning);
        var start = s.Root.Position;
        s.Drive(DrivingScene.FullThrottle, 3f);
        Assert.True(Vector3.Distance(start, s.Root.Position) < 0.05f);
        // Pitch must be exactly 0 with the engine off, even with the throttle held; once restarted
        // and driving it has to rise above the idle pitch.
        Assert.Equal(0f, s.Vehicle.EnginePitch);

        s.Vehicle.ToggleEngine();
        Assert.True(s.Vehicle.EngineRunning);
        s.Drive(DrivingScene.FullThrottle, 3f);
        Assert.True(s.Vehicle.Speed > 8f);
        Assert.True(s.Vehicle.EnginePitch > s.Vehicle.Tuning.IdlePitch);
    }

    [Fact]
    public void Wheels_spin_with_the_road_and_the_front_ones_steer()
    {
        using var s = new DrivingScene(VehicleLayout.Car());
        s.Settle();
        var fl = s.Root.Find("Wheels/WheelFL")!.Get<VehicleWheel>()!;
        var rl = s.Root.Find("Wheels/WheelRL")!.Get<VehicleWheel>()!;
        s.Drive(new VehicleControls(0.5f, 0f, 1f), 1f);

        Assert.True(fl.SteerAngle > 20f);
        Assert.Equal(0f, rl.SteerAngle);
        Assert.NotEqual(0f, rl.SpinAngle);
        // The steered wheel's entity heads to the car's right (-X in the car's frame); its axle turns with it.
        var axle = Vector3.Transform(Vector3.UnitX, Quaternion.Conjugate(s.Root.Rotation) * fl.Entity.Rotation);
        // The axle is taken in the car's frame by removing the car's rotation. For a wheel
        // pointing straight ahead it is (1, 0, 0), and its cross product with up gives (0, 0, 1),
        // the car's forward. Spin turns the wheel about this axle and leaves it unchanged, so the
        // heading shows steering alone.
        var heading = Vector3.Cross(axle, Vector3.UnitY);
        Assert.True(heading.X < -0.3f && heading.Z > 0.5f, $"wheel heads {heading}");
        // Wheels stay at the car's sides as it moves.
        Assert.True(Vector3.Distance(fl.Entity.Position, s.Root.TransformPoint(new Vector3(0.775f, 0.33f, 1.3f))) < 0.2f);
    }

    [Fact]
    public void A_car_left_alone_on_a_slope_holds_still()
    {
        using var host = new Hosting.HeadlessHost();
        Entity car = null!;
        host.Engine.Scenes.Add("Hill", _ =>
        {
            // The tilt of -0.1 radians is about 5.7 degrees and raises the +Z side, so the car
            // faces uphill and would roll backwards.
            var hill = new Entity("Hill") { Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.1f) };
            hill.Position = new Vector3(0, -0.5f, 0);
            hill.Add(new BoxCollider { Size = new Vector3(60, 1, 60) });
            car = VehicleBuilder.Build(VehicleLayout.Car());
            car.Rotation = hill.Rotation;
            // The local point (0, 0.5, 0) is the middle of the hill's top face. Starting 0.05 m
            // above it keeps the car from beginning inside the ground.
            car.Position = hill.TransformPoint(new Vector3(0, 0.5f, 0)) + Vector3.UnitY * 0.05f;
        });
        host.Open(0);
        host.RunSeconds(2f);
        // Taken after two seconds, so the drop onto the springs does not count as rolling.
        var parked = car.Position;
        host.RunSeconds(5f);

        Assert.True(Vector3.Distance(parked, car.Position) < 0.05f, $"rolled {Vector3.Distance(parked, car.Position)} m");
        Assert.True(car.Get<VehicleController>()!.Body!.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Two_runs_with_the_same_inputs_end_in_exactly_the_same_place()
    {
        (Vector3, Quaternion, Vector3) Run()
        {
            Entity cone = null!;
            using var s = new DrivingScene(VehicleLayout.Car(), () =>
            {
                for (int i = 0; i < 6; i++)
                {
                    // The x positions run from -1.5 to 1.5 in steps of 0.6, so boxes 0.4 wide form
                    // a row with 0.2 gaps across the road ahead. After the loop the variable holds
                    // the last one, whose position becomes part of the result.
                    cone = new Entity("Cone" + i) { Position = new Vector3(-1.5f + i * 0.6f, 0.4f, 25f) };
                    cone.Add(new BoxCollider { Size = new Vector3(0.4f, 0.8f, 0.4f) });
                    cone.Add(new RigidBody { Mass = 4f });
                }
            });
            // Four stages of 2.5 seconds mix throttle, braking, handbrake and steering both ways,
            // so a difference in any stage can carry through to the end.
            var script = new[] { new VehicleControls(1f, 0, 0.1f), new VehicleControls(0.6f, 0, -0.8f), new VehicleControls(0, 1f, 0.3f, true), new VehicleControls(1f, 0, 1f) };
            foreach (var c in script) s.Drive(c, 2.5f);
            return (s.Root.Position, s.Root.Rotation, cone.Position);
        }

        var a = Run();
        var b = Run();
        // Compared without tolerance: each run has its own host, and even a last-digit difference
        // in a position or rotation fails.
        Assert.Equal(a, b);
    }
}
