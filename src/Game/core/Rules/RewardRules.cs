/*
 * Reads the advert payout from one JSON object as a whole number from 0 to 1,000,000; Done then
 * rejects unknown fields.
 */
using ParkDrive.Game.Data;

namespace ParkDrive.Game.Core;

/// <summary>What watched rewarded adverts pay.</summary>
public sealed record RewardRules(int DoubleReward)
{
    internal static RewardRules Read(JsonFields f)
    {
        var rules = new RewardRules(f.Integer("doubleReward", 0, 1_000_000));
        f.Done();
        return rules;
    }
}

public sealed partial class GameRules
{
    public RewardRules Rewards { get; private init; } = null!;
}
