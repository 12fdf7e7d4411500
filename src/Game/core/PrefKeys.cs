namespace ParkDrive.Game.Core;

/// <summary>
/// Every key the game keeps in the preferences store. Composite keys append decimal numbers
/// with no separator and no leading zeros ("CarColor" + 2 + 5 is "CarColor25").
/// </summary>
public static class PrefKeys
{
    // progress through maps and levels
    public const string CurTheme = "CurTheme";
    public const string CurLevel = "CurLevel";
    public const string FinalTheme = "FinalTheme";
    public const string MissionCount = "MissionCount";
    public const string Nickname = "nickname";

    /// <summary>Highest open level of map n: "Theme" + n + "FLevel".</summary>
    public static string ThemeFLevel(int map) => "Theme" + map + "FLevel";

    // coins
    public const string TotalCoins = "totalCoins";
    public const string Coins = "Coins";

    // vehicles
    public const string STruck = "STruck";
    public const string CarId = "CarID";
    public static string PlayerStatus(int vehicle) => "PlayerStatus" + vehicle;
    public static string Car(int car) => "Car" + car;
    public static string WeaponStatus(int i) => "WeaponStatus" + i;

    // paint and rims
    public static string CarColor(int car, int colour) => "CarColor" + car + colour;

    /// <summary>Palette index of a vehicle's paint: "CarColor", "BusColor" or "TruckColor" + the vehicle's id.</summary>
    public static string PaintIndex(VehicleType type, string vehicleId) => type switch
    {
        VehicleType.Bus => "BusColor",
        VehicleType.Truck => "TruckColor",
        _ => "CarColor",
    } + vehicleId;
    public static string Ring(int car, int rim) => car + "Ring" + rim;
    public static string RingId(int car) => car + "RingID";

    // parking results of map t, level l
    public static string CarMinutes(int map, int level) => "CarMinutes" + map + level;
    public static string CarSeconds(int map, int level) => "CarSeconds" + map + level;
    public static string Stars(int map, int level) => "Stars" + map + level;

    // settings
    public const string Sound = "Sound";
    public const string Music = "Music";
    public const string MusicSetting = "MusicSetting";
    /// <summary>The effects switch: 1 on, 0 off.</summary>
    public const string EffectsSetting = "EffectsSetting";
    public const string ControlType = "ControlType";
    /// <summary>The graphics choice of the settings panel: 0 low, 1 medium, 2 high, 3 highest.</summary>
    public const string QualityLevel = "QualityLevel";
    /// <summary>The parking sensors on parking levels: 1 on (also when absent), 0 off.</summary>
    public const string SensorsSetting = "SensorsSetting";
    /// <summary>The ghost of the best run on the next attempt: 1 on (also when absent), 0 off.</summary>
    public const string GhostSetting = "GhostSetting";
    /// <summary>The render scale (float): 0 automatic, else the share of the window's width and height the 3D view is drawn at, 0.5 to 1.</summary>
    public const string RenderScale = "RenderScale";
    /// <summary>Borderless full screen: 1 on, 0 a window.</summary>
    public const string FullScreen = "FullScreen";
    /// <summary>Frames a second the game holds to: 30, 60, 120, or 0 for no cap.</summary>
    public const string FrameCap = "FrameCap";

    // the stunt park: the best jump (metres over the ground, and its seconds in the air) and
    // each ring ever flown through ("StuntRing" + ring number, 1 once collected)
    public const string StuntBestJump = "StuntBestJump";
    public const string StuntBestAirtime = "StuntBestAirtime";
    public static string StuntRing(int ring) => "StuntRing" + ring;

    // first-run markers
    public const string FirstRun = "FirstRun";
    /// <summary>Set once the card of driving keys has been shown on a player's first level (int, presence).</summary>
    public const string KeyHelpShown = "KeyHelpShown";
    /// <summary>Set once the first-drive lesson has been done or skipped (int, presence).</summary>
    public const string LessonDone = "LessonDone";

    // daily reward: the day number (days since 1 January of year 1) of the last claim, and
    // that claim's place in the week, 1 to 7
    public const string DailyRewardLastDay = "DailyRewardLastDay";
    public const string DailyRewardStreak = "DailyRewardStreak";
}
