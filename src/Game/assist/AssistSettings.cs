using ParkDrive.Game.Core;
using ParkDrive.Platform;

namespace ParkDrive.Game.Assist;

/// <summary>
/// The player's switches for the driving aids, kept in the preferences: the parking sensors (on
/// parking levels) and the ghost of the best run. Both are on until the player turns them off.
/// </summary>
public static class AssistSettings
{
    public static bool SensorsOn
    {
        get => Read(PrefKeys.SensorsSetting);
        set => Prefs.SetInt(PrefKeys.SensorsSetting, value ? 1 : 0);
    }

    public static bool GhostOn
    {
        get => Read(PrefKeys.GhostSetting);
        set => Prefs.SetInt(PrefKeys.GhostSetting, value ? 1 : 0);
    }

    public static void ToggleSensors() => SensorsOn = !SensorsOn;

    public static void ToggleGhost() => GhostOn = !GhostOn;

    private static bool Read(string key) => Prefs.GetInt(key, 1) != 0;
}
