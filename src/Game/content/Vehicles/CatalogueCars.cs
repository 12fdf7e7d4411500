/*
 * Turns the shapes and tuning written here, together with the names in the rules file, into the
 * showroom and depot vehicle templates. Designs pairs the two once per vehicle type and Of hands
 * out the kept result. Register gives the asset library a builder for each design under its PathOf
 * path, and Templates loads by the same paths, so Register has to run first. Build makes the
 * entity itself, for the library or for WarmUp, and adds the paint and rim components.
 * GameRules.Current must be ready before the first use of Of, because the lists are read then and
 * not again.
 */
using ParkDrive.Game.Core;
using ParkDrive.Game.Garage;
using ParkDrive.Platform;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Content.Vehicles;

/// <summary>
/// The vehicles of the catalogues: the six cars of the car catalogue ("Showroom/Car0" to "Car5",
/// bought with "totalCoins", chosen as "CarID", painted and fitted with rims) and the depot's buses
/// and trucks ("Depot/Bus0", "Depot/Truck0", ...), which are only browsed. Their names, prices and
/// ratings are in the rules file; their shapes and tuning are here. Each template is laid out like a
/// line-up vehicle, with its root named after the vehicle; a car's wheels carry its four rim sets
/// ("Rim0" to "Rim3"), switched by <see cref="CarRings"/>, and every template has a
/// <see cref="ColorLoader"/> over its paint.
/// </summary>
public static class CatalogueCars
{
    public const string CarPrefix = "Showroom/Car";
    public const string BusPrefix = "Depot/Bus";
    public const string TruckPrefix = "Depot/Truck";

    private static readonly Rgba Silver = Rgba.White;
    private static readonly Rgba Black = new(0.32f, 0.32f, 0.34f);
    private static readonly Rgba Gold = new(1f, 0.8f, 0.38f);
    private static readonly Rgba Bronze = new(0.78f, 0.55f, 0.36f);
    private static readonly Rgba Red = new(1f, 0.4f, 0.38f);

    /// <summary>
    /// Each list is made on first use and kept, so later changes to the rules do not reach it.
    /// Lazy's default mode lets WarmUp on a worker thread and Register on another share one result.
    /// It also keeps an exception: if Designs throws, each later read of that list throws it again.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<VehicleDesign>> cars = new(() => Designs(VehicleType.Car));
    private static readonly Lazy<IReadOnlyList<VehicleDesign>> buses = new(() => Designs(VehicleType.Bus));
    private static readonly Lazy<IReadOnlyList<VehicleDesign>> trucks = new(() => Designs(VehicleType.Truck));

    /// <summary>The designs of a catalogue, by catalogue index.</summary>
    public static IReadOnlyList<VehicleDesign> Of(VehicleType type) => type switch
    {
        VehicleType.Bus => buses.Value,
        VehicleType.Truck => trucks.Value,
        _ => cars.Value,
    };

    /// <summary>
    /// The index is appended to the prefix, so the second bus is "Depot/Bus1". A type other than
    /// Bus or Truck counts as a car, as it does in Of and Designs.
    /// </summary>
    public static string PathOf(VehicleType type, int index) => type switch
    {
        VehicleType.Bus => BusPrefix,
        VehicleType.Truck => TruckPrefix,
        _ => CarPrefix,
    } + index;

    /// <summary>The text that keys a vehicle's stored paint ("CarColor" + it): its catalogue index.</summary>
    public static string CarIdText(int index) => index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Registers every catalogue's templates; each is built the first time it is loaded.</summary>
    public static void Register(AssetLibrary assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        foreach (var type in new[] { VehicleType.Car, VehicleType.Bus, VehicleType.Truck })
        {
            // This makes the lists straight away, so a rules file that does not match the shapes
            // fails here and not when a template is first loaded. Only the building of entities is
            // put off.
            var designs = Of(type);
            for (int i = 0; i < designs.Count; i++)
            {
                var design = designs[i];
                // The builder runs long after the loop, and a for loop has a single i shared by
                // all its lambdas. Without this copy each builder would see the final value,
                // designs.Count, and use it as its paint key.
                int index = i;
                assets.RegisterTemplate(PathOf(type, index), () => Build(design, index));
            }
        }
    }

