/*
 * Follows the graphics choices from the settings panel to the device and the preferences, and back
 * again at the next start. OpenSettings brings a returning player to the open panel at a given
 * window size, and Click plays a real mouse press at the place where an element is drawn. The
 * tests without a menu write the preferences first and then call GameSetup.Install, which applies
 * them to the device. A value pinned for the run wins over the stored one until the player picks
 * again.
 */
using System.Numerics;
using ParkDrive.Game.Content;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Tests.MenuScene;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Tests.Menus;

/// <summary>The graphics choices of the settings panel: picked with the mouse, kept, restored, and held over by the command line for one run.</summary>
public class GraphicsSettingsTests
{
    private const string Window = "Canvas/Settings/Window/";

    /// <summary>Clicks where the element is drawn: its centre, in window pixels of the device's window.</summary>
    private static void Click(HeadlessHost host, string path)
    {
        var rect = host.Find(path).Get<UiRect>()!;
        // The rect is in canvas units while the mouse works in window pixels; the mapping depends
        // on the window's size, which is why the tests use a very wide and a small window.
        var pixel = CanvasFit.For(host.Device.ScreenWidth, host.Device.ScreenHeight).CanvasToScreen(rect.CanvasCenter);
        var hit = host.Engine.Module<UiModule>().ElementAt(pixel);
        // A hit on a child, such as the element's label, counts as a hit on the element. Anything
        // else on top fails here with its path, instead of showing up later as a click without
        // effect.
        Assert.True(hit != null && (hit == host.Find(path) || hit.Path.StartsWith(host.Find(path).Path)), $"{path} at {pixel} is covered by {hit?.Path}");
        // Press and release each get a frame of their own, at the same pixel, so that the button
        // sees a full click.
        host.InputEachFrame = i => { i.SetMouse(pixel); i.SetMouseButton(0, true); };
        host.Step();
        host.InputEachFrame = i => { i.SetMouse(pixel); i.SetMouseButton(0, false); };
        host.Step();
        // Without this, later steps would go on setting the mouse to this pixel.
        host.InputEachFrame = null;
    }

    private static MenuFixture OpenSettings(string? dataDir, int width, int height)
    {
        // A returning player who has claimed today's reward: nothing comes up over the menu.
        var menu = new MenuFixture(MenuFixture.Returning(p =>
        {
            p.SetInt(PrefKeys.DailyRewardLastDay, DateOnly.FromDateTime(TimeProvider.System.GetLocalNow().DateTime).DayNumber);
            p.SetInt(PrefKeys.DailyRewardStreak, 1);
        }), open: false, dataDir: dataDir);
        // The window size is set before the scene is opened, which is why the fixture is created
        // with open: false.
        menu.Host.Device.SetScreenSize(width, height, false);
        menu.Host.Open(1);
        menu.Host.RunSeconds(1.5f);
        menu.Menu.OpenSettings();
        menu.RunUntilShown("Settings");
        menu.Host.RunSeconds(0.6f); // the panel's entry animation
        return menu;
    }

