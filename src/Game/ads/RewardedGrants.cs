using ParkDrive.Game.Core;
using ParkDrive.Platform;

namespace ParkDrive.Game.Ads;

/// <summary>
/// Pays a watched rewarded advert to the screen that started it, by the wrapper's
/// <see cref="AdsManager.comesFrom"/>: 0 respawn (nothing), 1 the main menu's free coins,
/// 2 the win panel's double reward (its coins are in the rules file), 3 the shop's coins. The target is looked up
/// in the scene that is showing; when it is not there (the player has moved on) nothing is paid.
/// A screen whose grant is not in this build yet gets a log line and nothing else.
/// </summary>
public static class RewardedGrants
{
    public static void Pay(AdsManager wrapper)
    {
        switch (wrapper.comesFrom)
        {
            case 3:
                Log.Line("Rewarded grant for the shop (origin 3) is not in this build yet; nothing paid");
                break;
            case 2:
                var level = Entity.FindFirst<GameManager>();
                if (level != null) GrantDoubleReward(level);
                break;
            case 1:
                Log.Line("Rewarded grant for the main menu's free coins (origin 1) is not in this build yet; nothing paid");
                break;
        }
    }

    /// <summary>
    /// The win panel's double reward: the bonus line counts 0 to the reward after 1 s, the total line
    /// counts 0 to the new balance after 2 s (both 1 s long), and the balance grows by the reward at
    /// once, before the count-ups show it.
    /// </summary>
    public static void GrantDoubleReward(GameManager level)
    {
        int reward = GameRules.Current.Rewards.DoubleReward;
        level.StartRoutine(level.ShowCounterNumbers(1.0f, 0f, reward, 1.0f, level.RaceBonusWinText));
        int total = Wallet.Add(CoinBalance.Cash, reward);
        level.StartRoutine(level.ShowCounterNumbers(2.0f, 0f, total, 1.0f, level.TotalWinText));
    }
}
