using System.Numerics;
using ParkDrive.Game.Content.Autopilot;
using ParkDrive.Game.Content.Builders;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Platform;
using ParkDrive.Platform.Vehicles;
using Xunit.Abstractions;

namespace ParkDrive.Game.Tests.Autopilot;

/// <summary>
/// The keyboard pilot on a country road: with the on/off steering keys, a quarter of a second late,
/// it holds the middle of an 8 m road down a long straight instead of weaving from verge to verge.
/// </summary>
public class LaneKeepingTests(ITestOutputHelper output)
{
    /// <summary>A kilometre of straight country road, 8 m wide, with a checkpoint and the finish at its far end.</summary>
    private const string Straight = """
    {
      "map": 0, "level": 5, "kind": "driving",
      "start": {"position": [0, 0], "heading": 0},
      "ground": {"size": [200, 1100], "center": [0, 500], "style": "grass"},
      "roads": [{"points": [[0, -20], [0, 1040]], "width": 8}],
      "checkpoints": [{"position": [0, 400], "heading": 0, "spawn": {"position": [0, 403], "heading": 0}}],
      "finish": {"position": [0, 1000], "heading": 0},
      "guide": [{"points": [[0, 0], [0, 1020]]}]
    }
    """;

    /// <summary>Sideways offsets of the car's centre from the middle of the road, metres (positive to the left), from 200 m on until the finish.</summary>
    private static (List<float> Offsets, float TopKmh) DriveStraight(int vehicle)
    {
        var data = LevelReader.Parse(Straight, "map0/level05.json");
        using var host = AutopilotRun.NewHost();
        VehicleController car = null!;
        host.Engine.Scenes.Add("Straight", _ =>
        {
            var e = host.Engine.Assets.LoadTemplate(VehicleCatalog.PathPrefix + vehicle)!.Copy();
            var built = LevelBuilder.Build(data, new Entity("Level"), VehicleCatalog.Measure(e));
            e.Position = built.StartPoint.Position;
            e.Rotation = built.StartPoint.Rotation;
            e.SetActive(true);
            car = e.Get<VehicleController>()!;
            car.ControlAllowed = true;
            new Entity("Autopilot").Add(new Content.Autopilot.Autopilot { Level = built, Vehicle = car, Pilot = PilotKind.Keyboard });
        });
        host.Open(host.Engine.Scenes.IndexOf("Straight"));
        var offsets = new List<float>();
        float top = 0f;
        for (int i = 0; i < 60 * 120 && car.Entity.Position.Z < 980f; i++)
        {
            host.Step();
            var p = car.Entity.Position;
            if (p.Z < 200f) continue;
            offsets.Add(p.X);
            top = MathF.Max(top, car.SpeedKmh);
        }
        Assert.True(car.Entity.Position.Z >= 980f, $"the car never got down the road: {car}, at z {car.Entity.Position.Z:0}");
        return (offsets, top);
    }

    [Theory]
    [InlineData(0)] // hatchback
    [InlineData(1)] // sedan
    [InlineData(3)] // sports car
    public void Down_a_country_straight_the_keyboard_pilot_keeps_to_the_middle_of_the_road(int vehicle)
    {
        var (offsets, top) = DriveStraight(vehicle);
        float weave = offsets.Max() - offsets.Min();
        output.WriteLine($"vehicle {vehicle}: {weave:0.00} m side to side ({offsets.Min():0.00} to {offsets.Max():0.00}) at up to {top:0} km/h");
        Assert.True(weave <= 1.5f, $"the car weaved {weave:0.00} m from side to side on an 8 m road");
    }
}
