using Microsoft.Extensions.Time.Testing;
using ParkDrive.Game.Ads;
using ParkDrive.Game.Core;
using ParkDrive.Game.Garage;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Tests.Ads;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Tests.MenuScene;

/// <summary>The menu's rewards with an advert wrapper: free coins, the store's offer and shortfalls, and the daily reward.</summary>
public sealed class MenuRewardTests : IDisposable
{
    /// <summary>
    /// The same cash balance is shown on three panels, and each label has to be checked on its own.
    /// </summary>
    private const string MenuCash = "Canvas/MainMenu/TopBar/Balances/Cash/Amount";
    private const string GarageCash = "Canvas/Garage/Balances/Cash/Amount";
    private const string StoreCash = "Canvas/Store/Window/Balances/Cash/Amount";

    /// <summary>
    /// Nothing loads, shows or pays by itself: the tests set RewardedReady and report each advert
    /// event.
    /// </summary>
    private readonly FakeAdSdk sdk = new();
    /// <summary>
    /// Moves only when a test advances it, so running frames never changes the day the daily reward
    /// sees.
    /// </summary>
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 5, 4, 9, 30, 0, TimeSpan.Zero));
    /// <summary>
    /// Null until Open runs. Every member below that goes through it needs Open to be called first.
    /// </summary>
    private MenuFixture f = null!;

    /// <summary>
    /// Writes the balances before the menu starts. Cash is kept under TotalCoins and parking coins
    /// under Coins, which is easy to swap. The extra callback runs last, so it can add keys or
    /// overwrite these two.
    /// </summary>
    private void Open(int cash = 1000, int parking = 0, Action<Platform.Storage.PrefsStore>? more = null)
    {
        f = new MenuFixture(MenuFixture.Returning(p =>
        {
            p.SetInt(PrefKeys.TotalCoins, cash);
            p.SetInt(PrefKeys.Coins, parking);
            more?.Invoke(p);
        }), ads: sdk, clock: clock);
        f.RunUntilShown("MainMenu");
    }

    /// <summary>
    /// The null check covers a test that never calls Open and builds a host of its own.
    /// </summary>
    public void Dispose() => f?.Dispose();

    private AdsManager Ads => AdsManager.Instance!;
    private MainUtility Utility => f.Host.Find("MainUtility").Get<MainUtility>()!;
    private ShopController Shop => f.Host.Find("Canvas/Store").Get<ShopController>()!;
    private string Text(string path) => f.Host.TextOf(path);
    private static int Offer => GameRules.Current.Shop.WatchAdCash;

    /// <summary>Watches a rewarded advert started by the button and lets the service pay it.</summary>
    private void Watch(Action press)
    {
        // The advert must be ready before the press, or there is nothing to start. No "displayed"
        // event is reported, so the count need not wait for an advert to close.
        sdk.RewardedReady = true;
        press();
        sdk.ReportReward();
    }

    private void CloseDailyReward()
    {
        // The daily reward comes up by itself after a delay, so this waits before looking. It may
        // not be there, hence the check. The last half second lets its out state finish.
        f.Host.RunSeconds(2.1f);
        if (f.Shows("DailyReward")) f.Host.Find("Canvas/DailyReward").Get<DailyRewardView>()!.Close();
        f.Host.RunSeconds(0.5f);
    }

    [Fact]
    public void Free_coins_climb_the_ladder_then_stay_on_its_last_step_and_every_caption_names_the_next_payout()
    {
        Open(cash: 1000);
        CloseDailyReward();
        // The first text is the main menu's caption and the second the garage's. They are worded
        // differently, so they are compared as a pair.
        Assert.Equal(("GET 100 free cash", "GET 100 Free coins"), (Text("Canvas/MainMenu/WatchAd/Caption"), Utility.watchAdCoinsAmountGarage!.Text));

        var paid = new List<int>();
        var captions = new List<(string, string)>();
        for (int i = 0; i < 5; i++)
        {
            int before = Wallet.Read(CoinBalance.Cash);
            Watch(Utility.CallFreeCoins);
            // The difference is taken before any frame runs, so it proves the wallet doesn't wait
            // for the count.
            paid.Add(Wallet.Read(CoinBalance.Cash) - before); // stored at once
            captions.Add((Utility.watchAdCoinsAmount!.Text, Utility.watchAdCoinsAmountGarage!.Text));
            // Lets the balance finish counting before the next advert is watched.
            f.Host.RunSeconds(2.2f);
        }
        Assert.Equal([100, 200, 300, 300, 300], paid);
        Assert.Equal(600, paid.Take(3).Sum());
        // Each pair is read just after a payout and so names the following one: after 100 is paid
        // it says 200. On the last step the garage's caption takes the main menu's wording.
        Assert.Equal(
            [("GET 200 free cash", "GET 200 Free coins"), ("GET 300 free cash", "GET 300 Free coins"), ("GET 300 free cash", "GET 300 free cash"),
             ("GET 300 free cash", "GET 300 free cash"), ("GET 300 free cash", "GET 300 free cash")],
            captions);
        // The counter starts at 1 and rises with each of the five payouts, going on past the
        // ladder's last step.
        Assert.Equal(6, Ads.freeCoinsAdCounter);
        Assert.Equal(1, Ads.comesFrom);
        // 1000 + 100 + 200 + 3 × 300 = 2200.
        Assert.Equal("2200", Text(MenuCash));

        // A menu opened again later in the run names the ladder's next payout from the start.
        f.Host.Open(1);
        // Scene 1 is the menu. The ladder's position outlives the reload, so a fresh caption must
        // not fall back to 100.
        f.Host.RunSeconds(0.1f);
        Assert.Equal("GET 300 free cash", Text("Canvas/MainMenu/WatchAd/Caption"));
    }

    [Fact]
    public void A_grant_stores_the_cash_at_once_and_the_menu_and_garage_balances_count_up_from_the_old_one_with_the_counting_sound()
    {
        Open(cash: 4900);
        CloseDailyReward();
        f.Menu.OpenTruckSelection(); // the garage is the panel that shows; its balance counts too
        f.RunUntilShown("Garage");
        f.Host.Step(); // the garage's line-up starts and shows the balance
        Watch(Utility.CallFreeCoins);
        Assert.Equal(5000, f.Prefs.GetInt(PrefKeys.TotalCoins));
        f.Host.RunSeconds(0.45f);
        Assert.Equal("4900", Text(GarageCash)); // the count starts after 0.5 s
        var seen = new List<string>();
        var sound = SoundManager.Instance!;
        bool ticked = false;
        for (int i = 0; i < 40; i++)
        {
            f.Host.Step();
            seen.Add(Text(GarageCash));
            // One frame with the counting clip is enough, as the clip need not be set on all 40.
            ticked |= sound.volumeSource!.Clip == sound.countingCoinSound;
        }
        // Distinct drops the frames where the text stood still. The step is 5000 / (1.5 s × 60
        // frames), cut to 55, so 4900 goes to 4955, and the next step would pass the target and
        // ends on 5000.
        Assert.Equal(["4900", "4955", "5000"], seen.Distinct());
        // The main menu is hidden behind the garage, yet its label has counted to the same value.
        Assert.Equal("5000", Text(MenuCash));
        Assert.True(ticked);
    }

    [Fact]
    public void A_reward_paid_while_its_advert_is_still_on_screen_counts_up_once_the_advert_has_closed()
    {
        Open(cash: 1000);
        CloseDailyReward();
        // Watch is not used here, because the displayed event has to fall between the start and
        // the reward.
        sdk.RewardedReady = true;
        Utility.CallFreeCoins();
        sdk.ReportRewardedDisplayed();
        sdk.ReportReward();
        Assert.Equal(1100, Wallet.Read(CoinBalance.Cash));
        // Longer than the whole delay and count together, so an unchanged text can only mean that
        // the count is waiting.
        f.Host.RunSeconds(3f);
        Assert.Equal("1000", Text(MenuCash)); // behind the advert nothing counts
        sdk.ReportRewardedHidden();
        // The 0.5 s delay starts when the advert closes: at 0.45 s the text is still the old one,
        // and at 0.75 s it has moved.
        f.Host.RunSeconds(0.45f);
        Assert.Equal("1000", Text(MenuCash));
        f.Host.RunSeconds(0.3f);
        Assert.NotEqual("1000", Text(MenuCash));
        f.Host.RunSeconds(1.5f);
        Assert.Equal("1100", Text(MenuCash));
    }

    [Fact]
    public void Store_offer_shows_only_while_an_advert_is_ready_and_pays_its_cash_counting_the_store_balance()
    {
        Open(cash: 1000, parking: 75, more: p => p.SetInt(PrefKeys.CurLevel, 7));
        CloseDailyReward();
        f.Menu.OpenStore();
        f.RunUntilShown("Store");
        Assert.Equal("Level. 8", Text("Canvas/Store/Window/Level/Text"));
        Assert.Equal(("1000", "75"), (Text(StoreCash), Text("Canvas/Store/Window/Balances/Parking/Amount")));
        Assert.False(f.Shows("Store/Window/Offer/WatchAd"));
        Assert.True(f.Shows("Store/Window/Offer/NoAdvert"));
        var texts = f.Host.Find("Canvas/Store").GetAllInChildren<UiText>(includeInactive: true).Select(t => t.Text).ToList();
        Assert.DoesNotContain(texts, t => t.Contains("soon", StringComparison.OrdinalIgnoreCase));

        sdk.ReportRewardedLoaded();
        f.Host.Step();
        Assert.True(f.Shows("Store/Window/Offer/WatchAd"));
        Assert.False(f.Shows("Store/Window/Offer/NoAdvert"));
        Assert.Equal($"WATCH AD  +{Offer}", Text("Canvas/Store/Window/Offer/WatchAd/Caption"));

        Watch(() => f.Host.Press("Canvas/Store/Window/Offer/WatchAd"));
        Assert.Equal(3, Ads.comesFrom);
        Assert.Equal(1000 + Offer, Wallet.Read(CoinBalance.Cash));
        f.Host.RunSeconds(0.45f);
        Assert.Equal("1000", Text(StoreCash));
        f.Host.RunSeconds(1.7f);
        Assert.Equal((1000 + Offer).ToString(), Text(StoreCash));

        sdk.ReportRewardedFailed();
        Assert.False(f.Shows("Store/Window/Offer/WatchAd"));
        Assert.False(f.Shows("MainMenu/WatchAd"));
    }

    [Fact]
    public void A_reward_whose_screen_was_left_pays_nothing_and_says_so()
    {
        Open(cash: 1000);
        CloseDailyReward();
        // The store's offer is watched, but the store was closed before the reward arrived.
        sdk.RewardedReady = true;
        // The advert is started while the store shows and paid only after the store has closed,
        // which is the order that must pay nothing.
        f.Menu.OpenStore();
        f.RunUntilShown("Store");
        Shop.WatchAdBtnCoins();
        f.Menu.CloseStorePanel();
        f.Host.RunSeconds(0.6f);
        sdk.ReportReward();
        // The free coins are watched, but the player went on to a level.
        Utility.CallFreeCoins();
        // Scene 2 is a level scene, so the main menu that started the advert is gone when the
        // reward arrives.
        f.Host.Open(2);
        f.Host.Step();
        sdk.ReportReward();

        Assert.Equal(1000, Wallet.Read(CoinBalance.Cash));
        // Still at its starting value: an unpaid reward doesn't move the ladder on either.
        Assert.Equal(1, Ads.freeCoinsAdCounter);
        Assert.Contains("Rewarded advert (origin 3) paid out after the store was left; nothing paid", f.Host.Engine.Log.Lines);
        Assert.Contains("Rewarded advert (origin 1) paid out after the main menu was left; nothing paid", f.Host.Engine.Log.Lines);
    }

    [Fact]
    public void A_purchase_short_of_coins_opens_the_store_over_its_screen_with_what_is_missing_and_closes_back_to_it()
    {
        Open(cash: 1000, parking: 640);
        CloseDailyReward();
        f.Menu.OpenTruckSelection();
        f.RunUntilShown("Garage");

        // True means a store was found to show the shortfall. The note gives the gap and not the
        // price: 900 - 640 = 260.
        Assert.True(ShopController.OpenForShortfall(CoinBalance.Parking, 900));
        f.RunUntilShown("Store");
        Assert.StartsWith("You need 260 more parking coins for that.", Text("Canvas/Store/Window/Note/Shortfall/Text"));
        Assert.False(f.Shows("Store/Window/Note/Uses"));
        Shop.Close();
        f.Host.RunSeconds(0.6f);
        Assert.False(f.Shows("Store"));
        // The store goes back to the panel it was opened over, so the garage must show again and
        // the main menu must not.
        Assert.True(f.Shows("Garage"));
        Assert.False(f.Shows("MainMenu"));

        // 1050 - 1000 leaves 50 missing. The 100 from the advert brings the cash to 1100, and the
        // note changes as soon as the reward is paid.
        ShopController.OpenForShortfall(CoinBalance.Cash, 1050);
        f.RunUntilShown("Store");
        Assert.StartsWith("You need 50 more cash for that.", Text("Canvas/Store/Window/Note/Shortfall/Text"));
        Watch(Shop.WatchAdBtnCoins); // the offer makes up the difference
        Assert.StartsWith("You have enough cash", Text("Canvas/Store/Window/Note/Shortfall/Text"));

        // Opened from the main menu, the store explains the balances and returns to the main menu.
        Shop.Close();
        // The store has to be closed before the garage, since the next part needs the main menu to
        // open the store from.
        f.Host.RunSeconds(0.6f);
        f.Menu.CloseTruckSelPanel();
        f.RunUntilShown("MainMenu");
        f.Menu.OpenStore();
        f.RunUntilShown("Store");
        // The general note and the shortfall note exclude each other, so an earlier shortfall must
        // not linger when the store is opened normally.
        Assert.True(f.Shows("Store/Window/Note/Uses"));
        Assert.False(f.Shows("Store/Window/Note/Shortfall"));
        Shop.Close();
        f.RunUntilShown("MainMenu");
    }

    [Fact]
    public void The_catalogue_opens_the_store_over_itself_when_a_car_costs_more_than_the_cash()
    {
        int price = GameRules.Current.Catalogue.Cars[1].Price, cash = Math.Max(0, price - 200);
        Open(cash: cash);
        CloseDailyReward();
        f.Host.Press("Canvas/MainMenu/Left/Cars");
        f.RunUntilShown("CarCatalogue");
        f.Host.RunSeconds(0.6f);
        f.Host.Press("Canvas/CarCatalogue/Next"); // the second car, 200 more than the cash
        f.Host.RunSeconds(0.3f);
        f.Host.Press("Canvas/CarCatalogue/Details/Car/Buy");
        f.RunUntilShown("Store");
        Assert.StartsWith($"You need {price - cash} more cash for that.", Text("Canvas/Store/Window/Note/Shortfall/Text"));
        Assert.Equal(cash, Wallet.Read(CoinBalance.Cash));
        Shop.Close();
        f.Host.RunSeconds(0.6f);
        Assert.False(f.Shows("Store"));
        Assert.True(f.Shows("CarCatalogue"));
    }

    [Fact]
    public void An_unlock_short_of_cash_shakes_then_opens_the_store_over_the_garage()
    {
        Open(cash: 500);
        CloseDailyReward();
        f.Host.Press("Canvas/MainMenu/Left/Garage");
        f.RunUntilShown("Garage");
        f.Host.RunSeconds(1f);
        f.Host.Press("Canvas/Garage/Next");
        // One press of Next moves from the first entry to index 1. The price is read from the
        // rules, so the test follows a changed price as long as it stays above 500.
        int price = GameRules.Current.Garage.LineUp[1].Price;
        f.Host.Press("Canvas/Garage/Side/Unlock");
        Assert.Equal("lowCoinsAnim", f.Host.Find("Canvas/Garage").Get<UiAnimator>()!.CurrentState);
        // The shake plays first and the store follows it, so the store must not show yet.
        Assert.False(f.Shows("Store"));
        f.RunUntilShown("Store");
        Assert.StartsWith($"You need {price - 500} more cash for that.", Text("Canvas/Store/Window/Note/Shortfall/Text"));
        Shop.Close();
        f.Host.RunSeconds(0.6f);
        Assert.True(f.Shows("Garage"));
        Assert.Equal(500, Wallet.Read(CoinBalance.Cash));
    }

    [Fact]
    public void A_vehicle_s_price_in_the_rules_file_is_the_one_the_garage_the_notice_and_the_store_tell()
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(GameRules.BuiltInText())!.AsObject();
        json["garage"]!["lineUp"]![1]!["price"] = 1234;
        using var rules = GameRules.Use(GameRules.Load("rules-copy.json", json.ToJsonString()));
        Open(cash: 500);
        CloseDailyReward();
        Assert.Equal(1234, f.Host.Find("Canvas").GetInChildren<ParkDrive.Game.Selection.LevelSelection>(includeInactive: true)!.TrucksPricesArr[1]);
        f.Host.Press("Canvas/MainMenu/Left/Garage");
        f.RunUntilShown("Garage");
        f.Host.RunSeconds(1f);
        f.Host.Press("Canvas/Garage/Next");
        Assert.Equal("1234", Text("Canvas/Garage/Side/Price/Amount"));
        f.Host.Press("Canvas/Garage/Side/Unlock");
        f.RunUntilShown("Store");
        Assert.StartsWith("You need 734 more cash for that.", Text("Canvas/Store/Window/Note/Shortfall/Text"));
        Assert.Equal(500, Wallet.Read(CoinBalance.Cash));
    }

    [Fact]
    public void A_menu_with_no_store_says_so_when_a_purchase_falls_short()
    {
        // Uses its own host with a scene that holds a single entity, so there is no store to find.
        // The call must return false and log the full price of 10 instead of throwing.
        using var host = new Platform.Hosting.HeadlessHost();
        host.Engine.Scenes.Add("Empty", _ => new Entity("Nothing"));
        host.Open(0);
        Assert.False(ShopController.OpenForShortfall(CoinBalance.Cash, 10));
        Assert.Contains("No store in this scene to show a purchase of 10 cash that fell short", host.Engine.Log.Lines);
    }

    [Fact]
    public void The_daily_reward_comes_up_by_itself_only_while_today_is_unclaimed_and_its_claim_counts_the_cash_up()
    {
        Open(cash: 1000);
        // CloseDailyReward is left out on purpose, as the panel coming up by itself is what is
        // tested.
        f.RunUntilShown("DailyReward");
        Assert.True(f.Shows("MainMenu/Left/Daily/Due"));
        Assert.Equal("CLAIM 100", Text("Canvas/DailyReward/Window/Claim/Caption"));
        Assert.True(f.Host.Find("Canvas/DailyReward/Window/Claim").Get<UiButton>()!.Interactable);

        f.Host.Press("Canvas/DailyReward/Window/Claim");
        Assert.Equal(1100, Wallet.Read(CoinBalance.Cash)); // stored at once
        // The wallet already holds 1100 here, while the panel still shows the old balance until
        // the count runs.
        Assert.Equal("1000", Text("Canvas/DailyReward/Window/Balance/Amount"));
        Assert.Equal("CLAIMED", Text("Canvas/DailyReward/Window/Claim/Caption"));
        Assert.True(f.Shows("DailyReward/Window/Day1/Claimed"));
        // Covers the 0.5 s delay and the 1.5 s count. The panel closes during the second that
        // follows.
        f.Host.RunSeconds(2.0f);
        Assert.Equal("1100", Text("Canvas/DailyReward/Window/Balance/Amount"));
        Assert.Equal("1100", Text(MenuCash));
        f.Host.RunSeconds(1.0f);
        Assert.False(f.Shows("DailyReward")); // closes by itself once the count has been seen
        Assert.False(f.Shows("MainMenu/Left/Daily/Due"));
        // The main menu's button brings it back to look at, with nothing more to claim.
        f.Host.Press("Canvas/MainMenu/Left/Daily");
        f.RunUntilShown("DailyReward");
        // Opening the panel by hand must not allow a second claim on the same day.
        Assert.False(f.Host.Find("Canvas/DailyReward/Window/Claim").Get<UiButton>()!.Interactable);
        Assert.StartsWith("Come back tomorrow for day 2: 150 cash.", Text("Canvas/DailyReward/Window/Status"));
        f.Host.Press("Canvas/DailyReward/Window/Close");
        f.Host.RunSeconds(0.5f);
        Assert.False(f.Shows("DailyReward"));

        // The same day, the menu opens without it; the next day it is back with day 2.
        f.Host.Open(1);
        // The clock hasn't moved, so it is still the claimed day. Three seconds is longer than the
        // panel needs to come up by itself.
        f.Host.RunSeconds(3f);
        Assert.False(f.Shows("DailyReward"));
        // Exactly one day on, so the streak continues: day 2 pays 150 and day 1 keeps its claimed
        // mark.
        clock.Advance(TimeSpan.FromDays(1));
        f.Host.Open(1);
        f.RunUntilShown("DailyReward");
        Assert.Equal("CLAIM 150", Text("Canvas/DailyReward/Window/Claim/Caption"));
        Assert.Contains("Day 2 of 7", Text("Canvas/DailyReward/Window/Status"));
        Assert.True(f.Shows("DailyReward/Window/Day1/Claimed"));
        Assert.False(f.Shows("DailyReward/Window/Day2/Claimed"));
    }
}
