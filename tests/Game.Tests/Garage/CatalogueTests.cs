/*
 * Checks the garage catalogue: browsing, buying, choosing a car, painting and the rating bars.
 * Most tests go through GarageGame, whose callback fills the stored preferences before the
 * catalogue opens, and then compare the screen and those preferences with GameRules.Current. Two
 * tests build a CarSelect by hand on a bare headless host, to reach a line-up of one and the bus
 * and truck catalogues. Cash is stored under TotalCoins and the parking balance that pays for
 * paint under Coins, so the tests watch that the two are not mixed up.
 */
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Game.Core;
using ParkDrive.Game.Garage;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Tests.Garage;

public class CatalogueTests
{
    /// <summary>
    /// Prices come from the rules in use, so the tests keep holding when a price is changed.
    /// </summary>
    private static int Price(int car) => GameRules.Current.Catalogue.Cars[car].Price;

    // What the engine moves: the vehicle and the trailer it pulls.
    private static float RigMass(VehicleDesign d) => d.Mass + (d.Trailer?.Mass ?? 0f);

    [Fact]
    public void A_fresh_store_opens_on_car_0_and_shows_every_car_locked_with_the_start_buttons_hidden()
    {
        using var g = new GarageGame(p => p.SetInt(PrefKeys.TotalCoins, 0));
        g.OpenCatalogue();
        int count = GameRules.Current.Catalogue.Cars.Count;
        for (int car = 0; car < count; car++)
        {
            Assert.Equal(car, g.Catalogue.ID);
            Assert.Equal(GameRules.Current.Catalogue.Cars[car].Name, g.Host.TextOf("Canvas/CarCatalogue/Details/Car/Name"));
            Assert.Equal(Price(car).ToString(), g.Host.TextOf("Canvas/CarCatalogue/Details/Car/Price/Amount"));
            Assert.True(g.Shows("Canvas/CarCatalogue/Details/Car/Price/Lock"));
            Assert.True(g.Shows("Canvas/CarCatalogue/Details/Car/Buy"));
            Assert.False(g.Shows("Canvas/CarCatalogue/Details/Car/Owned"));
            Assert.Equal(GameRules.Current.Catalogue.Cars[car].Name, CarSelect.DisplayName(g.OnShow!.Entity.Name));
            // No step after the last car, because the line-up ends there and does not wrap round.
            if (car < count - 1) g.Next();
        }
        // Browsing alone must write nothing: neither a chosen car nor an entry for any car in the
        // catalogue.
        Assert.False(g.Prefs.HasKey(PrefKeys.CarId));
        Assert.All(Enumerable.Range(0, count), c => Assert.False(g.Prefs.HasKey(PrefKeys.Car(c))));
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(250, true)]
    public void Buying_takes_the_price_from_the_cash_balance_or_opens_the_store_when_short(int spare, bool buys)
    {
        // The balance is set relative to the price of car 2. One coin short opens the store and
        // leaves the balance alone, the exact price buys and leaves 0, and 250 over leaves 250.
        using var g = new GarageGame(p => p.SetInt(PrefKeys.TotalCoins, Price(2) + spare));
        g.OpenCatalogue();
        g.Next();
        g.Next();
        g.Host.Press("Canvas/CarCatalogue/Details/Car/Buy");
        Assert.Equal(buys, CarSelect.IsOwned(2));
        Assert.Equal(buys ? spare : Price(2) + spare, g.Prefs.GetInt(PrefKeys.TotalCoins));
        Assert.Equal(!buys, g.Shows("Canvas/Store"));
        Assert.Equal(buys, g.Shows("Canvas/CarCatalogue/Details/Car/Owned"));
        Assert.Equal(!buys, g.Shows("Canvas/CarCatalogue/Details/Car/Buy"));
        Assert.Equal(g.Prefs.GetInt(PrefKeys.TotalCoins).ToString(), g.Catalogue.TotalScore!.Text);
        // Buying a car does not choose it; CarId is written when the player selects one.
        Assert.False(g.Prefs.HasKey(PrefKeys.CarId));
    }

