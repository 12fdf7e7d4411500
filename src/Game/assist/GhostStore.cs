using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Storage;
using ParkDrive.Platform.Files;

namespace ParkDrive.Game.Assist;

/// <summary>
/// The ghosts of the best runs, one small file per level in the "ghosts" folder of the data folder
/// ("map1-level07.ghost"), written atomically as the preferences are. A damaged file is ignored with
/// one log line (and replaced by the next best run).
/// </summary>
public static class GhostStore
{
    public const string FolderName = "ghosts";

    /// <summary>Ghost files are small (8 bytes a sample); anything much larger is not one.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public static string PathOf(Engine engine, int map, int level) =>
        Path.Combine(engine.DataDirectory, FolderName, $"map{map}-level{level:00}.ghost");

    /// <summary>The most samples a kept run may hold.</summary>
    public static int MaxSamples
    {
        get
        {
            var rules = GameRules.Current.Assist;
            return (int)MathF.Ceiling(rules.GhostMaxSeconds * rules.GhostSamplesPerSecond) + 1;
        }
    }

    /// <summary>The level's ghost, or null when there is none or its file is damaged (logged once).</summary>
    public static GhostRun? Load(Engine engine, int map, int level)
    {
        string path = PathOf(engine, map, level);
        if (!File.Exists(path)) return null;
        var bytes = SmallFile.TryRead(path, MaxFileBytes, out var problem);
        var run = bytes is null ? null : GhostRun.TryDecode(bytes, MaxSamples, out problem);
        if (run is not null && (run.Map != map || run.Level != level))
        {
            problem = $"it holds a run of map {run.Map} level {run.Level}";
            run = null;
        }
        if (run is null) engine.Log.Line($"Ghost: ignoring {Path.GetFileName(path)}: {problem}");
        return run;
    }

    /// <summary>Keeps <paramref name="run"/> when the level has no sound ghost yet or it beat the kept one; true when it was written.</summary>
    public static bool KeepIfBest(Engine engine, GhostRun run)
    {
        var kept = Load(engine, run.Map, run.Level);
        if (kept is not null && kept.Seconds <= run.Seconds) return false;
        string path = PathOf(engine, run.Map, run.Level);
        if (AtomicFile.TryWrite(path, run.Encode(), out var problem)) return true;
        engine.Log.Line($"Ghost: could not save {Path.GetFileName(path)}: {problem}");
        return false;
    }
}
