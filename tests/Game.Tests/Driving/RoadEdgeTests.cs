using System.Numerics;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Game.Tests.Levels;
using ParkDrive.Platform;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Tests.Driving;

/// <summary>
/// The ends of what lines a road: a car that runs along a guard rail, a kerb or a barrier at a car
/// park's pace and meets its end glances off and drives on, however far it overlaps the line.
/// </summary>
public class RoadEdgeTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // The road runs north with its edge on the car's left at x = 4 (the road is 8 m wide); a second
    // road 16 m wide crosses it at z = 100, where the edge stops, and the car sets off in the crossing
    // towards the edge's next start at z = 108. For the barrier, a row of them stands on the line there.
    private const float Start = 98f, Past = 114f, CarHalfWidth = 0.925f;

    [Theory]
    [InlineData("rail", 0.15f)]
    [InlineData("rail", 0.5f)]
    [InlineData("rail", 1.0f)] // the car's middle on the rail's line
    [InlineData("kerb", 0.5f)]
    [InlineData("barrier", 0.05f)]
    [InlineData("barrier", 0.15f)]
    public void A_car_running_into_the_end_at_10_kmh_slides_off_and_keeps_going(string edge, float overlap)
    {
        // Where the line's face towards the road stands.
        float face = edge switch { "rail" => 4f + 0.35f - 0.125f, "kerb" => 4f, _ => 4.1f };
        var obstacles = edge == "barrier"
            ? """, "obstacles": [ { "type": "barrier", "position": [4.325, 110], "heading": 90, "size": [4, 1.1, 0.45] }, { "type": "barrier", "position": [4.325, 114.2], "heading": 90, "size": [4, 1.1, 0.45] } ]"""
            : "";
        var data = LevelReader.Parse($$"""
            {
              "map": 0, "level": 9, "kind": "driving",
              "start": { "position": [0, 0], "heading": 0 },
              "ground": { "size": [300, 300], "center": [0, 100], "style": "grass" },
              "roads": [ { "points": [[0, -10], [0, 200]], "width": 8, "edge": "{{(edge == "barrier" ? "none" : edge)}}" },
                         { "points": [[-60, 100], [60, 100]], "width": 16 } ],
              "finish": { "position": [0, 180], "heading": 0 },
              "guide": [ { "points": [[0, 0], [0, 190]] } ]{{obstacles}}
            }
            """, "map0/level09.json");
        VehicleController car = null!;
        using var scene = new LevelScene(data, VehicleSize.Car, _ =>
        {
            if (!Engine.Current.Assets.Exists(VehicleCatalog.PathPrefix + "0")) VehicleCatalog.Register(Engine.Current.Assets);
            var e = Engine.Current.Assets.LoadTemplate(VehicleCatalog.PathPrefix + "0")!.Copy();
            e.Position = new Vector3(face - CarHalfWidth + overlap, 0.4f, Start);
            e.SetActive(true);
            car = e.Get<VehicleController>()!;
            car.ControlAllowed = true;
        });
        var host = scene.Host;
        bool throttle = false;
        host.InputEachFrame = input => input.SetKey(Key.Up, throttle);
        float slowest = float.MaxValue;
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            throttle = car.SpeedKmh < 10f;
            host.Step();
            // Once up to speed, the run past the end must not stop.
            if (frame > 90 && car.Entity.Position.Z < Past) slowest = MathF.Min(slowest, car.SpeedKmh);
        }
        var at = car.Entity.Position;
        output.WriteLine($"{edge}, {overlap} m over the line: at z {at.Z:0.0}, x {at.X:0.00}, slowest {slowest:0.0} km/h");
        Assert.True(at.Z > Past, $"{edge}: the car got no further than z {at.Z:0.0}");
        Assert.True(slowest > 3f, $"{edge}: the car slowed to {slowest:0.0} km/h at the end");
    }
}
