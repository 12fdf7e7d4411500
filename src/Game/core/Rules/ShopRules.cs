using ParkDrive.Game.Data;

namespace ParkDrive.Game.Core;

/// <summary>What the store offers: the cash its watch-advert button pays.</summary>
public sealed record ShopRules(int WatchAdCash)
{
    internal static ShopRules Read(JsonFields f)
    {
        var rules = new ShopRules(f.Integer("watchAdCash", 0, 1_000_000));
        f.Done();
        return rules;
    }
}

public sealed partial class GameRules
{
    public ShopRules Shop { get; private init; } = null!;
}
