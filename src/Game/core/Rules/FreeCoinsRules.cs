using ParkDrive.Game.Data;

namespace ParkDrive.Game.Core;

/// <summary>
/// The main menu's free-coins ladder: the n-th rewarded advert of a run pays Ladder[n - 1] cash;
/// once past the last step the ladder goes on from step RepeatFrom (1-based) round to the last
/// step again, so RepeatFrom equal to the number of steps stays on the last step for good.
/// </summary>
public sealed record FreeCoinsRules(IReadOnlyList<int> Ladder, int RepeatFrom)
{
    /// <summary>The ladder step (1-based) that the advert with this count (1 for the first of the run) pays.</summary>
    public int StepFor(int adCounter)
    {
        if (adCounter <= Ladder.Count) return Math.Max(adCounter, 1);
        int loop = Ladder.Count - RepeatFrom + 1;
        return RepeatFrom + (int)((adCounter - (long)Ladder.Count - 1) % loop);
    }

    /// <summary>Cash paid by the advert with this count.</summary>
    public int PayoutFor(int adCounter) => Ladder[StepFor(adCounter) - 1];

    internal static FreeCoinsRules Read(JsonFields f)
    {
        var ladder = f.Integers("ladder", 0, 1_000_000);
        int repeatFrom = f.Integer("repeatFrom", 1, ladder.Length);
        f.Done();
        return new FreeCoinsRules(ladder, repeatFrom);
    }
}

public sealed partial class GameRules
{
    public FreeCoinsRules FreeCoins { get; private init; } = null!;
}
