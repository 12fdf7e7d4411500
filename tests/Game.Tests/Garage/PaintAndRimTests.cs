/*
 * Checks how paint colours and rim sets are priced, locked, bought, remembered per car and put on
 * the vehicle, up to driving that vehicle in the free drive. The catalogue tests open the screen
 * through GarageGame, step between cars with Next and Prev, and act through ColorPicker, RingSport
 * or their buttons. They then compare three things that must agree: the stored preferences, the
 * padlocks and price texts, and the vehicle on show. Both shops spend PrefKeys.Coins and act on
 * the car on show. An owned colour is stored as 1, an owned rim set as 3.
 */
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Game.Core;
using ParkDrive.Game.Garage;
using ParkDrive.Platform;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Tests.Garage;

public class PaintAndRimTests
{
    /// <summary>
    /// Expected colours and prices are read from the current rules at each use, so the tests follow
    /// a change of price or palette without edits.
    /// </summary>
    private static IReadOnlyList<Rgba> Palette => GameRules.Current.Paint.Colours;
    private static int PaintPrice(int colour) => GameRules.Current.Paint.Prices[colour];
    private static int RimPrice(int set) => GameRules.Current.Rims.Prices[set];

    /// <summary>
    /// Reads the colour of the material the loader paints, not the stored index, so a purchase that
    /// is saved but never applied fails. A missing car or loader throws here.
    /// </summary>
    private static Rgba PaintOf(VehicleController? car) => car!.Entity.Get<ColorLoader>()!.mat!.Color;
    private static int RimsOf(VehicleController? car) => car!.Entity.Get<CarRings>()!.Fitted;

    // ---------------------------------------------------------------- paint

    [Fact]
    public void A_fresh_store_shows_every_priced_colour_locked_with_its_price_and_the_free_one_open_for_every_car()
    {
        using var g = new GarageGame();
        g.OpenCatalogue();
        Assert.Equal(0, PaintPrice(0)); // the rules give the first colour away
        // Visits each car in turn. The step at the end is skipped on the last car, so Next is not
        // pressed there.
        for (int car = 0; car < g.Catalogue.cars.Length; car++)
        {
            for (int i = 0; i < Palette.Count; i++)
            {
                // A padlock goes with a price above zero: colour 0 costs 0, so it must be open and
                // read "0".
                Assert.Equal(PaintPrice(i) > 0, g.Paint.colorLockArr[i]!.ActiveSelf);
                Assert.Equal(PaintPrice(i).ToString(), g.Paint.priceTextArr[i]!.Text);
            }
            Assert.Equal(Palette[0], PaintOf(g.OnShow));
            if (car < g.Catalogue.cars.Length - 1) g.Next();
        }
    }

