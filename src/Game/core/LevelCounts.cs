namespace ParkDrive.Game.Core;

/// <summary>
/// How many levels each map holds: the level catalogue's figures (the level files that ship),
/// which the content hands over when the game's code loads, so the subsystems move through a
/// map of any length without knowing where the level files live. Tests put a catalogue of their
/// own in place with <see cref="Use"/>.
/// </summary>
public sealed class LevelCounts
{
    private static Func<LevelCounts>? shipped;
    private static LevelCounts? cached;
    [ThreadStatic] private static LevelCounts? swapped;

    private readonly int[] perMap;

    public LevelCounts(IReadOnlyList<int> perMap)
    {
        ArgumentNullException.ThrowIfNull(perMap);
        if (perMap.Count == 0) throw new ArgumentException("A catalogue needs at least one map.", nameof(perMap));
        foreach (int n in perMap)
            if (n < 1) throw new ArgumentOutOfRangeException(nameof(perMap), n, "Every map holds at least one level.");
        this.perMap = perMap.ToArray();
    }

    /// <summary>The counts in force: the shipped catalogue's, or the ones a test put in place on this thread.</summary>
    public static LevelCounts Current => swapped ?? (cached ??= (shipped ?? throw new InvalidOperationException("No level catalogue has been handed over."))());

    /// <summary>Called once by the content, when the game's code loads, with where the shipped counts come from.</summary>
    public static void Provide(Func<LevelCounts> catalogue) => shipped = catalogue;

    /// <summary>Puts these counts in force on this thread until the returned scope is disposed.</summary>
    public static IDisposable Use(LevelCounts counts)
    {
        var before = swapped;
        swapped = counts;
        return new Scope(() => swapped = before);
    }

    public int MapCount => perMap.Length;

    /// <summary>The last map of the game.</summary>
    public int LastMap => perMap.Length - 1;

    public bool IsMap(int map) => map >= 0 && map < perMap.Length;

    /// <summary>How many levels a map holds; 0 for a map the game lacks.</summary>
    public int Of(int map) => IsMap(map) ? perMap[map] : 0;

    /// <summary>The index of a map's last level.</summary>
    public int LastLevel(int map) => Of(map) - 1;

    private sealed class Scope(Action restore) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            restore();
        }
    }
}
