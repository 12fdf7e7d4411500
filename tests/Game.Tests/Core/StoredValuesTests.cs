/*
 * Writes impossible values straight into the preferences of a fresh headless host, then reads them
 * through the game's own classes. Each test checks both the value that comes back and that
 * repeated reads leave a single log line naming the key.
 */
using ParkDrive.Game.Core;
using ParkDrive.Game.Garage;
using ParkDrive.Game.Stunts;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Tests.Core;

/// <summary>Saved values out of their range, damaged or edited by hand, read as sane ones with one log line.</summary>
public class StoredValuesTests
{
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-3f)]
    [InlineData(1e9f)]
    public void A_stunt_best_that_no_jump_can_reach_reads_as_no_jump_yet_and_a_real_jump_beats_it(float stored)
    {
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        Prefs.SetFloat(PrefKeys.StuntBestJump, stored);
        // A hundred reads stand for a hundred frames: the warning must come once, not once per
        // read.
        for (int frame = 0; frame < 100; frame++) Assert.Equal(0f, StuntRecords.BestJumpMetres);
        Assert.Single(host.Engine.Log.Lines, l => l.Contains(PrefKeys.StuntBestJump));
        Assert.StartsWith("NO JUMP YET", StuntRecords.Summary(12));
        // Compared with the raw stored value, 12.5 would not beat NaN, infinity or 1e9. It has to
        // be measured against the 0 that is read instead.
        Assert.True(StuntRecords.OfferJump(new Jump { Distance = 12.5f, Airtime = 1.1f }));
        Assert.Equal(12.5f, StuntRecords.BestJumpMetres);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    public void A_fitted_rim_set_or_paint_beyond_the_list_is_left_unused_with_one_line(int stored)
    {
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        Prefs.SetInt(PrefKeys.RingId(2), stored);
        Assert.Equal(-1, CarRings.FittedSet(2)); // shown, a set outside 0 to 3 changes nothing
        Assert.Equal(-1, CarRings.FittedSet(2));
        Assert.Single(host.Engine.Log.Lines, l => l.Contains(PrefKeys.RingId(2)));

        var material = new Material("paint", Rgba.White);
        Prefs.SetInt(ColorLoader.PaletteKey(VehicleType.Truck, "7"), stored);
        // Both trucks share type and CarID, hence one key, so two loaders must still give one
        // line. The palette holds indexes 0 and 1 only.
        new Entity("Truck").Add(new ColorLoader { Colors = [new Rgba(1, 0, 0, 1), new Rgba(0, 1, 0, 1)], mat = material, CarID = "7", vehicleType = VehicleType.Truck });
        new Entity("Truck2").Add(new ColorLoader { Colors = [new Rgba(1, 0, 0, 1), new Rgba(0, 1, 0, 1)], mat = material, CarID = "7", vehicleType = VehicleType.Truck });
        host.RunFrames(1);
        // Neither palette colour is white, so white shows that no colour was applied, not even a
        // nearest valid one.
        Assert.Equal(Rgba.White, material.Color);
        Assert.Single(host.Engine.Log.Lines, l => l.Contains(ColorLoader.PaletteKey(VehicleType.Truck, "7")));
    }
}
