/*
 * Checks the catalogue's list of levels, its answers for levels that are out of range or not
 * shipped, and its cache. TryGet and Has answer false where Get throws, and the tests ask all
 * three about the same level.
 */
using ParkDrive.Game.Content.Levels;

namespace ParkDrive.Game.Tests.Levels;

public class LevelCatalogTests
{
    [Fact]
    public void The_catalogue_lists_forty_driving_levels_and_twenty_on_each_parking_map()
    {
        Assert.Equal(40 + 3 * 20, LevelCatalog.All().Count());
        // Map 0 is the driving map; the other three hold the parking levels, 100 in all.
        Assert.Equal([40, 20, 20, 20], Enumerable.Range(0, 4).Select(LevelCatalog.LevelCount));
        Assert.Equal("map1/level03.json", LevelCatalog.FileName(1, 3));
        Assert.All(LevelCatalog.Available(), k => Assert.True(LevelCatalog.IsInRange(k.Map, k.Level)));
    }

    [Theory]
    [InlineData(4, 0, "There is no map 4")]
    [InlineData(-1, 0, "There is no map -1")]
    [InlineData(1, 20, "Map 1 has levels 0 to 19; there is no level 20")]
    [InlineData(0, 40, "Map 0 has levels 0 to 39; there is no level 40")]
    public void A_level_outside_the_game_is_reported_not_thrown_from_TryGet(int map, int level, string message)
    {
        // The same bad pair goes through all three calls, so they cannot disagree about what
        // exists.
        Assert.False(LevelCatalog.TryGet(map, level, out _));
        Assert.False(LevelCatalog.Has(map, level));
        var e = Assert.Throws<LevelNotFoundException>(() => LevelCatalog.Get(map, level));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_level_whose_file_has_not_shipped_yet_says_so()
    {
        // Once every listed level ships this is empty and the loop checks nothing.
        var missing = LevelCatalog.All().Where(k => !LevelCatalog.Has(k.Map, k.Level)).ToList();
        foreach (var (map, level) in missing.Take(3))
        {
            Assert.False(LevelCatalog.TryGet(map, level, out _));
            var e = Assert.Throws<LevelNotFoundException>(() => LevelCatalog.Get(map, level));
            Assert.Equal($"{LevelCatalog.FileName(map, level)} is not part of this build yet.", e.Message);
        }
    }

    [Fact]
    public void Levels_are_read_once_and_shared_by_every_thread()
    {
        var (map, level) = LevelCatalog.Available().Last();
        var seen = new LevelData[64];
        // Up to eight threads ask at once; a second parse would yield another object and fail
        // Assert.Same.
        Parallel.For(0, seen.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => seen[i] = LevelCatalog.Get(map, level));
        Assert.All(seen, d => Assert.Same(seen[0], d));
        Assert.True(LevelCatalog.TryGet(map, level, out var again));
        Assert.Same(seen[0], again);
    }
}
