/*
 * Drives the garage and the menu around it on a headless game, mostly by pressing buttons and then
 * reading preferences, panels and components. InGarage prepares a returning player's store, opens
 * the garage and hands over the fixture, which the caller must dispose because that also clears
 * the static next-level and next-map requests. Utility and Chooser look up components in the open
 * scene, so what they return belongs to that scene and not to one opened later. Prices, names and
 * ratings are read from GameRules, so the expectations follow the rules in force.
 */
using System.Numerics;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Game.Core;
using ParkDrive.Game.Garage;
using ParkDrive.Platform;
using ParkDrive.Platform.Cameras;

namespace ParkDrive.Game.Tests.MenuScene;

public class GarageTests
{
    private static MainUtility Utility(MenuFixture f) => f.Host.Find("MainUtility").Get<MainUtility>()!;
    private static PlayerChoose Chooser(MenuFixture f) => f.Host.Find("Canvas/Garage").Get<PlayerChoose>()!;

    /// <summary>A returning player's menu with the garage open and its line-up started.</summary>
    private static MenuFixture InGarage(int coins = 0, Action<Platform.Storage.PrefsStore>? more = null)
    {
        var f = new MenuFixture(MenuFixture.Returning(p => { p.SetInt(PrefKeys.TotalCoins, coins); more?.Invoke(p); }));
        f.RunUntilShown("MainMenu");
        f.Host.Press("Canvas/MainMenu/Left/Garage");
        // The line-up starts in the frames after the press; the tests read its state straight away
        // and rely on this.
        f.Host.RunFrames(2);
        return f;
    }

