/*
 * Drives the stunt park on a headless host and checks its scene, HUD, jumps, rings and curved
 * pieces. Most tests open the park through OpenPark, which returns once the vehicle may be driven,
 * then use Place or LaunchOffBigRamp to put it in motion and step the host until something is
 * measured. Saved records go through the static Prefs store, so a test seeds them before the scene
 * opens. Two tests differ: the map selection runs on a menu fixture, and the hop test feeds a
 * JumpMeter by hand without a host.
 */
using System.Numerics;
using ParkDrive.Game.Content;
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Content.Stunts;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Stunts;
using ParkDrive.Game.Tests.MenuScene;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Vehicles;
using Xunit.Abstractions;

namespace ParkDrive.Game.Tests.Stunts;

public class StuntParkTests(ITestOutputHelper output)
{
    /// <summary>Counts the clips started, on top of the silent backend.</summary>
    private sealed class CountingAudio : IAudioBackend
    {
        private readonly NullAudioBackend inner = new();
        /// <summary>
        /// Clips in the order they were started, kept after they end, so a test can count how often
        /// one was played.
        /// </summary>
        public readonly List<AudioClip> Started = new();
        public string Name => "counting";
        public float MasterVolume { get => inner.MasterVolume; set => inner.MasterVolume = value; }
        public int Start(AudioClip clip, VoiceSettings settings, double startSeconds = 0)
        {
            Started.Add(clip);
            return inner.Start(clip, settings, startSeconds);
        }
        public void Update(int voice, VoiceSettings settings) => inner.Update(voice, settings);
        public void Stop(int voice) => inner.Stop(voice);
        public bool IsAlive(int voice) => inner.IsAlive(voice);
        public double TimeOf(int voice) => inner.TimeOf(voice);
        public void Seek(int voice, double seconds) => inner.Seek(voice, seconds);
        public void Advance(float realSeconds) => inner.Advance(realSeconds);
        public void Dispose() => inner.Dispose();
    }

    /// <summary>The game on a headless host, opened on the stunt park with the vehicle released.</summary>
    private static HeadlessHost OpenPark(int vehicle = 0, Action? prefs = null, IAudioBackend? audio = null)
    {
        // The order matters: the backend is swapped and the preferences are written before the
        // scene opens, so that its start-up sounds and HUD already use them. The prefs callback
        // runs after the vehicle is chosen and could override that choice.
        var host = new HeadlessHost();
        GameSetup.Install(host.Engine);
        if (audio != null) host.Engine.Module<AudioModule>().UseBackend(audio);
        Prefs.SetInt(PrefKeys.STruck, vehicle);
        prefs?.Invoke();
        host.Open(StuntScene.Index);
        Assert.True(host.RunUntil(() => VehicleController.FindFirst()?.ControlAllowed == true, 6f), "the countdown never released the vehicle");
        // A short settling time after release, so that tests reading the vehicle's height next get
        // its height at rest.
        host.RunSeconds(0.3f);
        return host;
    }

    private static StuntTracker Tracker(HeadlessHost host) => host.Find("StuntTracker").Get<StuntTracker>()!;

    /// <summary>Puts the vehicle at a place, facing a heading, moving at a speed with the throttle held.</summary>
    private static VehicleController Place(HeadlessHost host, Vector3 at, float heading, float speed, float throttle = 1f)
    {
        var v = VehicleController.FindFirst()!;
        // The heading is in degrees about the vertical: 0 faces +Z and 90 faces +X. The velocity
        // is set along the same facing, so the vehicle starts without side slip.
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
        v.Entity.Position = at;
        v.Entity.Rotation = facing;
        v.Body!.Velocity = Vector3.Transform(Vector3.UnitZ, facing) * speed;
        v.Body.AngularVelocity = Vector3.Zero;
        // These controls stay in force until they are replaced, so a test that wants a driver to
        // steer has to clear the override after calling Place.
        v.Input.Override = new VehicleControls(throttle, 0f, 0f);
        // The vehicle has just been teleported, so a jump being measured across the move would
        // have a meaningless distance.
        Tracker(host).ResetJump();
        return v;
    }

    /// <summary>Sends the vehicle up the big ramp's run-up at a speed.</summary>
    private static VehicleController LaunchOffBigRamp(HeadlessHost host, float speed)
    {
        var ramp = StuntPark.BigRamp;
        var v = VehicleController.FindFirst()!;
        // Starts 12 m before the near edge of the ramp, at the vehicle's present height. The
        // run-up is laid out along world Z: a ramp centred at Z 0 and 10 m long would give a start
        // at Z -17.
        return Place(host, new Vector3(ramp.Position.X, v.Entity.Position.Y, ramp.Position.Z - ramp.Size.Z * 0.5f - 12f), ramp.Heading, speed);
    }

