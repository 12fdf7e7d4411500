/*
 * Plays the whole loop of the game on one headless host and checks which vehicle stands on the
 * menu's turntable. The long test goes from the loading scene through the intro, profile, level 1
 * and garage into level 2 on one store, so each stage needs the result of the one before: the win
 * pays for vehicle 1, which then drives level 2. The two shorter tests open the menu with a stored
 * vehicle index and look at what is put on show.
 */
using System.Numerics;
using ParkDrive.Game.Content.Autopilot;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Tests.MenuScene;

public class MenuLoopTests
{
    [Fact]
    public void From_the_loading_scene_through_the_menu_into_level_1_won_by_the_autopilot_then_vehicle_1_unlocked_and_equipped_in_the_garage_and_driven_in_level_2()
    {
        // The fixture leaves the scenes closed so that the autopilot can be enabled before the
        // first one opens.
        using var f = new MenuFixture(open: false);
        var host = f.Host;
        AutoplaySetup.Enable(host.Engine);
        host.Open(0);
        // Scene 0 has to move on to the menu by itself. Build index 1 is the menu and 2 the level
        // scene throughout this test.
        Assert.True(host.RunUntil(() => host.Engine.Scenes.Active.BuildIndex == 1, 6f));

        // A first run opens on the intro; a tap skips it and the profile comes up.
        f.RunUntilShown("Skip", 1f);
        Assert.False(f.Shows("MainMenu"));
        host.RunSeconds(1f);
        host.Press("Canvas/Skip/Catcher");
        f.RunUntilShown("UserProfile");
        host.Press("Canvas/UserProfile/Window/Save");
        f.RunUntilShown("MainMenu");
        host.Press("Canvas/MainMenu/Left/Play");
        f.RunUntilShown("MapSelection");
        host.Step();
        host.Press("Canvas/MapSelection/Cards/Map0");
        Assert.True(f.Shows("LevelSelection/Grids/Map0"));
        host.Press("Canvas/LevelSelection/Grids/Map0/Grid/Level1");
        // The interstitial shown on the way holds the game until the autopilot may close it (3 s).
        Assert.True(host.RunUntil(() => host.Engine.Scenes.Active.BuildIndex == 2, 12f));
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.CurTheme));
        // Stored levels count from 0 while the buttons count from 1, so Level1 stores 0 and Level2
        // further down stores 1.
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.CurLevel));

        // The autopilot drives level 1 to the finish; the win panel comes up with its Next button.
        Assert.True(host.RunUntil(() => Entity.FindFirst<GameManager>() != null, 3f));
        var level = Entity.FindFirst<GameManager>();
        // Taken before the drive, so that the later comparison shows the win itself paid
        // something.
        int coins = f.Prefs.GetInt(PrefKeys.TotalCoins);
        Assert.True(host.RunUntil(() => level!.completePanel != null && level.completePanel.ActiveInHierarchy, 240f), "level 1 was not won");
        var next = level!.completePanel!.FindDeep("Next")!;
        // The button can be present before it accepts a press, so being visible is not enough to
        // go on.
        Assert.True(host.RunUntil(() => next.Get<UiButton>()!.CanInteract, 10f));
        // The figures come 3.4 s after the finish; they open level 2 and ask for it.
        Assert.True(host.RunUntil(() => GameManager.IsNextLevelRequested, 6f));
        // The request flag makes the menu open on the level selection instead of the main menu, so
        // Next is pressed only once it is set.
        next.Get<UiButton>()!.Press();

        Assert.True(host.RunUntil(() => host.Engine.Scenes.Active.BuildIndex == 1, 12f));
        f.RunUntilShown("LevelSelection");
        Assert.False(f.Shows("MainMenu"));
        Assert.True(f.Prefs.GetInt(PrefKeys.TotalCoins) > coins);
        const string grid = "Canvas/LevelSelection/Grids/Map0/Grid/";
        Assert.Equal("LEVEL 2", host.TextOf(grid + "Level2/Image/Text"));
        Assert.True(host.Find(grid + "Level2").Get<UiButton>()!.Interactable);
        // One win opens just the following level; level 3 has to stay shut until level 2 is won.
        Assert.False(host.Find(grid + "Level3").Get<UiButton>()!.Interactable);

        // Back to the main menu and into the garage: the winnings pay for vehicle 1.
        host.Press("Canvas/LevelSelection/TopBar/Back");
        f.RunUntilShown("MapSelection");
        host.Press("Canvas/MapSelection/TopBar/Back");
        f.RunUntilShown("MainMenu");
        host.Press("Canvas/MainMenu/Left/Garage");
        f.RunUntilShown("Garage");
        host.RunSeconds(1f);
        Assert.Equal("Hatchback", host.TextOf("Canvas/Garage/Side/Name"));
        host.Press("Canvas/Garage/Next");
        Assert.Equal("Sedan", host.TextOf("Canvas/Garage/Side/Name"));
        Assert.True(f.Shows("Garage/Side/Unlock"));
        // Read afresh, because the earlier figure was taken before the win and lacks the winnings.
        int before = f.Prefs.GetInt(PrefKeys.TotalCoins);
        int price = GameRules.Current.Garage.LineUp[1].Price;
        Assert.True(before >= price, $"one win left {before} coins, short of the {price} vehicle 1 costs");
        host.Press("Canvas/Garage/Side/Unlock");
        Assert.Equal(before - price, f.Prefs.GetInt(PrefKeys.TotalCoins));
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.PlayerStatus(1)));
        host.Press("Canvas/Garage/Side/Equip");
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.STruck));
        f.RunUntilShown("MainMenu");
        Assert.False(f.Shows("Garage"));
        // The turntable changes to the equipped vehicle while the menu runs, so it gets half a
        // second before its index is read.
        host.RunSeconds(0.5f);
        Assert.Equal(1, f.Menu.ShownIndex);

        // Level 2 with the sedan.
        host.Press("Canvas/MainMenu/Left/Play");
        f.RunUntilShown("MapSelection");
        host.Step();
        host.Press("Canvas/MapSelection/Cards/Map0");
        host.Press(grid + "Level2");
        // The second level start of the run shows an interstitial first, which holds the loading up.
        Assert.True(host.RunUntil(() => host.Engine.Scenes.Active.BuildIndex == 2, 20f));
        // The wait covers both the manager and its player, since either can still be missing just
        // after the scene opens.
        Assert.True(host.RunUntil(() => Entity.FindFirst<GameManager>()?.player != null, 3f));
        // The earlier reference belongs to the level 1 scene, which has been left since.
        level = Entity.FindFirst<GameManager>()!;
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.CurLevel));
        // The part of the resource path after its first slash, followed by the vehicle index,
        // begins the name of the spawned object. The path therefore needs at least one slash.
        Assert.StartsWith(GameManager.VehicleResourcePrefix.Split('/')[1] + "1", level.player!.Name);
        Assert.True(host.RunUntil(() => level.completePanel != null && level.completePanel.ActiveInHierarchy, 240f), "level 2 was not won with vehicle 1");
    }

    [Fact]
    public void The_equipped_vehicle_goes_on_show_on_the_turntable_and_takes_no_driving_input()
    {
        using var f = new MenuFixture(MenuFixture.Returning(p => p.SetInt(PrefKeys.STruck, 2)));
        // Up is held down in every frame, so a display vehicle that listened to the player would
        // drive off and fail the checks on speed and position.
        f.Host.InputEachFrame = input => input.SetKey(Key.Up, true);
        f.Host.RunSeconds(3f);
        var shown = f.Menu.ShownVehicle;
        Assert.NotNull(shown);
        Assert.True(shown!.ActiveInHierarchy);
        Assert.StartsWith("Display vehicle 2", shown.Name);
        var body = shown.Get<RigidBody>()!;
        // The vehicle is a physics body that settles on the turntable, so a little remaining
        // movement is allowed.
        Assert.True(body.Velocity.Length() < 0.5f, $"still moving at {body.Velocity}");
        // Height is left out here and checked on its own below; the turntable is centred on the
        // origin.
        Assert.True(Vector2.Distance(new Vector2(shown.Position.X, shown.Position.Z), Vector2.Zero) < 0.5f);
        Assert.InRange(shown.Position.Y, 0f, 1.5f);
        var controller = shown.GetInChildren<VehicleController>()!;
        Assert.False(controller.TakesPlayerInput);
        Assert.False(controller.EngineRunning);
    }

    [Fact]
    public void A_vehicle_index_without_a_display_vehicle_shows_none_and_says_so_once()
    {
        // The index 99 stands for a stored choice that matches no display vehicle. The menu must
        // keep running and show nothing, without falling back to another vehicle.
        using var f = new MenuFixture(MenuFixture.Returning(p => p.SetInt(PrefKeys.STruck, 99)));
        f.Host.RunSeconds(1f);
        Assert.Null(f.Menu.ShownVehicle);
        var log = File.ReadAllText(Path.Combine(f.Host.Engine.DataDirectory, "game.log"));
        // The menu has run for a full second by now, so a message repeated on each frame would
        // give many matches.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(log, "No display vehicle"));
    }
}
