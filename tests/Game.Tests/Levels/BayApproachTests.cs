using System.Numerics;
using ParkDrive.Game.Content.Builders;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Platform;

namespace ParkDrive.Game.Tests.Levels;

/// <summary>
/// Every bay of the shipped parking levels opens onto free ground: straight out of its open end, as
/// wide as the bay and as long as the vehicle with room to line up, nothing solid stands (no parked
/// car, barrier, wall, rail or scenery), for the car, the bus and the truck with its trailer. So a
/// player can drive up to the open side and in, without going round a row to reach it.
/// </summary>
public class BayApproachTests
{
    /// <summary>Metres beyond the vehicle's own length that must be clear in front of the open end.</summary>
    private const float RunUp = 10f;

    public static TheoryData<int, int> ParkingLevels()
    {
        var data = new TheoryData<int, int>();
        foreach (var (map, level) in LevelCatalog.Available())
            if (LevelCatalog.Get(map, level).Kind == LevelKind.Parking) data.Add(map, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(ParkingLevels))]
    public void The_open_end_of_the_bay_faces_free_ground(int map, int level)
    {
        var data = LevelCatalog.Get(map, level);
        var blocked = new List<string>();
        foreach (var size in new[] { VehicleSize.Car, VehicleSize.Bus, VehicleSize.TruckWithTrailer })
        {
            using var scene = new LevelScene(data, size);
            scene.Host.Step();
            scene.Host.Engine.MakeCurrent();
            var bay = scene.Built.Layout.Bay!;
            var forward = LevelMath.Forward(bay.Heading);
            var outward = bay.Entry == BayEntry.Forward ? -forward : forward;
            var across = Vector3.Cross(Vector3.UnitY, outward);
            float reach = size.Length + RunUp;
            for (int k = 0; k <= 6; k++)
                foreach (float height in new[] { 0.35f, 1.0f })
                {
                    // From just inside the bay, out through its open end.
                    var from = bay.Mouth + across * (bay.Width * (k / 6f - 0.5f)) + Vector3.UnitY * height - outward;
                    if (!scene.World.RayCast(from, outward, reach + 1f, out var hit)) continue;
                    var thing = hit.Collider.Entity;
                    // The ground and the roads rise and fall; only what stands on them blocks the way.
                    if (thing.Tag == LevelBuilder.GroundTag && !thing.Name.StartsWith("Rail")) continue;
                    blocked.Add($"{size.Length:0} m vehicle: {thing.Path} {hit.Distance - 1f:0.0} m out");
                }
        }
        Assert.True(blocked.Count == 0, $"map{map}/level{level:00}: the way into the bay is blocked: " + string.Join("; ", blocked.Distinct()));
    }
}
