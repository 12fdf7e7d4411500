using ParkDrive.Game.Data;

namespace ParkDrive.Game.Core;

/// <summary>
/// The garage line-up ("Cars/Player0" onwards, in that order), each with its name, unlock price in
/// "totalCoins" and ratings, and the chance of an interstitial when a garage or menu button is used.
/// </summary>
public sealed record GarageRules(IReadOnlyList<CatalogueEntry> LineUp, AdDraw Interstitial)
{
    /// <summary>The vehicles of the line-up the game builds ("Cars/Player0" to "Cars/Player5"): one entry each.</summary>
    public const int VehicleCount = 6;

    internal static GarageRules Read(JsonFields f)
    {
        var lineUp = f.Objects("lineUp", e =>
        {
            var entry = CatalogueEntry.Read(e);
            e.Done();
            return entry;
        }, minCount: VehicleCount, maxCount: VehicleCount);
        var ad = AdDraw.Read(f, "interstitial");
        f.Done();
        return new GarageRules(lineUp, ad);
    }
}

public sealed partial class GameRules
{
    public GarageRules Garage { get; private init; } = null!;
}