    /// <summary>
    /// The spare amount is added to the exact price: -1 leaves the player one coin short and must
    /// be refused, 0 must just suffice and leave nothing.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void A_colour_is_bought_from_the_parking_coins_with_exactly_its_price_and_painted_at_once(int spare, bool buys)
    {
        using var g = new GarageGame(p =>
        {
            p.SetInt(PrefKeys.Coins, PaintPrice(5) + spare);
            // The other balance is ample, so a purchase wrongly charged to it would succeed in the
            // short case or change this figure.
            p.SetInt(PrefKeys.TotalCoins, 10_000);
        });
        g.OpenCatalogue();
        // Moves to car 1, which is why the ownership key below is for car 1 and colour 5.
        g.Next();
        g.Paint.SetColor(5);
        Assert.Equal(buys, g.Prefs.GetInt(PrefKeys.CarColor(1, 5)) == 1);
        Assert.Equal(buys ? 0 : PaintPrice(5) + spare, g.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(10_000, g.Prefs.GetInt(PrefKeys.TotalCoins));
        Assert.Equal(buys ? Palette[5] : Palette[0], PaintOf(g.OnShow));
        Assert.Equal(!buys, g.Paint.colorLockArr[5]!.ActiveSelf);
        Assert.Equal(buys ? "0" : PaintPrice(5).ToString(), g.Paint.priceTextArr[5]!.Text);
        // A refused purchase opens the store panel; a successful one must not.
        Assert.Equal(!buys, g.Shows("Canvas/Store"));
    }

    [Fact]
    public void An_owned_colour_is_applied_again_for_nothing_and_ownership_is_per_car()
    {
        using var g = new GarageGame(p => p.SetInt(PrefKeys.Coins, 1000));
        g.OpenCatalogue();
        g.Paint.SetColor(2);
        g.Paint.SetColor(7);
        int left = g.Prefs.GetInt(PrefKeys.Coins);
        Assert.Equal(1000 - PaintPrice(2) - PaintPrice(7), left);
        // Colour 7 is on the car by now, so choosing 2 again has to repaint it while the balance
        // stays as it was.
        g.Paint.SetColor(2);
        Assert.Equal(left, g.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(Palette[2], PaintOf(g.OnShow));

        g.Next();
        // Car 1 still has colour 2 locked at full price, though car 0 owns it; going back must
        // show it open again.
        Assert.True(g.Paint.colorLockArr[2]!.ActiveSelf);
        Assert.Equal(PaintPrice(2).ToString(), g.Paint.priceTextArr[2]!.Text);
        g.Prev();
        Assert.False(g.Paint.colorLockArr[2]!.ActiveSelf);
        Assert.Equal("0", g.Paint.priceTextArr[2]!.Text);
        Assert.Equal(Palette[2], PaintOf(g.OnShow));
    }

    [Fact]
    public void A_colour_applied_to_car_2_is_on_car_2_in_a_new_scene_and_after_a_restart()
    {
        // A random folder name keeps runs from sharing a store, which would let an earlier
        // purchase decide the result.
        string dir = Path.Combine(Path.GetTempPath(), "parkdrive-paint-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            // This game must be disposed before the second one opens the same folder; the flush at
            // the end of the block writes the purchase out for it.
            using (var g = new GarageGame(p => p.SetInt(PrefKeys.Coins, 5000), dir))
            {
                g.OpenCatalogue();
                g.Next();
                g.Next();
                g.Paint.SetColor(9);
                g.Next();
                Assert.Equal(Palette[0], PaintOf(g.OnShow));

                g.OpenCatalogue();
                // Browsing to car 3 did not store a choice, so the reopened catalogue starts at
                // car 0 and takes two steps to reach car 2.
                Assert.Equal(0, g.Catalogue.ID);
                g.Next();
                g.Next();
                Assert.Equal(Palette[9], PaintOf(g.OnShow));
                g.Prefs.Flush();
            }
            using (var g = new GarageGame(dataDirectory: dir))
            {
                // The stored choice is set before opening, because the catalogue takes its
                // starting car from it.
                g.Prefs.SetInt(PrefKeys.CarId, 2);
                g.OpenCatalogue();
                Assert.Equal(2, g.Catalogue.ID);
                // The screen names the stored car and offers both steps from its first frame.
                Assert.Equal(GameRules.Current.Catalogue.Cars[2].Name, g.Host.TextOf("Canvas/CarCatalogue/Details/Car/Name"));
                Assert.True(g.Shows("Canvas/CarCatalogue/Prev"));
                Assert.True(g.Shows("Canvas/CarCatalogue/Next"));
                Assert.Equal(Palette[9], PaintOf(g.OnShow));
                g.Prev();
                Assert.Equal(Palette[0], PaintOf(g.OnShow));
            }
        }
        finally
        {
            // A folder that cannot be removed because of an IOException must not fail the test or
            // hide an earlier failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void No_two_offered_car_and_colour_pairs_share_a_key_and_no_palette_key_meets_an_ownership_key()
    {
        // Maps each key to what uses it, so a clash can name both sides. A key that merely joined
        // its numbers would give 111 for both car 1 colour 11 and car 11 colour 1.
        var keys = new Dictionary<string, string>();
        int cars = CatalogueCars.Of(VehicleType.Car).Count;
        for (int car = 0; car < cars; car++)
        {
            for (int colour = 0; colour < Palette.Count; colour++)
                Assert.True(keys.TryAdd(ColorPicker.OwnedKey(car, colour), $"car {car} colour {colour}"),
                    $"car {car} colour {colour} shares {ColorPicker.OwnedKey(car, colour)} with {keys.GetValueOrDefault(ColorPicker.OwnedKey(car, colour))}");
            // The key for the applied colour goes into the same dictionary, so it is checked
            // against the ownership keys as well as the other cars' paint keys.
            string palette = ColorLoader.PaletteKey(VehicleType.Car, CatalogueCars.CarIdText(car));
            Assert.True(keys.TryAdd(palette, $"car {car}'s paint"), $"car {car}'s paint key {palette} is also {keys.GetValueOrDefault(palette)}");
        }
        Assert.True(cars <= CatalogueRules.MaxCars);
    }

    [Fact]
    public void A_loader_leaves_the_paint_alone_for_a_stored_index_outside_its_palette()
    {
        using var host = new Platform.Hosting.HeadlessHost();
        var mat = new Material("paint", Rgba.White);
        // The loader's key is made of the vehicle type and its CarID, here "CarColor7" and
        // "BusColor1". Index 12 is past the palette and must leave the material white.
        host.Engine.Prefs.SetInt("CarColor" + "7", 12);
        host.Engine.Prefs.SetInt("BusColor" + "1", 3);
        new Entity("Car").Add(new ColorLoader { Colors = Palette.ToArray(), mat = mat, CarID = "7", vehicleType = VehicleType.Car });
        host.RunFrames(1);
        Assert.Equal(Rgba.White, mat.Color);
        var busPaint = new Material("bus", Rgba.White);
        // Only eight colours are handed over, and stored index 3 lies within them, so this
        // material must change. It shows that the white result above comes from the range check
        // and not from an idle loader.
        new Entity("Bus").Add(new ColorLoader { Colors = Palette.Take(8).ToArray(), mat = busPaint, CarID = "1", vehicleType = VehicleType.Bus });
        host.RunFrames(1);
        Assert.Equal(Palette[3], busPaint.Color);
    }

    // ---------------------------------------------------------------- rims

    [Fact]
    public void A_fresh_store_owns_only_set_0_of_car_0_and_every_car_shows_set_0()
    {
        using var g = new GarageGame();
        g.OpenCatalogue();
        // The test never sets this key: opening the catalogue on a fresh store must itself grant
        // set 0 to car 0.
        Assert.Equal(3, g.Prefs.GetInt(PrefKeys.Ring(0, 0)));
        for (int car = 0; car < g.Catalogue.cars.Length; car++)
        {
            for (int set = 0; set < 4; set++)
            {
                bool owned = car == 0 && set == 0;
                Assert.Equal(!owned, g.Rims.ringLocks[set]!.ActiveSelf);
                Assert.Equal(owned ? "0" : RimPrice(set).ToString(), g.Rims.ringPriceText[set]!.Text);
                // Looking at a locked set must not write an ownership entry, not even a zero.
                if (!owned) Assert.False(g.Prefs.HasKey(PrefKeys.Ring(car, set)));
            }
            Assert.Equal(0, RimsOf(g.OnShow));
            if (car < g.Catalogue.cars.Length - 1) g.Next();
        }
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void A_rim_set_is_bought_with_exactly_its_price_and_fitted_to_the_car_on_show(int spare, bool buys)
    {
        using var g = new GarageGame(p => p.SetInt(PrefKeys.Coins, RimPrice(2) + spare));
        g.OpenCatalogue();
        g.Next();
        g.Host.Press("Canvas/CarCatalogue/Shop/Rim2");
        // Ownership and fitting are stored apart: Ring(1, 2) marks the set as owned by car 1, and
        // RingId(1) names the set it wears. A refused purchase must change neither.
        Assert.Equal(buys, g.Prefs.GetInt(PrefKeys.Ring(1, 2)) == 3);
        Assert.Equal(buys ? 0 : RimPrice(2) + spare, g.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(buys ? 2 : 0, g.Prefs.GetInt(PrefKeys.RingId(1)));
        Assert.Equal(buys ? 2 : 0, RimsOf(g.OnShow));
        Assert.Equal(!buys, g.Rims.ringLocks[2]!.ActiveSelf);
        Assert.Equal(buys ? "0" : RimPrice(2).ToString(), g.Rims.ringPriceText[2]!.Text);
        Assert.Equal(!buys, g.Shows("Canvas/Store"));
    }

    [Fact]
    public void An_owned_set_fits_for_nothing_and_the_shop_acts_on_the_car_on_show_after_every_step()
    {
        // Cars 1 and 2 each own a set the other lacks, so a shop still acting on the previous car
        // would meet a padlock or fit the wrong vehicle.
        using var g = new GarageGame(p =>
        {
            p.SetInt(PrefKeys.Coins, 100);
            p.SetInt(PrefKeys.Ring(1, 3), 3);
            p.SetInt(PrefKeys.Ring(2, 1), 3);
        });
        g.OpenCatalogue();
        g.Next();
        g.Rims.SelectRing(3);
        Assert.Equal(100, g.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(3, RimsOf(g.OnShow));

        g.Next();
        Assert.Equal(0, RimsOf(g.OnShow));
        g.Rims.SelectRing(1);
        Assert.Equal(1, RimsOf(g.OnShow));
        Assert.Equal(1, g.Prefs.GetInt(PrefKeys.RingId(2)));
        // Fitting set 1 to car 2 must leave the choice remembered for car 1 alone.
        Assert.Equal(3, g.Prefs.GetInt(PrefKeys.RingId(1)));

        g.Prev();
        Assert.Equal(3, RimsOf(g.OnShow));
        // The shop has to hold the very component of the vehicle now on show; a reference kept
        // from before the step would fit rims to the wrong car.
        Assert.Same(g.OnShow!.Entity.Get<CarRings>(), g.Rims.carRings);
        Assert.False(g.Rims.ringLocks[3]!.ActiveSelf);
        Assert.True(g.Rims.ringLocks[1]!.ActiveSelf);
    }

    [Fact]
    public void A_free_or_owned_set_shows_no_padlock_and_a_free_one_fits_for_nothing()
    {
        using var g = new GarageGame(p => { p.SetInt(PrefKeys.Coins, 50); p.SetInt(PrefKeys.Ring(1, 3), 3); });
        g.OpenCatalogue();
        // Makes set 1 free in the open shop. The step that follows redraws the padlocks for car 1,
        // giving locked, free, locked, owned, or true, false, true, false.
        g.Rims.ringPrice = [RimPrice(0), 0, RimPrice(2), RimPrice(3)];
        g.Next();
        Assert.Equal([true, false, true, false], g.Rims.ringLocks.Select(l => l!.ActiveSelf));
        g.Rims.SelectRing(1);
        Assert.Equal(50, g.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(1, RimsOf(g.OnShow));
        Assert.False(g.Rims.ringLocks[1]!.ActiveSelf);
    }

    [Fact]
    public void A_stored_rim_set_outside_0_to_3_changes_nothing_on_the_car()
    {
        using var g = new GarageGame(p =>
        {
            p.SetInt(PrefKeys.CarId, 4);
            // Only the fitted set is stored, with no ownership entry for it, and car 4 must still
            // appear wearing set 2.
            p.SetInt(PrefKeys.RingId(4), 2);
        });
        g.OpenCatalogue();
        Assert.Equal(2, RimsOf(g.OnShow));
        // Tries the values just outside both ends of 0 to 3 and one far beyond; set 2 must stay on
        // each time.
        foreach (int s in new[] { -1, 4, 99 })
        {
            g.OnShow!.Entity.Get<CarRings>()!.Show(s);
            Assert.Equal(2, RimsOf(g.OnShow));
        }
        // Repeats the check by way of the stored value: loading 7 must keep the rims already
        // fitted, not fall back to set 0.
        g.Prefs.SetInt(PrefKeys.RingId(4), 7);
        g.Rims.LoadRings();
        Assert.Equal(2, RimsOf(g.OnShow));
    }

    // ---------------------------------------------------------------- the whole way to the free drive

    [Fact]
    public void A_car_bought_painted_and_fitted_in_the_catalogue_is_driven_in_MainLevel_with_that_paint_and_those_rims()
    {
        using var g = new GarageGame(p =>
        {
            p.SetInt(PrefKeys.TotalCoins, 20_000);
            p.SetInt(PrefKeys.Coins, 5_000);
        });
        g.OpenCatalogue();
        // Three steps lead from car 0 to car 3, the index expected in CarId and in the line-up
        // further down.
        g.Next();
        g.Next();
        g.Next();
        g.Host.Press("Canvas/CarCatalogue/Details/Car/Buy");
        g.Host.Press("Canvas/CarCatalogue/Shop/Colour6/Swatch");
        g.Host.Press("Canvas/CarCatalogue/Shop/Rim3");
        Assert.Equal(Palette[6], PaintOf(g.OnShow));
        Assert.Equal(3, RimsOf(g.OnShow));

        g.Host.Press("Canvas/CarCatalogue/Details/Car/Owned/FreeDrive");
        g.Host.Step();
        Assert.Equal(FreeDriveScene.Name, g.Host.Engine.Scenes.Active.Name);
        Assert.Equal(3, g.Prefs.GetInt(PrefKeys.CarId));
        g.Host.RunSeconds(1f);

        // The free drive creates its own vehicle, so the paint and rims found on it must have come
        // through the preferences and not from the catalogue's vehicle.
        var car = g.Host.Find("CarLoader").Get<CarLoader>()!.Created!;
        var controller = car.Get<VehicleController>()!;
        Assert.Equal(GameRules.Current.Catalogue.Cars[3].Name, CarSelect.DisplayName(car.Name));
        Assert.Equal(Palette[6], PaintOf(controller));
        Assert.Equal(3, RimsOf(controller));
        Assert.True(controller.TakesPlayerInput);
        Assert.True(controller.ControlAllowed);
        Assert.Same(controller, Entity.FindFirst<VehicleCamera>()!.Target);

        // It drives off under the player's throttle.
        var start = car.Position;
        // The key is set again on each frame to keep the throttle held for the whole run; clearing
        // the callback afterwards stops that.
        g.Host.InputEachFrame = input => input.SetKey(ParkDrive.Platform.Key.Up, true);
        g.Host.RunSeconds(3f);
        g.Host.InputEachFrame = null;
        // Measures straight-line distance, so the heading does not matter, and asks for over 3
        // metres so that a small shift while settling does not count as driving.
        Assert.True(Vector3Distance(start, car.Position) > 3f, "the car did not move");
    }

    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);
}
