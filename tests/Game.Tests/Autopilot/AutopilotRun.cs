using System.Diagnostics;
using System.Numerics;
using System.Text;
using ParkDrive.Game.Content;
using ParkDrive.Game.Content.Autopilot;
using ParkDrive.Game.Content.Builders;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Tests.Autopilot;

/// <summary>What happened when the autopilot played one level.</summary>
internal sealed record RunResult(
    int Map, int Level, int Vehicle, LevelKind Kind,
    bool Reached, float GoalSeconds, float? TimeLimit,
    AutopilotPhase? Phase, string? Note,
    IReadOnlyList<int> CheckpointOrder, int CheckpointCount, bool FinishEntered, int CheckpointsBeforeFinish,
    IReadOnlyList<string> Hits, Vector3 FinalPosition, bool EngineStartedByTest, double WallSeconds, string Trace, float SecondsAllowed, int Straightened)
{
    /// <summary>Where a tyre climbed onto a kerb stone or sidewalk (the ground collider, so not among the hits).</summary>
    public IReadOnlyList<string> Kerbs { get; init; } = [];

    public string Name => $"map{Map}/level{Level:00} vehicle {Vehicle}";

    public override string ToString() =>
        $"{Name}: {(Reached ? "goal" : "NOT reached")} at {GoalSeconds:0.0} s (limit {TimeLimit?.ToString("0") ?? "-"}), phase {Phase}{(Note is null ? "" : " (" + Note + ")")}, " +
        $"checkpoints [{string.Join(",", CheckpointOrder)}] of {CheckpointCount}, finish {FinishEntered} after {CheckpointsBeforeFinish}, hits [{string.Join("; ", Hits)}], kerbs [{string.Join("; ", Kerbs)}]{(EngineStartedByTest ? ", ENGINE STARTED BY THE TEST" : "")}, {WallSeconds:0.0} s wall";
}

/// <summary>
/// Plays a level of the real gameplay scene with the autopilot on a headless host and watches what
/// a player would have to achieve: inside the bay's volumes (nose and tail markers in their end
/// volumes, body in the bay), aligned and still for the 4-second hold within the time limit; or every
/// checkpoint volume entered in order and then the finish. Every contact of the vehicle with anything
/// but the ground is recorded.
/// </summary>
internal static class AutopilotRun
{
    /// <summary>Seconds a parked vehicle must stand in the bay before the bay completes.</summary>
    public static float HoldSeconds => ParkDrive.Game.Parking._ParkingManager.HoldSeconds;

    /// <summary>How far a parked vehicle (and its trailer) may be turned from the bay's heading, degrees.</summary>
    public const float AlignDegrees = 6f;

    /// <summary>Seconds between trace lines.</summary>
    private const float TraceStep = 0.5f;

    /// <summary>Seconds with control released and the engine still off before the test starts the engine itself.</summary>
    public const float EngineWait = 1f;

    /// <summary>The parking clock starts this long after the scene opens.</summary>
    public const float ClockStart = 1f;

    /// <summary>Plays a level of the catalogue in the game's own gameplay scene, as the game starts it.</summary>
    public static RunResult Play(int map, int level, int vehicle, float? maxSeconds = null, bool trace = false, AutopilotOptions? options = null, PilotKind pilotKind = PilotKind.Path)
    {
        var wall = Stopwatch.StartNew();
        using var host = NewHost();
        var engine = host.Engine;
        engine.Prefs.SetInt(PrefKeys.CurTheme, map);
        engine.Prefs.SetInt(PrefKeys.CurLevel, level);
        engine.Prefs.SetInt(PrefKeys.STruck, vehicle);
        host.Open(GameplayScene.FirstIndex);
        var pilot = AutoplaySetup.AddTo(engine.Scenes.Active, pilotKind);
        pilot.Options = options;
        return Drive(host, pilot, vehicle, wall, maxSeconds, trace);
    }

    /// <summary>Plays a level given as data in a bare scene: the level, the vehicle at its start with its control released, and the autopilot.</summary>
    public static RunResult PlayData(LevelData data, int vehicle, float? maxSeconds = null, bool trace = false, AutopilotOptions? options = null)
    {
        var wall = Stopwatch.StartNew();
        using var host = NewHost();
        host.Engine.Scenes.Add("Course", _ =>
        {
            var car = host.Engine.Assets.LoadTemplate(VehicleCatalog.PathPrefix + vehicle)!.Copy();
            var built = LevelBuilder.Build(data, new Entity("Level"), VehicleCatalog.Measure(car));
            car.Position = built.StartPoint.Position;
            car.Rotation = built.StartPoint.Rotation;
            car.SetActive(true);
            var controller = car.Get<VehicleController>()!;
            controller.ControlAllowed = true;
            new Entity("Autopilot").Add(new Content.Autopilot.Autopilot { Level = built, Vehicle = controller, Options = options });
        });
        host.Open(host.Engine.Scenes.IndexOf("Course"));
        var pilot = Entity.FindFirst<Content.Autopilot.Autopilot>()!;
        return Drive(host, pilot, vehicle, wall, maxSeconds, trace);
    }

