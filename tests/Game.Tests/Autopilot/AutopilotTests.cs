using System.Numerics;
using ParkDrive.Game.Content.Autopilot;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Tests.Autopilot;

public class AutopilotTests
{
    /// <summary>
    /// A bay backed into round a bend: forward past the turning, then back round a quarter turn
    /// and 16 m straight into a bay between two parked cars with a wall behind it.
    /// </summary>
    private const string BackRoundTheBend = """
    {
      "map": 1, "level": 19, "kind": "parking", "timeLimit": 90,
      "start": {"position": [0, 0], "heading": 0},
      "ground": {"size": [120, 140], "center": [-20, 30], "style": "concrete"},
      "obstacles": [
        {"type": "parkedCar", "besideBay": {"side": "left", "gap": 0.8}},
        {"type": "parkedCar", "besideBay": {"side": "right", "gap": 0.8}},
        {"type": "wall", "besideBay": {"side": "back", "gap": 1.0}, "size": [8, 1.2, 0.4]}
      ],
      "bay": {"position": [-24, 26], "heading": 90, "margin": 0.7, "entry": "reverse"},
      "guide": [
        {"points": [[0, 0], [0, 20], [0, 44]]},
        {"gear": "reverse", "points": [[0, 36], [-0.6, 33.1], [-2.3, 30.6], [-4.9, 28.8], [-8, 28], [-12, 26.5], [-24, 26]]}
      ]
    }
    """;

    [Theory]
    [InlineData(0)] // hatchback
    [InlineData(4)] // bus
    [InlineData(5)] // truck, backing its trailer
    public void Each_vehicle_backs_round_a_bend_into_a_bay_without_touching_anything(int vehicle)
    {
        var level = LevelReader.Parse(BackRoundTheBend, "back-round-the-bend.json");
        var r = AutopilotRun.PlayData(level, vehicle);
        Assert.True(r.Reached && r.Hits.Count == 0 && r.GoalSeconds < r.TimeLimit, r.ToString());
        Assert.Equal(AutopilotPhase.Arrived, r.Phase);
    }

    [Theory]
    [InlineData(10f, 0f)]   // turned from the way in
    [InlineData(0f, 0.6f)]  // off to one side of it
    public void Stopped_askew_at_a_car_parks_goal_the_driver_draws_out_straight_and_comes_in_again(float degrees, float aside)
    {
        // The car stands at the end of the way in (30 m along +Z), askew; the driver may try once.
        using var host = AutopilotRun.NewHost();
        VehicleController car = null!;
        host.Engine.Scenes.Add("Bay", _ =>
        {
            new Entity("Ground") { LocalPosition = new Vector3(0, -0.5f, 0) }.Add(new Platform.Physics.BoxCollider { Size = new Vector3(200, 1, 200) });
            var e = host.Engine.Assets.LoadTemplate(Content.Vehicles.VehicleCatalog.PathPrefix + "0")!.Copy();
            e.Position = new Vector3(aside, 0.3f, 30f);
            e.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
            e.SetActive(true);
            car = e.Get<VehicleController>()!;
            car.ControlAllowed = true;
        });
        host.Open(host.Engine.Scenes.IndexOf("Bay"));
        var course = GuideCourse.From([new Vector3(0, 0, 0), new Vector3(0, 0, 30)], [false, false]);
        var driver = new AutopilotDriver(course, new AutopilotOptions { Touring = false, StraightenTries = 1 });
        car.Input.Driver = driver;
        Assert.True(host.RunUntil(() => driver.IsDone, 40f), $"still {driver.Phase} on leg {driver.Leg} after 40 s");

        Assert.Equal(AutopilotPhase.Arrived, driver.Phase);
        Assert.Equal(1, driver.Straightened);
        Assert.Equal(2, driver.Leg); // out backwards, then in again
        var p = car.Entity.Position;
        float heading = MathF.Atan2(car.Entity.Forward.X, car.Entity.Forward.Z) * 180f / MathF.PI;
        Assert.True(MathF.Abs(heading) < 4.5f && MathF.Abs(p.X) < 0.4f && MathF.Abs(p.Z - 30f) < 1f, $"came in again at {p}, heading {heading:0.0}");
    }

