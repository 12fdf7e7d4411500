using System.Globalization;
using ParkDrive.Game.Content.Autopilot;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Storage;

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
        r.Add(new LaunchFlag("--theme", "T", $"Start on map/theme T, 0 to {LevelCatalog.MapCount - 1} (sets the saved current theme)", (s, v) =>
        {
            int theme = FlagRegistry.ReadInt("--theme", v, 0, LevelCatalog.MapCount - 1);
            s.Theme = theme;
            s.EngineSetup.Add(e => e.Prefs.SetInt(PrefKeys.CurTheme, theme));
        }));
        r.Add(new LaunchFlag("--level", "L", "Start on level L of the theme, from 0 (sets the saved current level)", (s, v) =>
        {
            int level = FlagRegistry.ReadInt("--level", v, 0, LevelCatalog.MaxLevels - 1);
            s.Level = level;
            // With --theme (wherever it stands on the line) the pair is checked as soon as the line is
            // read; without it, against the saved map before the data folder is touched (CheckAgainstSavedMap).
            s.Checks.Add(c => { if (c.Theme is int map) CheckLevel(map, level); });
            s.EngineSetup.Add(e => e.Prefs.SetInt(PrefKeys.CurLevel, level));
        }));
        r.Add(new LaunchFlag("--render-scale", "auto|0.5..1", "How large the 3D view is drawn, as a share of the window's width and height: auto (default) follows the frame time; holds over the saved choice for this run", (s, v) =>
        {
            float scale = ReadRenderScale(v);
            s.EngineSetup.Add(e => e.Device.PinRenderScale(scale));
        }));
        r.Add(new LaunchFlag("--autoplay", null, "Let the autopilot play every gameplay level, with the player's own controls", (s, _) =>
            s.EngineSetup.Add(e => AutoplaySetup.Enable(e, PilotOf(s)))));
        r.Add(new LaunchFlag("--pilot", "KIND", "Which autopilot --autoplay uses: path (default, follows the level's path) or keyboard (the driving keys only, as a person plays)", (s, v) =>
        {
            var kind = FlagRegistry.ReadText("--pilot", v).Trim().ToLowerInvariant();
            if (kind is not ("path" or "keyboard")) throw new UsageException($"--pilot wants path or keyboard, not '{kind}'");
            s.Pilot = kind;
            // Given without --autoplay it still means: let that pilot play.
            s.EngineSetup.Add(e => AutoplaySetup.Enable(e, PilotOf(s)));
        }));
    }

    /// <summary>"auto" (0), or a scale from 0.5 to 1 written as a decimal number.</summary>
    internal static float ReadRenderScale(string? value)
    {
        var text = FlagRegistry.ReadText("--render-scale", value).Trim();
        if (text.Equals("auto", StringComparison.OrdinalIgnoreCase)) return DeviceServices.AutoRenderScale;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale)
            && scale >= DeviceServices.MinRenderScale && scale <= DeviceServices.MaxRenderScale)
            return scale;
        throw new UsageException($"--render-scale wants auto or a number from 0.5 to 1, not '{text}'");
    }

    /// <summary>
    /// A --level given without --theme must be a level of the saved map: read from the data folder's
    /// preferences without writing anything, so a refused line leaves the folder as it was.
    /// </summary>
    public static void CheckAgainstSavedMap(LaunchSettings s, string dataDirectory)
    {
        if (s.Level is not int level || s.Theme is not null) return;
        int map = PrefsStore.PeekInt(Path.Combine(dataDirectory, PrefsStore.FileName), PrefKeys.CurTheme) ?? 0;
        CheckLevel(map, level);
    }

    private static void CheckLevel(int map, int level)
    {
        if (LevelCatalog.IsInRange(map, level)) return;
        int count = LevelCatalog.LevelCount(map);
        throw new UsageException(count == 0
            ? $"--level {level}: the saved map {map} does not exist; give --theme 0 to {LevelCatalog.MapCount - 1} as well"
            : $"--level wants a level of map {map}, from 0 to {count - 1}, not '{level}'");
    }

    private static PilotKind PilotOf(LaunchSettings s) => s.Pilot == "keyboard" ? PilotKind.Keyboard : PilotKind.Path;
}
