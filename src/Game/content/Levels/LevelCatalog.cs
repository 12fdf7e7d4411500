using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using ParkDrive.Game.Core;

namespace ParkDrive.Game.Content.Levels;

/// <summary>
/// Every level of every map: as many as each map's folder has level files (map 0 ships levels 0 to
/// 39, maps 1 to 3 levels 0 to 19). The level files ship inside the game's assembly
/// (content/Levels/Data/map{M}/level{LL}.json); each is read and checked the first time it is asked
/// for and kept from then on. Safe to use from several threads at once. A level whose file is not
/// part of this build is reported by <see cref="TryGet"/> and <see cref="Has"/>, and
/// <see cref="Get"/> says so in its exception. The counts are handed to the subsystems as
/// <see cref="LevelCounts"/> when the game's code loads.
/// </summary>
public static partial class LevelCatalog
{
    public const int MapCount = 4;

    private static readonly Lazy<IReadOnlyDictionary<(int Map, int Level), string>> resources = new(FindResources, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<int[]> counts = new(CountLevels, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly ConcurrentDictionary<(int Map, int Level), Lazy<LevelData>> cache = new();

    [GeneratedRegex(@"(?:^|[./\\])map(\d+)[./\\]level(\d+)\.json$", RegexOptions.IgnoreCase)]
    private static partial Regex ResourcePattern();

    /// <summary>The most levels any map holds.</summary>
    public static int MaxLevels => counts.Value.Max();

    /// <summary>How many levels a map holds: levels 0 up to its highest level file; 0 for any other map.</summary>
    public static int LevelCount(int map) => map is >= 0 and < MapCount ? counts.Value[map] : 0;

    /// <summary>The counts of every map, as the subsystems see them.</summary>
    public static LevelCounts Counts() => new(counts.Value);

#pragma warning disable CA2255 // the handover has to happen before any subsystem asks, tests included
    [ModuleInitializer]
    internal static void HandOverCounts() => LevelCounts.Provide(Counts);
#pragma warning restore CA2255

    private static int[] CountLevels()
    {
        var found = new int[MapCount];
        foreach (var (map, level) in resources.Value.Keys)
            if (map is >= 0 and < MapCount) found[map] = Math.Max(found[map], level + 1);
        return found;
    }

    /// <summary>Whether the map and level are part of the game (whether or not their file ships yet).</summary>
    public static bool IsInRange(int map, int level) => level >= 0 && level < LevelCount(map);

    /// <summary>The file name of a level, as "map1/level03.json".</summary>
    public static string FileName(int map, int level) => $"map{map}/level{level:00}.json";

    /// <summary>Whether the level's file ships in this build.</summary>
    public static bool Has(int map, int level) => IsInRange(map, level) && resources.Value.ContainsKey((map, level));

    /// <summary>Every (map, level) of the game, in order, whether or not its file ships yet.</summary>
    public static IEnumerable<(int Map, int Level)> All()
    {
        for (int m = 0; m < MapCount; m++)
            for (int l = 0; l < LevelCount(m); l++)
                yield return (m, l);
    }

    /// <summary>The levels whose files ship in this build, in order.</summary>
    public static IEnumerable<(int Map, int Level)> Available() => All().Where(k => Has(k.Map, k.Level));

    /// <summary>
    /// The level's data, read on first use. False when the map and level are outside the game or
    /// their file is not part of this build. A file that ships but does not fit the format throws
    /// <see cref="LevelFormatException"/>: that is a fault of the build, not of the player.
    /// </summary>
    public static bool TryGet(int map, int level, out LevelData data)
    {
        if (!Has(map, level))
        {
            data = null!;
            return false;
        }
        data = Load(map, level);
        return true;
    }

    /// <summary>The level's data, read on first use.</summary>
    /// <exception cref="LevelNotFoundException">The map and level are outside the game, or their file does not ship yet.</exception>
    public static LevelData Get(int map, int level)
    {
        if (!IsInRange(map, level))
            throw new LevelNotFoundException(map, level, LevelCount(map) == 0
                ? $"There is no map {map}; the maps are 0 to {MapCount - 1}."
                : $"Map {map} has levels 0 to {LevelCount(map) - 1}; there is no level {level}.");
        if (!Has(map, level))
            throw new LevelNotFoundException(map, level, $"{FileName(map, level)} is not part of this build yet.");
        return Load(map, level);
    }

    private static LevelData Load(int map, int level)
    {
        var lazy = cache.GetOrAdd((map, level), key => new Lazy<LevelData>(() => ReadResource(key.Map, key.Level), LazyThreadSafetyMode.ExecutionAndPublication));
        try
        {
            return lazy.Value;
        }
        catch (LevelFormatException)
        {
            // Let a later call read again rather than keep the fault (Lazy would cache it).
            cache.TryRemove(new KeyValuePair<(int, int), Lazy<LevelData>>((map, level), lazy));
            throw;
        }
    }

    private static LevelData ReadResource(int map, int level)
    {
        var name = resources.Value[(map, level)];
        using var stream = typeof(LevelCatalog).Assembly.GetManifestResourceStream(name)
            ?? throw new LevelFormatException(FileName(map, level), "", "is listed in the build but cannot be opened");
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return LevelReader.Parse(buffer.ToArray(), FileName(map, level));
    }

    private static IReadOnlyDictionary<(int, int), string> FindResources()
    {
        var found = new Dictionary<(int, int), string>();
        Assembly asm = typeof(LevelCatalog).Assembly;
        foreach (var name in asm.GetManifestResourceNames())
        {
            var m = ResourcePattern().Match(name);
            if (!m.Success) continue;
            int map = int.Parse(m.Groups[1].Value), level = int.Parse(m.Groups[2].Value);
            found[(map, level)] = name;
        }
        return found;
    }
}

/// <summary>A level that is not part of the game, or whose file does not ship in this build.</summary>
public sealed class LevelNotFoundException : Exception
{
    public LevelNotFoundException(int map, int level, string message) : base(message)
    {
        Map = map;
        Level = level;
    }

    public int Map { get; }
    public int Level { get; }
}