    /// <summary>
    /// Counts matches in the whole log file, not lines. The text is used as a regular expression,
    /// so special characters in it would need escaping.
    /// </summary>
    private static int Count(MenuFixture f, string line) =>
        System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(Path.Combine(f.Host.Engine.DataDirectory, "game.log")), line).Count;

    [Fact]
    public void A_fresh_lock_table_opens_vehicle_0_only_and_logs_first_time_locked_once_per_vehicle()
    {
        using var f = InGarage();
        var c = Chooser(f);
        Assert.Equal(0, c.playerIndex);
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.PlayerStatus(0)));
        for (int i = 1; i < VehicleCatalog.Count; i++) Assert.Equal(0, f.Prefs.GetInt(PrefKeys.PlayerStatus(i)));
        Assert.True(f.Shows("Garage/Side/Equip"));
        Assert.False(f.Shows("Garage/Side/Unlock"));

        // Stepping round the line-up and opening the garage again never makes the table again.
        for (int i = 0; i < 8; i++) f.Host.Press("Canvas/Garage/Next");
        // One entry per vehicle, vehicle 0 included, dates from the first opening; a table made
        // again while stepping would raise the count.
        Assert.Equal(VehicleCatalog.Count, Count(f, "first time locked"));
        // Eight steps end on index 8 modulo the line-up's length. These assertions need that to be
        // other than 0, since vehicle 0 is the open one.
        Assert.True(f.Shows("Garage/Side/Unlock"));
        Assert.True(f.Shows("Garage/Side/Locked"));
        Assert.False(f.Shows("Garage/Side/Equip"));
    }

    [Fact]
    public void Left_and_right_wrap_round_the_line_up_with_one_vehicle_on_show_at_its_own_spot()
    {
        using var f = InGarage();
        var c = Chooser(f);
        var names = GameRules.Current.Garage.LineUp.Select(e => e.Name).ToArray();
        f.Host.Press("Canvas/Garage/Previous");
        // Going back from index 0 lands on the last vehicle, and the next step forward returns to
        // 0.
        Assert.Equal(VehicleCatalog.Count - 1, c.playerIndex);
        Assert.Equal(names[^1], f.Host.TextOf("Canvas/Garage/Side/Name"));
        f.Host.Press("Canvas/Garage/Next");
        Assert.Equal(0, c.playerIndex);
        f.Host.Press("Canvas/Garage/Next");
        Assert.Equal(1, c.playerIndex);
        Assert.Equal(names[1], f.Host.TextOf("Canvas/Garage/Side/Name"));
        Assert.Equal(GameRules.Current.Garage.LineUp[1].Price.ToString(), f.Host.TextOf("Canvas/Garage/Side/Price/Amount"));
        // Lets the switch finish before counting, as a vehicle that had not yet left would make
        // two.
        f.Host.RunFrames(2);
        var shown = Entity.FindAll<Platform.Vehicles.VehicleController>().Select(v => v.Entity).ToList();
        Assert.Single(shown);
        Assert.StartsWith("Display vehicle 1", shown[0].Name);
        Assert.True(Vector3.Distance(shown[0].Position, c.playerStartPos[1]!.Position) < 0.6f);
        // The rating bars ease in towards the shown vehicle's ratings.
        f.Host.RunSeconds(2f);
        // The bar approaches from below, so the range is wider on that side: a rating of 0.80
        // accepts 0.75 to 0.81.
        Assert.InRange(c.speed!.FillAmount, GameRules.Current.Garage.LineUp[1].Ratings.speed - 0.05f, GameRules.Current.Garage.LineUp[1].Ratings.speed + 0.01f);
    }

    [Theory]
    // the balance against vehicle 1's price (its record in the rules file) -> unlocked, the balance left over
    [InlineData(0, true, 0)]
    [InlineData(-1, false, -1)]
    public void Unlocking_takes_the_price_when_the_balance_pays_it_and_refuses_with_the_shake_otherwise(int overPrice, bool unlocks, int leftOverPrice)
    {
        int price = GameRules.Current.Garage.LineUp[1].Price;
        // With overPrice 0 the player holds exactly the price and ends with 0. With -1 the player
        // is one coin short and must keep all price - 1 coins.
        int coins = price + overPrice, left = unlocks ? 0 : price + leftOverPrice;
        using var f = InGarage(coins);
        f.Host.Press("Canvas/Garage/Next");
        f.Host.Press("Canvas/Garage/Side/Unlock");
        Assert.Equal(left, f.Prefs.GetInt(PrefKeys.TotalCoins));
        Assert.Equal(unlocks ? 1 : 0, f.Prefs.GetInt(PrefKeys.PlayerStatus(1)));
        Assert.Equal(unlocks, f.Shows("Garage/Side/Equip"));
        Assert.Equal(!unlocks, f.Shows("Garage/Side/Unlock"));
        var anim = Chooser(f).animator!;
        if (unlocks) Assert.NotEqual("lowCoinsAnim", anim.CurrentState);
        else Assert.Equal("lowCoinsAnim", anim.CurrentState);
    }

    [Fact]
    public void Equipping_stores_the_vehicle_goes_back_to_the_main_menu_and_the_showroom_and_the_next_level_use_it()
    {
        using var f = InGarage(5000);
        f.Host.Press("Canvas/Garage/Next");
        f.Host.Press("Canvas/Garage/Side/Unlock");
        f.Host.Press("Canvas/Garage/Side/Equip");
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.STruck));
        Assert.True(f.Shows("MainMenu"));
        Assert.False(f.Shows("Garage"));
        var u = Utility(f);
        Assert.True(u.startCSCam!.ActiveSelf);
        Assert.False(u.garageCam!.ActiveSelf);
        // The menu camera must be back at the start of its path, not where a flight left it.
        Assert.Equal(0f, u.startCSCam.Get<VirtualCamera>()!.PathPosition);
        f.Host.RunFrames(3);
        // The showroom behind the menu picks up the new vehicle within a few frames, without a
        // reload.
        Assert.Equal(1, f.Menu.ShownIndex);

        // Opening the level replaces the menu scene, so the choice can reach it through the stored
        // preference; the 1 in the player's name is the vehicle index.
        f.Host.Open(2);
        f.Host.RunFrames(2);
        var level = Entity.FindFirst<GameManager>()!;
        Assert.StartsWith("Player1", level.player!.Name);
    }

    [Fact]
    public void The_view_buttons_cycle_right_0_to_4_and_left_5_down_to_1_aiming_the_garage_camera()
    {
        using var f = InGarage();
        var pos = f.Host.Find("Canvas/Garage").Get<GaragePosController>()!;
        var seen = new List<int>();
        for (int i = 0; i < 6; i++) { f.Host.Press("Canvas/Garage/Views/ViewRight"); seen.Add(pos.index); }
        // Right steps from 0 and wraps after 4, so the sixth press gives 1 again, which is where
        // the left presses begin.
        Assert.Equal([1, 2, 3, 4, 0, 1], seen);
        seen.Clear();
        for (int i = 0; i < 6; i++) { f.Host.Press("Canvas/Garage/Views/ViewLeft"); seen.Add(pos.index); }
        // Left wraps from 1 to 5 and skips 0, so view 5 is reached here but not by the right
        // button.
        Assert.Equal([5, 4, 3, 2, 1, 5], seen);
        Assert.Same(pos.PlayerPosArr[5], pos.mainVCam!.LookAt);
        // The view index doubles as the camera's position on its path, so both aim and position
        // follow the last press.
        Assert.Equal(5f, pos.mainVCam.PathPosition);
    }

    [Theory]
    [InlineData(false, false, "Skip")]       // first run: the intro
    [InlineData(true, true, "LevelSelection")] // a won level asked for the next one
    [InlineData(true, false, "MainMenu")]
    public void The_menu_opens_on_the_intro_the_level_selection_or_the_main_menu(bool returning, bool nextLevel, string view)
    {
        // With no preparation the store is empty, which the game takes as a first run.
        using var f = new MenuFixture(returning ? MenuFixture.Returning() : null, nextLevel: nextLevel);
        var u = Utility(f);
        f.RunUntilShown(view, 1f);
        // A further second gives a wrongly opened panel time to appear before the others are
        // checked.
        f.Host.RunSeconds(1f);
        foreach (var other in new[] { "Skip", "LevelSelection", "MainMenu" }.Where(v => v != view)) Assert.False(f.Shows(other), other);
        // The level selection is shown with the garage camera; the intro and the main menu share
        // the start camera.
        Assert.Equal(nextLevel, u.garageCam!.ActiveSelf);
        Assert.Equal(!nextLevel, u.startCSCam!.ActiveSelf);
        Assert.Equal(!returning, u.IntroPlaying);
        // A first run also credits the starting coins from the rules.
        if (!returning) Assert.Equal(GameRules.Current.Start.TotalCoins, f.Prefs.GetInt(PrefKeys.TotalCoins));
    }

    [Fact]
    public void The_intro_flies_its_path_and_ends_by_itself_as_a_skip_does()
    {
        using var f = new MenuFixture();
        var u = Utility(f);
        var cam = u.startCSCam!.Get<VirtualCamera>()!;
        f.Host.RunSeconds(4f);
        Assert.True(u.IntroPlaying);
        // Four seconds in, the camera must be well under way: at least 1 from either end of its
        // path.
        Assert.InRange(cam.PathPosition, 1f, cam.Path!.EndPosition - 1f);
        Assert.True(f.Host.RunUntil(() => !u.IntroPlaying, 6f), "the intro never ended");
        Assert.True(f.Shows("MainMenu"));
        Assert.False(f.Shows("Skip"));
        Assert.Equal(0f, cam.PathPosition);
        f.RunUntilShown("UserProfile", 3f);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(5, true)]
    public void SetTrue_shows_an_object_and_an_interstitial_now_and_then_but_never_on_the_first_level(int level, bool adverts)
    {
        // An interstitial is ready throughout, so a count of 0 on level 0 comes from the level and
        // not from a lack of adverts.
        var sdk = new Game.Tests.Ads.FakeAdSdk { InterstitialReady = true };
        using var f = new MenuFixture(MenuFixture.Returning(p => p.SetInt(PrefKeys.CurLevel, level)), ads: sdk);
        f.RunUntilShown("MainMenu");
        var target = new Entity("Target");
        var u = Utility(f);
        for (int i = 0; i < 40; i++)
        {
            // Switched off each time, so the assertion shows that this very call switched it on,
            // advert or not.
            target.SetActive(false);
            u.SetTrue(target);
            Assert.True(target.ActiveSelf);
        }
        int shown = sdk.Calls.Count(c => c.Call.StartsWith("ShowInterstitial"));
        // The choice is random, so the range is wide: 40 even chances give 20 on average, and 8 or
        // 32 lies nearly four standard deviations away.
        if (adverts) Assert.InRange(shown, 8, 32); // about half the presses
        else Assert.Equal(0, shown);
        u.ToggleObject(target);
        Assert.False(target.ActiveSelf);
        u.ToggleObject(target);
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void The_ratings_follow_the_vehicles_tuning()
    {
        var lineUp = GameRules.Current.Garage.LineUp;
        // The loops below use one index for both the catalogue and the line-up, so the two must be
        // equally long.
        Assert.Equal(VehicleCatalog.Count, lineUp.Count);
        // Torque times engine speed without unit factors is enough, because the values are
        // compared with each other and never with a bar.
        float Power(VehicleDesign d) => d.Tuning.MaxTorque * d.Tuning.PeakRpm;
        float Speed(VehicleDesign d) => d.Tuning.MaxSpeedKmh;
        float Brake(VehicleDesign d) => d.Tuning.BrakeForce / d.Mass;
        float Engine(VehicleDesign d) => Power(d) / d.Mass;
        var checks = new (string Name, Func<VehicleDesign, float> Measure, Func<Stats, float> Bar)[]
        {
            ("power", Power, s => s.power), ("speed", Speed, s => s.speed), ("brake", Brake, s => s.brake), ("engine", Engine, s => s.engine),
        };
        // Compares every ordered pair, so each difference is met once in the direction that
        // counts. If a measures 300 and b 200, a's bar must be strictly longer; equal measures
        // demand nothing.
        foreach (var (name, measure, bar) in checks)
            for (int a = 0; a < lineUp.Count; a++)
                for (int b = 0; b < lineUp.Count; b++)
                    if (measure(VehicleCatalog.Get(a)) > measure(VehicleCatalog.Get(b)))
                        Assert.True(bar(lineUp[a].Ratings) > bar(lineUp[b].Ratings), $"{lineUp[a].Name} has more {name} than {lineUp[b].Name} but no longer a bar");
    }
}
