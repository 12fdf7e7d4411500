using ParkDrive.Game.Data;

namespace ParkDrive.Game.Core;

/// <summary>What a completed parking level pays for a number of collisions (its index); more collisions than entries pay nothing.</summary>
public sealed record ParkingRules(IReadOnlyList<ParkingReward> ByCollisions)
{
    /// <summary>The reward for this many collisions, or null when there is none.</summary>
    public ParkingReward? For(int collisions) =>
        collisions >= 0 && collisions < ByCollisions.Count ? ByCollisions[collisions] : null;

    internal static ParkingRules Read(JsonFields f)
    {
        var rows = f.Objects("byCollisions", row => new ParkingReward(
            CoinRange.Read(row, "coins"), CoinRange.Read(row, "bonus"), row.Integer("stars", 0, 3)), minCount: 1, maxCount: 100);
        f.Done();
        return new ParkingRules(rows);
    }
}

/// <summary>A parking reward: the coins and the bonus, drawn in that order, and the stars given.</summary>
public sealed record ParkingReward(CoinRange Coins, CoinRange Bonus, int Stars);

public sealed partial class GameRules
{
    public ParkingRules Parking { get; private init; } = null!;
}