    /// <summary>
    /// Builds every catalogue vehicle once into a throwaway template, so the code is compiled and the
    /// shared wheel meshes made before a scene needs them. Touches no engine: safe on a worker thread.
    /// </summary>
    public static void WarmUp()
    {
        foreach (var type in new[] { VehicleType.Car, VehicleType.Bus, VehicleType.Truck })
        {
            var designs = Of(type);
            // The built entities are dropped; only the side effects of building them are wanted.
            for (int i = 0; i < designs.Count; i++) Build(designs[i], i);
        }
    }

    /// <summary>The templates of a catalogue, in catalogue order.</summary>
    public static Entity?[] Templates(VehicleType type)
    {
        // Needs a current engine. The array position is the catalogue index, and an entry can be
        // null, so callers have to check.
        var assets = Engine.Current.Assets;
        return Enumerable.Range(0, Of(type).Count).Select(i => assets.LoadTemplate(PathOf(type, i))).ToArray();
    }

    /// <summary>The palette a vehicle of the catalogue can wear: the paint shop's for a car, its own colour and the shop's first seven for a bus or truck.</summary>
    public static Rgba[] PaletteOf(VehicleDesign design)
    {
        // For a bus or truck, index 0 is its own colour in place of the shop's colour 0, and
        // indices 1 to 7 are the shop's colours 1 to 7, eight in all. A shop with fewer colours
        // gives a shorter palette without an error.
        var shop = GameRules.Current.Paint.Colours;
        if (design.Type == VehicleType.Car) return shop.ToArray();
        return new[] { design.BodyColour }.Concat(shop.Skip(1).Take(7)).ToArray();
    }

    private static Entity Build(VehicleDesign design, int index)
    {
        var root = VehicleAssembler.Build(design, design.Name);
        var parts = root.Get<VehicleParts>()!;
        var controller = root.Get<VehicleController>()!;
        // Both switches are off in every catalogue template, so a vehicle on show neither reacts
        // to the player nor starts its engine.
        controller.TakesPlayerInput = false;
        controller.EngineOnAtStart = false;

        // The type goes along with the id because the id is only the index: "0" is the first car,
        // the first bus and the first truck alike.
        root.Add(new ColorLoader
        {
            Colors = PaletteOf(design),
            mat = parts.Paint,
            CarID = CarIdText(index),
            vehicleType = design.Type,
        });
        if (design.RimSets.Count > 0)
        {
            // sets[s][w] is the child "Rim" + s of wheel w, so sets[2][1] is "Rim2" on the second
            // wheel. The 4 matches the four fields of CarRings, so a design with rim sets has to
            // list four.
            var sets = Enumerable.Range(0, 4).Select(s => parts.Wheels.Select(w => w.Find("Rim" + s)).ToArray()).ToArray();
            root.Add(new CarRings { rings_0 = sets[0], rings_1 = sets[1], rings_2 = sets[2], rings_3 = sets[3] });
        }
        return root;
    }

    // ------------------------------------------------------------------ the catalogues

    private static IReadOnlyList<VehicleDesign> Designs(VehicleType type)
    {
        var entries = GameRules.Current.Catalogue.For(type);
        var shapes = type switch
        {
            VehicleType.Bus => Buses(),
            VehicleType.Truck => Trucks(),
            _ => Cars(),
        };
        // Checked before the names are read by position: a shorter rules file would run out of
        // range, and a longer one would lose entries silently. Only the counts are compared, so
        // the order of the shapes has to be kept equal to the rules file by hand.
        if (entries.Count != shapes.Length)
            throw new InvalidOperationException($"The rules file lists {entries.Count} {type} entries in the catalogue, but {shapes.Length} are built.");
        // Makes a copy of each shape with its position as Index and the name from the rules,
        // replacing the Index and Name it came with.
        return shapes.Select((d, i) => d with { Index = i, Name = entries[i].Name }).ToArray();
    }

