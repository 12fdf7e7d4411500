/*
 * Makes one purchase of the kind the theory case names, then walks a single running game through
 * car showroom, garage, main menu, store, daily reward and depot. Check runs on each screen and
 * compares its balance widgets with what Wallet reads at that moment. Car, paint and rim purchases
 * happen in the showroom before the first check, while the line-up vehicle is bought later, in the
 * garage. The purchase must precede the inequality assertion, which proves that the later screens
 * are not showing untouched balances.
 */
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Core;
using ParkDrive.Game.Garage;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Tests.Garage;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Tests.MenuScene;

/// <summary>After each kind of purchase, every screen with balances shows each balance as its own.</summary>
public class BalanceEverywhereTests
{
    public enum Purchase { LineUpVehicle, CatalogueCar, Paint, Rims }

    [Theory]
    [InlineData(Purchase.LineUpVehicle)]
    [InlineData(Purchase.CatalogueCar)]
    [InlineData(Purchase.Paint)]
    [InlineData(Purchase.Rims)]
    public void Every_balance_pill_shows_its_own_balance_on_every_screen(Purchase purchase)
    {
        using var g = new GarageGame(MenuFixture.Returning(p =>
        {
            // The two balances start far apart, so a pill tied to the wrong one shows a different
            // number and fails.
            p.SetInt(PrefKeys.TotalCoins, 20_000);
            p.SetInt(PrefKeys.Coins, 3_000);
            // A claim dated today keeps the daily reward from coming up over the menu by itself;
            // the test opens it further down.
            p.SetInt(PrefKeys.DailyRewardLastDay, DateOnly.FromDateTime(TimeProvider.System.GetLocalNow().DateTime).DayNumber);
            p.SetInt(PrefKeys.DailyRewardStreak, 1);
        }));
        var host = g.Host;
        g.OpenCatalogue();
        (int cash, int parking) before = (20_000, 3_000);
        // LineUpVehicle has no case here, so its showroom check still sees the starting balances.
        switch (purchase)
        {
            case Purchase.CatalogueCar: g.Next(); g.Catalogue.BuyCar(); break;
            case Purchase.Paint: g.Next(); g.Paint.SetColor(5); break;
            case Purchase.Rims: g.Next(); g.Rims.SelectRing(3); break;
        }
        g.Settle();
        Check(host, "car showroom");

        Entity.FindFirst<CarShowroom>()!.Close();
        Assert.True(host.RunUntil(() => g.Shows("Canvas/MainMenu"), 3f));
        var menu = host.Find("MenuManager").Get<MenuManager>()!;
        menu.OpenTruckSelection();
        Assert.True(host.RunUntil(() => g.Shows("Canvas/Garage"), 3f));
        if (purchase == Purchase.LineUpVehicle)
        {
            var lineUp = Entity.FindFirst<PlayerChoose>()!;
            lineUp.ToggleRight();
            lineUp.OnUnlock();
        }
        Check(host, "garage");
        // A change in either balance makes the tuples differ, so no case has to say which one it
        // spends.
        Assert.NotEqual(before, (Wallet.Read(CoinBalance.Cash), Wallet.Read(CoinBalance.Parking))); // something was bought

        Assert.True(BackKey.PressTopmost());
        Assert.True(host.RunUntil(() => g.Shows("Canvas/MainMenu"), 3f));
        Check(host, "main menu");
        menu.OpenStore();
        Assert.True(host.RunUntil(() => g.Shows("Canvas/Store"), 3f));
        Check(host, "store");
        Assert.True(BackKey.PressTopmost());
        Assert.True(host.RunUntil(() => g.Shows("Canvas/MainMenu"), 3f));
        host.Find("Canvas/DailyReward").Get<DailyRewardView>()!.Open();
        Assert.True(host.RunUntil(() => g.Shows("Canvas/DailyReward"), 3f));
        Check(host, "daily reward");

        host.Engine.Scenes.Load(DepotScene.Name);
        Assert.True(host.RunUntil(() => host.Engine.Scenes.Active.Name == DepotScene.Name, 5f));
        Check(host, "depot");
    }

    private static void Check(HeadlessHost host, string screen)
    {
        host.RunSeconds(2.5f); // count-ups end
        // Panels that are hidden stay in the scene with their widgets, so these are filtered out.
        var pills = host.Engine.Scenes.Active.Roots.SelectMany(r => r.GetAllInChildren<BalanceWidget>()).Where(w => w.Entity.ActiveInHierarchy).ToList();
        // Without this, a screen with no pills would pass, as the loop would have nothing to
        // compare.
        Assert.True(pills.Count > 0, screen + ": no balance on screen");
        foreach (var pill in pills)
        {
            // Screen and path are the same on both sides; they are there so that a failure names
            // the pill.
            Assert.Equal((screen, pill.Entity.Path, Wallet.Read(pill.balance).ToString()), (screen, pill.Entity.Path, pill.label!.Text));
            if (pill.Entity.Find("Icon")?.Get<UiImage>() is { } icon)
                Assert.Same(BalancePills.Icon(pill.balance), icon.Sprite);
        }
    }
}
