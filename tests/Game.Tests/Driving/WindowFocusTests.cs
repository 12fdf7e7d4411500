using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Core;
using ParkDrive.Game.Tests.Autopilot;
using ParkDrive.Platform;

namespace ParkDrive.Game.Tests.Driving;

/// <summary>
/// What the window around the game asks of a level: whether the player is driving (the cursor hides
/// then), and the level's own pause when the window loses the keyboard.
/// </summary>
public class WindowFocusTests
{
    [Theory]
    [InlineData(0, "Canvas/PausePanel")]   // a driving level: the level manager's pause panel
    [InlineData(1, "Canvas/PauseMenu")]    // a parking level: its pause menu
    public void Losing_the_keyboard_pauses_a_level_that_is_driven_and_coming_back_leaves_it_paused(int map, string pausePanel)
    {
        using var host = AutopilotRun.NewHost();
        var engine = host.Engine;
        engine.Prefs.SetInt(PrefKeys.CurTheme, map);
        engine.Prefs.SetInt(PrefKeys.CurLevel, 0);
        engine.Prefs.SetInt(PrefKeys.KeyHelpShown, 1);
        host.Open(GameplayScene.FirstIndex);
        Assert.True(host.RunUntil(() => host.Find("Canvas/GamePlay").ActiveSelf, 8f), "the driving controls never came up");
        if (map != 0) host.Press("Canvas/EngineControls/Buttons/SeatBelt");
        host.RunFrames(3);
        Assert.True(LevelPlay.Driving(engine));

        host.Device.Focused = false;
        host.RunFrames(2);
        Assert.True(host.Find(pausePanel).ActiveSelf, "the level did not pause");
        Assert.Equal(0f, engine.Clock.TimeScale);
        Assert.False(LevelPlay.Driving(engine));

        host.Device.Focused = true;
        host.RunFrames(5);
        Assert.True(host.Find(pausePanel).ActiveSelf);
        Assert.Equal(0f, engine.Clock.TimeScale);
    }

    [Fact]
    public void Losing_the_keyboard_in_the_menu_or_during_the_countdown_pauses_nothing()
    {
        using var host = AutopilotRun.NewHost();
        host.Engine.Prefs.SetInt(PrefKeys.CurTheme, 0);
        host.Engine.Prefs.SetInt(PrefKeys.CurLevel, 0);
        host.Engine.Prefs.SetInt(PrefKeys.KeyHelpShown, 1);
        host.Open(GameplayScene.FirstIndex);
        host.RunFrames(5); // the countdown runs
        Assert.False(host.Find("Canvas/GamePlay").ActiveSelf);
        Assert.False(LevelPlay.Driving(host.Engine));
        host.Device.Focused = false;
        host.RunFrames(2);
        Assert.False(host.Find("Canvas/PausePanel").ActiveSelf);
        host.Device.Focused = true;
        Assert.True(host.RunUntil(() => host.Find("Canvas/GamePlay").ActiveSelf, 8f));
        Assert.False(host.Find("Canvas/PausePanel").ActiveSelf);
        Assert.True(LevelPlay.Driving(host.Engine));
    }
}
