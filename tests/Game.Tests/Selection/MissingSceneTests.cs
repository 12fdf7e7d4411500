/*
 * Asks the menu for a scene that cannot be loaded and checks that the loading display goes away, a
 * log line appears and the menu scene stays active. One row goes through OnPlay, the other starts
 * the map selection's load routine itself.
 */
using ParkDrive.Game.Selection;
using ParkDrive.Game.Tests.MenuScene;

namespace ParkDrive.Game.Tests.Selection;

public class MissingSceneTests
{
    [Theory]
    [InlineData("level 40", "Level 40 has no gameplay scene")]
    [InlineData("scene 99", "Scene 99 is not in the build list")]
    public void A_load_of_a_scene_the_game_lacks_takes_the_loading_display_away_again_with_a_log_line(string what, string line)
    {
        using var f = new MenuFixture(MenuFixture.Returning());
        f.RunUntilShown("MainMenu");
        var loading = f.Host.Find("Canvas/Loading");
        if (what == "level 40") f.Host.Find("Canvas/LevelSelection").Get<LevelSelection>()!.OnPlay(40);
        else
        {
            f.Host.Press("Canvas/MainMenu/Left/Play");
            f.RunUntilShown("MapSelection");
            var maps = f.Host.Find("Canvas/MapSelection").Get<MapSelection>()!;
            // The routine is started directly here, so the test shows the display first; otherwise
            // its being hidden at the end would prove nothing.
            loading.SetActive(true);
            maps.StartRoutine(maps.LoadScene(99));
        }
        f.Host.RunSeconds(0.5f);
        Assert.False(loading.ActiveSelf);
        Assert.True(f.Host.Engine.Log.Contains(line));
        Assert.Equal(1, f.Host.Engine.Scenes.Active.BuildIndex);
    }
}
