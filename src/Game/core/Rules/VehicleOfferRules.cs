using ParkDrive.Game.Data;

namespace ParkDrive.Game.Core;

/// <summary>
/// The level selection's notice of a gameplay vehicle the balance can pay for: the price it compares
/// the balance with for each of the six vehicles, and how much that price goes up (for the rest of
/// the run, not stored) once the notice has picked the vehicle.
/// </summary>
public sealed record VehicleOfferRules(IReadOnlyList<int> Prices, int RaiseAfterOffer)
{
    internal static VehicleOfferRules Read(JsonFields f)
    {
        var rules = new VehicleOfferRules(f.Integers("prices", 0, 100_000_000, minCount: 6, maxCount: 6), f.Integer("raiseAfterOffer", 0, 100_000_000));
        f.Done();
        return rules;
    }
}

public sealed partial class GameRules
{
    public VehicleOfferRules VehicleOffer { get; private init; } = null!;
}
