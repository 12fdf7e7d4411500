namespace ParkDrive.Desktop.Hosting;

/// <summary>
/// Flags of the game itself. Each one hands its value to the engine (usually into the
/// preferences) before the first scene opens, so the game starts where the flag says.
/// Add new game flags here.
/// </summary>
public static class GameFlags
{
    public static void Register(FlagRegistry r)
    {
        r.Add(new LaunchFlag("--theme", "T", "Start on map/theme T (sets the saved current theme)", (s, v) =>
        {
            int theme = FlagRegistry.ReadInt("--theme", v, 0, 999);
            s.EngineSetup.Add(e => e.Prefs.SetInt("CurTheme", theme));
        }));
        r.Add(new LaunchFlag("--level", "L", "Start on level L of the theme (sets the saved current level)", (s, v) =>
        {
            int level = FlagRegistry.ReadInt("--level", v, 0, 9999);
            s.EngineSetup.Add(e => e.Prefs.SetInt("CurLevel", level));
        }));
        r.Add(new LaunchFlag("--autoplay", null, "Let the autopilot play every gameplay level, with the player's own controls", (s, _) =>
            s.EngineSetup.Add(e => ParkDrive.Game.Content.Autopilot.AutoplaySetup.Enable(e))));
    }
}