    private static Jump FirstJump(HeadlessHost host)
    {
        var tracker = Tracker(host);
        Assert.True(host.RunUntil(() => tracker.Jumps.Count > 0, 6f), "no jump was measured");
        // This is the first jump of the whole run, so after a second launch it would still return
        // the earlier one. A test that needs the next jump waits for the count to grow instead.
        return tracker.Jumps[0];
    }

    // ================================================================== the scene

    [Fact]
    public void The_park_opens_with_the_equipped_vehicle_at_its_start_its_music_and_its_records_on_the_hud()
    {
        using var host = OpenPark(vehicle: 4, prefs: () =>
        {
            Prefs.SetFloat(PrefKeys.StuntBestJump, 31.25f);
            Prefs.SetInt(PrefKeys.StuntRing(3), 1);
        });
        Assert.Equal(StuntScene.Index, host.Engine.Scenes.Active.BuildIndex);
        var v = VehicleController.FindFirst()!;
        Assert.Equal(VehicleKind.Bus, v.Kind);
        var start = StuntPark.Start.Position;
        // Height is left out and 3 m allowed, since the vehicle has settled on its wheels by now
        // and need not stand exactly on the start point.
        Assert.True(Vector2.Distance(new Vector2(v.Entity.Position.X, v.Entity.Position.Z), new Vector2(start.X, start.Z)) < 3f);
        Assert.Same(SoundManager.Instance!.openStuntBGMusic, SoundManager.Instance.musicSource!.Clip);
        Assert.Equal("STUNT PARK", host.TextOf("Canvas/GamePlay/LevelPill/Label"));
        Assert.Equal("BEST 31.3 m", host.TextOf("Canvas/GamePlay/BestPill/Text"));
        Assert.Equal($"RINGS 1/{StuntPark.RingCount}", host.TextOf("Canvas/GamePlay/RingsPill/Text"));
        // Every piece that is driven on is solid.
        foreach (var name in new[] { "NorthTurn", "SouthTurn", "HalfPipe" })
            Assert.NotNull(host.Find("StuntPark/Stunts/" + name).Get<Platform.Physics.MeshCollider>());
        Assert.Equal(StuntPark.RingCount, host.Find("StuntPark/Rings").ChildCount);
    }

    [Fact]
    public void The_pause_panel_stops_the_park_and_its_home_button_goes_back_to_the_menu()
    {
        using var host = OpenPark(prefs: () => Prefs.SetInt(PrefKeys.KeyHelpShown, 1)); // no key card over the park
        bool held = true;
        // The callback reads the captured variable on each frame, so clearing it after one step
        // turns the held key into a single press and release.
        host.InputEachFrame = input => input.SetKey(Key.Escape, held);
        host.Step();
        held = false;
        host.Step();
        Assert.True(host.Find("Canvas/PausePanel").ActiveSelf);
        Assert.Equal(0f, Clock.TimeScale);
        host.Press("Canvas/PausePanel/Card/Home");
        // The clock has to run again before the menu loads, or the pause would carry over into the
        // next scene.
        Assert.Equal(1f, Clock.TimeScale);
        Assert.True(host.Find("Canvas/LoadingPanel").ActiveSelf);
        Assert.True(host.RunUntil(() => host.Engine.Scenes.Active.BuildIndex == GameManager.MenuScene, 8f));
    }

    [Fact]
    public void The_map_selection_shows_the_stunt_button_with_the_records_and_it_loads_scene_6_behind_the_loading_display()
    {
        using var f = new MenuFixture(MenuFixture.Returning(p =>
        {
            p.SetFloat(PrefKeys.StuntBestJump, 27.46f);
            p.SetInt(PrefKeys.StuntRing(1), 1);
            p.SetInt(PrefKeys.StuntRing(5), 1);
        }));
        Assert.True(f.Host.Engine.Scenes.Contains(StuntScene.Index));
        f.RunUntilShown("MainMenu");
        f.Host.Press("Canvas/MainMenu/Left/Play");
        f.RunUntilShown("MapSelection");
        Assert.True(f.Shows("MapSelection/Stunt"));
        Assert.Equal($"BEST JUMP 27.5 m   RINGS 2/{StuntPark.RingCount}", f.Host.TextOf("Canvas/MapSelection/Stunt/Records"));
        f.Host.Press("Canvas/MapSelection/Stunt");
        Assert.True(f.Shows("Loading"));
        // Waits for any scene to replace index 1, so a wrong destination fails on the next
        // assertion with its own index and not as a timeout.
        Assert.True(f.Host.RunUntil(() => f.Host.Engine.Scenes.Active.BuildIndex != 1, 8f));
        Assert.Equal(StuntScene.Index, f.Host.Engine.Scenes.Active.BuildIndex);
    }

