/*
 * Runs the game on a headless host to check the depot, which shows a bus and a truck catalogue
 * side by side, and the free drive. All but the pause-menu check build a GarageGame, load or open
 * a scene and run frames before reading it. They then press buttons by entity path and compare
 * texts, preferences and live entities with the rules in GameRules.Current. The depot must leave
 * the stored car choice and the cash balance alone, while the free drive takes its car from that
 * stored choice.
 */
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Core;
using ParkDrive.Game.Garage;
using ParkDrive.Platform;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Tests.Garage;

public class DepotAndFreeDriveTests
{
    [Fact]
    public void Garage_Bus_is_a_depot_of_its_own_whose_bus_and_truck_catalogues_browse_without_writing_the_chosen_car()
    {
        // The two balances differ so that a swapped display would be caught, and the cash figure
        // is read again at the end to show that nothing was spent.
        using var g = new GarageGame(p =>
        {
            p.SetInt(PrefKeys.TotalCoins, 1_000_000);
            p.SetInt(PrefKeys.Coins, 321);
        });
        g.Host.Engine.Scenes.Load("Garage Bus");
        g.Host.Step();
        Assert.Equal(DepotScene.Index, g.Host.Engine.Scenes.Active.BuildIndex);
        Assert.Null(g.Host.Engine.Scenes.FindByPath("Canvas/MainMenu"));
        g.Host.RunSeconds(1.5f);

        var catalogues = Entity.FindAll<CarSelect>();
        // This compares in order, so the bus catalogue has to come first; the next check relies on
        // the same order.
        Assert.Equal([VehicleType.Bus, VehicleType.Truck], catalogues.Select(c => c.vType));
        Assert.Equal([VehicleKind.Bus, VehicleKind.Truck], catalogues.Select(c => c.FindCarOnShow()!.Kind));
        Assert.Equal("1000000", g.Host.TextOf("Canvas/Depot/Balances/Cash/Amount"));
        Assert.Equal("321", g.Host.TextOf("Canvas/Depot/Balances/Parking/Amount"));
        foreach (var (card, type) in new[] { ("Buses", VehicleType.Bus), ("Trucks", VehicleType.Truck) })
        {
            var entries = GameRules.Current.Catalogue.For(type);
            Assert.Equal(entries[0].Name, g.Host.TextOf($"Canvas/Depot/{card}/Name"));
            g.Host.Press($"Canvas/Depot/{card}/Next");
            g.Host.RunSeconds(1.2f);
            Assert.Equal(entries[1].Name, g.Host.TextOf($"Canvas/Depot/{card}/Name"));
            Assert.Equal(entries[1].Price.ToString(), g.Host.TextOf($"Canvas/Depot/{card}/Price/Amount"));
            var select = catalogues.Single(c => c.vType == type);
            // The bar may still be moving after 1.2 seconds, so the range is wider below than
            // above: a rating of 0.60 accepts 0.55 to 0.61.
            Assert.InRange(select.power!.FillAmount, entries[1].Ratings.power - 0.05f, entries[1].Ratings.power + 0.01f);
            // Buying and selecting are called directly, without their buttons, so the checks after
            // the loop hold even when the methods themselves run.
            select.BuyCar();
            select.OnSelectCar();
            select.SelectCar();
            g.Host.Step();
        }
        Assert.Equal(DepotScene.Name, g.Host.Engine.Scenes.Active.Name);
        // HasKey is used because a read value of 0 could not tell a missing choice from car 0.
        Assert.False(g.Prefs.HasKey(PrefKeys.CarId));
        Assert.All(Enumerable.Range(0, 10), i => Assert.False(g.Prefs.HasKey(PrefKeys.Car(i))));
        Assert.Equal(1_000_000, g.Prefs.GetInt(PrefKeys.TotalCoins));
    }

    [Fact]
    public void The_depot_opened_in_steps_has_both_vehicles_on_show_before_its_first_frame_of_play()
    {
        using var g = new GarageGame();
        var scenes = g.Host.Engine.Scenes;
        // With no time allowed per frame, preparation has to spread over steps, which the loop
        // below walks through.
        scenes.PreparationBudget = TimeSpan.Zero;
        g.Host.Open(DepotScene.Index);
        // The frame limit turns a load that never finishes into a failed test instead of an
        // endless loop.
        for (int frame = 0; scenes.Preparing; frame++)
        {
            Assert.True(frame < 200, "the depot never got ready");
            g.Host.Step();
        }
        // Made, named and started behind the loading display: the first frame of play makes nothing.
        var catalogues = Entity.FindAll<CarSelect>();
        // ToList takes a snapshot. A lazy query would run again after the next step and compare
        // the new vehicles with themselves.
        var shown = catalogues.Select(c => c.FindCarOnShow()).ToList();
        Assert.Equal([VehicleKind.Bus, VehicleKind.Truck], shown.Select(v => v!.Kind));
        Assert.Equal(GameRules.Current.Catalogue.For(VehicleType.Bus)[0].Name, g.Host.TextOf("Canvas/Depot/Buses/Name"));
        int vehicles = Entity.FindAll<VehicleController>().Count;
        g.Host.Step();
        // The count catches an extra vehicle; the comparison after it catches one that was
        // replaced while the count stayed the same.
        Assert.Equal(vehicles, Entity.FindAll<VehicleController>().Count);
        Assert.Equal(shown, catalogues.Select(c => c.FindCarOnShow()));
        Assert.False(g.Host.Find("Canvas/LoadingPanel").ActiveSelf);
    }

