using ParkDrive.Game.Content.Menu;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Core;
using ParkDrive.Game.Selection;
using ParkDrive.Platform;
using ParkDrive.Platform.Services.Review;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Tests.MenuScene;

public class SelectionTests
{
    /// <summary>
    /// Goes in through the Play button as a player would. The caller disposes the fixture.
    /// </summary>
    private static MenuFixture OnMapSelection(Action<Platform.Storage.PrefsStore> prefs)
    {
        var f = new MenuFixture(MenuFixture.Returning(prefs));
        f.RunUntilShown("MainMenu");
        f.Host.Press("Canvas/MainMenu/Left/Play");
        f.RunUntilShown("MapSelection");
        f.Host.Step();
        return f;
    }

    private static UiButton Button(MenuFixture f, string path) => f.Host.Find(path).Get<UiButton>()!;

    [Fact]
    public void The_menu_opened_in_steps_shows_its_loading_display_until_ready_and_hands_it_back_empty()
    {
        using var f = new MenuFixture(MenuFixture.Returning(), open: false);
        var scenes = f.Host.Engine.Scenes;
        scenes.PreparationBudget = TimeSpan.Zero;
        // What the desktop does while the showroom goes up to the device.
        var device = new object();
        scenes.SceneOpened += _ => scenes.HoldPlay(device);
        f.Host.Open(1);
        var loading = f.Host.Find("Canvas/Loading");
        f.Host.RunFrames(3);
        Assert.True(loading.ActiveSelf);
        Assert.Equal("100 %", f.Host.TextOf("Canvas/Loading/Percent"));
        scenes.ReleasePlay(device);
        f.RunUntilShown("MainMenu");
        Assert.False(loading.ActiveSelf);
        // The level and map selections' loads start from an empty bar, as they would have.
        Assert.Equal("0 %", f.Host.TextOf("Canvas/Loading/Percent"));
        Assert.Equal(0f, f.Host.Find("Canvas/Loading/Bar").Get<UiSlider>()!.Value);
    }

    [Fact]
    public void With_map_1_the_highest_open_maps_2_and_3_are_locked_and_map_1_pulses()
    {
        // FinalTheme holds the index of the highest open map, so 1 opens Map0 and Map1 and leaves
        // Map2 and Map3 locked.
        using var f = OnMapSelection(p => p.SetInt(PrefKeys.FinalTheme, 1));
        for (int map = 0; map < 4; map++)
        {
            bool open = map <= 1;
            Assert.Equal(open, Button(f, $"Canvas/MapSelection/Cards/Map{map}").Interactable);
            Assert.Equal(!open, f.Host.Find($"Canvas/MapSelection/Cards/Map{map}/Lock").ActiveSelf);
        }
        var pulsing = f.Host.Find("Canvas/MapSelection/Cards/Map1").Get<UiImage>()!;
        var still = f.Host.Find("Canvas/MapSelection/Cards/Map0").Get<UiImage>()!;
        var seen = new List<float>();
        // Samples the red channel over 60 frames, since a single frame could catch the pulse at
        // any point. The lowest and highest values then give its range.
        for (int i = 0; i < 60; i++) { f.Host.Step(); seen.Add(pulsing.Color.R); }
        Assert.InRange(seen.Min(), 0.74f, 0.80f);
        Assert.InRange(seen.Max(), 0.97f, 1.0f);
        Assert.NotEqual(UiColor.White, pulsing.Color);
        Assert.Equal(UiKit.Paper, still.Color);
        // The stunt map's button shows only once its scene is in the build list.
        Assert.Equal(f.Host.Engine.Scenes.Contains(MapSelection.StuntScene), f.Host.Find("Canvas/MapSelection/Stunt").ActiveSelf);
    }

    [Fact]
    public void Map_2_with_highest_level_4_opens_LEVEL_1_to_LEVEL_5_and_pulses_the_fifth()
    {
        using var f = OnMapSelection(p =>
        {
            p.SetInt(PrefKeys.FinalTheme, 3);
            p.SetInt(PrefKeys.ThemeFLevel(2), 4);
            // Progress on another map. If the wrong map's value were read, far more than five
            // tiles would be open.
            p.SetInt(PrefKeys.ThemeFLevel(0), 30);
        });
        f.Host.Press("Canvas/MapSelection/Cards/Map2");
        // The press itself stores the chosen map, which the level selection depends on.
        Assert.Equal(2, f.Prefs.GetInt(PrefKeys.CurTheme));
        Assert.True(f.Shows("LevelSelection"));
        Assert.False(f.Shows("MapSelection"));
        Assert.True(f.Shows("LevelSelection/Grids/Map2"));
        Assert.False(f.Shows("LevelSelection/Grids/Map0"));

        const string grid = "Canvas/LevelSelection/Grids/Map2/Grid/";
        // The maps differ in size: this one has 20 tiles and Map0 has 40.
        Assert.Equal(20, f.Host.Find(grid.TrimEnd('/')).ChildCount);
        Assert.Equal(40, f.Host.Find("Canvas/LevelSelection/Grids/Map0/Grid").ChildCount);
        for (int n = 1; n <= 20; n++)
        {
            var tile = f.Host.Find(grid + "Level" + n);
            bool open = n <= 5;
            Assert.Equal(open, tile.Get<UiButton>()!.Interactable);
            Assert.Equal(open, tile.Find("Image")!.ActiveSelf);
            // Same compares the sprite instance, so a tile must use the shared open or locked
            // sprite itself.
            Assert.Same(open ? MenuLook.LevelOpen.Value : MenuLook.LevelLocked.Value, tile.Get<UiImage>()!.Sprite);
            // The text sits below Image, which is inactive on a locked tile, so it is read only on
            // open ones.
            if (open) Assert.Equal("LEVEL " + n, f.Host.TextOf(grid + "Level" + n + "/Image/Text"));
        }
        var fifth = f.Host.Find(grid + "Level5").Get<UiImage>()!;
        var reds = new List<float>();
        for (int i = 0; i < 130; i++) { f.Host.Step(); reds.Add(fifth.Color.R); }
        Assert.InRange(reds.Min(), 0.5f, 0.52f);
        // The tile below the highest is open too but keeps plain white, so the pulse marks just
        // the newest level.
        Assert.Equal(UiColor.White, f.Host.Find(grid + "Level4").Get<UiImage>()!.Color);
    }

