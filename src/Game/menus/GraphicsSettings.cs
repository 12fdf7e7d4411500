using ParkDrive.Game.Core;
using ParkDrive.Platform;

namespace ParkDrive.Game.Menus;

/// <summary>
/// The player's display choices: full screen and the frame-rate cap (the quality choice is the
/// sound manager's, with the other settings of the panel). Each one is kept in the preferences,
/// put on the device when the game starts and at once when the player picks it. A value given on
/// the command line holds for that run and is not saved, until the player picks another.
/// </summary>
public static class GraphicsSettings
{
    /// <summary>The frame caps the settings panel offers, in the order a press steps through them; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 0];

    public const int DefaultFrameCap = 60;

    /// <summary>The engine quality level of each graphics choice: low, medium, high, highest.</summary>
    public static readonly int[] QualityLevels = [0, 2, 4, 5];

    /// <summary>
    /// Puts the stored choices on the device before the window opens (so anti-aliasing of a stored
    /// quality is there from the start), except those the command line pinned for this run.
    /// </summary>
    public static void Restore(Engine engine)
    {
        var device = engine.Device;
        if (!device.QualityPinned) device.SetQualityLevel(EngineQuality(engine.Prefs.GetInt(PrefKeys.QualityLevel, 1)));
        device.FullScreen.Restore(engine.Prefs.GetInt(PrefKeys.FullScreen, 0) == 1);
        int cap = engine.Prefs.GetInt(PrefKeys.FrameCap, DefaultFrameCap);
        device.FrameRateCap.Restore(Array.IndexOf(FrameCaps, cap) >= 0 ? cap : DefaultFrameCap);
    }

    /// <summary>Full screen on or off (the settings panel's switch, F11 and Alt+Enter), saved at once.</summary>
    public static void SetFullScreen(bool on)
    {
        Device.FullScreen.Choose(on);
        Prefs.SetInt(PrefKeys.FullScreen, on ? 1 : 0);
        Prefs.Flush();
    }

    public static void ToggleFullScreen() => SetFullScreen(!Device.FullScreen.Value);

    /// <summary>A frame cap of <see cref="FrameCaps"/>, taken at once and saved; anything else is refused.</summary>
    public static void SetFrameCap(int framesPerSecond)
    {
        if (Array.IndexOf(FrameCaps, framesPerSecond) < 0) throw new ArgumentOutOfRangeException(nameof(framesPerSecond), framesPerSecond, "not a frame cap the game offers");
        Device.FrameRateCap.Choose(framesPerSecond);
        Prefs.SetInt(PrefKeys.FrameCap, framesPerSecond);
        Prefs.Flush();
    }

    /// <summary>The frame cap after the one in force (a cap given on the command line steps to the nearest offered one above it).</summary>
    public static int NextFrameCap(int current)
    {
        int i = Array.IndexOf(FrameCaps, current);
        if (i >= 0) return FrameCaps[(i + 1) % FrameCaps.Length];
        foreach (var cap in FrameCaps)
            if (cap > current) return cap;
        return 0;
    }

    public static void StepFrameCap() => SetFrameCap(NextFrameCap(Device.FrameRateCap.Value));

    /// <summary>"60 FPS", or "UNCAPPED" for no cap.</summary>
    public static string FrameCapCaption(int framesPerSecond) => framesPerSecond <= 0 ? "UNCAPPED" : framesPerSecond + " FPS";

    /// <summary>The engine quality level of a stored graphics choice (an unknown one reads as medium).</summary>
    public static int EngineQuality(int choice) => choice >= 0 && choice < QualityLevels.Length ? QualityLevels[choice] : QualityLevels[1];

    /// <summary>The graphics choice nearest an engine quality level (0-1 low, 2-3 medium, 4 high, 5 highest).</summary>
    public static int QualityChoiceOf(int engineLevel) => engineLevel switch
    {
        >= 5 => 3,
        4 => 2,
        >= 2 => 1,
        _ => 0,
    };
}
