using ParkDrive.Game.Data;

namespace ParkDrive.Game.Core;

/// <summary>The daily reward's week: the cash paid on day 1 to day 7 of a streak.</summary>
public sealed record DailyRewardRules(IReadOnlyList<int> Cash)
{
    public const int Days = 7;

    internal static DailyRewardRules Read(JsonFields f)
    {
        var rules = new DailyRewardRules(f.Integers("cash", 0, 1_000_000, minCount: Days, maxCount: Days));
        f.Done();
        return rules;
    }
}

public sealed partial class GameRules
{
    public DailyRewardRules DailyReward { get; private init; } = null!;
}