    // ================================================================== jumps

    [Theory]
    [InlineData(0, 22f)]
    [InlineData(0, 26f)]
    [InlineData(3, 26f)]
    [InlineData(4, 24f)]
    public void Off_the_big_ramp_at_speed_the_vehicle_flies_the_ballistic_figure_and_lands_upright(int vehicle, float speed)
    {
        using var host = OpenPark(vehicle);
        var v = VehicleController.FindFirst()!;
        // Taken before the launch, while the vehicle stands on level ground: this is the height
        // the centre of mass falls back to.
        float restY = v.Body!.WorldCenterOfMass.Y;
        LaunchOffBigRamp(host, speed);
        var jump = FirstJump(host);

        // The centre of mass thrown from where the last wheel left the ramp, down to its height at rest.
        const float g = 9.81f;
        float vy = jump.TakeOffVelocity.Y;
        float across = new Vector2(jump.TakeOffVelocity.X, jump.TakeOffVelocity.Z).Length();
        // The later root of restY = takeOffY + vy·t - g·t²/2. Thrown up at 6 m/s from 2 m above
        // rest, t = (6 + √(36 + 39.24)) / 9.81, about 1.5 s; at 20 m/s across, that is about 30 m.
        float t = (vy + MathF.Sqrt(vy * vy + 2f * g * (jump.TakeOff.Y - restY))) / g;
        output.WriteLine($"vehicle {vehicle} at {speed} m/s: {jump.Airtime:0.000} s (ballistic {t:0.000}), {jump.Distance:0.00} m (ballistic {across * t:0.00})");
        // The 10 % either way leaves room for what the point-mass figure ignores, such as the
        // body's rotation and wheels touching before the centre of mass is down to rest height.
        Assert.InRange(jump.Airtime, t * 0.9f, t * 1.1f);
        Assert.InRange(jump.Distance, across * t * 0.9f, across * t * 1.1f);
        Assert.True(vy > 2f, "the ramp threw the vehicle up");

        host.RunSeconds(2f);
        var up = Vector3.Transform(Vector3.UnitY, v.Entity.Rotation);
        // The Y of the up vector is the cosine of the tilt, so 0.95 allows about 18 degrees.
        Assert.True(up.Y > 0.95f, $"the vehicle did not land upright (up {up})");
        Assert.True(v.IsGrounded);
        Assert.True(v.Speed > 10f, "the vehicle drove on after the landing");
    }

    [Theory]
    [InlineData(26f, true, null)]
    [InlineData(19f, false, null)]
    // The thresholds are the rules file's: raised there, the same jump is no long jump.
    [InlineData(26f, false, 40f)]
    public void A_long_jump_plays_the_long_jump_sound_once_and_shows_its_figures(float speed, bool isLong, float? longJumpMetres)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(GameRules.BuiltInText())!;
        if (longJumpMetres is { } metres)
        {
            json["stunts"]!["longJumpMetres"] = metres;
            // Both limits go up together, because either figure alone is enough to make a jump
            // long.
            json["stunts"]!["longJumpSeconds"] = 3f;
        }
        // The changed rules are put in force before the park opens. Being declared first, they are
        // also disposed last, after the host that uses them.
        using var rules = GameRules.Use(GameRules.Load("rules-copy.json", json.ToJsonString()));
        var audio = new CountingAudio();
        using var host = OpenPark(audio: audio);
        var clip = SoundManager.Instance!.longJumpSound!;
        LaunchOffBigRamp(host, speed);
        var jump = FirstJump(host);
        Assert.Equal(isLong, GameRules.Current.Stunts.IsLong(jump.Airtime, jump.Distance));
        // Checks the built-in thresholds against figures written out here, so the test does not
        // merely repeat what IsLong says. With raised limits these figures no longer apply.
        if (longJumpMetres is null) Assert.Equal(isLong, jump.Airtime > 1.5f || jump.Distance > 25f);
        host.RunSeconds(1f);
        // Compares by reference, so just this very clip counts among all the sounds the park has
        // started.
        Assert.Equal(isLong ? 1 : 0, audio.Started.Count(c => ReferenceEquals(c, clip)));
        Assert.Equal(isLong ? 1 : 0, Tracker(host).LongJumps);