    [Fact]
    public void The_ends_of_the_line_up_keep_the_car_and_hide_the_step_that_leads_nowhere()
    {
        using var g = new GarageGame();
        g.OpenCatalogue();
        int last = g.Catalogue.cars.Length - 1;
        Assert.False(g.Shows("Canvas/CarCatalogue/Prev"));
        Assert.True(g.Shows("Canvas/CarCatalogue/Next"));
        for (int i = 0; i < last; i++) g.Next();
        Assert.Equal(last, g.Catalogue.ID);
        Assert.False(g.Shows("Canvas/CarCatalogue/Next"));
        Assert.True(g.Shows("Canvas/CarCatalogue/Prev"));

        // At the end a step keeps the index and puts the same car back, one copy on show.
        g.Catalogue.NextCar();
        // NextCar is called directly because the button is hidden at this end. Settle then lets
        // the swap of the displayed car finish before the copies are counted.
        g.Settle();
        Assert.Equal(last, g.Catalogue.ID);
        var stage = g.Catalogue.point!.Parent!;
        // The spot marker is a child of the same stage as the cars, so it is left out, along with
        // children that are removed or inactive. One car must remain.
        Assert.Single(stage.Children, c => !c.IsGone && c.ActiveSelf && c != g.Catalogue.point);
        Assert.Equal(GameRules.Current.Catalogue.Cars[last].Name, CarSelect.DisplayName(g.OnShow!.Entity.Name));
        // From the last index, as many steps as last reach 0, and the two extra ones push against
        // the lower end.
        for (int i = 0; i < last + 2; i++) g.Catalogue.PrevCar();
        g.Settle();
        Assert.Equal(0, g.Catalogue.ID);
        Assert.Equal(GameRules.Current.Catalogue.Cars[0].Name, CarSelect.DisplayName(g.OnShow!.Entity.Name));
    }

    [Fact]
    public void A_line_up_of_one_hides_next_and_shows_previous()
    {
        using var host = new HeadlessHost();
        var next = new UiButton();
        var prev = new UiButton();
        new Entity("Next").Add(next);
        new Entity("Prev").Add(prev);
        var select = new CarSelect { cars = [Entity.Template("Only car")] };
        select.nextButton = next;
        select.prevButton = prev;
        // With one car, index 0 is both the first and the last. Next is hidden as on a last car,
        // while Prev stays visible, unlike on the first car of a longer line-up. ClampIndex sets
        // the buttons itself, so no frame is needed.
        select.ClampIndex();
        Assert.Equal(0, select.ID);
        Assert.False(next.Entity.ActiveSelf);
        Assert.True(prev.Entity.ActiveSelf);
    }

    [Fact]
    public void Choosing_needs_an_owned_car_and_then_stores_it_and_goes_on_to_the_level_selection()
    {
        using var g = new GarageGame(p => p.SetInt(PrefKeys.TotalCoins, 0));
        g.OpenCatalogue();
        g.Next();
        // Both ways of selecting are tried on a car that is not owned, and neither may store it or
        // leave the menu scene.
        g.Catalogue.OnSelectCar();
        g.Catalogue.SelectCar();
        g.Host.Step();
        Assert.False(g.Prefs.HasKey(PrefKeys.CarId));
        Assert.Equal("MainMenu", g.Host.Engine.Scenes.Active.Name);

        // Writes the car's entry directly in place of a purchase. With it set, the same
        // OnSelectCar call now stores the car and moves on to the level selection.
        g.Prefs.SetInt(PrefKeys.Car(1), 3);
        g.Catalogue.OnSelectCar();
        Assert.Equal(1, g.Prefs.GetInt(PrefKeys.CarId));
        Assert.True(g.Shows("Canvas/LevelSelection"));
        Assert.False(g.Shows("Canvas/CarCatalogue"));
    }

