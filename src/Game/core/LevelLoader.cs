using ParkDrive.Platform;

namespace ParkDrive.Game.Core;

/// <summary>Switches on the content of the current map and level when the gameplay scene opens.</summary>
public class LevelLoader : Behaviour
{
    public bool isTestMoodOn;
    public int testLevelNo;
    public int testThemeNo;
    public Entity?[] LevelsTheme1 = [];
    public Entity?[] LevelsTheme2 = [];
    public Entity?[] LevelsTheme3 = [];
    public Entity?[] LevelsTheme4 = [];
    public Entity?[] ThemesArr = [];

    private Entity?[] LevelsOf(int map) => map switch
    {
        0 => LevelsTheme1,
        1 => LevelsTheme2,
        2 => LevelsTheme3,
        _ => LevelsTheme4,
    };

    protected override void OnStart()
    {
        if (isTestMoodOn)
        {
            if (testThemeNo is >= 0 and <= 3) SwitchOn(testThemeNo, testLevelNo);
            return;
        }
        int map = Prefs.GetInt(PrefKeys.CurTheme);
        int level = Prefs.GetInt(PrefKeys.CurLevel);
        if (map is < 0 or > 3)
        {
            // A damaged or hand-edited store: play the first level of the first map, and keep that.
            // (A level the map lacks starts that map's first level, below.)
            Log.Line($"Map {map} does not exist; starting the first level of the first map");
            map = 0;
            level = 0;
            Prefs.SetInt(PrefKeys.CurTheme, map);
            Prefs.SetInt(PrefKeys.CurLevel, level);
        }
        int played = SwitchOn(map, level);
        if (played != level)
        {
            // The level played is the level recorded, so its stars, best time and Next apply to it.
            level = played;
            Prefs.SetInt(PrefKeys.CurLevel, level);
        }
        Log.Line(level + " Current LEvel");
        Log.Line(map + " Current Theme");
    }

    /// <summary>Switches the map and level on; returns the level switched on (0 for one the map lacks).</summary>
    private int SwitchOn(int map, int level)
    {
        if (map < ThemesArr.Length) ThemesArr[map]?.SetActive(true);
        var levels = LevelsOf(map);
        if (level < 0 || level >= levels.Length)
        {
            Log.Line($"Level {level} does not exist on map {map}; starting level 0");
            level = 0;
        }
        if (levels.Length > 0) levels[level]?.SetActive(true);
        return level;
    }
}