    private static VehicleDesign[] Cars()
    {
        // Each block below starts from the common car tuning and changes some fields; the rest
        // keep the base value, such as the estate's Grip. This needs VehicleTuning to be a value
        // type, as otherwise all the blocks would write to one object.
        var car = VehicleTuning.Car;

        var city = car;
        city.Mass = 950f; city.MaxTorque = 150f; city.PeakRpm = 4800f; city.MaxSpeedKmh = 150f; city.BrakeForce = 9000f;
        city.MaxSteerAngle = 38f; city.SpringFrequency = 1.8f;

        var van = car;
        van.Mass = 1900f; van.MaxTorque = 340f; van.PeakRpm = 4200f; van.MaxSpeedKmh = 180f; van.BrakeForce = 16000f;
        van.CenterOfMassHeight = 0.15f; van.SpringFrequency = 1.45f; van.AeroDrag = 0.55f; van.SteerRate = 3f;

        var estate = car;
        estate.Mass = 1550f; estate.MaxTorque = 320f; estate.PeakRpm = 4000f; estate.MaxSpeedKmh = 200f; estate.BrakeForce = 14500f;
        estate.SpringFrequency = 1.6f;

        var pickup = car;
        pickup.Mass = 2100f; pickup.MaxTorque = 520f; pickup.PeakRpm = 3200f; pickup.MaxRpm = 5200f; pickup.MaxSpeedKmh = 175f; pickup.BrakeForce = 18000f;
        pickup.CenterOfMassHeight = 0.15f; pickup.SuspensionTravel = 0.3f; pickup.SpringFrequency = 1.4f; pickup.Grip = 1.1f; pickup.AeroDrag = 0.6f;

        var coupe = car;
        coupe.Mass = 1350f; coupe.MaxTorque = 380f; coupe.PeakRpm = 5500f; coupe.MaxRpm = 7800f; coupe.Gears = 6; coupe.MaxSpeedKmh = 235f; coupe.BrakeForce = 15000f;
        coupe.CenterOfMassHeight = -0.05f; coupe.SuspensionTravel = 0.17f; coupe.SpringFrequency = 2.1f; coupe.Grip = 1.28f; coupe.SteerRate = 4f; coupe.AeroDrag = 0.36f;

        var muscle = car;
        muscle.Mass = 1650f; muscle.MaxTorque = 560f; muscle.PeakRpm = 4800f; muscle.MaxRpm = 7000f; muscle.Gears = 6; muscle.MaxSpeedKmh = 250f; muscle.BrakeForce = 16500f;
        muscle.CenterOfMassHeight = -0.02f; muscle.SpringFrequency = 1.9f; muscle.Grip = 1.22f; muscle.AeroDrag = 0.4f;

        // The position here is the catalogue index, and with it the template path and paint key:
        // the pick-up is fourth, so it is "Showroom/Car3". Reordering the list moves a car to
        // another name, path and stored paint.
        return
        [
            Car(BodyStyle.CityCar, city, nose: 1.75f, tail: -1.75f, width: 1.64f, height: 1.55f, wheelbase: 2.35f, frontAxle: 1.2f, track: 1.42f,
                radius: 0.29f, tyre: 0.18f, clearance: 0.2f, DriveWheels.Front,
                [new(RimStyle.Steel, Silver), new(RimStyle.FiveSpoke, Silver), new(RimStyle.Turbine, Red), new(RimStyle.MultiSpoke, Gold)]),
            Car(BodyStyle.Minivan, van, nose: 2.4f, tail: -2.4f, width: 1.9f, height: 1.78f, wheelbase: 2.95f, frontAxle: 1.5f, track: 1.62f,
                radius: 0.33f, tyre: 0.22f, clearance: 0.22f, DriveWheels.Front,
                [new(RimStyle.SixSpoke, Silver), new(RimStyle.Steel, Black), new(RimStyle.MultiSpoke, Silver), new(RimStyle.Turbine, Bronze)]),
            Car(BodyStyle.Estate, estate, nose: 2.4f, tail: -2.4f, width: 1.82f, height: 1.5f, wheelbase: 2.85f, frontAxle: 1.45f, track: 1.56f,
                radius: 0.32f, tyre: 0.21f, clearance: 0.2f, DriveWheels.All,
                [new(RimStyle.MultiSpoke, Silver), new(RimStyle.FiveSpoke, Black), new(RimStyle.Mesh, Silver), new(RimStyle.SixSpoke, Gold)]),
            Car(BodyStyle.Pickup, pickup, nose: 2.65f, tail: -2.65f, width: 1.95f, height: 1.95f, wheelbase: 3.2f, frontAxle: 1.5f, track: 1.66f,
                radius: 0.39f, tyre: 0.28f, clearance: 0.32f, DriveWheels.All,
                [new(RimStyle.Steel, Silver), new(RimStyle.SixSpoke, Black), new(RimStyle.FiveSpoke, Bronze), new(RimStyle.Turbine, Silver)]),
            Car(BodyStyle.Coupe, coupe, nose: 2.25f, tail: -2.25f, width: 1.84f, height: 1.34f, wheelbase: 2.7f, frontAxle: 1.3f, track: 1.58f,
                radius: 0.33f, tyre: 0.24f, clearance: 0.16f, DriveWheels.Rear,
                [new(RimStyle.FiveSpoke, Silver), new(RimStyle.Sport, Silver), new(RimStyle.Mesh, Gold), new(RimStyle.Turbine, Black)]),
            Car(BodyStyle.Muscle, muscle, nose: 2.45f, tail: -2.45f, width: 1.92f, height: 1.34f, wheelbase: 2.8f, frontAxle: 1.4f, track: 1.62f,
                radius: 0.34f, tyre: 0.27f, clearance: 0.17f, DriveWheels.Rear,
                [new(RimStyle.Turbine, Silver), new(RimStyle.Mesh, Silver), new(RimStyle.SixSpoke, Black), new(RimStyle.Sport, Gold)]),
        ];
    }

