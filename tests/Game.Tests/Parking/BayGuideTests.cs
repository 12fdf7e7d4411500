using System.Numerics;
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Platform;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Tests.Parking;

/// <summary>The target bay's outline and marker, and the stance written on the success panel.</summary>
public class BayGuideTests
{
    [Theory]
    [InlineData(null, BayState.Neutral)]         // at the level's start, far from the bay
    [InlineData(180f, BayState.InsideWrong)]     // in the bay, facing the wrong way
    [InlineData(0f, BayState.InsideRight)]       // in the bay the right way round
    public void The_outline_shows_where_the_vehicle_stands(float? bayTurn, BayState expected)
    {
        using var bench = new ParkingBench(bayTurn: bayTurn, engineProcedure: false);
        bench.RunSeconds(1f);
        var beacon = bench.Level.Root.Get<BayBeacon>()!;
        Assert.Equal(expected, beacon.State);
        var colours = new List<Rgba>();
        for (int i = 0; i < 70; i++)
        {
            bench.Host.Step();
            colours.Add(beacon.OutlineColour);
        }
        switch (expected)
        {
            case BayState.InsideRight:
                Assert.All(colours, c => Assert.Equal(BayBeacon.RightColour, c));
                break;
            case BayState.InsideWrong:
                Assert.All(colours, c => Assert.Equal(BayBeacon.WrongColour, c));
                break;
            default:
                // Pulsing: brighter and dimmer over a second, never yellow or green.
                Assert.True(colours.Max(c => c.R) - colours.Min(c => c.R) > 0.3f, "the neutral outline does not pulse");
                Assert.All(colours, c => Assert.True(c.B > 0.9f));
                break;
        }
        // The marker floats high over the bay, seen through whatever stands in front of it.
        var marker = beacon.Marker!;
        Assert.True(marker.Position.Y - bench.Level.Bay!.Root.Position.Y > 4f);
        Assert.True(marker.Get<MeshRenderer>()!.Material!.ShowsThroughWalls);
    }

    [Fact]
    public void The_success_panel_tells_how_far_off_centre_and_how_crooked_the_vehicle_stood()
    {
        using var bench = new ParkingBench(bayTurn: 0f, engineProcedure: false);
        bench.RunSeconds(6f);
        Assert.True(bench.Manager.IsFinished);
        var (offset, angle) = BayBeacon.StanceIn(bench.Level.Bay!, bench.Car);
        Assert.InRange(offset, 0f, 0.1f);
        Assert.InRange(angle, 0f, 1f);
        Assert.Matches(@"^\d\.\d\d m off centre, \d+\.\d° off straight$", bench.Panels.Stance.Text);

        // Half a metre to the side and turned by 4 degrees reads as such.
        var bay = bench.Level.Bay!.Root;
        bench.Car.Position = bay.Position + bay.Right * 0.5f;
        bench.Car.Rotation = bay.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 4f * MathF.PI / 180f);
        (offset, angle) = BayBeacon.StanceIn(bench.Level.Bay!, bench.Car);
        Assert.Equal(0.5f, offset, 1);
        Assert.Equal(4f, angle, 0);
    }
}
