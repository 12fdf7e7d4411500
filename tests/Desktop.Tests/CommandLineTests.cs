/*
 * Checks how command line arguments become launch settings and which ones are refused. Parse fills
 * plain values such as the scene and window size into the settings it returns, while the theme,
 * level and render scale take effect through the EngineSetup callbacks, which the tests run on a
 * HeadlessHost. Parse must therefore come first and the callbacks second, and a bad value is
 * reported as a UsageException.
 */
using ParkDrive.Desktop.Hosting;
using ParkDrive.Platform.Hosting;

namespace ParkDrive.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// In each row the first string is the expected reason and params gathers the rest as the
    /// command line. NaN has its own row because it compares false with every number, so a check
    /// written as "below 0.5 or above 1" would let it through.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'scene'", "scene", "2")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames wants a whole number from 1", "--frames", "0")]
    [InlineData("--frames wants a whole number from 1", "--frames", "ten")]
    [InlineData("--width wants a whole number from 320", "--width=100")]
    [InlineData("--quality wants a whole number from 0 to 5", "--quality", "6")]
    [InlineData("--fullscreen takes no value", "--fullscreen=yes")]
    [InlineData("--theme wants a whole number", "--theme", "-1")]
    [InlineData("--level wants a whole number", "--level", "x")]
    [InlineData("--screenshot needs a value", "--screenshot", " ")]
    [InlineData("--render-scale wants auto or a number from 0.5 to 1, not '0.4'", "--render-scale", "0.4")]
    [InlineData("--render-scale wants auto or a number from 0.5 to 1, not '1.5'", "--render-scale=1.5")]
    [InlineData("--render-scale wants auto or a number from 0.5 to 1, not 'half'", "--render-scale", "half")]
    [InlineData("--render-scale wants auto or a number from 0.5 to 1, not 'NaN'", "--render-scale", "NaN")]
    public void Bad_command_lines_are_refused_with_a_one_line_reason(string reason, params string[] args)
    {
        // No engine exists here, so Parse has to refuse these from the arguments alone.
        var ex = Assert.Throws<UsageException>(() => FlagRegistry.Desktop().Parse(args));
        Assert.Contains(reason, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }

    /// <summary>
    /// A null reason marks a row that must be accepted. Level 25 is refused with theme 1, whose
    /// levels end at 19, but accepted with theme 0, so the limit depends on the map chosen.
    /// </summary>
    [Theory]
    [InlineData("--theme wants a whole number from 0 to 3", "--theme", "99")]
    [InlineData("--level wants a whole number from 0 to 39", "--level", "9999")]
    [InlineData("--level wants a level of map 1, from 0 to 19", "--theme", "1", "--level", "25")]
    [InlineData("--level wants a level of map 2, from 0 to 19", "--level", "20", "--theme", "2")] // the map counts wherever it stands
    [InlineData(null, "--level", "25", "--theme", "0")]
    [InlineData(null, "--theme", "3", "--level", "19")]
    public void Theme_and_level_must_name_a_level_of_the_game_before_anything_is_saved(string? reason, params string[] args)
    {
        using var host = new HeadlessHost();
        // Parsing and setup run as one step, so the test accepts a refusal from either of them.
        void Run()
        {
            var s = FlagRegistry.Desktop().Parse(args);
            foreach (var setup in s.EngineSetup) setup(host.Engine);
        }
        if (reason is null)
        {
            Run();
            // The expected level is the argument right after "--level", so accepted rows must
            // write it as two arguments. With "--level=25" IndexOf would give -1 and args[0] would
            // be compared instead.
            Assert.Equal(args[Array.IndexOf(args, "--level") + 1], host.Engine.Prefs.GetInt("CurLevel").ToString());
            return;
        }
        var ex = Assert.Throws<UsageException>(Run);
        Assert.Contains(reason, ex.Message);
        // Neither key may be left behind, even when just one value was bad. Theme 1 with level 25
        // has a valid theme, and saving it before checking the level would fail here.
        Assert.False(host.Engine.Prefs.HasKey("CurTheme"));
        Assert.False(host.Engine.Prefs.HasKey("CurLevel"));
    }

    [Fact]
    public void Good_command_lines_fill_the_settings_in_either_spelling()
    {
        // Mixes "--name value" with "--name=value". It also holds a path with a space, which must
        // stay whole, and a negative seed, whose leading dash must not make it read as another
        // option.
        var s = FlagRegistry.Desktop().Parse([
            "--scene", "MainMenu", "--frames=600", "--screenshot", "out/shot.png", "--stats", "stats.json",
            "--data-dir", "/tmp/pd data", "--width", "1600", "--height=900", "--fullscreen", "--seed", "-5", "--quality", "3", "--fps", "0",
        ]);
        Assert.Equal("MainMenu", s.Scene);
        Assert.Equal(600, s.Frames);
        Assert.Equal("out/shot.png", s.ScreenshotPath);
        Assert.Equal("stats.json", s.StatsPath);
        Assert.Equal("/tmp/pd data", s.DataDirectory);
        Assert.Equal((1600, 900), (s.Width, s.Height));
        Assert.True(s.FullScreen);
        // FullScreen has three states: true from --fullscreen, false from --windowed, and null
        // when neither is given, as the defaults below show.
        Assert.False(FlagRegistry.Desktop().Parse(["--windowed"]).FullScreen);
        Assert.Equal(-5, s.Seed);
        Assert.Equal(3, s.Quality);
        Assert.Equal(0, s.TargetFps);
        Assert.False(s.ShowHelp);

        var defaults = FlagRegistry.Desktop().Parse([]);
        Assert.Equal((1280, 720, 1), (defaults.Width, defaults.Height, defaults.Seed));
        // Full screen, the frame cap and the quality come from the saved settings unless given.
        Assert.Equal((null, null, null), (defaults.FullScreen, defaults.TargetFps, defaults.Quality));
        Assert.Null(defaults.Scene);
        Assert.True(FlagRegistry.Desktop().Parse(["--frames", "3", "--help"]).ShowHelp);
    }

    [Fact]
    public void Game_flags_write_the_current_theme_and_level_before_the_first_scene()
    {
        var s = FlagRegistry.Desktop().Parse(["--theme", "2", "--level=14"]);
        using var host = new HeadlessHost();
        Assert.False(host.Engine.Prefs.HasKey("CurTheme"));
        // Parsing only collected these callbacks; running them is what writes both keys.
        foreach (var setup in s.EngineSetup) setup(host.Engine);
        Assert.Equal(2, host.Engine.Prefs.GetInt("CurTheme"));
        Assert.Equal(14, host.Engine.Prefs.GetInt("CurLevel"));
    }

    [Theory]
    [InlineData("auto", 0f)]
    [InlineData("AUTO", 0f)]
    [InlineData("0.5", 0.5f)]
    [InlineData("0.8", 0.8f)]
    [InlineData("1", 1f)]
    public void The_render_scale_flag_holds_over_the_stored_choice_for_the_run(string value, float expected)
    {
        var s = FlagRegistry.Desktop().Parse(["--render-scale", value]);
        using var host = new HeadlessHost();
        host.Engine.Device.SetRenderScale(0.75f); // the stored choice, applied at start
        foreach (var setup in s.EngineSetup) setup(host.Engine);
        // "auto" is expected as 0 in either letter case. It replaces the stored 0.75 just as a
        // number does, and it pins the scale too.
        Assert.Equal(expected, host.Engine.Device.RenderScale);
        Assert.True(host.Engine.Device.RenderScalePinned);
    }

    [Fact]
    public void Flags_registered_by_the_game_are_parsed_and_listed_in_the_usage()
    {
        var registry = FlagRegistry.Desktop();
        bool seen = false;
        // The callback sets a local, so the test can tell that Parse itself runs a flag's action,
        // with no engine involved.
        registry.Add(new LaunchFlag("--replay-demo", null, "Play the recorded demo", (_, _) => seen = true));
        registry.Parse(["--replay-demo"]);
        Assert.True(seen);
        var usage = registry.Usage();
        foreach (var f in registry.Flags) Assert.Contains(f.Name, usage);
        Assert.Contains("--help", usage);
        // A name can be registered once; a second flag under it is refused when added, not later
        // during parsing.
        Assert.Throws<ArgumentException>(() => registry.Add(new LaunchFlag("--replay-demo", null, "again", (_, _) => { })));
    }
}