    [Fact]
    public void With_trailer_reversing_off_the_truck_stops_where_the_reverse_leg_starts_and_says_why()
    {
        var level = LevelReader.Parse(BackRoundTheBend, "back-round-the-bend.json");
        var r = AutopilotRun.PlayData(level, 5, maxSeconds: 40f, options: new AutopilotOptions { ReverseWithTrailer = false });
        Assert.Equal(AutopilotPhase.Declined, r.Phase);
        Assert.Contains("trailer", r.Note);
        Assert.False(r.Reached);
        // The rig's centre stands at the end of the forward leg.
        Assert.True(r.Hits.Count == 0 && Vector2.Distance(new(r.FinalPosition.X, r.FinalPosition.Z), new(0f, 44f)) < 8f, r.ToString());
    }

    [Fact]
    public void The_autopilot_waits_for_the_countdown_and_then_drives_through_the_vehicles_own_controls()
    {
        using var host = AutopilotRun.NewHost();
        host.Engine.Prefs.SetInt(PrefKeys.CurTheme, 1);
        host.Engine.Prefs.SetInt(PrefKeys.CurLevel, 0);
        host.Open(GameplayScene.FirstIndex);
        var pilot = AutoplaySetup.AddTo(host.Engine.Scenes.Active);
        Assert.True(host.RunUntil(() => pilot.Driven != null, 1f));
        var vehicle = pilot.Driven!;
        var start = vehicle.Entity.Position;

        // Until the countdown releases the vehicle nothing is asked of the autopilot and nothing moves.
        Assert.True(host.RunUntil(() =>
        {
            Assert.True(Vector3.Distance(start, vehicle.Entity.Position) < 0.02f, "moved before the countdown ended");
            Assert.Equal(0f, pilot.Driver!.DrivingSeconds);
            return vehicle.ControlAllowed;
        }, 6f));
        Assert.True(host.Engine.Clock.Time > 2.5f, $"control came at {host.Engine.Clock.Time:0.0} s");

        host.RunSeconds(2f);
        Assert.Same(pilot.Driver, vehicle.Input.Driver);
        Assert.Equal(pilot.Driver!.LastControls, vehicle.Input.Applied);
        Assert.True(vehicle.Entity.Position.Z - start.Z > 2f, $"drove {vehicle.Entity.Position.Z - start.Z:0.00} m along the start heading");

        // Switched off, it hands the vehicle back to the player.
        pilot.Enabled = false;
        Assert.Null(vehicle.Input.Driver);
    }

    [Fact]
    public void Autoplay_puts_one_autopilot_into_each_gameplay_scene_the_engine_opens_and_none_elsewhere()
    {
        using var host = AutopilotRun.NewHost();
        var engine = host.Engine;
        int Pilots() => engine.Scenes.FindAll<Content.Autopilot.Autopilot>().Count;

        host.Open(GameplayScene.FirstIndex);
        host.Step();
        Assert.False(AutoplaySetup.IsEnabled(engine));
        Assert.Equal(0, Pilots());

        // Switched on while a gameplay scene is open: that scene is played from the next frame.
        AutoplaySetup.Enable(engine);
        AutoplaySetup.Enable(engine);
        host.Step();
        Assert.True(AutoplaySetup.IsEnabled(engine));
        Assert.Equal(1, Pilots());

        host.Open(1);
        host.Step();
        Assert.Equal(0, Pilots());

        host.Open(GameplayScene.LastIndex);
        host.Step();
        Assert.Equal(1, Pilots());
        Assert.NotNull(engine.Scenes.FindByPath(AutoplaySetup.ObjectName)!.Get<Content.Autopilot.Autopilot>());
    }
}
