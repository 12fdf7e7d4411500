using System.Numerics;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Content.Vehicles;

/// <summary>
/// The garage line-up: the vehicle templates "Cars/Player0" to "Cars/Player5" (hatchback, sedan,
/// SUV, sports car, bus, truck with trailer), their measurements and how they drive.
///
/// Every template is laid out the same way:
/// <code>
/// PlayerN                 tag "Player"; RigidBody, VehicleController (control off), VehicleParts, BlobShadow
///   Body                  Paint, Glass, Trim, Lights: one renderer each
///     Colliders
///       PlayerCollider    BoxCollider tagged "Player" (three levels below the root)
///   Front, Back           small trigger boxes tagged "Front" and "Back" at the nose and tail
///   Wheels
///     WheelFL ...         VehicleWheel; children Tyre and Rim
///   Trailer               (truck) RigidBody, Trailer, BlobShadow
///     Body                Box, Trim, Lights
///       Colliders
///         TrailerCollider BoxCollider tagged "Trailer"
///     Back                the rig's "Back" marker, at the trailer's tail
///     Wheels/WheelT1L ...
/// </code>
/// The root carries no collider, so every collider a trigger volume reports has the tag of what
/// it is: the body "Player", the trailer "Trailer", the ends "Front" and "Back".
/// </summary>
public static class VehicleCatalog
{
    /// <summary>Templates are registered at this path followed by the line-up index.</summary>
    public const string PathPrefix = "Cars/Player";

    /// <summary>Size of the nose and tail marker boxes, and how far inside the ends their centres sit.</summary>
    public const float MarkerSize = 0.4f;
    public const float MarkerInset = 0.25f;

    public static IReadOnlyList<VehicleDesign> LineUp { get; } = CreateSpecs();

    public static int Count => LineUp.Count;

    /// <summary>The vehicle at a line-up index.</summary>
    public static VehicleDesign Get(int index)
    {
        if ((uint)index >= (uint)LineUp.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There is no vehicle {index} in the line-up (0 to {LineUp.Count - 1}).");
        return LineUp[index];
    }

    /// <summary>
    /// Length and width (and height, and where the nose and tail markers are) of a line-up vehicle's
    /// footprint in metres, without building it. A truck's footprint includes its trailer.
    /// </summary>
    public static VehicleSize SizeOf(int index)
    {
        var s = Get(index);
        float centre = s.FootprintCentreZ;
        return new VehicleSize(s.Length, s.Width, s.Height,
            frontMarker: s.NoseZ - MarkerInset - centre,
            backMarker: centre - (s.TailZ + MarkerInset));
    }

    /// <summary>Registers the templates "Cars/Player0" onwards; each is built the first time it is loaded.</summary>
    public static void Register(AssetLibrary assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        for (int i = 0; i < LineUp.Count; i++)
        {
            int index = i;
            assets.RegisterTemplate(PathPrefix + index, () => VehicleAssembler.Build(LineUp[index]));
        }
    }

    /// <summary>Builds a fresh template of a line-up vehicle (in no scene).</summary>
    public static Entity BuildTemplate(int index) => VehicleAssembler.Build(Get(index));

    /// <summary>
    /// The footprint of a built vehicle (a template or a copy in a scene), measured from its colliders
    /// in the vehicle's own frame: the body and trailer colliders give length, width and height, the
    /// nose and tail markers give their distances from the footprint's middle.
    /// </summary>
    public static VehicleSize Measure(Entity vehicle) => Measure(vehicle, out _);

    /// <summary>As <see cref="Measure(Entity)"/>, false for an entity with no body or trailer collider to measure.</summary>
    public static bool TryMeasure(Entity? vehicle, out VehicleSize size)
    {
        size = default;
        return vehicle != null && TryMeasure(vehicle, out size, out _);
    }

    /// <summary>As <see cref="Measure(Entity)"/>, also giving how far the footprint's middle lies ahead of the vehicle's root.</summary>
    public static VehicleSize Measure(Entity vehicle, out float footprintCentreZ)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        if (!TryMeasure(vehicle, out var size, out footprintCentreZ))
            throw new ArgumentException($"'{vehicle.Name}' has no collider tagged \"Player\" or \"Trailer\" to measure.", nameof(vehicle));
        return size;
    }

