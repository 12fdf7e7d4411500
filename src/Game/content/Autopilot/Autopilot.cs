using System.Numerics;
using ParkDrive.Game.Content.Builders;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Core;
using ParkDrive.Game.Traffic;
using ParkDrive.Platform;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Content.Autopilot;

/// <summary>Which autopilot plays: the path autopilot on the vehicle's controls, or the keyboard pilot with human limits.</summary>
public enum PilotKind { Path, Keyboard }

/// <summary>
/// Plays the level of a gameplay scene by itself: once the level is built and the player's vehicle
/// exists, it hands the vehicle's controls to an <see cref="AutopilotDriver"/> that drives the level's
/// guide path to its goal (into the bay and holds it there, or through the checkpoints and over the
/// finish). The vehicle only moves once the level releases its control, exactly as for the player.
/// A vehicle swapped in mid-level is taken over where the old one left off.
///
/// Put it on any object of the scene; <see cref="Level"/> and <see cref="Vehicle"/> may be set to
/// drive a particular level and vehicle, otherwise the active level slot and the level manager's
/// vehicle are used.
/// </summary>
public sealed class Autopilot : Behaviour
{
    /// <summary>How the autopilot works the vehicle: straight through its controls, or with the keyboard's keys like a person.</summary>
    public PilotKind Pilot = PilotKind.Path;

    /// <summary>The level to drive; found from the active level slot when not set.</summary>
    public BuiltLevel? Level;

    /// <summary>The vehicle to drive; the level manager's vehicle when not set.</summary>
    public VehicleController? Vehicle;

    /// <summary>Options for the driver; the touring flag follows the level's kind unless set here.</summary>
    public AutopilotOptions? Options;

    private VehicleController? driven;
    private bool startedUp;

    /// <summary>The driver once the level and vehicle have been found.</summary>
    public AutopilotDriver? Driver { get; private set; }

    /// <summary>The vehicle being driven right now.</summary>
    public VehicleController? Driven => driven != null ? driven : null;

    public AutopilotPhase? Phase => Driver?.Phase;

    /// <summary>The keyboard pilot's hands, when <see cref="Pilot"/> is <see cref="PilotKind.Keyboard"/>.</summary>
    public KeyboardHands? Hands { get; private set; }

    protected override void OnUpdate()
    {
        var level = Level ?? FindLevel();
        if (level is null) return;
        if (Driver is null)
        {
            if (level.GuidePath.Count < 2)
            {
                Log.Line($"Autopilot: {level.Data.Source} has no guide path to follow");
                Enabled = false;
                return;
            }
            Level = level;
            var options = Options ?? new AutopilotOptions();
            if (options.Touring is null) options = options with { Touring = level.Kind == LevelKind.Driving };
            // A quarter of a second late and with on/off keys, the keyboard pilot drives more gently.
            if (Pilot == PilotKind.Keyboard && options.Pace >= 1f) {
                bool road = level.Kind == LevelKind.Driving;
                options = options with
                {
                    Pace = road ? KeyboardHands.TouringPace : KeyboardHands.ParkingPace,
                    LookAheadSeconds = road ? KeyboardHands.TouringLookAhead : KeyboardHands.ParkingLookAhead,
                    CrawlOffPath = road ? KeyboardHands.TouringCrawlOffPath : options.CrawlOffPath,
                    SteerLagToStart = KeyboardHands.SteerLagToStart,
                    LeadSeconds = KeyboardHands.ReactionSeconds,
                    StraightenTries = KeyboardHands.StraightenTries,
                };
            }
            // With traffic: keep to the right-hand lane of the streets and give way to the cars.
            var path = level.GuidePath;
            if (level.Root.Get<TrafficRunner>() is { Flow: { } flow } traffic)
            {
                // The keyboard pilot weaves a little with its on/off keys: it keeps right of the middle,
                // off the edge of a raised road, and a little slower.
                bool keys = Pilot == PilotKind.Keyboard;
                if (level.Kind == LevelKind.Driving) path = flow.Network.KeepRight(path, share: keys ? KeyboardHands.TrafficKeepRight : 1f);
                if (keys && level.Kind == LevelKind.Driving) options = options with { Pace = options.Pace * KeyboardHands.TrafficPace };
                var sizes = new TrafficLook(traffic, keys ? KeyboardHands.TrafficCaution : 1f);
                options = options with { SpeedAdvice = sizes.SafeSpeed };
            }
            Driver = new AutopilotDriver(GuideCourse.From(path, level.GuideReverse), options);
            if (Pilot == PilotKind.Keyboard) Hands = new KeyboardHands(Driver) { PressToGetGoing = level.Kind == LevelKind.Driving };
        }

        var vehicle = Vehicle != null ? Vehicle : FindVehicle();
        if (!startedUp && vehicle != null && vehicle.ControlAllowed)
        {
            startedUp = true;
            StartRoutine(EngineProcedure());
        }
        if (vehicle != null && !ReferenceEquals(vehicle, driven))
        {
            if (driven != null && ReferenceEquals(driven!.Input.Driver, Driver)) driven.Input.Driver = null;
            driven = vehicle;
            // The keyboard pilot leaves the vehicle on the player's controls and presses keys instead.
            if (Hands == null) vehicle.Input.Driver = Driver;
            Driver.Resync();
        }
        if (Hands != null && driven != null && vehicle != null) Hands.Step(driven, Engine.Current.Input, Clock.DeltaTime);
    }

