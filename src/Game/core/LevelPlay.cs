using ParkDrive.Platform;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Core;

/// <summary>
/// Whether the player is driving right now, for the window around the game: it hides the mouse
/// cursor while the keyboard drives and pauses the level when the window loses the keyboard.
/// </summary>
public static class LevelPlay
{
    /// <summary>
    /// A vehicle takes the player's controls and nothing stands over the level: the clock runs, no
    /// advert holds the screen, the countdown is over, and no pause menu, result or loading panel shows.
    /// </summary>
    public static bool Driving(Engine engine)
    {
        if (engine.ScreenTaken || engine.Clock.TimeScale <= 0f) return false;
        if (GameManager.Instance is { } level && !level.Entity.IsGone && !level.CanPause) return false;
        var pause = engine.Scenes.FindFirst<PauseMen>();
        if (pause is { Enabled: true } && (pause.IsOpen || !pause.CanPause)) return false;
        foreach (var vehicle in engine.Scenes.FindAll<VehicleController>())
            if (vehicle.ControlAllowed && vehicle.TakesPlayerInput) return true;
        return false;
    }

    /// <summary>
    /// The window lost the keyboard (Alt+Tab, a click elsewhere) while the level was played: it
    /// pauses with the level's own pause menu, quietly (no click, no advert), and stays paused when
    /// the player comes back. Called by the level's pause behaviours with the focus they saw last.
    /// </summary>
    public static bool FocusJustLost(ref bool hadFocus)
    {
        bool focus = Device.HasFocus;
        bool lost = hadFocus && !focus;
        hadFocus = focus;
        return lost;
    }
}
