/*
 * Reads a new player's opening coins from one JSON object; zero up to the largest int passes, and
 * Done rejects unknown fields.
 */
using ParkDrive.Game.Data;

namespace ParkDrive.Game.Core;

/// <summary>What a first run starts with.</summary>
public sealed record StartRules(int TotalCoins)
{
    internal static StartRules Read(JsonFields f)
    {
        var rules = new StartRules(f.Integer("totalCoins", 0, int.MaxValue));
        f.Done();
        return rules;
    }
}

public sealed partial class GameRules
{
    public StartRules Start { get; private init; } = null!;
}
