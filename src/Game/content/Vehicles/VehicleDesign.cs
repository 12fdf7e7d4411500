using ParkDrive.Game.Core;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Content.Vehicles;

/// <summary>The body shapes of the garage line-up and of the car catalogue.</summary>
public enum BodyStyle
{
    Hatchback,
    Sedan,
    Suv,
    SportsCar,
    Bus,
    TruckWithTrailer,
    CityCar,
    Coupe,
    Estate,
    Pickup,
    Muscle,
    Minivan,
}

/// <summary>
/// One vehicle of the garage line-up as plain data: what it is, how big it is and how it drives.
/// Readable without building any mesh (the parking bays are sized from it). Lengths are metres,
/// the vehicle faces +z with its root on the ground; a truck's length and width are of the whole
/// rig, trailer included.
/// </summary>
public sealed record VehicleDesign
{
    /// <summary>Place in the line-up; the template is "Cars/Player" + this.</summary>
    public required int Index { get; init; }
    public required string Name { get; init; }
    public required BodyStyle Style { get; init; }
    public required VehicleType Type { get; init; }

    /// <summary>Where the nose is along the vehicle's z axis, from the root.</summary>
    public required float NoseZ { get; init; }
    /// <summary>Where the tail of the root's body is (negative: behind the root; for a truck the end of the tractor's chassis).</summary>
    public required float BodyTailZ { get; init; }

    /// <summary>Overall length, nose to tail (for a truck: cab front to trailer tail).</summary>
    public float Length => NoseZ - TailZ;

    /// <summary>The rear-most point of the vehicle: its tail, or its trailer's.</summary>
    public float TailZ => Trailer is null ? BodyTailZ : Trailer.TailZ;

    /// <summary>Overall width of the body, mirrors left out (for a truck: the wider of cab and trailer).</summary>
    public required float Width { get; init; }
    /// <summary>Width of the root's body collider; zero for <see cref="Width"/>.</summary>
    public float BodyWidth { get; init; }
    /// <summary>Overall height from the ground at rest.</summary>
    public required float Height { get; init; }
    /// <summary>Top of the root's body collider; zero for <see cref="Height"/> (a truck's cab is lower than its trailer).</summary>
    public float BodyHeight { get; init; }

    /// <summary>Front axle to (first) rear axle.</summary>
    public required float Wheelbase { get; init; }
    /// <summary>Distance between the front wheel centres.</summary>
    public required float Track { get; init; }
    public required float WheelRadius { get; init; }
    public required float TyreWidth { get; init; }
    /// <summary>Where the front axle is, ahead of the root.</summary>
    public required float FrontAxleZ { get; init; }
    /// <summary>Rear axles (a truck has two), spaced by <see cref="RearAxleSpacing"/> behind the first.</summary>
    public int RearAxles { get; init; } = 1;
    public float RearAxleSpacing { get; init; } = 1.35f;
    /// <summary>Distance between the rear wheel centres (the middle of each pair of twin tyres); zero for the same as the front.</summary>
    public float RearTrack { get; init; }
    /// <summary>Twin tyres on the rear axles (buses and trucks).</summary>
    public bool TwinRearTyres { get; init; }

    /// <summary>Height of the underside of the body collider above flat ground at rest.</summary>
    public required float GroundClearance { get; init; }

    /// <summary>The body paint the vehicle leaves the factory in (index 0 of its palette).</summary>
    public required Rgba BodyColour { get; init; }

    /// <summary>
    /// The paint colours on offer for this vehicle, its factory colour first: twelve for a car,
    /// eight for a bus or a truck.
    /// </summary>
    public IReadOnlyList<Rgba> PaintColours => VehicleCatalog.PaletteFor(this);

    public required float Mass { get; init; }
    public required DriveWheels Drive { get; init; }
    public RimStyle Rims { get; init; } = RimStyle.FiveSpoke;

    /// <summary>
    /// The rim sets a catalogue car can be fitted with (set 0 first); empty for the line-up, whose
    /// wheels carry <see cref="Rims"/> only.
    /// </summary>
    public IReadOnlyList<RimSet> RimSets { get; init; } = [];

    /// <summary>How it drives: the vehicle package's preset for its kind, adjusted for the model.</summary>
    public required VehicleTuning Tuning { get; init; }

    /// <summary>The towed trailer, or null.</summary>
    public TrailerData? Trailer { get; init; }

    /// <summary>How far the middle of the footprint lies ahead of the root (negative: behind it, as for a truck with its trailer).</summary>
    public float FootprintCentreZ => (NoseZ + TailZ) * 0.5f;

    /// <summary>The vehicle package's kind (the same type as <see cref="Type"/>).</summary>
    public VehicleKind Kind => Type;

    /// <summary>The resource path of the vehicle's template.</summary>
    public string TemplatePath => VehicleCatalog.PathPrefix + Index;
}

/// <summary>A semi-trailer's measurements; its own frame is centred on its box, on the ground, facing +z.</summary>
public sealed record TrailerData
{
    public required float Length { get; init; }
    public required float Width { get; init; }
    /// <summary>Roof of the box above the ground.</summary>
    public required float Height { get; init; }
    /// <summary>Underside of the box above the ground.</summary>
    public required float DeckHeight { get; init; }
    /// <summary>From the trailer's nose back to its king pin.</summary>
    public required float KingPinFromNose { get; init; }
    /// <summary>Where the king pin sits on the tractor (on its fifth wheel), ahead of the tractor's root.</summary>
    public required float HitchZ { get; init; }
    public required int Axles { get; init; }
    public required float AxleSpacing { get; init; }
    /// <summary>From the trailer's tail forward to its last axle.</summary>
    public required float RearOverhang { get; init; }
    public required float WheelRadius { get; init; }
    public required float TyreWidth { get; init; }
    public required float Track { get; init; }
    public required float Mass { get; init; }
    public required Rgba BoxColour { get; init; }

    /// <summary>The trailer's nose and tail in the tractor's frame, when hitched and straight.</summary>
    public float NoseZ => HitchZ + KingPinFromNose;
    public float TailZ => NoseZ - Length;

    /// <summary>Where the trailer's root (the middle of its box) sits in the tractor's frame.</summary>
    public float CentreZ => NoseZ - Length * 0.5f;
}

/// <summary>One set of rims: the spoke style and the colour the rims are finished in.</summary>
public sealed record RimSet(RimStyle Style, Rgba Finish);