    /// <summary>
    /// Each row pairs a link's name with the panel it must bring up in the MainMenu scene; the two
    /// names differ.
    /// </summary>
    [Theory]
    [InlineData("Garage", "Garage")]
    [InlineData("Levels", "LevelSelection")]
    [InlineData("Menu", "MainMenu")]
    public void The_depot_leads_to_the_garage_line_up_the_level_selection_and_the_main_menu(string button, string panel)
    {
        using var g = new GarageGame();
        g.Host.Engine.Scenes.Load(DepotScene.Name);
        g.Host.RunFrames(3);
        g.Host.Press("Canvas/Depot/Links/" + button);
        g.Host.Step();
        Assert.Equal("MainMenu", g.Host.Engine.Scenes.Active.Name);
        Assert.True(g.Host.RunUntil(() => g.Shows("Canvas/" + panel), 3f), panel + " never showed");
        // Waiting on after the panel appears catches a menu that shows it briefly and then
        // switches to another.
        g.Host.RunSeconds(2.5f);
        Assert.True(g.Shows("Canvas/" + panel));
        if (panel != "MainMenu") Assert.False(g.Shows("Canvas/MainMenu"));
    }

    [Fact]
    public void The_pause_menus_exit_opens_the_depot()
    {
        Assert.Equal(DepotScene.Name, new PauseMen().garageName);
    }

    [Fact]
    public void MainLevel_has_no_clock_and_no_failure_and_its_pause_panel_resets_the_car_or_goes_back_to_the_main_menu()
    {
        using var g = new GarageGame(p => p.SetInt(PrefKeys.CarId, 5));
        g.Host.Engine.Scenes.Load(FreeDriveScene.Name);
        g.Host.RunSeconds(2f);
        Assert.Null(Entity.FindFirst<GameManager>());
        Assert.Null(g.Host.Engine.Scenes.FindByPath("Canvas/GamePlay/TimerPill"));
        var loader = g.Host.Find("CarLoader").Get<CarLoader>()!;
        Assert.Equal(GameRules.Current.Catalogue.Cars[5].Name.ToUpperInvariant(), g.Host.TextOf("Canvas/GamePlay/TitlePill/Car"));

        g.Host.Press("Canvas/GamePlay/Pause");
        Assert.Equal(0f, Clock.TimeScale);
        // Keep the old vehicle before the reset, since Created refers to its replacement
        // afterwards.
        var first = loader.Created!;
        g.Host.Press("Canvas/PausePanel/Card/Reset");
        g.Host.Step();
        Assert.Equal(1f, Clock.TimeScale);
        Assert.True(first.IsGone);
        Assert.Single(Entity.FindAll<VehicleController>());
        // The camera has to be handed the new vehicle, or it would go on following the removed
        // one.
        Assert.Same(loader.Created!.Get<VehicleController>(), Entity.FindFirst<VehicleCamera>()!.Target);

        g.Host.Press("Canvas/GamePlay/Pause");
        g.Host.Press("Canvas/PausePanel/Card/Home");
        g.Host.Step();
        Assert.Equal("MainMenu", g.Host.Engine.Scenes.Active.Name);
        // Leaving through Home must restore the time scale too, or the menu would open with time
        // stopped.
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void A_stored_car_outside_the_line_up_drives_car_0()
    {
        // Index 42 lies outside the line-up, so the loader must fall back to car 0 and still
        // create a vehicle.
        using var g = new GarageGame(p => p.SetInt(PrefKeys.CarId, 42));
        g.Host.Engine.Scenes.Load(FreeDriveScene.Name);
        g.Host.RunFrames(3);
        var car = g.Host.Find("CarLoader").Get<CarLoader>()!.Created!;
        Assert.Equal(GameRules.Current.Catalogue.Cars[0].Name, CarSelect.DisplayName(car.Name));
    }
}
