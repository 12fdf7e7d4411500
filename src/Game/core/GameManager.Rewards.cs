using ParkDrive.Game.Menus;

namespace ParkDrive.Game.Core;

/// <summary>The win panel's double reward, paid by the advert wrapper once the advert was watched (origin 2).</summary>
public partial class GameManager
{
    /// <summary>
    /// The bonus line counts 0 to the reward after 1 s, the total line counts 0 to the new balance
    /// after 2 s (both silently, 1 s each, the seconds counted from when the advert has left the
    /// screen); the reward is stored at once, before the counts show it.
    /// </summary>
    public void GrantDoubleReward()
    {
        int reward = GameRules.Current.Rewards.DoubleReward;
        StartRoutine(AdCalls.AfterRewardedAdvert(CoinCountUp.OnLabel(Timing.DoubleRewardBonus, 0f, reward, RaceBonusWinText, counting: false)));
        int total = Wallet.Add(CoinBalance.Cash, reward);
        StartRoutine(AdCalls.AfterRewardedAdvert(CoinCountUp.OnLabel(Timing.DoubleRewardTotal, 0f, total, TotalWinText, counting: false)));
    }
}
