/*
 * Runs over each level the catalogue has available and checks its header fields, its playability
 * by LevelChecks for each vehicle in LineUp, and the two ends of its guide. LevelBuilderTests also
 * uses ShippedLevels and LineUp, so changing either changes what is tested there.
 */
using System.Numerics;
using ParkDrive.Game.Content.Levels;

namespace ParkDrive.Game.Tests.Levels;

/// <summary>Every level file that ships: it loads, fits the format and can be played by every vehicle of the line-up.</summary>
public class LevelFileTests
{
    public static TheoryData<int, int> ShippedLevels()
    {
        var data = new TheoryData<int, int>();
        foreach (var (map, level) in LevelCatalog.Available()) data.Add(map, level);
        return data;
    }

    public static readonly VehicleSize[] LineUp = [VehicleSize.Car, VehicleSize.Bus, VehicleSize.TruckWithTrailer];

    [Fact]
    public void The_first_two_levels_of_every_map_ship()
    {
        for (int map = 0; map < LevelCatalog.MapCount; map++)
            for (int level = 0; level < 2; level++)
                Assert.True(LevelCatalog.Has(map, level), $"{LevelCatalog.FileName(map, level)} is missing from the build");
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Loads_and_fits_the_format(int map, int level)
    {
        var data = LevelCatalog.Get(map, level);
        Assert.Equal(map, data.Map);
        Assert.Equal(level, data.Level);
        Assert.Equal(map == 0 ? LevelKind.Driving : LevelKind.Parking, data.Kind);
        // The time limit is nullable; a parking level without one fails here on Value.
        if (data.Kind == LevelKind.Parking) Assert.InRange(data.TimeLimit!.Value, 10f, 900f);
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_vehicle_of_the_line_up_can_play_it(int map, int level)
    {
        var data = LevelCatalog.Get(map, level);
        foreach (var size in LineUp)
        {
            // An empty list means playable; otherwise all the problems are printed together with
            // the vehicle size.
            var problems = LevelChecks.Problems(data, size);
            Assert.True(problems.Count == 0, $"{size}:\n" + string.Join("\n", problems));
        }
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_guide_runs_from_the_start_to_the_goal(int map, int level)
    {
        var layout = new LevelLayout(LevelCatalog.Get(map, level), VehicleSize.Car);
        var guide = layout.Guide;
        Assert.True(Vector3.Distance(guide[0], layout.Start.Position) < 3f, $"guide starts {Vector3.Distance(guide[0], layout.Start.Position):0.0} m from the start");
        if (layout.Bay is { } bay)
        {
            Assert.True(Vector3.Distance(guide[^1], bay.Center) < 0.5f, "guide ends off the bay's centre");
            // The gear of the last guide point must match the way the bay is entered.
            Assert.Equal(bay.Entry == BayEntry.Reverse, layout.GuideReverse[^1]);
        }
        else
        {
            var finish = layout.Finish!.Value;
            // Signed distance of the guide's end beyond the finish, along the finish heading: with
            // heading 0, a finish at z = 180 and an end at z = 190 it is 10. An end short of the
            // line is negative and fails.
            float past = Vector2.Dot(LevelMath.XZ(guide[^1] - finish.Base), LevelMath.Forward2(finish.Heading));
            Assert.InRange(past, 0f, 40f);
        }
    }
}
