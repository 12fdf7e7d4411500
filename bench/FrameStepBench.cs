/*
 * Measures the cost of a single engine frame under a fixed load. Setup registers a scene whose
 * builder creates the behaviours and calls AddCarWithAids, which fills the sensors, ghost and car
 * fields. Only after the scene is opened can Setup switch the sensors on and start the ghost on
 * the path from Loop. It then runs warm-up frames and checks that both aids work, so Frame times
 * nothing but host.Step.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using ParkDrive.Game.Assist;
using ParkDrive.Game.Content;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Bench;

/// <summary>
/// One engine frame with 10,000 behaviours stepping each frame and 1,000 routines waiting a frame at
/// a time, plus a car by a wall with its parking sensors on and the ghost of a run driving beside it.
/// </summary>
[MemoryDiagnoser]
public class FrameStep
{
    private HeadlessHost host = null!;

    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void OnUpdate() => Angle += Clock.DeltaTime * 90f;
    }

    private sealed class Waiter : Behaviour
    {
        public int Frames;
        protected override void OnStart() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                Frames++;
                // Hands control back until the next frame; without it the endless loop would never
                // return.
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        GameSetup.Install(host.Engine);
        // AddCarWithAids loads this path and assumes a result, so the catalog is registered here
        // if the path is absent.
        if (!host.Engine.Assets.Exists(VehicleCatalog.PathPrefix + "0")) VehicleCatalog.Register(host.Engine.Assets);
        host.Engine.Scenes.Add("Bench", _ =>
        {
            for (int i = 0; i < 10_000; i++) new Entity("Spinner").Add<Spinner>();
            for (int i = 0; i < 1_000; i++) new Entity("Waiter").Add<Waiter>();
            AddCarWithAids(host.Engine);
        });
        host.Open(host.Engine.Scenes.IndexOf("Bench"));
        sensors.TurnOn();
        ghost.Play(Loop(), car);
        host.RunFrames(120); // warm up: starts done, lists settled
        // The negated comparison also rejects NaN, which a plain >= 1.5f test would let through.
        if (!(sensors.Distance(SensorZone.Front) < 1.5f) || ghost.Shape is null)
            throw new InvalidOperationException($"The aids are not running: front gap {sensors.Distance(SensorZone.Front)}, ghost {(ghost.Shape is null ? "missing" : "shown")}.");
    }

    private ParkingSensors sensors = null!;
    private GhostCar ghost = null!;
    private Entity car = null!;

    private void AddCarWithAids(Engine engine)
    {
        new Entity("Ground") { LocalPosition = new Vector3(0, -0.5f, 0) }.Add(new BoxCollider { Size = new Vector3(80, 1, 80) });
        // One metre thick and centred on z = 3.5, so its near face is at z = 3, ahead of the car
        // and within sensor reach.
        new Entity("Wall") { LocalPosition = new Vector3(0, 1, 3.5f) }.Add(new BoxCollider { Size = new Vector3(6, 2, 1) });
        car = engine.Assets.LoadTemplate(VehicleCatalog.PathPrefix + "0")!.Copy();
        car.SetActive(true);
        var bars = new UiImage?[ParkingSensors.ZoneCount];
        for (int i = 0; i < bars.Length; i++) bars[i] = new Entity("Bar" + i).Add(new UiImage());
        sensors = new Entity("Sensors").Add(new ParkingSensors
        {
            Vehicle = car.Get<VehicleController>(),
            ZoneBars = bars,
            GapText = new Entity("Gap").Add(new UiText()),
            Pip = new Entity("Pip").Add(new AudioSource { Clip = SynthClips.SensorPip }),
            Tone = new Entity("Tone").Add(new AudioSource { Clip = SynthClips.SensorTone, Loop = true }),
        });
        ghost = new Entity("Ghost").Add(new GhostCar());
    }

    /// <summary>A minute round a 20 m circle, sampled as a recorded run is.</summary>
    private static GhostRun Loop()
    {
        var samples = new List<GhostSample>();
        // The end is included: 1,201 samples at 20 a second span exactly 60 s.
        for (int i = 0; i <= 60 * 20; i++)
        {
            // i / 20f is seconds, turned at 0.4 rad/s, or 8 m/s on this radius; the last sample is
            // at 24 rad, nearly four laps.
            float a = i / 20f * 0.4f;
            // The yaw is in degrees along the tangent: at a = 0 the point is (0, 0, 20), moving
            // towards +X, with yaw 90.
            samples.Add(new GhostSample(new Vector3(20f * MathF.Sin(a), 0f, 20f * MathF.Cos(a)), a * 57.3f + 90f));
        }
        return new GhostRun(1, 0, 0, 20, samples, 60f);
    }

    [Benchmark]
    public void Frame() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