    /// <summary>
    /// The first value is the count before this opening. 1, 5 and 10 become 2, 6 and 11 and ask,
    /// while 2 and 11 become 3 and 12 and don't.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(5, true)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void The_2nd_6th_and_11th_opening_of_the_level_selection_ask_for_a_review(int before, bool asks)
    {
        using var f = new MenuFixture(MenuFixture.Returning(p => p.SetInt(PrefKeys.MissionCount, before)), nextLevel: true);
        f.RunUntilShown("LevelSelection");
        f.Host.RunSeconds(1.5f);
        Assert.Equal(before + 1, f.Prefs.GetInt(PrefKeys.MissionCount));
        var reviews = f.Host.Engine.Module<ReviewService>();
        // RequestCount counts what the game asked for and Launches what reached the review dialog.
        // When all goes well they agree.
        Assert.Equal(asks ? 1 : 0, reviews.RequestCount);
        Assert.Equal(asks ? 1 : 0, f.Review.Launches);
    }

    [Fact]
    public void The_level_selection_logs_the_stored_best_time_of_the_current_map_and_level_at_start_up()
    {
        using var f = new MenuFixture(MenuFixture.Returning(p =>
        {
            p.SetInt(PrefKeys.CurLevel, 7);
            p.SetFloat(PrefKeys.CarMinutes(0, 7), 1.5f);
            p.SetFloat(PrefKeys.CarMinutes(0, 8), 9f);
        }), nextLevel: true);
        f.RunUntilShown("LevelSelection");
        f.Host.RunFrames(2);
        Assert.Single(f.Host.Engine.Log.Lines, l => l.StartsWith("CarMinutes", StringComparison.Ordinal));
        Assert.Contains("CarMinutes07: 1.5", f.Host.Engine.Log.Lines);
    }

    [Fact]
    public void A_failed_review_request_ends_quietly_and_the_level_selection_carries_on()
    {
        using var f = new MenuFixture(MenuFixture.Returning(p => p.SetInt(PrefKeys.MissionCount, 1)), nextLevel: true);
        // Set before the level selection opens, since the request starts from there. It is counted
        // once but never launches the dialog.
        f.Review.RequestError = ReviewError.NetworkUnavailable;
        f.RunUntilShown("LevelSelection");
        f.Host.RunSeconds(1.5f);
        Assert.Equal(1, f.Host.Engine.Module<ReviewService>().RequestCount);
        Assert.Equal(0, f.Review.Launches);
        // The routine has to come to its end after the error and not stay waiting for a dialog.
        Assert.True(f.Host.Find("Canvas/LevelSelection").Get<LevelSelection>()!.ReviewRoutine!.IsDone);
        Assert.True(f.Shows("LevelSelection"));
    }

    [Fact]
    public void Pressing_level_12_stores_it_and_loads_scene_3_behind_the_loading_display()
    {
        // Stored level 12 is the highest open one, and its tile is Level13. Level 12 falls in the
        // second ten, which is scene 3.
        using var f = new MenuFixture(MenuFixture.Returning(p => p.SetInt(PrefKeys.ThemeFLevel(0), 12)), nextLevel: true);
        f.RunUntilShown("LevelSelection");
        f.Host.Press("Canvas/LevelSelection/Grids/Map0/Grid/Level13");
        Assert.Equal(12, f.Prefs.GetInt(PrefKeys.CurLevel));
        Assert.True(f.Shows("Loading"));
        f.Host.RunSeconds(2f);
        // After 2 s the menu scene is still active and the display stands near the middle. The
        // level must then take over within 3 s more.
        Assert.Equal(1, f.Host.Engine.Scenes.Active.BuildIndex);
        int percent = int.Parse(f.Host.TextOf("Canvas/Loading/Percent").TrimEnd(' ', '%'));
        Assert.InRange(percent, 40, 55);
        Assert.True(f.Host.RunUntil(() => f.Host.Engine.Scenes.Active.BuildIndex != 1, 3f));
        Assert.Equal(3, f.Host.Engine.Scenes.Active.BuildIndex);
    }

    /// <summary>
    /// The scene is level / 10 + 2 in whole numbers: 9 gives 2, 10 gives 3 and 39 gives 5. Outside
    /// 0 to 39 the result is 0.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(9, 2)]
    [InlineData(10, 3)]
    [InlineData(29, 4)]
    [InlineData(39, 5)]
    [InlineData(40, 0)]
    [InlineData(-1, 0)]
    public void Levels_load_their_scene_by_tens(int level, int scene) => Assert.Equal(scene, LevelSelection.SceneFor(level));
}