    private static bool TryMeasure(Entity vehicle, out VehicleSize size, out float footprintCentreZ)
    {
        size = default;
        footprintCentreZ = 0f;
        var root = vehicle.Get<VehicleController>() is not null ? vehicle : vehicle.GetInParent<VehicleController>()?.Entity ?? vehicle;
        if (!Matrix4x4.Invert(root.WorldMatrix, out var toRoot)) return false;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float? front = null, back = null;
        foreach (var c in root.GetAllInChildren<Collider>(includeInactive: true))
        {
            var tag = c.Entity.Tag;
            var m = c.Entity.WorldMatrix * toRoot;
            if (tag is "Player" or "Trailer")
            {
                foreach (var p in Corners(c)) { var q = Vector3.Transform(p, m); min = Vector3.Min(min, q); max = Vector3.Max(max, q); }
            }
            else if (tag == "Front") front = Vector3.Transform(c.Center, m).Z;
            else if (tag == "Back") back = Vector3.Transform(c.Center, m).Z;
        }
        if (!(min.X < max.X && min.Y < max.Y && min.Z < max.Z) || !(max.Y > 0f)) return false;
        footprintCentreZ = (min.Z + max.Z) * 0.5f;
        size = new VehicleSize(max.Z - min.Z, max.X - min.X, max.Y,
            front is float f ? f - footprintCentreZ : null,
            back is float b ? footprintCentreZ - b : null);
        return true;
    }

    private static IEnumerable<Vector3> Corners(Collider c)
    {
        var centre = c.Center;
        Vector3 half;
        switch (c)
        {
            case BoxCollider box: half = box.Size * 0.5f; break;
            case SphereCollider sphere: half = new Vector3(sphere.Radius); break;
            case CapsuleCollider capsule:
                half = new Vector3(capsule.Radius);
                half = capsule.Axis switch
                {
                    CapsuleAxis.X => half with { X = capsule.Height * 0.5f },
                    CapsuleAxis.Z => half with { Z = capsule.Height * 0.5f },
                    _ => half with { Y = capsule.Height * 0.5f },
                };
                break;
            case ConvexCollider convex:
                foreach (var p in convex.Points) yield return p + centre;
                yield break;
            default: yield break;
        }
        for (int i = 0; i < 8; i++)
            yield return centre + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
    }

    // ------------------------------------------------------------------ paint

    private static readonly Rgba[] Shades =
    [
        new(0.8f, 0.1f, 0.08f), new(0.12f, 0.26f, 0.6f), new(0.95f, 0.95f, 0.94f), new(0.08f, 0.08f, 0.09f),
        new(0.62f, 0.64f, 0.67f), new(0.98f, 0.74f, 0.06f), new(0.16f, 0.34f, 0.22f), new(0.95f, 0.42f, 0.06f),
        new(0.05f, 0.52f, 0.55f), new(0.45f, 0.12f, 0.5f), new(0.45f, 0.72f, 0.92f), new(0.45f, 0.28f, 0.15f),
    ];

    /// <summary>The paint colours of a vehicle: its own colour, then the shared shades it does not already wear.</summary>
    internal static IReadOnlyList<Rgba> PaletteFor(VehicleDesign model)
    {
        int count = GameRules.Current.Paint.PaletteSize(model.Type);
        var list = new List<Rgba>(count) { model.BodyColour };
        foreach (var c in Shades)
            if (list.Count < count && !list.Contains(c)) list.Add(c);
        return list;
    }

    // ------------------------------------------------------------------ the line-up

    /// <summary>How many vehicles the line-up builds a shape for.</summary>
    private const int Shapes = 6;