    protected override void OnDisable() => Release();

    protected override void OnRemove() => Release();

    /// <summary>
    /// Goes through the level's engine procedure as a player does once the vehicle is released: the
    /// engine start button, then the seat belt, which puts the driving controls on screen. (The
    /// buttons only play sounds and switch panels; the level starts the engine itself.)
    /// </summary>
    private System.Collections.IEnumerator EngineProcedure()
    {
        var procedure = Entity.FindFirst<Start_Stop_Engine_Sounds>();
        if (procedure == null) yield break;
        if (Hands != null)
        {
            // With the keyboard: E, then B, each a tap.
            foreach (var key in new[] { Key.E, Key.B })
            {
                Engine.Current.Input.HoldKey(key, true);
                yield return Wait.Seconds(KeyboardHands.MinKeySeconds);
                Engine.Current.Input.HoldKey(key, false);
                yield return Wait.Seconds(0.4f);
            }
            yield break;
        }
        if (procedure.start_engine_btn is { } start && start.Entity.ActiveInHierarchy) start.Press();
        yield return Wait.Seconds(0.6f);
        if (procedure) procedure.OnWear_SeatBelt();
    }

    /// <summary>Gives the vehicle back to the player's controls.</summary>
    public void Release()
    {
        if (driven != null && ReferenceEquals(driven.Input.Driver, Driver)) driven.Input.Driver = null;
        if (Hands != null && Engine.TryCurrent is { } engine) KeyboardHands.LetGo(engine.Input);
        driven = null;
    }

    private static BuiltLevel? FindLevel()
    {
        foreach (var slot in Entity.FindAll<LevelSlot>())
            if (slot.Built is { } built) return built;
        return null;
    }

    private static VehicleController? FindVehicle()
    {
        var player = GameManager.Instance?.player;
        if (player != null && player.ActiveInHierarchy && player.Get<VehicleController>() is { } own) return own;
        return VehicleController.FindFirst();
    }
}

/// <summary>How fast the traffic lets a vehicle go, with the vehicle measured once.</summary>
internal sealed class TrafficLook(TrafficRunner traffic, float caution)
{
    private VehicleController? measured;
    private Vector2 half;

    public float SafeSpeed(VehicleController vehicle)
    {
        if (!traffic) return float.PositiveInfinity;
        if (!ReferenceEquals(vehicle, measured))
        {
            measured = vehicle;
            var size = PlayerSize.Of(vehicle.Entity);
            half = new Vector2(size.Length * 0.5f, size.Width * 0.5f);
        }
        var e = vehicle.Entity;
        // The way it is going: backwards while it reverses.
        var way = vehicle.Speed < -0.3f || vehicle.Gear < 0 ? -e.Forward : e.Forward;
        return traffic.SafeSpeed(e.Position, way, half.X, half.Y, caution);
    }
}
