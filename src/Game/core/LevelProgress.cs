using ParkDrive.Platform;

namespace ParkDrive.Game.Core;

/// <summary>
/// The stored progress through the maps, as every win moves it on: each map's highest open level
/// ("Theme" + map + "FLevel") and the furthest map reached ("FinalTheme"). How many levels a map
/// holds is the level catalogue's figure (<see cref="LevelCounts"/>).
/// </summary>
public static class LevelProgress
{
    /// <summary>Opens one more level of the map, never past its last level; false when nothing opened.</summary>
    public static bool OpenOneMore(int map)
    {
        var counts = LevelCounts.Current;
        if (!counts.IsMap(map)) return false;
        string key = PrefKeys.ThemeFLevel(map);
        int open = Prefs.GetInt(key);
        if (open >= counts.LastLevel(map)) return false;
        Prefs.SetInt(key, open + 1);
        return true;
    }

    /// <summary>After a map's last level: opens the next map (its first level, and the furthest map reached); false on the last map.</summary>
    public static bool OpenNextMap(int map)
    {
        var counts = LevelCounts.Current;
        if (map < 0 || map >= counts.LastMap) return false;
        int next = map + 1;
        if (Prefs.GetInt(PrefKeys.FinalTheme) < next) Prefs.SetInt(PrefKeys.FinalTheme, next);
        if (!Prefs.HasKey(PrefKeys.ThemeFLevel(next))) Prefs.SetInt(PrefKeys.ThemeFLevel(next), 0);
        return true;
    }
}