    /// <summary>The shapes of the line-up; each vehicle's name and driving tuning are its record's (rules.json, garage.lineUp).</summary>
    private static IReadOnlyList<VehicleDesign> CreateSpecs()
    {
        var records = GameRules.Current.Garage.LineUp;
        if (records.Count != Shapes)
            throw new InvalidOperationException($"The rules file lists {records.Count} vehicles in garage.lineUp, but the line-up builds {Shapes}.");
        var hatch = records[0].Tuning;
        var sedan = records[1].Tuning;
        var suv = records[2].Tuning;
        var sports = records[3].Tuning;
        var bus = records[4].Tuning;
        var truck = records[5].Tuning;

        return
        [
            new VehicleDesign
            {
                Index = 0, Name = records[0].Name, Style = BodyStyle.Hatchback, Type = VehicleType.Car,
                NoseZ = 2.025f, BodyTailZ = -2.025f, Width = 1.78f, Height = 1.5f,
                Wheelbase = 2.55f, FrontAxleZ = 1.225f, Track = 1.54f, WheelRadius = 0.31f, TyreWidth = 0.2f,
                GroundClearance = 0.2f, BodyColour = new Rgba(0.8f, 0.1f, 0.08f),
                Mass = hatch.Mass, Drive = DriveWheels.Front, Rims = RimStyle.FiveSpoke, Tuning = hatch,
            },
            new VehicleDesign
            {
                Index = 1, Name = records[1].Name, Style = BodyStyle.Sedan, Type = VehicleType.Car,
                NoseZ = 2.375f, BodyTailZ = -2.375f, Width = 1.82f, Height = 1.46f,
                Wheelbase = 2.8f, FrontAxleZ = 1.425f, Track = 1.56f, WheelRadius = 0.32f, TyreWidth = 0.21f,
                GroundClearance = 0.2f, BodyColour = new Rgba(0.12f, 0.26f, 0.6f),
                Mass = sedan.Mass, Drive = DriveWheels.Rear, Rims = RimStyle.MultiSpoke, Tuning = sedan,
            },
            new VehicleDesign
            {
                Index = 2, Name = records[2].Name, Style = BodyStyle.Suv, Type = VehicleType.Car,
                NoseZ = 2.325f, BodyTailZ = -2.325f, Width = 1.92f, Height = 1.82f,
                Wheelbase = 2.78f, FrontAxleZ = 1.425f, Track = 1.6f, WheelRadius = 0.38f, TyreWidth = 0.27f,
                GroundClearance = 0.3f, BodyColour = new Rgba(0.16f, 0.34f, 0.22f),
                Mass = suv.Mass, Drive = DriveWheels.All, Rims = RimStyle.FiveSpoke, Tuning = suv,
            },
            new VehicleDesign
            {
                Index = 3, Name = records[3].Name, Style = BodyStyle.SportsCar, Type = VehicleType.Car,
                NoseZ = 2.225f, BodyTailZ = -2.225f, Width = 1.96f, Height = 1.2f,
                Wheelbase = 2.65f, FrontAxleZ = 1.225f, Track = 1.64f, WheelRadius = 0.33f, TyreWidth = 0.26f,
                GroundClearance = 0.16f, BodyColour = new Rgba(0.98f, 0.74f, 0.06f),
                Mass = sports.Mass, Drive = DriveWheels.Rear, Rims = RimStyle.Sport, Tuning = sports,
            },
            new VehicleDesign
            {
                Index = 4, Name = records[4].Name, Style = BodyStyle.Bus, Type = VehicleType.Bus,
                NoseZ = 5.9f, BodyTailZ = -5.9f, Width = 2.55f, Height = 3.34f, BodyHeight = 3.12f,
                Wheelbase = 5.9f, FrontAxleZ = 3.25f, Track = 2.12f, RearTrack = 1.84f, TwinRearTyres = true,
                WheelRadius = 0.5f, TyreWidth = 0.28f,
                GroundClearance = 0.3f, BodyColour = new Rgba(0.05f, 0.52f, 0.55f),
                Mass = bus.Mass, Drive = DriveWheels.Rear, Rims = RimStyle.Steel, Tuning = bus,
            },
            new VehicleDesign
            {
                Index = 5, Name = records[5].Name, Style = BodyStyle.TruckWithTrailer, Type = VehicleType.Truck,
                NoseZ = 2.95f, BodyTailZ = -4.05f, Width = 2.55f, BodyWidth = 2.5f, Height = 4.0f, BodyHeight = 3.8f,
                Wheelbase = 3.6f, FrontAxleZ = 1.55f, RearAxles = 2, RearAxleSpacing = 1.35f,
                Track = 2.08f, RearTrack = 1.84f, TwinRearTyres = true, WheelRadius = 0.52f, TyreWidth = 0.29f,
                GroundClearance = 0.5f, BodyColour = new Rgba(0.95f, 0.42f, 0.06f),
                Mass = truck.Mass, Drive = DriveWheels.Rear, Rims = RimStyle.Steel, Tuning = truck,
                Trailer = new TrailerData
                {
                    Length = 11.0f, Width = 2.55f, Height = 4.0f, DeckHeight = 1.25f,
                    KingPinFromNose = 1.7f, HitchZ = -2.3f,
                    Axles = 3, AxleSpacing = 1.31f, RearOverhang = 1.5f,
                    WheelRadius = 0.5f, TyreWidth = 0.36f, Track = 2.0f,
                    Mass = 4000f, BoxColour = new Rgba(0.93f, 0.93f, 0.94f),
                },
            },
        ];
    }
}