    /// <summary>A headless host with the game installed and the line-up's vehicles registered.</summary>
    public static HeadlessHost NewHost()
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1f / 60f });
        var engine = host.Engine;
        engine.MakeCurrent();
        GameSetup.Install(engine);
        if (!engine.Assets.Exists(VehicleCatalog.PathPrefix + "0")) VehicleCatalog.Register(engine.Assets);
        return host;
    }

    private static RunResult Drive(HeadlessHost host, Content.Autopilot.Autopilot pilot, int vehicle, Stopwatch wall, float? maxSeconds, bool trace)
    {
        var engine = host.Engine;
        BuiltLevel? built = null;
        host.RunUntil(() => (built = pilot.Level) is not null && pilot.Driven != null, 2f);
        if (built is null || pilot.Driven == null)
            throw new InvalidOperationException($"{pilot.Level?.Data.Source ?? "the level"}: the level or the vehicle never appeared; the log says:\n"
                + string.Join("\n", engine.Log.Lines.TakeLast(20)));

        var data = built.Data;
        var watch = new Watchers(built);
        var log = new StringBuilder();
        float start = engine.Clock.Time;
        // Parking: the time limit and a little more; driving: as long as a 5 m/s average would take, and a minute.
        float pathLength = 0f;
        for (int i = 1; i < built.GuidePath.Count; i++) pathLength += Vector3.Distance(built.GuidePath[i - 1], built.GuidePath[i]);
        float limit = maxSeconds ?? (data.TimeLimit is { } t ? ClockStart + t + 5f : 60f + pathLength / 5f);
        float heldFor = 0f, goalAt = float.NaN;
        var heldAt = Vector3.Zero;
        float nextTrace = 0f;
        bool reached = false;
        float engineOffFor = 0f;
        bool engineStarted = false;

        while (engine.Clock.Time - start < limit)
        {
            host.Step();
            var v = pilot.Driven;
            if (v == null) continue;
            watch.Follow(v);
            // The level starts the engine; should it not, the run goes on with the engine started here, and says so.
            engineOffFor = v.ControlAllowed && !v.EngineRunning ? engineOffFor + host.FrameSeconds : 0f;
            if (engineOffFor > EngineWait)
            {
                v.StartEngine();
                engineStarted = true;
            }
            if (trace && engine.Clock.Time >= nextTrace)
            {
                nextTrace += TraceStep;
                var d = pilot.Driver!;
                var p = v.Entity.Position;
                log.AppendLine($"{engine.Clock.Time,6:0.0} s leg {d.Leg} {d.Phase,-8} pos ({p.X,7:0.00} {p.Y,6:0.00} {p.Z,7:0.00}) v {v.Speed,6:0.00} want {d.TargetSpeed,5:0.00} left {d.Remaining,7:0.00} off {d.CrossTrack,6:0.00}/{d.AxleCrossTrack,6:0.00} gear {v.Gear} ctl {d.LastControls} wheel {v.Steer:0.00}/{v.SteerLock:0} keys {(engine.Input.IsDown(Key.Up) ? "U" : "-")}{(engine.Input.IsDown(Key.Down) ? "D" : "-")}{(engine.Input.IsDown(Key.Space) ? "H" : "-")} applied {v.Input.Applied.Forward:0.0}/{v.Input.Applied.Backward:0.0} grounded {v.Wheels.Count(w => w.IsGrounded)} fwd ({v.Entity.Forward.X:0.00} {v.Entity.Forward.Y:0.00} {v.Entity.Forward.Z:0.00}) {v.Entity.Name}");
            }

            if (data.Kind == LevelKind.Parking)
            {
                // Standing still: the vehicle stays where the hold began.
                bool inside = watch.Parked(v) && (heldFor == 0f || Vector3.Distance(heldAt, v.Entity.Position) < 0.05f);
                if (inside && heldFor == 0f) heldAt = v.Entity.Position;
                heldFor = inside ? heldFor + host.FrameSeconds : 0f;
                if (heldFor >= HoldSeconds) { reached = true; goalAt = engine.Clock.Time - start; break; }
            }
            else if (watch.FinishEntered)
            {
                reached = true;
                goalAt = engine.Clock.Time - start;
                break;
            }
            var driver = pilot.Driver!;
            if (driver.IsDone && (driver.Phase != AutopilotPhase.Arrived || data.Kind == LevelKind.Driving)) break;
        }

        return new RunResult(data.Map, data.Level, vehicle, data.Kind, reached, reached ? goalAt : engine.Clock.Time - start, data.TimeLimit,
            pilot.Driver?.Phase, pilot.Driver?.Note, watch.CheckpointOrder.ToList(), built.Checkpoints.Count, watch.FinishEntered, watch.CheckpointsBeforeFinish,
            watch.Hits.ToList(), pilot.Driven?.Entity.Position ?? Vector3.Zero, engineStarted, wall.Elapsed.TotalSeconds, log.ToString(), limit, pilot.Driver?.Straightened ?? 0)
        { Kerbs = watch.Kerbs.ToList() };
    }

    /// <summary>The volumes and contacts a run is judged by.</summary>
    private sealed class Watchers
    {
        private readonly BuiltLevel level;
        private readonly Volume? front, back, body, finish;
        private readonly List<(int Number, Volume Volume)> checkpoints = new();
        private VehicleController? followed;
        private int onKerb;

        public Watchers(BuiltLevel level)
        {
            this.level = level;
            if (level.Bay is { } bay)
            {
                front = bay.FrontTrigger.Add<Volume>();
                back = bay.BackTrigger.Add<Volume>();
                body = bay.BodyTrigger.Add<Volume>();
            }
            if (level.Finish is { } f) finish = f.Add<Volume>();
            foreach (var c in level.Checkpoints) checkpoints.Add((c.Number, c.Trigger.Add<Volume>()));
        }

        public List<int> CheckpointOrder { get; } = new();
        public List<string> Hits { get; } = new();
        public List<string> Kerbs { get; } = new();
        public bool FinishEntered { get; private set; }
        public int CheckpointsBeforeFinish { get; private set; }

        /// <summary>Keeps up with the vehicle (a swap replaces it) and notes the volumes it has entered.</summary>
        public void Follow(VehicleController v)
        {
            if (!ReferenceEquals(v, followed))
            {
                followed = v;
                foreach (var rb in v.Entity.GetAllInChildren<RigidBody>())
                    if (rb.Entity.Get<ContactLog>() is null) rb.Entity.Add(new ContactLog { Hits = Hits, Vehicle = v.Entity });
            }
            // A tyre standing on a kerb or sidewalk, noted once each time it climbs on.
            for (int i = 0; i < v.Wheels.Count; i++)
            {
                var w = v.Wheels[i];
                bool on = false;
                if (w.IsGrounded)
                {
                    var p = level.Root.InverseTransformPoint(w.GroundPoint);
                    on = level.Surface.OnKerb(new Vector2(p.X, p.Z));
                    if (on && (onKerb & (1 << i)) == 0) Kerbs.Add($"wheel {i} at ({p.X:0.0}, {p.Z:0.0}) at {v.Speed:0.0} m/s");
                }
                onKerb = on ? onKerb | (1 << i) : onKerb & ~(1 << i);
            }
            foreach (var (number, volume) in checkpoints)
                if (volume.Entered && !CheckpointOrder.Contains(number)) CheckpointOrder.Add(number);
            if (finish is not null && finish.Entered && !FinishEntered)
            {
                FinishEntered = true;
                CheckpointsBeforeFinish = CheckpointOrder.Count;
            }
        }

        /// <summary>Nose and tail markers in their volumes, the body in the bay, aligned and standing still.</summary>
        public bool Parked(VehicleController v)
        {
            if (front is null || back is null || body is null) return false;
            if (!front.HasTag("Front") || !back.HasTag("Back") || !body.HasTag("Player")) return false;
            if (MathF.Abs(v.Speed) > 0.15f) return false;
            var bayForward = level.Bay!.Root.Forward;
            if (Turned(v.Entity.Forward, bayForward) > AlignDegrees) return false;
            if (v.Trailer is { } t && Turned(t.Entity.Forward, bayForward) > AlignDegrees) return false;
            return true;
        }

        private static float Turned(Vector3 a, Vector3 b)
        {
            var fa = Vector2.Normalize(new Vector2(a.X, a.Z));
            var fb = Vector2.Normalize(new Vector2(b.X, b.Z));
            return MathF.Acos(Math.Clamp(Vector2.Dot(fa, fb), -1f, 1f)) * 180f / MathF.PI;
        }
    }

    /// <summary>A trigger volume that remembers which of the vehicle's colliders are inside it, and whether any ever entered.</summary>
    private sealed class Volume : Behaviour
    {
        private readonly HashSet<Collider> inside = new();
        public bool Entered { get; private set; }

        public bool HasTag(string tag) => inside.Any(c => c && c.Entity.Tag == tag);

        protected override void OnTriggerEnter(ICollider other)
        {
            if (other.Entity.Tag is not ("Player" or "Trailer" or "Front" or "Back")) return;
            if (other is Collider c) inside.Add(c);
            Entered = true;
        }

        protected override void OnTriggerExit(ICollider other) { if (other is Collider c) inside.Remove(c); }
    }

    /// <summary>Writes down every contact of a vehicle body with anything that is neither ground nor part of the vehicle.</summary>
    private sealed class ContactLog : Component, ICollisionHandler
    {
        public List<string> Hits = null!;
        public Entity Vehicle = null!;

        public void OnCollisionBegin(in CollisionInfo collision)
        {
            var other = collision.Other.Entity;
            if (other is null || other.Tag == LevelBuilder.GroundTag) return;
            for (var e = other; e != null; e = e.Parent)
                if (ReferenceEquals(e, Vehicle)) return;
            Hits.Add($"{other.Path} ({other.Tag}) at {collision.ImpactSpeed:0.0} m/s");
        }
    }
}
