using System.Globalization;
using System.Text;
using ParkDrive.Platform;

namespace ParkDrive.Desktop.Hosting;

/// <summary>A bad command line: the message is one line, shown before the usage.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Everything the command line asked for.</summary>
public sealed class LaunchSettings
{
    public string? Scene { get; set; }
    public int? Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    public string? StatsPath { get; set; }
    public string? DataDirectory { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Full screen (true) or a window (false) for this run, over the saved choice; null: the saved choice.</summary>
    public bool? FullScreen { get; set; }
    public int Seed { get; set; } = 1;
    public int? Quality { get; set; }
    /// <summary>Frame-rate cap for this run (0: none), over the saved choice; null: the saved choice.</summary>
    public int? TargetFps { get; set; }
    public bool ShowHelp { get; set; }

    /// <summary>The map --theme chose, for flags that depend on it.</summary>
    public int? Theme { get; set; }

    /// <summary>The level --level chose, checked against the map once the whole line is read.</summary>
    public int? Level { get; set; }

    /// <summary>Checks of values that depend on each other, run once every flag is read.</summary>
    public List<Action<LaunchSettings>> Checks { get; } = new();

    /// <summary>The pilot --pilot chose for autoplay ("path" or "keyboard"), for flags that depend on it.</summary>
    public string? Pilot { get; set; }

    /// <summary>Work flags leave for the engine once it exists, before the first scene opens (in command-line order).</summary>
    public List<Action<Engine>> EngineSetup { get; } = new();
}

/// <summary>One command-line flag: its name, whether a value follows, and what it does with it.</summary>
public sealed record LaunchFlag(string Name, string? ValueName, string Help, Action<LaunchSettings, string?> Apply)
{
    public bool TakesValue => ValueName is not null;
}

/// <summary>
/// The flags the executable understands. The desktop registers its own; game flags are registered
/// the same way (see <see cref="GameFlags"/>) and may hand work to the engine before the first scene opens.
/// Values come as "--name value" or "--name=value".
/// </summary>
public sealed class FlagRegistry
{
    private readonly List<LaunchFlag> flags = new();

    public IReadOnlyList<LaunchFlag> Flags => flags;

    public FlagRegistry Add(LaunchFlag flag)
    {
        if (!flag.Name.StartsWith("--", StringComparison.Ordinal) || flag.Name.Length < 3)
            throw new ArgumentException($"A flag name starts with '--': '{flag.Name}'.");
        if (flags.Any(f => f.Name == flag.Name)) throw new ArgumentException($"The flag {flag.Name} is registered twice.");
        flags.Add(flag);
        return this;
    }

    /// <summary>Reads the arguments; throws <see cref="UsageException"/> on an unknown flag, a missing value or a bad one.</summary>
    public LaunchSettings Parse(IReadOnlyList<string> args)
    {
        var settings = new LaunchSettings();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "-h" or "--help") { settings.ShowHelp = true; continue; }
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"unexpected argument '{Shorten(arg)}' (options start with --)");
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            if (eq > 2) { name = arg[..eq]; value = arg[(eq + 1)..]; }
            var flag = flags.FirstOrDefault(f => f.Name == name) ?? throw new UsageException($"unknown option '{Shorten(name)}'");
            if (flag.TakesValue)
            {
                if (value is null)
                {
                    if (i + 1 >= args.Count) throw new UsageException($"{flag.Name} needs a value ({flag.ValueName})");
                    value = args[++i];
                }
                flag.Apply(settings, value);
            }
            else
            {
                if (value is not null) throw new UsageException($"{flag.Name} takes no value");
                flag.Apply(settings, null);
            }
        }
        foreach (var check in settings.Checks) check(settings);
        return settings;
    }

    public string Usage()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Usage: ParkDrive [options]");
        sb.AppendLine();
        sb.AppendLine("Options:");
        var rows = flags.Select(f => (left: f.TakesValue ? $"{f.Name} {f.ValueName}" : f.Name, help: f.Help)).ToList();
        rows.Add(("--help", "Show this help and exit"));
        int width = rows.Max(r => r.left.Length) + 2;
        foreach (var (left, help) in rows) sb.Append("  ").Append(left.PadRight(width)).AppendLine(help);
        return sb.ToString();
    }

    private static string Shorten(string s) => s.Length > 60 ? s[..57] + "..." : s;

    // ---------------------------------------------------------------- value readers

    public static int ReadInt(string flag, string? value, int min, int max)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new UsageException($"{flag} wants a whole number from {min} to {max}, not '{Shorten(value ?? "")}'");
        return v;
    }

    public static string ReadText(string flag, string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) throw new UsageException($"{flag} needs a value");
        if (value.IndexOf('\0') >= 0) throw new UsageException($"{flag} has a value with a NUL character");
        return value;
    }

    /// <summary>The flags of the desktop executable: window, run length, output files, data folder.</summary>
    public static FlagRegistry Desktop()
    {
        var r = new FlagRegistry();
        r.Add(new("--scene", "NAME|INDEX", "Scene to open first, by name or build index (default: the game's start scene)",
            (s, v) => s.Scene = ReadText("--scene", v)));
        r.Add(new("--frames", "N", "Quit after N frames",
            (s, v) => s.Frames = ReadInt("--frames", v, 1, int.MaxValue)));
        r.Add(new("--screenshot", "FILE", "Save the last frame as a PNG file before the window closes",
            (s, v) => s.ScreenshotPath = ReadText("--screenshot", v)));
        r.Add(new("--stats", "FILE", "Write frame-time statistics (JSON) when the run ends",
            (s, v) => s.StatsPath = ReadText("--stats", v)));
        r.Add(new("--data-dir", "DIR", "Folder for preferences and the log (default: ~/.local/share/ParkDrive)",
            (s, v) => s.DataDirectory = ReadText("--data-dir", v)));
        r.Add(new("--width", "PIXELS", "Window width (default 1280); the window can be resized",
            (s, v) => s.Width = ReadInt("--width", v, 320, 16384)));
        r.Add(new("--height", "PIXELS", "Window height (default 720)",
            (s, v) => s.Height = ReadInt("--height", v, 180, 16384)));
        r.Add(new("--fullscreen", null, "Borderless full screen for this run, over the saved choice (F11 or Alt+Enter switch it in the game)",
            (s, _) => s.FullScreen = true));
        r.Add(new("--windowed", null, "A window for this run, over the saved choice",
            (s, _) => s.FullScreen = false));
        r.Add(new("--seed", "N", "Seed of the game's random numbers (default 1)",
            (s, v) => s.Seed = ReadInt("--seed", v, int.MinValue, int.MaxValue)));
        r.Add(new("--quality", "0..5", "Graphics quality for this run, over the saved choice: 0 lowest, 2 medium (default), 3 high with sun shadows, 5 highest",
            (s, v) => s.Quality = ReadInt("--quality", v, 0, 5)));
        r.Add(new("--fps", "N", "Frame-rate cap for this run, over the saved choice (default 60; 0 runs as fast as it can, for measuring)",
            (s, v) => s.TargetFps = ReadInt("--fps", v, 0, 1000)));
        GameFlags.Register(r);
        return r;
    }
}
