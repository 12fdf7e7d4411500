/*
 * Tests the parking sensors on a real vehicle template in a small scene built for the purpose.
 * WallScene makes the host, ground, car, wall, strip and sounds, turns the sensors on and runs a
 * few frames, so a test can read distances, states and colours at once. Later a test either steps
 * the host or calls Sense itself with a frame time, where zero means a paused game. The beep table
 * is checked directly against the current rules, with no scene.
 */
using System.Numerics;
using ParkDrive.Game.Assist;
using ParkDrive.Game.Content;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Game.Core;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;
using ParkDrive.Tests.Support;

namespace ParkDrive.Game.Tests.Assist;

/// <summary>
/// The parking sensors on a car standing on flat ground with a wall at a known gap from one of its
/// sides: each zone reads the gap, the strip shows its colour, the beep follows the rules' table,
/// and a frame of the sensors allocates nothing.
/// </summary>
public class ParkingSensorTests
{
    /// <summary>A car at the origin facing +z, on a ground slab, with a wall <paramref name="gap"/> metres from its <paramref name="zone"/> side.</summary>
    private sealed class WallScene : IDisposable
    {
        /// <summary>
        /// A null zone builds the scene without a wall. The car and the sensors are created inside
        /// the scene's callback, so both properties are null until Host.Open has run it.
        /// </summary>
        public WallScene(SensorZone? zone, float gap, int vehicle = 0)
        {
            Host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1f / 60f });
            var engine = Host.Engine;
            engine.MakeCurrent();
            GameSetup.Install(engine);
            // The listening backend records which clips play, so a test can check what reaches the
            // audio output and not only the source's own flag.
            engine.Module<AudioModule>().UseBackend(Listener);
            // Registers the catalogue only if its first vehicle is not among the assets yet.
            if (!engine.Assets.Exists(VehicleCatalog.PathPrefix + "0")) VehicleCatalog.Register(engine.Assets);
            engine.Scenes.Add("Wall", _ =>
            {
                // The slab is 1 high and centred at -0.5, so its top lies at height 0, where the
                // car stands.
                new Entity("Ground") { LocalPosition = new Vector3(0, -0.5f, 0) }.Add(new BoxCollider { Size = new Vector3(80, 1, 80) });
                var car = engine.Assets.LoadTemplate(VehicleCatalog.PathPrefix + vehicle)!.Copy();
                car.SetActive(true);
                Car = car.Get<VehicleController>()!;
                // With control off nothing drives the car, so the gap stays as built unless a test
                // sets the body's velocity.
                Car.ControlAllowed = false;
                // The body's middle need not lie at the entity's origin along z, so the front,
                // rear and side walls are all placed from centreZ.
                var size = VehicleCatalog.Measure(car, out float centreZ);
                if (zone is { } z)
                {
                    // The wall's near face stands gap metres from the body's face on that side.
                    var (position, wallSize) = z switch
                    {
                        SensorZone.Front => (new Vector3(0, 1, centreZ + size.Length / 2 + gap + 0.5f), new Vector3(6, 2, 1)),
                        SensorZone.Rear => (new Vector3(0, 1, centreZ - size.Length / 2 - gap - 0.5f), new Vector3(6, 2, 1)),
                        SensorZone.Left => (new Vector3(-size.Width / 2 - gap - 0.5f, 1, centreZ), new Vector3(1, 2, 3)),
                        _ => (new Vector3(size.Width / 2 + gap + 0.5f, 1, centreZ), new Vector3(1, 2, 3)),
                    };
                    new Entity("Wall") { LocalPosition = position }.Add(new BoxCollider { Size = wallSize });
                }
                var strip = new Entity("Strip");
                // One bar for each zone, in the order of the SensorZone values: the tests pick a
                // bar by casting the zone to int.
                var bars = new UiImage?[ParkingSensors.ZoneCount];
                for (int i = 0; i < bars.Length; i++) bars[i] = new Entity("Bar" + i, strip).Add(new UiImage());
                Sensors = new Entity("Sensors").Add(new ParkingSensors
                {
                    Vehicle = Car,
                    Strip = strip,
                    ZoneBars = bars,
                    GapText = new Entity("Gap", strip).Add(new UiText()),
                    Pip = new Entity("Pip").Add(new AudioSource { Clip = SynthClips.SensorPip }),
                    Tone = new Entity("Tone").Add(new AudioSource { Clip = SynthClips.SensorTone, Loop = true }),
                });
            });
            Host.Open(engine.Scenes.IndexOf("Wall"));
            // Must come after Open, which creates Sensors. The three frames that follow give the
            // sensors time to take a reading.
            Sensors.TurnOn();
            Host.RunFrames(3);
        }

        public HeadlessHost Host { get; }
        public ListeningBackend Listener { get; } = new();
        public VehicleController Car { get; private set; } = null!;
        public ParkingSensors Sensors { get; private set; } = null!;

        public void Dispose() => Host.Dispose();
    }

    public static TheoryData<SensorZone, float, SensorState> Gaps => new()
    {
        { SensorZone.Front, 0.25f, SensorState.Red },
        { SensorZone.Front, 1.0f, SensorState.Yellow },
        { SensorZone.Front, 2.0f, SensorState.Green },
        { SensorZone.Rear, 0.4f, SensorState.Red },
        { SensorZone.Rear, 1.5f, SensorState.Green },
        { SensorZone.Left, 0.3f, SensorState.Red },
        { SensorZone.Left, 0.9f, SensorState.Yellow },
        { SensorZone.Right, 0.5f, SensorState.Red },
        { SensorZone.Right, 2.2f, SensorState.Green },
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void Each_zone_reads_the_gap_to_a_wall_and_the_others_stay_clear(SensorZone zone, float gap, SensorState state)
    {
        using var scene = new WallScene(zone, gap);
        var sensors = scene.Sensors;
        // The reading may be off by 5 cm either way, since it comes from the physics scene and not
        // from the number passed in.
        Assert.InRange(sensors.Distance(zone), gap - 0.05f, gap + 0.05f);
        Assert.Equal(state, sensors.State(zone));
        foreach (var other in Enum.GetValues<SensorZone>().Where(z => z != zone))
            Assert.Equal(SensorState.Clear, sensors.State(other));
        // The strip shows the zone's colour and the nearest gap.
        var expected = state switch { SensorState.Red => ParkingSensors.RedColour, SensorState.Yellow => ParkingSensors.YellowColour, _ => ParkingSensors.GreenColour };
        Assert.Equal(expected, sensors.ZoneBars[(int)zone]!.Color);
        // Samples one other bar: the rear one when the wall is in front, otherwise the front one.
        Assert.Equal(ParkingSensors.ClearColour, sensors.ZoneBars[(int)(zone == SensorZone.Front ? SensorZone.Rear : SensorZone.Front)]!.Color);
        Assert.EndsWith(" m", sensors.GapText!.Text);
    }

    [Fact]
    public void A_wall_beyond_the_range_leaves_every_zone_clear()
    {
        // Built from the current rules' range, so the wall stays half a metre out of reach if the
        // range is tuned.
        using var scene = new WallScene(SensorZone.Front, GameRules.Current.Assist.SensorRange + 0.5f);
        foreach (var zone in Enum.GetValues<SensorZone>()) Assert.Equal(SensorState.Clear, scene.Sensors.State(zone));
        Assert.Equal("—", scene.Sensors.GapText!.Text);
    }

    [Fact]
    public void The_trucks_rear_zone_is_measured_from_its_trailers_tail()
    {
        using var scene = new WallScene(SensorZone.Rear, 0.8f, vehicle: 5);
        // Guards the test's meaning: without a trailer the tail would be the truck's own, and the
        // distance below would prove nothing about trailers.
        Assert.NotNull(scene.Car.Trailer);
        Assert.InRange(scene.Sensors.Distance(SensorZone.Rear), 0.75f, 0.85f);
    }

    /// <summary>
    /// Gap on the left, beeps a second on the right. Zero means silence and infinity a steady tone:
    /// 0.45 still beeps 7 times a second, while 0.29 holds the tone.
    /// </summary>
    public static TheoryData<float, float> BeepTable => new()
    {
        { 3.0f, 0f },
        { 2.4f, 1.5f },
        { 1.5f, 2.5f },
        { 1.0f, 4f },
        { 0.45f, 7f },
        { 0.29f, float.PositiveInfinity },
        { 0f, float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(BeepTable))]
    public void The_beep_quickens_as_the_gap_closes_and_holds_a_tone_under_the_last_step(float gap, float beepsPerSecond)
    {
        Assert.Equal(beepsPerSecond, GameRules.Current.Assist.BeepRate(gap));
    }

    [Fact]
    public void Rolling_up_to_a_wall_the_tone_holds_pausing_silences_it_and_standing_still_it_stops()
    {
        using var scene = new WallScene(SensorZone.Front, 0.2f);
        var sensors = scene.Sensors;
        // Standing still from the start: no beep at all.
        Assert.Equal(0f, sensors.BeepRate);
        // Control is off, so the speed is given to the body directly. At 0.5 m/s one frame of 1/60
        // s covers about 8 mm, which leaves the car well short of the wall 0.2 m away.
        scene.Car.Body!.Velocity = new Vector3(0, 0, 0.5f);
        scene.Host.Step();
        Assert.Equal(float.PositiveInfinity, sensors.BeepRate);
        Assert.True(sensors.Tone!.IsPlaying);
        Assert.Contains(sensors.Tone.Clip!.Name, scene.Listener.Playing);
        // A frame time of zero has to silence the tone at once, even though the car still has its
        // speed.
        sensors.Sense(0f); // the game paused
        Assert.False(sensors.Tone.IsPlaying);
        scene.Car.Body.Velocity = Vector3.Zero;
        // The sound is allowed to go on for BeepAfterStopSeconds after the car stops, so the check
        // waits half a second longer than that.
        scene.Host.RunSeconds(ParkingSensors.BeepAfterStopSeconds + 0.5f);
        Assert.Equal(0f, sensors.BeepRate);
        Assert.False(sensors.Tone.IsPlaying);
    }

    [Fact]
    public void A_frame_of_the_sensors_allocates_nothing()
    {
        using var scene = new WallScene(SensorZone.Left, 0.7f);
        var sensors = scene.Sensors;
        for (int i = 0; i < 10; i++) sensors.Sense(1f / 60f);
        // A frame that made garbage shows in every window of 200; a table inside the physics or the
        // runtime that grows once (seen once under a loaded machine) shows in one window only.
        var windows = new List<long>();
        // Stops at the first window that allocated nothing and tries three at most. Windows of
        // 4096 and then 0 bytes pass; garbage in all three fails. Only the last window decides,
        // and the others are kept for the message.
        for (int w = 0; w < 3 && (windows.Count == 0 || windows[^1] != 0); w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) sensors.Sense(1f / 60f);
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(windows[^1] == 0, $"bytes allocated in each window of 200 frames: {string.Join(", ", windows)}");
    }

    [Fact]
    public void The_setting_keeps_the_sensors_and_their_strip_off()
    {
        using var scene = new WallScene(SensorZone.Front, 0.5f);
        // The setting takes effect when TurnOn is called, so the test calls it again after each
        // change.
        AssistSettings.SensorsOn = false;
        scene.Sensors.TurnOn();
        Assert.False(scene.Sensors.Active);
        Assert.False(scene.Sensors.Strip!.ActiveSelf);
        AssistSettings.SensorsOn = true;
        scene.Sensors.TurnOn();
        Assert.True(scene.Sensors.Strip.ActiveSelf);
    }
}
