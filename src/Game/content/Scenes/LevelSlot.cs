using ParkDrive.Game.Content.Builders;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Core;
using ParkDrive.Platform;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>
/// One level's content object in a gameplay scene. It stays empty (and cheap) until it is first
/// switched on; then it builds its level from the level's data file, sized for the player's vehicle.
/// </summary>
public sealed class LevelSlot : Behaviour
{
    public int Map;
    public int Level;

    /// <summary>The level as built, once the slot has been switched on.</summary>
    public BuiltLevel? Built { get; private set; }

    /// <summary>Raised once the level has been built, so level behaviours can attach to its triggers.</summary>
    public event Action<LevelSlot, BuiltLevel>? AfterBuild;

    /// <summary>The level data of a map and level; a level that has no file yet falls back to the nearest earlier one, with a log line.</summary>
    public static bool TryData(int map, int level, out LevelData data, bool quiet = false)
    {
        for (int l = level; l >= 0; l--)
        {
            if (LevelCatalog.TryGet(map, l, out data))
            {
                if (l != level && !quiet) Log.Line($"Level {level} of map {map} has no data yet; playing level {l} in its place");
                return true;
            }
        }
        data = null!;
        return false;
    }

    protected override void OnCreate()
    {
        if (!TryData(Map, Level, out var data))
        {
            Log.Line($"Map {Map} has no levels");
            return;
        }
        // Built over the next frames behind the loading display (at once on a host without a frame budget).
        Platform.Scenes.Prepare(BuildSteps(data), LevelBuilder.StepCount + 4, $"level {Level} of map {Map}");
    }

    private System.Collections.IEnumerator BuildSteps(LevelData data)
    {
        // The vehicle is made first (see GameManager), and the level is sized for it.
        var size = PlayerSize.Of(GameManager.Instance?.player);
        BuiltLevel? built = null;
        yield return LevelBuilder.Steps(data, Entity, size, b => built = b);
        Built = built!;
        Log.Line($"Level {Level} of map {Map} built in {Built.BuildMilliseconds:0} ms");
        // Each part that hooks onto the level takes a step of its own.
        if (AfterBuild is null) yield break;
        foreach (var handler in AfterBuild.GetInvocationList())
        {
            yield return null;
            ((Action<LevelSlot, BuiltLevel>)handler)(this, Built);
        }
    }
}
