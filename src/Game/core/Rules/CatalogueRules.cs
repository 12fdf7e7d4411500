using System.Text.Json;
using ParkDrive.Game.Data;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Core;

/// <summary>
/// The car catalogue and the depot's heavy vehicles: each entry's name, price ("totalCoins") and
/// four ratings (0 to 1), by catalogue index. Buses and trucks are only browsed; their prices are shown.
/// </summary>
public sealed record CatalogueRules(IReadOnlyList<CatalogueEntry> Cars, IReadOnlyList<CatalogueEntry> Buses, IReadOnlyList<CatalogueEntry> Trucks)
{
    /// <summary>At most ten cars, so a car's index is one digit and no two paint keys of different cars can meet.</summary>
    public const int MaxCars = 10;

    public IReadOnlyList<CatalogueEntry> For(VehicleType type) => type switch
    {
        VehicleType.Bus => Buses,
        VehicleType.Truck => Trucks,
        _ => Cars,
    };

    internal static CatalogueRules Read(JsonFields f)
    {
        var rules = new CatalogueRules(
            f.Objects("cars", CatalogueEntry.Read, minCount: 1, maxCount: MaxCars),
            f.Objects("buses", CatalogueEntry.Read, minCount: 1, maxCount: 20),
            f.Objects("trucks", CatalogueEntry.Read, minCount: 1, maxCount: 20));
        f.Done();
        return rules;
    }
}

/// <summary>
/// One vehicle's record, in the garage line-up or a catalogue: its name, its price, its ratings
/// and how it drives. Everything told about a vehicle comes from here.
/// </summary>
public sealed record CatalogueEntry(string Name, int Price, Stats Ratings, VehicleTuning Tuning)
{
    internal static CatalogueEntry Read(JsonFields f)
    {
        var name = f.Text("name", 24);
        int price = f.Integer("price", 0, 1_000_000);
        var r = f.Object("ratings");
        var stats = new Stats
        {
            power = r.Number("power", 0f, 1f),
            speed = r.Number("speed", 0f, 1f),
            brake = r.Number("brake", 0f, 1f),
            engine = r.Number("engine", 0f, 1f),
        };
        r.Done();
        var tuning = VehicleTuningRules.Read(f);
        return new CatalogueEntry(name, price, stats, tuning);
    }
}

/// <summary>
/// The paint shop: the palette every catalogue car is offered (entry 0 is the colour a car wears
/// until it is painted) and the price of each colour in "Coins"; and how many colours a vehicle's
/// palette holds: a car's (room for 12), and a bus's or truck's.
/// </summary>
public sealed record PaintRules(IReadOnlyList<Rgba> Colours, IReadOnlyList<int> Prices, int CarPalette, int HeavyPalette)
{
    public const int MinColours = 8;
    public const int MaxColours = 12;

    /// <summary>How many colours a vehicle of this kind may wear (palette entries 0 to the count - 1).</summary>
    public int PaletteSize(VehicleType type) => type == VehicleType.Car ? CarPalette : HeavyPalette;

    internal static PaintRules Read(JsonFields f)
    {
        var colours = ReadColours(f, "colours");
        var prices = f.Integers("prices", 0, 1_000_000, minCount: MinColours, maxCount: MaxColours);
        if (prices.Length != colours.Count)
            throw f.Error("prices", $"needs one price per colour ({colours.Count}, has {prices.Length})");
        var sizes = f.Object("paletteSizes");
        int car = sizes.Integer("car", 1, MaxColours);
        int heavy = sizes.Integer("busOrTruck", 1, MaxColours);
        sizes.Done();
        if (car > colours.Count) throw f.Error("paletteSizes.car", $"must not be more than the {colours.Count} colours of the paint shop (was {car})");
        f.Done();
        return new PaintRules(colours, prices, car, heavy);
    }

    private static List<Rgba> ReadColours(JsonFields f, string name)
    {
        var v = f.Require(name);
        if (v.ValueKind != JsonValueKind.Array) throw f.Error(name, "must be an array of colours written as \"#RRGGBB\"");
        int count = v.GetArrayLength();
        if (count < MinColours || count > MaxColours)
            throw f.Error(name, $"must hold {MinColours} to {MaxColours} colours (has {count})");
        var list = new List<Rgba>(count);
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            Rgba? colour = null;
            if (item.ValueKind == JsonValueKind.String)
            {
                try { colour = Rgba.FromHex(item.GetString()!); }
                catch (FormatException) { }
            }
            list.Add(colour ?? throw f.Fail($"{f.FieldPath(name)}[{i}]", "must be a colour written as \"#RRGGBB\""));
            i++;
        }
        return list;
    }
}

/// <summary>The rim shop: the price in "Coins" of each of a car's four rim sets (set 0 of car 0 is always owned).</summary>
public sealed record RimRules(IReadOnlyList<int> Prices)
{
    public const int Sets = 4;

    internal static RimRules Read(JsonFields f)
    {
        var prices = f.Integers("prices", 0, 1_000_000, minCount: Sets, maxCount: Sets);
        f.Done();
        return new RimRules(prices);
    }
}

public sealed partial class GameRules
{
    public CatalogueRules Catalogue { get; private init; } = null!;
    public PaintRules Paint { get; private init; } = null!;
    public RimRules Rims { get; private init; } = null!;
}
