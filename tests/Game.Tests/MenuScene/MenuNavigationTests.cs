/*
 * Drives the menu scene through a headless host and checks how Escape and the close buttons move
 * between its panels. A test gets its fixture from OnMainMenu, or from OnMainMenuAlone when the
 * daily reward must be out of the way, presses buttons by their entity path and then reads which
 * panels show. Panels open and close over time, so game time has to run between a press and the
 * check that depends on it. The caller owns the fixture and disposes it.
 */
using ParkDrive.Game.Garage;
using ParkDrive.Platform;

namespace ParkDrive.Game.Tests.MenuScene;

public class MenuNavigationTests
{
    /// <summary>
    /// Returns as soon as the main menu shows. The daily reward may still come up on top of it, so
    /// a test that taps Escape starts from OnMainMenuAlone instead.
    /// </summary>
    private static MenuFixture OnMainMenu()
    {
        var f = new MenuFixture(MenuFixture.Returning());
        f.RunUntilShown("MainMenu");
        return f;
    }

    /// <summary>A tap of Escape: down for one frame, then up.</summary>
    private static void TapBack(MenuFixture f)
    {
        f.Host.InputEachFrame = input => input.SetKey(Key.Escape, true);
        f.Host.Step();
        // The input callback stays set after the step, so without this release the key would be
        // held in later frames and a second tap would be no new press.
        f.Host.InputEachFrame = input => input.SetKey(Key.Escape, false);
        f.Host.Step();
    }

    /// <summary>
    /// Waits for the daily reward before closing it. Tapping Escape earlier would reach the bare
    /// main menu and raise the exit question.
    /// </summary>
    private static MenuFixture OnMainMenuAlone()
    {
        var f = OnMainMenu();
        f.RunUntilShown("DailyReward");
        TapBack(f); // the daily reward on top closes, and no exit question comes with it
        f.Host.RunSeconds(0.6f);
        Assert.False(f.Shows("DailyReward"));
        Assert.False(f.Shows("Exit"));
        Assert.True(f.Shows("MainMenu"));
        return f;
    }

    [Theory]
    [InlineData(null, "MainMenu", "Exit")]                                        // the main menu alone: the exit question
    [InlineData("Canvas/MainMenu/TopBar/Settings", "Settings", "MainMenu")]
    [InlineData("Canvas/MainMenu/TopBar/Profile", "UserProfile", "MainMenu")]
    [InlineData("Canvas/MainMenu/Left/Store", "Store", "MainMenu")]
    [InlineData("Canvas/MainMenu/Left/Garage", "Garage", "MainMenu")]
    [InlineData("Canvas/MainMenu/Left/Play", "MapSelection", "MainMenu")]
    [InlineData("Canvas/MapSelection/Cards/Map0", "LevelSelection", "MapSelection")] // one step back
    public void Escape_closes_the_top_most_panel_or_goes_back_one_step(string? open, string shown, string after)
    {
        // The Map0 card sits on the map selection, so that row first goes through Play. Its Escape
        // must then lead back to the map selection and not to the main menu.
        using var f = OnMainMenuAlone();
        if (open == "Canvas/MapSelection/Cards/Map0")
        {
            f.Host.Press("Canvas/MainMenu/Left/Play");
            f.RunUntilShown("MapSelection");
            f.Host.Step();
        }
        // With null nothing is pressed, and the wait below finds the main menu already showing.
        if (open is not null) f.Host.Press(open);
        f.RunUntilShown(shown, 1.5f);
        f.Host.RunSeconds(0.5f);

        TapBack(f);
        f.RunUntilShown(after, 1.5f);
        f.Host.RunSeconds(0.5f);
        if (shown != "MainMenu") Assert.False(f.Shows(shown));
        // Fails if the exit question shows in a row that doesn't expect it: with after =
        // "MainMenu" both halves are true once Exit shows. In the "Exit" row the second half is
        // false.
        Assert.False(f.Shows("Exit") && after != "Exit");
    }

