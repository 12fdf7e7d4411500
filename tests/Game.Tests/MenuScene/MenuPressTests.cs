/*
 * Feeds mouse input to the running menu frame by frame, to show that a pointer that arrives on
 * Play and goes down in the same frame makes exactly one click, whether held for one frame or
 * seven.
 */
using System.Numerics;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Tests.MenuScene;

public sealed class MenuPressTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void One_press_on_play_that_jumps_there_opens_the_map_selection(int heldFrames)
    {
        // A returning player who has claimed today's reward: nothing comes up over the menu.
        using var f = new MenuFixture(MenuFixture.Returning(p =>
        {
            p.SetInt(PrefKeys.DailyRewardLastDay, DateOnly.FromDateTime(TimeProvider.System.GetLocalNow().DateTime).DayNumber);
            p.SetInt(PrefKeys.DailyRewardStreak, 1);
        }));
        f.Host.RunSeconds(3f);
        var log = new List<string>();
        f.Host.Engine.Log.LineWritten += log.Add;
        var fit = f.Host.Engine.Module<UiModule>().Fit;
        var play = fit.CanvasToScreen(f.Host.Find("Canvas/MainMenu/Left/Play").Get<UiRect>()!.CanvasCenter);

        // Rests the pointer elsewhere first, so the press comes without an earlier hover over
        // Play.
        f.Host.InputEachFrame = i => i.SetMouse(new Vector2(1900, 1060));
        f.Host.RunFrames(5);
        f.Host.InputEachFrame = i => { i.SetMouse(play); i.SetMouseButton(0, true); };
        f.Host.RunFrames(heldFrames);
        f.Host.InputEachFrame = i => i.SetMouseButton(0, false);
        f.Host.Step();
        f.Host.InputEachFrame = null;

        // Fails on a lost click as well as on a repeated one.
        Assert.Single(log, l => l == "Play Clicked");
        f.RunUntilShown("MapSelection");
    }
}
