using ParkDrive.Game.Core;
using ParkDrive.Game.Garage;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;

namespace ParkDrive.Game.Ads;

/// <summary>
/// Pays a watched rewarded advert to the screen that started it, by the wrapper's
/// <see cref="AdsManager.comesFrom"/>: 0 respawn (nothing), 1 the main menu's free coins on the
/// ladder of the rules file, 2 the win panel's double reward, 3 the store's offer. The target is
/// looked up in the scene that is showing; when the player has left it before the reward arrived,
/// nothing is paid (and the ladder stays where it is), with a log line.
/// </summary>
public static class RewardedGrants
{
    public static void Pay(AdsManager wrapper)
    {
        switch (wrapper.comesFrom)
        {
            case 3:
                var shop = Entity.FindFirst<ShopController>();
                if (shop == null) Left(3, "the store");
                else shop.GrantCoins(GameRules.Current.Shop.WatchAdCash);
                break;
            case 2:
                var level = Entity.FindFirst<GameManager>();
                if (level == null) Left(2, "the level's win panel");
                else level.GrantDoubleReward();
                break;
            case 1:
                var menu = Entity.FindFirst<MainUtility>();
                if (menu == null)
                {
                    Left(1, "the main menu");
                    break;
                }
                int counter = Math.Max(wrapper.freeCoinsAdCounter, 1);
                menu.GrantFreeCoinsByAd(GameRules.Current.FreeCoins.PayoutFor(counter), counter);
                if (counter < int.MaxValue) wrapper.freeCoinsAdCounter = counter + 1;
                break;
        }
    }

    private static void Left(int origin, string screen) =>
        Log.Line($"Rewarded advert (origin {origin}) paid out after {screen} was left; nothing paid");
}