    [Fact]
    public void Escape_on_the_exit_question_says_no_and_yes_quits()
    {
        using var f = OnMainMenuAlone();
        TapBack(f);
        Assert.True(f.Shows("Exit"));
        f.Host.RunSeconds(0.3f);
        TapBack(f);
        Assert.False(f.Shows("Exit"));
        Assert.True(f.Shows("MainMenu"));
        Assert.False(f.Host.Engine.QuitRequested);

        // The Quit button leads to the same question as Escape, and Yes must reach both the
        // engine's flag and the device.
        f.Host.Press("Canvas/MainMenu/TopBar/Quit");
        f.Host.Press("Canvas/Exit/Window/Yes");
        Assert.True(f.Host.Engine.QuitRequested);
        Assert.True(f.Host.Device.QuitCalled);
    }

    [Fact]
    public void Closing_the_vehicle_selection_replays_its_in_state_then_hides_it_after_0_4_s_and_brings_the_menu_back()
    {
        using var f = OnMainMenu();
        var rig = f.Host.Find("MainCamera").Get<SmoothOrbitCam>()!;
        // The main menu holds the camera to one axis. Opening the garage must lift that limit and
        // allow zooming, which the next checks read straight after the call.
        Assert.True(rig.limitToYAxis);
        // The vehicle selection is the garage panel; the menu manager's own operations still open and close it.
        f.Menu.OpenTruckSelection();
        Assert.True(rig.enableZooming);
        Assert.False(rig.limitToXAxis);
        Assert.False(rig.limitToYAxis);
        f.RunUntilShown("Garage");
        f.Host.RunSeconds(1f);

        var truck = f.Menu.truckSelAnimator!;
        f.Menu.CloseTruckSelPanel();
        Assert.Equal("TruckSelectionIn", truck.CurrentState);
        // The in state already played while the garage opened, so a state time of 0 shows that
        // closing starts it again from its beginning.
        Assert.Equal(0f, truck.StateTime);
        // Brackets the 0.4 s: at 0.38 s the garage still shows, and 0.04 s later, at 0.42 s, it is
        // hidden.
        f.Host.RunSeconds(0.38f);
        Assert.True(f.Shows("Garage"));
        Assert.False(f.Shows("MainMenu"));
        f.Host.RunSeconds(0.04f);
        Assert.False(f.Shows("Garage"));
        f.RunUntilShown("MainMenu", 0.05f);
        Assert.Equal("MenuIn", f.Menu.mainMenuAnimtor!.CurrentState);
    }

    [Theory]
    [InlineData("Canvas/MainMenu/Left/Store", "Store", "Canvas/Store/Window/Close")]
    [InlineData("Canvas/MainMenu/TopBar/Settings", "Settings", "Canvas/Settings/Window/Close")]
    [InlineData("Canvas/MainMenu/TopBar/Profile", "UserProfile", "Canvas/UserProfile/Window/Close")]
    public void Each_dialog_opens_from_the_main_menu_and_closes_back_to_it(string open, string panel, string close)
    {
        using var f = OnMainMenu();
        f.Host.Press(open);
        f.RunUntilShown(panel, 1.5f);
        // A dialog takes the main menu's place and does not lie over it, unlike the daily reward.
        Assert.False(f.Shows("MainMenu"));
        f.Host.RunSeconds(0.5f);
        f.Host.Press(close);
        f.RunUntilShown("MainMenu", 1.5f);
        Assert.False(f.Shows(panel));
    }

    [Fact]
    public void The_daily_reward_closes_with_its_out_state()
    {
        using var f = OnMainMenu();
        f.RunUntilShown("DailyReward");
        f.Host.Press("Canvas/DailyReward/Window/Close");
        // Read before more time runs, since the panel is hidden half a second later.
        Assert.Equal("DailyRewardOut", f.Menu.dailRewardAnimator!.CurrentState);
        f.Host.RunSeconds(0.5f);
        Assert.False(f.Shows("DailyReward"));
        Assert.True(f.Shows("MainMenu"));
    }
}
