using ParkDrive.Game.Data;

namespace ParkDrive.Game.Core;

/// <summary>
/// The level selection's notice of a gameplay vehicle the balance can pay for. It compares the
/// balance with each line-up vehicle's own price (the garage's records); this is how much that
/// price goes up for the notice (for the rest of the run, not stored) once it has picked the vehicle.
/// </summary>
public sealed record VehicleOfferRules(int RaiseAfterOffer)
{
    internal static VehicleOfferRules Read(JsonFields f)
    {
        var rules = new VehicleOfferRules(f.Integer("raiseAfterOffer", 0, 100_000_000));
        f.Done();
        return rules;
    }
}

public sealed partial class GameRules
{
    public VehicleOfferRules VehicleOffer { get; private init; } = null!;
}