    [Theory]
    [InlineData(2560, 1080)]
    [InlineData(800, 600)]
    public void Choices_clicked_on_the_panel_take_effect_at_once_and_come_back_in_the_next_run(int width, int height)
    {
        // The random suffix gives each window size an empty store, so that neither case starts
        // from the other's choices.
        var dir = Path.Combine(Path.GetTempPath(), "pd-graphics-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            // The block ends the first run before the next host opens the same directory.
            using (var menu = OpenSettings(dir, width, height))
            {
                var host = menu.Host;
                Click(host, Window + "Highest");
                Click(host, Window + "FullScreen");
                Click(host, Window + "FrameCap"); // 60 -> 120
                Assert.Equal(5, host.Device.QualityLevel);
                Assert.True(host.Device.FullScreen.Value);
                Assert.Equal(120, host.Device.FrameRateCap.Value);
                Assert.True(host.Find(Window + "Highest/Tick").ActiveSelf);
                Assert.False(host.Find(Window + "Medium/Tick").ActiveSelf);
                Assert.Equal("ON", host.TextOf(Window + "FullScreen/State/Text"));
                Assert.Equal("120 FPS", host.TextOf(Window + "FrameCap/State/Text"));
            }

            // No menu is opened in this run, so the values can only come from the stored choices
            // that Install applies.
            using var next = new HeadlessHost(new HeadlessOptions { DataDirectory = dir });
            GameSetup.Install(next.Engine);
            Assert.Equal(5, next.Device.QualityLevel);
            Assert.True(next.Device.FullScreen.Value);
            Assert.Equal(120, next.Device.FrameRateCap.Value);
        }
        finally
        {
            // The second host is disposed at the end of the try block, before this runs. A file
            // that is still held must not turn a passed test into a failure, so the IOException is
            // swallowed.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_frame_cap_steps_through_every_offered_cap_and_back()
    {
        using var menu = OpenSettings(null, 1920, 1080);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            menu.Host.Press(Window + "FrameCap");
            menu.Host.Step();
            seen.Add(menu.Host.TextOf(Window + "FrameCap/State/Text"));
        }
        // The start is the default of 60, so four presses make one full round and the last one
        // stores 60 again.
        Assert.Equal(["120 FPS", "UNCAPPED", "30 FPS", "60 FPS"], seen);
        Assert.Equal(60, menu.Prefs.GetInt(PrefKeys.FrameCap));
    }

    [Fact]
    public void Values_given_on_the_command_line_hold_for_the_run_and_leave_the_stored_choices_alone()
    {
        using var host = new HeadlessHost();
        // Each stored value differs from the one pinned below, so every check shows which of the
        // two is in force.
        host.Engine.Prefs.SetInt(PrefKeys.QualityLevel, 3);
        host.Engine.Prefs.SetInt(PrefKeys.FullScreen, 1);
        host.Engine.Prefs.SetInt(PrefKeys.FrameCap, 120);
        // What the desktop does for --quality 0 --windowed --fps 30, before the game is installed.
        host.Device.PinQualityLevel(0);
        host.Device.FullScreen.Pin(false);
        host.Device.FrameRateCap.Pin(30);
        // Install comes after the pins because it applies the stored choices; a pinned value has
        // to withstand that without being written to the store.
        GameSetup.Install(host.Engine);

        Assert.Equal(0, host.Device.QualityLevel);
        Assert.False(host.Device.FullScreen.Value);
        Assert.Equal(30, host.Device.FrameRateCap.Value);
        Assert.Equal(3, host.Engine.Prefs.GetInt(PrefKeys.QualityLevel));
        Assert.Equal(1, host.Engine.Prefs.GetInt(PrefKeys.FullScreen));
        Assert.Equal(120, host.Engine.Prefs.GetInt(PrefKeys.FrameCap));

        // The player's own pick takes over from the run's value and is kept.
        host.Engine.MakeCurrent();
        // The toggle starts from the value in force, the pinned false, and not from the stored 1;
        // starting from the stored one would switch full screen off here.
        GraphicsSettings.ToggleFullScreen();
        Assert.True(host.Device.FullScreen.Value);
        Assert.False(host.Device.FullScreen.Pinned);
        Assert.Equal(1, host.Engine.Prefs.GetInt(PrefKeys.FullScreen));
    }

    [Theory]
    [InlineData(45, 60)]      // not a cap the game offers
    [InlineData(-1, 60)]
    [InlineData(0, 0)]
    [InlineData(30, 30)]
    public void A_stored_frame_cap_the_game_does_not_offer_reads_as_the_default(int stored, int expected)
    {
        using var host = new HeadlessHost();
        // Written before Install, which reads and checks it: 45 and -1 fall back to 60, while 0
        // passes as a valid choice and is not taken for a missing value.
        host.Engine.Prefs.SetInt(PrefKeys.FrameCap, stored);
        GameSetup.Install(host.Engine);
        Assert.Equal(expected, host.Device.FrameRateCap.Value);
    }
}
