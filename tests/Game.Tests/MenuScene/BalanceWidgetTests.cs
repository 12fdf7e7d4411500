/*
 * Checks that the two coin balances on the main menu and in the garage start from the stored
 * amounts and follow payments made through Wallet. The one test is a single menu run in order:
 * opening count-up, settled amounts, payments, garage. Each step starts from the amounts the step
 * before it left.
 */
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;

namespace ParkDrive.Game.Tests.MenuScene;

public class BalanceWidgetTests
{
    private const string MenuCash = "Canvas/MainMenu/TopBar/Balances/Cash/Amount";
    private const string MenuParking = "Canvas/MainMenu/TopBar/Balances/Parking/Amount";

    [Fact]
    public void Both_balances_show_with_their_own_icons_and_follow_every_payment_while_the_opening_count_keeps_its_label()
    {
        using var f = new MenuFixture(MenuFixture.Returning(p =>
        {
            p.SetInt(PrefKeys.TotalCoins, 1234);
            p.SetInt(PrefKeys.Coins, 56);
        }));
        f.RunUntilShown("MainMenu");
        // The menu's opening count-up owns the cash label until it ends; the parking pill shows at once.
        int counted = int.Parse(f.Host.TextOf(MenuCash));
        // The bound of 1233 requires the count-up to be still running here, otherwise the settled
        // amount checked below would prove nothing.
        Assert.InRange(counted, 1, 1233);
        Assert.Equal("56", f.Host.TextOf(MenuParking));
        f.Host.RunSeconds(1.2f);
        Assert.Equal("1234", f.Host.TextOf(MenuCash));

        var cashIcon = f.Host.Find("Canvas/MainMenu/TopBar/Balances/Cash/Icon").Get<Platform.UI.UiImage>()!.Sprite;
        var parkingIcon = f.Host.Find("Canvas/MainMenu/TopBar/Balances/Parking/Icon").Get<Platform.UI.UiImage>()!.Sprite;
        Assert.NotSame(cashIcon, parkingIcon);

        Wallet.Add(CoinBalance.Parking, 44);
        Assert.True(Wallet.Spend(CoinBalance.Cash, 234));
        // 56 + 44 = 100 and 1234 - 234 = 1000. The test runs no frames after paying, so the labels
        // must already be up to date.
        Assert.Equal(("1000", "100"), (f.Host.TextOf(MenuCash), f.Host.TextOf(MenuParking)));

        // A panel that was hidden meanwhile reads the wallet when it comes up.
        f.Menu.OpenTruckSelection();
        f.RunUntilShown("Garage");
        Assert.Equal("1000", f.Host.TextOf("Canvas/Garage/Balances/Cash/Amount"));
        Assert.Equal("100", f.Host.TextOf("Canvas/Garage/Balances/Parking/Amount"));
    }
}