    [Fact]
    public void After_a_paint_purchase_the_cash_label_keeps_the_cash_and_the_parking_label_shows_what_is_left()
    {
        using var g = new GarageGame(p =>
        {
            // The two balances differ, so a label that showed the wrong one would be noticed.
            p.SetInt(PrefKeys.TotalCoins, 777);
            p.SetInt(PrefKeys.Coins, 900);
        });
        g.OpenCatalogue();
        Assert.Equal("777", g.Catalogue.TotalScore!.Text);
        int price = GameRules.Current.Paint.Prices[3];
        g.Host.Press("Canvas/CarCatalogue/Shop/Colour3/Swatch");
        Assert.Equal(900 - price, g.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal("777", g.Catalogue.TotalScore!.Text);
        Assert.Equal((900 - price).ToString(), g.Host.TextOf("Canvas/CarCatalogue/Balances/Parking/Amount"));
        Assert.Equal(777, g.Prefs.GetInt(PrefKeys.TotalCoins));

        // Opening the catalogue again refreshes the label, which must still be taken from the cash
        // and not from the reduced parking balance.
        g.OpenCatalogue();
        Assert.Equal("777", g.Catalogue.TotalScore!.Text);
    }

    [Fact]
    public void Catalogues_of_buses_and_trucks_only_browse_they_never_touch_the_locks_or_the_chosen_car()
    {
        using var host = new HeadlessHost();
        ParkDrive.Game.Content.GameSetup.Install(host.Engine);
        // Ample cash, so a purchase that does not happen cannot be put down to a lack of money.
        host.Engine.Prefs.SetInt(PrefKeys.TotalCoins, 1_000_000);
        var stage = new Entity("Stage");
        var point = new Entity("Spot", stage);
        var marks = new[] { new Entity("Lock"), new Entity("Buy"), new Entity("StartBtn"), new Entity("Shop") };
        // Two marks start visible and two hidden, so a catalogue that switched all of them either
        // way would break the pattern checked at the end.
        marks[2].SetActive(false);
        marks[3].SetActive(false);
        foreach (var type in new[] { VehicleType.Bus, VehicleType.Truck })
        {
            var select = new Entity(type + " catalogue").Add(new CarSelect
            {
                vType = type,
                cars = CatalogueCars.Templates(type),
                Values = GameRules.Current.Catalogue.For(type).Select(e => e.Price).ToArray(),
                carStats = GameRules.Current.Catalogue.For(type).Select(e => e.Ratings).ToArray(),
                point = point,
                Lock = marks[0], Buy = marks[1], StartBtn = marks[2], Shop = marks[3],
            });
            host.RunFrames(2);
            select.NextCar();
            host.RunFrames(2);
            // Calls everything that could buy or choose, on a catalogue whose type is not Car.
            // None of it may change the marks, the stored cars or the cash.
            select.BuyCar();
            select.OnSelectCar();
            select.SelectCar();
            select.PrevCar();
            host.RunFrames(2);
            select.Entity.Remove();
            // The stage is shared by both rounds, so the vehicles left on it are cleared and the
            // spot marker is kept for the next type.
            foreach (var child in stage.Children.ToList()) if (child != point) child.Remove();
        }
        Assert.Equal([true, true, false, false], marks.Select(m => m.ActiveSelf));
        Assert.False(host.Engine.Prefs.HasKey(PrefKeys.CarId));
        Assert.All(Enumerable.Range(0, 20), i => Assert.False(host.Engine.Prefs.HasKey(PrefKeys.Car(i))));
        Assert.Equal(1_000_000, host.Engine.Prefs.GetInt(PrefKeys.TotalCoins));
    }

    [Fact]
    public void The_rating_bars_ease_towards_the_car_on_show()
    {
        using var g = new GarageGame();
        g.OpenCatalogue();
        g.Host.RunSeconds(2f);
        var ratings = GameRules.Current.Catalogue.Cars[0].Ratings;
        // The bar approaches its target gradually, so after 2 seconds it may still be up to 0.05
        // short, but hardly above it.
        Assert.InRange(g.Catalogue.speed!.FillAmount, ratings.speed - 0.05f, ratings.speed + 0.01f);
        g.Next();
        // Read straight after the step: the bar must still be within the first car's range, since
        // it eases and does not jump. Two seconds later it has to have reached the second car's.
        Assert.InRange(g.Catalogue.speed!.FillAmount, ratings.speed - 0.05f, ratings.speed + 0.01f);
        g.Host.RunSeconds(2f);
        var next = GameRules.Current.Catalogue.Cars[1].Ratings;
        Assert.InRange(g.Catalogue.engine!.FillAmount, next.engine - 0.05f, next.engine + 0.01f);
    }

    /// <summary>
    /// Power and brake are divided by the mass of the whole rig. A torque of 300 on 1500 kg gives
    /// 0.2, but with a 500 kg trailer 0.15, so a trailer can move a truck down the order. Speed and
    /// engine do not depend on mass.
    /// </summary>
    [Fact]
    public void Ratings_follow_the_cars_real_tuning()
    {
        // Each bar orders the vehicles of a catalogue as the measure of its tuning does.
        var measures = new (string Bar, Func<VehicleDesign, float> Tuning, Func<Stats, float> Rating)[]
        {
            ("power", d => d.Tuning.MaxTorque / RigMass(d), s => s.power),
            ("speed", d => d.Tuning.MaxSpeedKmh, s => s.speed),
            ("brake", d => d.Tuning.BrakeForce / RigMass(d), s => s.brake),
            ("engine", d => d.Tuning.MaxTorque * d.Tuning.PeakRpm, s => s.engine),
        };
        // Vehicles are compared within their own type, so a car's bar says nothing about a
        // truck's.
        foreach (var type in new[] { VehicleType.Car, VehicleType.Bus, VehicleType.Truck })
        {
            // Designs and catalogue entries are paired by index, so both lists must keep the same
            // order.
            var designs = CatalogueCars.Of(type);
            var entries = GameRules.Current.Catalogue.For(type);
            // Goes through each ordered pair and asks for a strictly longer bar where the tuning
            // is strictly higher. Equal tunings ask nothing of the bars, which also covers a
            // vehicle met with itself.
            foreach (var (bar, tuning, rating) in measures)
                for (int a = 0; a < designs.Count; a++)
                    for (int b = 0; b < designs.Count; b++)
                        if (tuning(designs[a]) > tuning(designs[b]))
                            Assert.True(rating(entries[a].Ratings) > rating(entries[b].Ratings),
                                $"{type} {entries[a].Name} has more {bar} than {entries[b].Name} but not a longer bar");
        }
    }
}