        Assert.True(host.Find("Canvas/JumpPanel").ActiveSelf);
        Assert.Equal(isLong ? "LONG JUMP!" : "JUMP", host.TextOf("Canvas/JumpPanel/Title"));
        Assert.Equal($"{jump.Distance:0.0} m   {jump.Airtime:0.00} s", host.TextOf("Canvas/JumpPanel/Figures"));
        host.RunSeconds(3f);
        Assert.False(host.Find("Canvas/JumpPanel").ActiveSelf);
    }

    /// <summary>
    /// The first launch must leave a seeded record of 60 m untouched. The record is then lowered to
    /// 1 m under that jump, so a second launch from the same place at the same speed beats it.
    /// </summary>
    [Fact]
    public void The_best_jump_is_stored_only_when_beaten()
    {
        using var host = OpenPark(prefs: () =>
        {
            Prefs.SetFloat(PrefKeys.StuntBestJump, 60f);
            Prefs.SetFloat(PrefKeys.StuntBestAirtime, 2.5f);
        });
        LaunchOffBigRamp(host, 24f);
        var first = FirstJump(host);
        Assert.Equal(60f, Prefs.GetFloat(PrefKeys.StuntBestJump));
        Assert.Equal(2.5f, Prefs.GetFloat(PrefKeys.StuntBestAirtime));
        Assert.False(host.Find("Canvas/JumpPanel/Best").ActiveSelf);

        // Below the stored best nothing changes; beyond it the jump and its airtime are kept.
        Prefs.SetFloat(PrefKeys.StuntBestJump, first.Distance - 1f);
        host.RunSeconds(1.5f);
        LaunchOffBigRamp(host, 24f);
        var tracker = Tracker(host);
        Assert.True(host.RunUntil(() => tracker.Jumps.Count > 1, 6f));
        var second = tracker.Jumps[1];
        Assert.Equal(second.Distance, Prefs.GetFloat(PrefKeys.StuntBestJump));
        // The stored airtime is now this jump's own, in place of the 2.5 s seeded at the start: it
        // belongs to the jump with the best distance.
        Assert.Equal(second.Airtime, Prefs.GetFloat(PrefKeys.StuntBestAirtime));
        Assert.True(host.Find("Canvas/JumpPanel/Best").ActiveSelf);
        Assert.Equal($"BEST {second.Distance:0.0} m", host.TextOf("Canvas/GamePlay/BestPill/Text"));

        // An equal distance does not beat the record.
        Assert.False(StuntRecords.OfferJump(second with { Distance = second.Distance }));
        // NaN must be refused too: once stored, no later distance would compare as greater than
        // it.
        Assert.False(StuntRecords.OfferJump(second with { Distance = float.NaN }));
        Assert.Equal(second.Distance, Prefs.GetFloat(PrefKeys.StuntBestJump));
    }

    [Fact]
    public void Hops_under_the_shortest_jump_and_a_drop_from_above_are_not_jumps()
    {
        // The rules are given here so the step counts below hold whatever the rules file says: at
        // 60 steps a second, 0.35 s is 21 steps.
        var meter = new JumpMeter(new StuntRules { LongJumpSeconds = 1.5f, LongJumpMetres = 25f, MinJumpSeconds = 0.35f, ShowSeconds = 3f });
        const float dt = 1f / 60f;
        // Created in the air: the first landing is no jump.
        for (int i = 0; i < 60; i++) Assert.Null(meter.Step(dt, false, Vector3.Zero, Vector3.Zero));
        Assert.Null(meter.Step(dt, true, Vector3.Zero, Vector3.Zero));
        // A bump of a few steps is not a jump; a real one is, measured flat over the ground.
        for (int i = 0; i < 10; i++) Assert.Null(meter.Step(dt, false, Vector3.Zero, Vector3.UnitZ));
        // Ten steps in the air are about 0.17 s, under the 0.35 s minimum, so this landing yields
        // nothing.
        Assert.Null(meter.Step(dt, true, new Vector3(0, 0, 3), Vector3.UnitZ));
        for (int i = 0; i < 60; i++) Assert.Null(meter.Step(dt, false, new Vector3(0, 5, 10), Vector3.UnitZ));
        var jump = meter.Step(dt, true, new Vector3(6, -2, 18), Vector3.UnitZ);
        Assert.NotNull(jump);
        // Sixty airborne steps make exactly 1 s; counting the landing step as well would give
        // 1.017 and fail at three decimals.
        Assert.Equal(1f, jump!.Value.Airtime, 3);
        // From (0, 10) to (6, 18) on the ground plane is √(36 + 64) = 10 m. The 7 m drop is left
        // out, and the distance starts at the first airborne position, not at the last grounded
        // one.
        Assert.Equal(10f, jump.Value.Distance, 3);
    }

    // ================================================================== rings, turns and the half-pipe

    [Fact]
    public void Driving_through_a_ring_collects_it_once_and_the_store_keeps_it()
    {
        using var host = OpenPark();
        var spot = StuntPark.Rings.Single(r => r.Number == 7);
        var v = VehicleController.FindFirst()!;
        Place(host, new Vector3(spot.Centre.X, v.Entity.Position.Y, spot.Centre.Z - 15f), spot.Heading, 10f, throttle: 0.3f);
        // At about 10 m/s, 3 s carries the vehicle well past the ring 15 m ahead.
        host.RunSeconds(3f);
        var ring = host.Find("StuntPark/Rings/Ring7").Get<StuntRing>()!;
        Assert.True(ring.Collected);
        Assert.True(StuntRecords.HasRing(7));
        Assert.Equal($"RINGS 1/{StuntPark.RingCount}", host.TextOf("Canvas/GamePlay/RingsPill/Text"));

        // Through it again: still one.
        Place(host, new Vector3(spot.Centre.X, v.Entity.Position.Y, spot.Centre.Z - 15f), spot.Heading, 10f, throttle: 0.3f);
        host.RunSeconds(3f);
        // The count for this run and the stored count are checked separately, since a repeat could
        // be added to one and not the other.
        Assert.Equal(1, Tracker(host).RingsThisRun);
        Assert.Equal(1, StuntRecords.RingsCollected(StuntPark.RingCount));
    }

    [Theory]
    [InlineData(1, 17f)]   // the big ramp
    [InlineData(1, 25f)]
    [InlineData(2, 17f)]   // the gap
    [InlineData(3, 17f)]   // the medium ramp
    [InlineData(11, 13f)]  // the small ramp
    [InlineData(12, 17f)]  // the return ramp
    public void The_ring_beyond_each_ramp_is_flown_through_at_an_everyday_speed(int ring, float speed)
    {
        using var host = OpenPark();
        var spot = StuntPark.Rings.Single(r => r.Number == ring);
        var v = VehicleController.FindFirst()!;
        var ahead = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, spot.Heading * MathF.PI / 180f));
        // Backs off 30 m against the ring's heading, so it works for rings facing either way, and
        // swaps the ring's height for the vehicle's so that the run starts on the ground.
        Place(host, (spot.Centre - ahead * 30f) with { Y = v.Entity.Position.Y }, spot.Heading, speed, throttle: 0.6f);
        var hoop = host.Find("StuntPark/Rings/Ring" + ring).Get<StuntRing>()!;
        Assert.True(host.RunUntil(() => hoop.Collected, 4f), $"ring {ring} was missed at {speed} m/s");
        // The vehicle flies through the hoop, not under its rim.
        Assert.InRange(v.Body!.WorldCenterOfMass.Y, spot.Centre.Y - StuntPark.RingRadius * 0.75f, spot.Centre.Y + StuntPark.RingRadius * 0.75f);
    }

    [Fact]
    public void A_vehicle_at_speed_rides_round_a_banked_turn_and_up_the_half_pipe_wall()
    {
        using var host = OpenPark();
        var v = VehicleController.FindFirst()!;
        float restY = v.Entity.Position.Y;

        // Round the north turn from the east straight, steering to hold the middle of the road.
        var centre = new Vector3(0f, 0f, StuntPark.OvalNorth);
        float middle = (StuntPark.OvalInner + StuntPark.OvalOuter) * 0.5f;
        Place(host, new Vector3(middle, restY, StuntPark.OvalNorth - 10f), 0f, 20f, throttle: 0.6f);
        // Place has just set fixed controls; they are cleared so that the driver below does the
        // steering.
        v.Input.Override = null;
        v.Input.Driver = new HoldRadius(centre, middle);
        float highest = 0f, lowestUp = 1f;
        bool onTurn = false;
        Assert.True(host.RunUntil(() =>
        {
            var p = v.Entity.Position;
            highest = MathF.Max(highest, p.Y - restY);
            lowestUp = MathF.Min(lowestUp, Vector3.Transform(Vector3.UnitY, v.Entity.Rotation).Y);
            onTurn |= v.Wheels.Any(w => w.IsGrounded && w.Ground?.Entity.Name == "NorthTurn");
            // True once the vehicle is on the west side and heading back south past the start of
            // the turn, which means the half circle is complete.
            return p.X < -middle + 4f && p.Z < StuntPark.OvalNorth;
        }, 12f), $"the vehicle never came round the turn (at {v.Entity.Position})");
        output.WriteLine($"banked turn: highest {highest:0.00} m, lowest up {lowestUp:0.00}");
        Assert.True(onTurn);
        Assert.True(highest > 1.5f, "the vehicle rode up the banking");
        // 0.8 is a tilt of about 37 degrees: room for the banking, but not for rolling over.
        Assert.True(lowestUp > 0.8f);

        // Up the half-pipe's east wall at an angle and back down onto the floor.
        var pipe = StuntPark.HalfPipeStart;
        v.Input.Driver = null;
        // At 35 degrees, 16 m/s splits into about 9 m/s towards the wall and 13 m/s along the
        // pipe. Place also brings back fixed controls, so nothing steers here.
        Place(host, new Vector3(pipe.X, restY, pipe.Z + 10f), 35f, 16f, throttle: 0.5f);
        float climbed = 0f;
        bool onWall = false;
        host.RunUntil(() =>
        {
            climbed = MathF.Max(climbed, v.Entity.Position.Y - restY);
            // Three wheels on the pipe and a metre of height must hold in the same step, so
            // neither crossing its floor nor flying over it counts as riding the wall.
            onWall |= v.Wheels.Count(w => w.IsGrounded && w.Ground?.Entity.Name == "HalfPipe") >= 3 && v.Entity.Position.Y - restY > 1f;
            // Never satisfied on purpose: the full 3 s are run to catch the highest point, and the
            // result is ignored.
            return false;
        }, 3f);
        output.WriteLine($"half-pipe: climbed {climbed:0.00} m");
        Assert.True(onWall, "the wheels rode the wall");
        Assert.True(climbed > 2f);
    }

    /// <summary>Steers to keep the vehicle a set distance from a centre, turning left round it.</summary>
    private sealed class HoldRadius(Vector3 centre, float radius) : IVehicleDriver
    {
        public VehicleControls Drive(VehicleController vehicle, float dt)
        {
            var p = vehicle.Entity.Position;
            // The direction from the centre out to the vehicle, in X and Z. The vehicle must not
            // be at the centre itself, where there is no direction to normalise.
            var out2 = Vector2.Normalize(new Vector2(p.X - centre.X, p.Z - centre.Z));
            // Ahead on the circle, a little further round.
            var tangent = new Vector2(-out2.Y, out2.X);
            // The aim is relative to the vehicle. On the circle it is 8 m straight along the
            // tangent; 2 m too far out it also points 2 m inwards, which is about 14 degrees of
            // correction.
            var aim = new Vector2(centre.X, centre.Z) + out2 * radius + tangent * 8f - new Vector2(p.X, p.Z);
            var fwd3 = Vector3.Transform(Vector3.UnitZ, vehicle.Entity.Rotation);
            var fwd = Vector2.Normalize(new Vector2(fwd3.X, fwd3.Z));
            float cross = fwd.X * aim.Y - fwd.Y * aim.X;
            // The signed angle from the heading to the aim; the aim's length cancels out. Facing
            // (0, 1) with the aim at (-2, 8), the cross product is 2 and the angle 0.245 rad,
            // which gives a steer of -0.61, to the left. Full lock is reached at 0.4 rad.
            float angle = MathF.Atan2(cross, Vector2.Dot(fwd, aim));
            // Positive steer is to the right; turning left round the centre is a positive angle here.
            float steer = Math.Clamp(-angle * 2.5f, -1f, 1f);
            // Holds about 60 km/h. The test enters at 20 m/s, which is 72 km/h, so the vehicle
            // begins on the light throttle.
            float throttle = vehicle.SpeedKmh < 60f ? 0.7f : 0.1f;
            return new VehicleControls(throttle, 0f, steer);
        }
    }
}
