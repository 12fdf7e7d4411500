/*
 * Drives real catalogue vehicles over simulated ground at 60 frames a second and holds the
 * resulting motion to limits in seconds, degrees and metres per second. Most tests build a Feel,
 * which opens a one-car scene and feeds the keys in Held to the game each frame; they bring the
 * car to a speed, change the keys, step the host and measure heading, slide or camera angle. Where
 * a driving aid is tested, the same manoeuvre runs again with the aid switched off and the two
 * results are compared. Headings are compared through DeltaAngle because they wrap at half a turn.
 */
using System.Numerics;
using ParkDrive.Game.Content;
using ParkDrive.Game.Content.Builders;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Game.Content.World;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Tests.Driving;

/// <summary>
/// How the line-up car feels on the keyboard: it coasts to a stop when let go, a tapped steering key
/// nudges the heading, and the chase camera keeps up with a turning car.
/// </summary>
public sealed class DrivingFeelTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>The game's car on open ground of a style, driven with the keyboard, a chase camera behind it.</summary>
    private sealed class Feel : IDisposable
    {
        public readonly HeadlessHost Host;
        public VehicleController Car = null!;
        public VehicleCamera Camera = null!;
        public DrivingGauges Gauges = null!;
        /// <summary>
        /// The keys that are down, read at the start of each frame; a change here reaches the car
        /// on the next step, not at once.
        /// </summary>
        public readonly HashSet<Key> Held = new();

        /// <summary>
        /// The scene callback fills Car, Camera and Gauges while Host.Open runs, so they are null
        /// before that. The engine must be current and the game installed before the vehicles are
        /// looked up.
        /// </summary>
        public Feel(GroundStyle ground, int vehicle = 0, bool tractionControl = true)
        {
            Host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1f / 60f });
            Host.Engine.MakeCurrent();
            GameSetup.Install(Host.Engine);
            if (!Host.Engine.Assets.Exists(VehicleCatalog.PathPrefix + "0")) VehicleCatalog.Register(Host.Engine.Assets);
            Host.Engine.Scenes.Add("Feel", _ =>
            {
                // The box is 1 m thick and centred half a metre down, which puts its top surface
                // at height zero.
                var g = new Entity("Ground") { Tag = LevelBuilder.GroundTag, LocalPosition = new Vector3(0, -0.5f, 0) };
                g.Add(new BoxCollider { Size = new Vector3(3000, 1, 3000), RollingResistance = GroundFeel.RollingResistance(ground) });
                var car = Host.Engine.Assets.LoadTemplate(VehicleCatalog.PathPrefix + vehicle)!.Copy();
                // The ground reaches from -1500 to 1500 along Z, so this start leaves 2500 m
                // towards +Z for speeding up and coasting.
                car.Position = new Vector3(0, 0.3f, -1000f);
                car.SetActive(true);
                Car = car.Get<VehicleController>()!;
                // Both values go to zero to take traction control out of the run that serves as
                // the comparison.
                if (!tractionControl) { Car.Tuning.TractionSlip = 0f; Car.Tuning.TractionGrip = 0f; }
                Car.ControlAllowed = true;
                Camera = new Entity("Main Camera").Add(new VehicleCamera());
                Gauges = DrivingGauges.Build(Content.Ui.UiKit.Canvas("Canvas"), Platform.UI.UiAnchor.TopLeft, Vector2.Zero);
            });
            Host.Open(Host.Engine.Scenes.IndexOf("Feel"));
            Host.InputEachFrame = input =>
            {
                // All four keys are written every frame, so a key taken out of Held is released
                // and does not stay down.
                foreach (var k in new[] { Key.Up, Key.Down, Key.Left, Key.Right }) input.SetKey(k, Held.Contains(k));
            };
            // The car starts 0.3 m up; this wait lets it drop and settle on its wheels before
            // anything is measured.
            Host.RunSeconds(1.5f);
        }

        /// <summary>
        /// Degrees about the vertical: 0 looks along +Z and 90 along +X. The value jumps from 180
        /// to -180, so subtract two headings with DeltaAngle.
        /// </summary>
        public float Yaw => MathF.Atan2(Car.Entity.Forward.X, Car.Entity.Forward.Z) * 180f / MathF.PI;

        /// <summary>
        /// Leaves the accelerator released at the end. A test that wants power afterwards must add
        /// Key.Up again, otherwise the car coasts.
        /// </summary>
        public void SpeedUpTo(float kmh)
        {
            Held.Add(Key.Up);
            Assert.True(Host.RunUntil(() => Car.SpeedKmh >= kmh, 20f), $"never reached {kmh} km/h ({Car})");
            Held.Remove(Key.Up);
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(GroundStyle.Asphalt, 8f)]
    [InlineData(GroundStyle.Grass, 4f)]
    public void Let_go_at_50_kmh_the_car_rolls_to_a_stop_within_its_time(GroundStyle ground, float seconds)
    {
        using var f = new Feel(ground);
        f.SpeedUpTo(50f);
        float start = f.Host.Engine.Clock.Time;
        // Below 0.5 km/h counts as stopped, so the result does not hang on the speed reaching
        // exact zero.
        Assert.True(f.Host.RunUntil(() => f.Car.SpeedKmh < 0.5f, 30f), "never stopped");
        float took = f.Host.Engine.Clock.Time - start;
        output.WriteLine($"{ground}: from 50 km/h to a stop in {took:0.00} s");
        Assert.True(took <= seconds, $"on {ground} it took {took:0.0} s to stop, more than {seconds} s");
        // Still a coast, not a brake: more than a second and a half.
        Assert.True(took > 1.5f, $"on {ground} it stopped in {took:0.0} s, as if braked");
    }

    [Theory]
    [InlineData(1)] // the sedan
    [InlineData(3)] // the sports car
    public void A_rear_driven_car_with_the_accelerator_and_a_steering_key_held_turns_without_spinning(int vehicle)
    {
        // Half a turn of the circle at full lock and full throttle from 40 km/h: with traction
        // control the car keeps turning on its tyres; without it the tail steps out and it spins.
        float Spin(bool tractionControl)
        {
            using var f = new Feel(GroundStyle.Asphalt, vehicle, tractionControl);
            f.SpeedUpTo(40f);
            f.Held.Add(Key.Up);
            f.Held.Add(Key.Right);
            float worst = 0f;
            // 150 frames are 2.5 seconds.
            for (int i = 0; i < 150; i++)
            {
                f.Host.Step();
                var v = f.Car.Body!.Velocity;
                // Up crossed with forward gives the car's sideways direction, and the dot product
                // with the velocity gives the slide. Heading along +Z with a velocity of (3, 0,
                // 10), the side is +X and the slide 3 m/s.
                var side = Vector3.Cross(Vector3.UnitY, f.Car.Entity.Forward);
                worst = MathF.Max(worst, MathF.Abs(Vector3.Dot(v, side)));
            }
            return worst;
        }
        float with = Spin(tractionControl: true), without = Spin(tractionControl: false);
        output.WriteLine($"vehicle {vehicle}: sideways slide at most {with:0.0} m/s with traction control, {without:0.0} m/s without");
        Assert.True(with < 4f, $"the car slid sideways at {with:0.0} m/s with traction control");
        // Guards against a switch that does nothing: if the slide is 1.5 m/s with the aid, it must
        // exceed 3 m/s without it.
        Assert.True(without > 2f * with, "traction control made no difference");
    }

    [Fact]
    public void Keyboard_steering_eases_in_and_a_tap_at_speed_turns_the_car_a_few_degrees()
    {
        using var f = new Feel(GroundStyle.Asphalt);
        f.SpeedUpTo(70f);
        f.Held.Add(Key.Up);
        float lockNow = f.Car.Tuning.MaxSteerAngle;

        // One frame of the key turns the wheels only a little.
        f.Held.Add(Key.Right);
        f.Host.Step();
        // The lower bound proves that the key reached the wheels, the upper one that the steering
        // eases in instead of jumping to full lock.
        Assert.InRange(MathF.Abs(f.Car.SteerAngle), 0.01f, 0.1f * lockNow);

        // A tap of a tenth of a second, then let the steering come back and the car settle.
        float before = f.Yaw;
        f.Host.RunSeconds(0.1f);
        f.Held.Remove(Key.Right);
        f.Host.RunSeconds(1.5f);
        // The steering must be back at centre before the turn is read, or the heading would still
        // be changing.
        Assert.Equal(0f, f.Car.SteerAngle, 3);
        float turned = MathF.Abs(DeltaAngle(f.Yaw, before));
        output.WriteLine($"a 0.1 s tap at 70 km/h turned the car {turned:0.0} degrees");
        Assert.InRange(turned, 0.5f, 6f);
    }

    [Fact]
    public void A_steering_key_held_at_90_kmh_turns_the_car_on_its_tyres_and_a_program_still_gets_the_whole_lock()
    {
        // Held for a second and a half: the car turns hard but does not slide; with the lock the fade
        // alone gives, the tyres let go.
        (float Turned, float Slide) Hold(float lockGrip)
        {
            using var f = new Feel(GroundStyle.Asphalt);
            f.Car.Tuning.LockGrip = lockGrip;
            f.SpeedUpTo(90f);
            float start = f.Yaw, slide = 0f;
            f.Held.Add(Key.Right);
            // 90 frames are a second and a half. SpeedUpTo has released the accelerator, so the
            // car coasts through the turn.
            for (int i = 0; i < 90; i++)
            {
                f.Host.Step();
                var side = Vector3.Cross(Vector3.UnitY, f.Car.Entity.Forward);
                slide = MathF.Max(slide, MathF.Abs(Vector3.Dot(f.Car.Body!.Velocity, side)));
            }
            // The net change of heading, which DeltaAngle folds at 180 degrees; a longer hold
            // could turn further and read as less.
            return (MathF.Abs(DeltaAngle(f.Yaw, start)), slide);
        }
        var held = Hold(VehicleTuning.Car.LockGrip);
        var unheld = Hold(0f);
        output.WriteLine($"at 90 km/h a held key turned the car {held.Turned:0} degrees sliding at most {held.Slide:0.0} m/s; with the whole lock {unheld.Turned:0} degrees and {unheld.Slide:0.0} m/s");
        Assert.True(held.Turned > 20f, $"a held key turned the car only {held.Turned:0} degrees");
        Assert.True(held.Slide < 1.5f, $"the car slid sideways at {held.Slide:0.0} m/s");
        Assert.True(unheld.Slide > 2f * held.Slide, "holding the lock to the tyres' grip made no difference");

        // A program that drives is given the lock it asks for.
        using var g = new Feel(GroundStyle.Asphalt);
        g.SpeedUpTo(90f);
        // Read before the override is set, and no frame runs between the two readings, so both
        // locks belong to the same speed.
        float playerLock = g.Car.SteerLock;
        g.Car.Input.Override = new VehicleControls(0f, 0f, 0f);
        Assert.True(g.Car.SteerLock > 1.5f * playerLock, $"a program gets {g.Car.SteerLock:0.0} degrees of lock, the player {playerLock:0.0}");
    }

    [Theory]
    [InlineData(0, 1f, false)]  // the hatchback, full lock on the key
    [InlineData(0, 0.5f, true)] // half lock, as a pad or a program gives it
    [InlineData(0, 1f, true)]
    [InlineData(3, 1f, false)]  // the sports car
    public void Backing_up_at_25_kmh_with_the_wheel_turned_swings_the_tail_round_without_spinning_the_car(int vehicle, float steer, bool program)
    {
        using var f = new Feel(GroundStyle.Asphalt, vehicle);
        f.Held.Add(Key.Down);
        // Speed is signed and in metres per second: 25 km/h backwards is about -6.9.
        Assert.True(f.Host.RunUntil(() => f.Car.Speed < -25f / 3.6f, 20f), $"never backed up to 25 km/h ({f.Car})");
        // Steer acts in the program case; with the key it just labels the printed line, since a
        // key has no half way.
        if (program) f.Car.Input.Override = new VehicleControls(0f, 1f, steer);
        else f.Held.Add(Key.Right);
        // The forward maximum starts at the lowest float because the speeds are negative while
        // backing; starting from zero would print 0 for a car that kept going backwards.
        float worstYaw = 0f, fastestForward = float.MinValue, turned = 0f, last = f.Yaw;
        for (int i = 0; i < 60 * 3; i++)
        {
            f.Host.Step();
            worstYaw = MathF.Max(worstYaw, MathF.Abs(f.Car.Body!.AngularVelocity.Y) * 180f / MathF.PI);
            fastestForward = MathF.Max(fastestForward, f.Car.Speed);
            // Summing the change of each frame lets the total pass 180 degrees, which one
            // start-to-end difference could not show. Across the wrap, from 179 to -179, the step
            // counts as 2.
            turned += MathF.Abs(DeltaAngle(f.Yaw, last));
            last = f.Yaw;
        }
        output.WriteLine($"vehicle {vehicle}, steer {steer} ({(program ? "program" : "key")}): yaw rate at most {worstYaw:0} deg/s, turned {turned:0} degrees in 3 s, fastest forward {fastestForward:0.0} m/s");
        Assert.True(turned > 45f, $"the car turned only {turned:0} degrees");
        Assert.True(worstYaw < 90f, $"the car spun at {worstYaw:0} degrees a second");
        // A car that swaps ends keeps moving the same way over the ground, which turns its own
        // speed from negative to positive; this catches that spin.
        Assert.True(fastestForward < 0.3f, $"the car spun round and ran forwards at {fastestForward:0.0} m/s");
    }

    [Fact]
    public void The_chase_camera_heading_lags_the_turning_car_by_at_most_a_third_of_a_second()
    {
        using var f = new Feel(GroundStyle.Asphalt);
        f.SpeedUpTo(40f);
        f.Held.Add(Key.Up);
        f.Held.Add(Key.Left);
        // Three seconds on the keys bring the car into a steady turn, so the start of the turn is
        // not measured.
        f.Host.RunSeconds(3f);
        float worst = 0f;
        for (int i = 0; i < 120; i++)
        {
            f.Host.Step();
            float yawRate = MathF.Abs(f.Car.Body!.AngularVelocity.Y) * 180f / MathF.PI;
            var look = f.Camera.Entity.Forward;
            float camYaw = MathF.Atan2(look.X, look.Z) * 180f / MathF.PI;
            // Turns an angle into a time: a camera 12 degrees behind a car turning at 40 degrees a
            // second lags by 0.3 s. The floor of 1 keeps a nearly still car from dividing by zero.
            float lag = MathF.Abs(DeltaAngle(f.Yaw, camYaw)) / MathF.Max(yawRate, 1f);
            // Without this check a car that had stopped turning would pass with a tiny lag.
            Assert.True(yawRate > 10f, $"not turning: {yawRate:0} degrees a second");
            worst = MathF.Max(worst, lag);
        }
        output.WriteLine($"camera heading lag at most {worst:0.000} s");
        Assert.True(worst <= 0.35f, $"the camera's heading lags the car's by {worst:0.00} s");
    }

    [Fact]
    public void The_top_down_camera_turns_with_the_car_through_a_half_turn_without_ever_flipping()
    {
        using var f = new Feel(GroundStyle.Asphalt);
        f.Camera.View = CameraView.TopDown;
        f.Host.RunSeconds(2f); // the camera glides up from the chase view
        // Seen from above, the top of the picture (the camera's up) is the way the view faces.
        float CameraYaw() => MathF.Atan2(f.Camera.Entity.Up.X, f.Camera.Entity.Up.Z) * 180f / MathF.PI;
        float start = f.Yaw, last = CameraYaw(), worst = 0f;
        // At a car park's pace: the pedal held only while slower than 8 km/h.
        Key? pedal = null;
        // Runs one frame and records how far the view turned in it. It returns true so that Until
        // can chain it before its own condition.
        bool Frame()
        {
            if (pedal is { } p) { if (MathF.Abs(f.Car.SpeedKmh) < 8f) f.Held.Add(p); else f.Held.Remove(p); }
            f.Host.Step();
            // A forward Y below -0.98 keeps the view within about 11 degrees of straight down.
            Assert.True(f.Camera.Entity.Forward.Y < -0.98f, "the top-down camera stopped looking down");
            float now = CameraYaw();
            worst = MathF.Max(worst, MathF.Abs(DeltaAngle(now, last)));
            last = now;
            return true;
        }
        float Turned() => MathF.Abs(DeltaAngle(f.Yaw, start));
        // Steps first and tests afterwards, up to 60 frames for each second; false means the time
        // ran out.
        bool Until(Func<bool> done, float seconds)
        {
            for (int i = 0; i < seconds * 60; i++) if (Frame() && done()) return true;
            return false;
        }

        // A turn in a car park: forward on full lock to a quarter turn, then back on the other lock to a half turn.
        void Hold(Key? withPedal, Key steer)
        {
            pedal = withPedal;
            f.Held.Clear();
            f.Held.Add(steer);
        }
        Hold(Key.Up, Key.Left);
        Assert.True(Until(() => Turned() >= 90f, 15f), $"turned only {Turned():0} degrees forward");
        Hold(Key.Down, Key.Right);
        // The measured turn cannot exceed 180, because a car at 185 degrees reads 175. The goal
        // therefore sits just below the fold.
        Assert.True(Until(() => Turned() >= 178f, 25f), $"turned only {Turned():0} degrees in all");
        // Both must be cleared: with a pedal still set, Frame would press it again.
        pedal = null;
        f.Held.Clear();
        // The condition is never true, so this simply runs two seconds of frames, with the
        // per-frame checks still on.
        Until(() => false, 2f);
        Assert.True(MathF.Abs(DeltaAngle(CameraYaw(), f.Yaw)) < 3f, $"camera {CameraYaw():0}, car {f.Yaw:0}, {f.Car.SpeedKmh:0} km/h");

        // A bump that spins the car round all at once: the view sweeps after it, still a few degrees a frame.
        f.Car.Entity.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 170f * MathF.PI / 180f) * f.Car.Entity.Rotation;
        Until(() => false, 2f);
        Assert.True(MathF.Abs(DeltaAngle(CameraYaw(), f.Yaw)) < 3f, $"camera {CameraYaw():0}, car {f.Yaw:0} after the spin");
        output.WriteLine($"largest turn of the top-down view in one frame: {worst:0.0} degrees");
        // The limit covers the slow manoeuvre and the sudden spin together; 4.5 degrees a frame is
        // 270 degrees a second.
        Assert.True(worst <= 4.5f, $"the top-down view turned {worst:0.0} degrees in one frame");
    }

    [Fact]
    public void On_a_country_road_the_wheels_roll_on_the_road_not_on_the_grass_beside_it()
    {
        var data = LevelCatalog.Get(0, 0);
        // The test depends on this: on a grass level a wheel that reads zero resistance must be
        // standing on something other than the grass.
        Assert.Equal(GroundStyle.Grass, data.Ground.Style);
        using var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1f / 60f });
        host.Engine.MakeCurrent();
        GameSetup.Install(host.Engine);
        if (!host.Engine.Assets.Exists(VehicleCatalog.PathPrefix + "0")) VehicleCatalog.Register(host.Engine.Assets);
        VehicleController car = null!;
        host.Engine.Scenes.Add("Road", _ =>
        {
            var e = host.Engine.Assets.LoadTemplate(VehicleCatalog.PathPrefix + "0")!.Copy();
            // The level is built from the car's measurements, so the car is copied first and
            // placed at the start point afterwards.
            var built = LevelBuilder.Build(data, new Entity("Level"), VehicleCatalog.Measure(e));
            e.Position = built.StartPoint.Position;
            e.Rotation = built.StartPoint.Rotation;
            e.SetActive(true);
            car = e.Get<VehicleController>()!;
        });
        host.Open(host.Engine.Scenes.IndexOf("Road"));
        host.RunSeconds(1f);
        Assert.All(car.Wheels, w =>
        {
            // Checked before the next line, which reads the ground under the wheel and needs there
            // to be one.
            Assert.True(w.IsGrounded);
            Assert.Equal(0f, w.Ground!.RollingResistance);
        });
    }

    [Fact]
    public void The_gauges_show_speed_and_gear_and_backing_up_lights_the_reverse_lamps_and_beeps()
    {
        using var f = new Feel(GroundStyle.Asphalt);
        var lamps = f.Car.Entity.Get<Content.Vehicles.ReverseLamps>()!;
        f.SpeedUpTo(36f);
        // One more frame lets the gauges show the speed just reached.
        f.Host.Step();
        Assert.Equal("D", f.Gauges.Gear!.Text);
        Assert.InRange(int.Parse(f.Gauges.Speed!.Text), 35, 40);
        Assert.False(lamps.Lit);

        // The brake pedal: braking is not reversing; at the standstill N shows until reverse engages.
        f.Held.Add(Key.Down);
        // Keeps a gear text when it differs from the last one, so D, N, R also proves that the
        // display did not flicker back on the way.
        var seen = new List<string>();
        // Ends as soon as R shows, or after six seconds, in which case the list compared below
        // lacks its R.
        for (int i = 0; i < 60 * 6 && f.Gauges.Gear.Text != "R"; i++)
        {
            f.Host.Step();
            if (seen.Count == 0 || seen[^1] != f.Gauges.Gear.Text) seen.Add(f.Gauges.Gear.Text);
            if (f.Gauges.Gear.Text == "D") Assert.False(lamps.Lit, "the reverse lamps lit while braking");
        }
        Assert.Equal(["D", "N", "R"], seen);
        f.Host.RunSeconds(1.5f);
        Assert.True(f.Car.Speed < -1f);
        Assert.True(lamps.Lit && lamps.Lamps!.ActiveInHierarchy);
        Assert.True(lamps.Beeper!.IsPlaying);

        // Forward again: lamps off, beeping stops.
        f.Held.Remove(Key.Down);
        f.Held.Add(Key.Up);
        Assert.True(f.Host.RunUntil(() => f.Gauges.Gear.Text == "D" && f.Car.Speed > 0.5f, 8f));
        Assert.False(lamps.Lit);
        Assert.False(lamps.Beeper.IsPlaying);
    }

    /// <summary>
    /// The signed shorter way from b to a, between -180 and 180. The remainder keeps the sign of
    /// the difference, hence both corrections: 170 against -170 gives 340, then -20.
    /// </summary>
    private static float DeltaAngle(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
