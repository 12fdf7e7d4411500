using ParkDrive.Game.Garage;
using ParkDrive.Platform;

namespace ParkDrive.Game.Tests.MenuScene;

public class MenuNavigationTests
{
    private static MenuFixture OnMainMenu()
    {
        var f = new MenuFixture(MenuFixture.Returning());
        f.RunUntilShown("MainMenu");
        return f;
    }

    [Fact]
    public void Holding_the_back_key_asks_to_quit_only_on_the_main_menu_and_yes_quits()
    {
        using var f = OnMainMenu();
        bool held = true;
        f.Host.InputEachFrame = input => input.SetKey(Key.Escape, held);
        f.Host.Step();
        Assert.True(f.Shows("Exit"));

        // While the key stays down the question comes straight back.
        f.Host.Press("Canvas/Exit/Window/No");
        Assert.False(f.Shows("Exit"));
        f.Host.Step();
        Assert.True(f.Shows("Exit"));

        held = false;
        f.Host.Step();
        f.Host.Press("Canvas/Exit/Window/No");
        f.Host.RunFrames(3);
        Assert.False(f.Shows("Exit"));

        // On another panel the key does nothing.
        f.Host.Press("Canvas/MainMenu/TopBar/Settings");
        f.RunUntilShown("Settings");
        held = true;
        f.Host.RunFrames(5);
        Assert.False(f.Shows("Exit"));

        held = false;
        f.Host.Press("Canvas/Settings/Window/Done");
        f.RunUntilShown("MainMenu");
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
        Assert.True(rig.limitToYAxis);
        f.Host.Press("Canvas/MainMenu/Left/Garage");
        Assert.True(rig.enableZooming);
        Assert.False(rig.limitToXAxis);
        Assert.False(rig.limitToYAxis);
        f.RunUntilShown("TruckSelection");
        f.Host.RunSeconds(1f);

        var truck = f.Menu.truckSelAnimator!;
        f.Host.Press("Canvas/TruckSelection/TopBar/Back");
        Assert.Equal("TruckSelectionIn", truck.CurrentState);
        Assert.Equal(0f, truck.StateTime);
        f.Host.RunSeconds(0.38f);
        Assert.True(f.Shows("TruckSelection"));
        Assert.False(f.Shows("MainMenu"));
        f.Host.RunSeconds(0.04f);
        Assert.False(f.Shows("TruckSelection"));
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
        Assert.Equal("DailyRewardOut", f.Menu.dailRewardAnimator!.CurrentState);
        f.Host.RunSeconds(0.5f);
        Assert.False(f.Shows("DailyReward"));
        Assert.True(f.Shows("MainMenu"));
    }
}