    /// <summary>
    /// The first rim set also gives the design's Rims, so an empty list throws here. Mass is copied
    /// from the tuning so that the two cannot differ. The front axle is given as a z and the rear
    /// one follows from the wheelbase: 1.2 - 2.35 = -1.15 for the city car.
    /// </summary>
    private static VehicleDesign Car(BodyStyle style, VehicleTuning tuning, float nose, float tail, float width, float height, float wheelbase,
        float frontAxle, float track, float radius, float tyre, float clearance, DriveWheels drive, RimSet[] rims) => new()
    {
        Index = 0, Name = style.ToString(), Style = style, Type = VehicleType.Car,
        NoseZ = nose, BodyTailZ = tail, Width = width, Height = height,
        Wheelbase = wheelbase, FrontAxleZ = frontAxle, Track = track, WheelRadius = radius, TyreWidth = tyre,
        GroundClearance = clearance, BodyColour = Rgba.White,
        Mass = tuning.Mass, Drive = drive, Rims = rims[0].Style, RimSets = rims, Tuning = tuning,
    };

    private static VehicleDesign[] Buses()
    {
        var city = VehicleTuning.Bus;
        city.Mass = 11000f;
        var coach = VehicleTuning.Bus;
        coach.Mass = 13000f; coach.MaxTorque = 2000f; coach.PeakRpm = 1500f; coach.MaxSpeedKmh = 110f; coach.BrakeForce = 80000f;
        coach.SpringFrequency = 1.15f;
        // Both buses are copies of line-up entry 4, so that index has to stay the bus. Whatever is
        // not listed in a with block, including Type, comes from that entry, and Type decides the
        // palette in PaletteOf.
        var lineUpBus = VehicleCatalog.Get(4);
        // The second bus is lengthened to 6.9 + 6.9 = 13.8 m, and its axles move with it: 4.1 at
        // the front and 4.1 - 7.0 = -2.9 at the rear. Mass is set beside Tuning in each copy
        // because the design holds it separately.
        return
        [
            lineUpBus with { Tuning = city, Mass = city.Mass, BodyColour = new Rgba(0.85f, 0.2f, 0.16f) },
            lineUpBus with
            {
                NoseZ = 6.9f, BodyTailZ = -6.9f, Wheelbase = 7.0f, FrontAxleZ = 4.1f,
                Tuning = coach, Mass = coach.Mass, BodyColour = new Rgba(0.16f, 0.3f, 0.62f),
            },
        ];
    }

    private static VehicleDesign[] Trucks()
    {
        var hauler = VehicleTuning.Truck;
        hauler.Mass = 7000f;
        var unit = VehicleTuning.Truck;
        unit.Mass = 6500f; unit.MaxTorque = 1800f; unit.PeakRpm = 1400f; unit.MaxSpeedKmh = 110f; unit.BrakeForce = 55000f;
        // Line-up entry 5 has to be the truck. The first copy keeps that entry's Trailer, while
        // the second sets it to null and is the tractor unit alone, with its own tuning.
        var lineUpTruck = VehicleCatalog.Get(5);
        return
        [
            lineUpTruck with { Tuning = hauler, Mass = hauler.Mass, BodyColour = new Rgba(0.1f, 0.45f, 0.25f) },
            lineUpTruck with { Trailer = null, Tuning = unit, Mass = unit.Mass, BodyColour = new Rgba(0.95f, 0.78f, 0.1f) },
        ];
    }
}
