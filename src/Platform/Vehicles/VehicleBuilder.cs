using System.Numerics;
using ParkDrive.Platform.Physics;

namespace ParkDrive.Platform.Vehicles;

/// <summary>Which wheels the engine drives.</summary>
public enum DriveWheels { Front, Rear, All }

/// <summary>The measurements of a vehicle for <see cref="VehicleBuilder"/>, in metres.</summary>
public sealed class VehicleLayout
{
    public string Name { get; set; } = "Vehicle";
    public VehicleKind Kind { get; set; } = VehicleKind.Car;

    /// <summary>Size of the body's collision box (width, height, length).</summary>
    public Vector3 BodySize { get; set; } = new(1.8f, 1.1f, 4.2f);

    /// <summary>Height of the body box's underside above flat ground at rest.</summary>
    public float GroundClearance { get; set; } = 0.28f;

    public float WheelRadius { get; set; } = 0.33f;

    /// <summary>Distance from the front axle to the (first) rear axle.</summary>
    public float WheelBase { get; set; } = 2.6f;

    /// <summary>Distance between the left and right wheel centres.</summary>
    public float TrackWidth { get; set; } = 1.55f;

    /// <summary>Moves both axles forward (positive) or back from the middle of the body.</summary>
    public float AxleShift { get; set; }

    /// <summary>Rear axles (a truck may have two, spaced by <see cref="RearAxleSpacing"/>).</summary>
    public int RearAxles { get; set; } = 1;

    public float RearAxleSpacing { get; set; } = 1.35f;

    public DriveWheels Drive { get; set; } = DriveWheels.Rear;

    /// <summary>A towed trailer, hitched above the rear axle; null for none.</summary>
    public TrailerLayout? Trailer { get; set; }

    public static VehicleLayout Car(string name = "Car") => new() { Name = name, Kind = VehicleKind.Car, Drive = DriveWheels.Front };
}

/// <summary>The measurements of a trailer, in metres.</summary>
public sealed class TrailerLayout
{
    /// <summary>Size of the trailer's collision box (width, height, length).</summary>
    public Vector3 BodySize { get; set; } = new(2.5f, 2.7f, 10f);

    /// <summary>Height of the trailer deck's underside above the ground.</summary>
    public float DeckHeight { get; set; } = 1.3f;

    public float WheelRadius { get; set; } = 0.5f;
    public float TrackWidth { get; set; } = 2.0f;
    public int Axles { get; set; } = 2;
    public float AxleSpacing { get; set; } = 1.3f;

    /// <summary>Distance from the trailer's tail to its last axle.</summary>
    public float RearOverhang { get; set; } = 1.2f;

    /// <summary>
    /// Distance from the trailer's nose back to the hitch pin (a semi-trailer's king pin); negative for
    /// a drawbar that reaches forward of the nose to a tow ball behind the vehicle.
    /// </summary>
    public float HitchFromNose { get; set; } = 1.0f;

    /// <summary>Gap kept between the back of the tractor's body box and the trailer's nose.</summary>
    public float Gap { get; set; } = 0.4f;

    public float Mass { get; set; } = 5000f;

    /// <summary>A small single-axle trailer on a drawbar, for a car.</summary>
    public static TrailerLayout Caravan() => new()
    {
        BodySize = new Vector3(1.9f, 1.6f, 3.6f), DeckHeight = 0.45f, WheelRadius = 0.3f, TrackWidth = 1.6f,
        Axles = 1, RearOverhang = 1.5f, HitchFromNose = -1.1f, Mass = 900f,
    };
}

/// <summary>
/// Builds vehicles in the layout the game expects, ready for meshes to be added:
/// <code>
/// Root            RigidBody, VehicleController   (the vehicle)
///   Body/Chassis/Hull   BoxCollider tagged "Player" (three levels below the root)
///   Front, Back         small trigger boxes tagged "Front" and "Back" at the nose and tail
///   Wheels/Wheel..      VehicleWheel (put the wheel meshes on or below these)
///   Trailer             RigidBody, Trailer       (when towing)
///     Body/Chassis/Hull BoxCollider tagged "Trailer"
///     Wheels/Wheel..
/// </code>
/// The root's origin is on the ground under the middle of the body box; the vehicle faces +Z.
/// With a trailer, the "Back" marker sits at the trailer's tail.
/// </summary>
public static class VehicleBuilder
{
    public static Entity Build(VehicleLayout layout, Entity? parent = null)
    {
        ArgumentNullException.ThrowIfNull(layout);
        if (layout.BodySize.X <= 0 || layout.BodySize.Y <= 0 || layout.BodySize.Z <= 0) throw new ArgumentException("The body needs a positive size.", nameof(layout));
        if (layout.WheelRadius <= 0 || layout.WheelBase <= 0 || layout.TrackWidth <= 0) throw new ArgumentException("Wheels need a positive radius, wheel base and track.", nameof(layout));

        var root = new Entity(layout.Name, parent);
        var vehicle = new VehicleController { Kind = layout.Kind };
        root.Add(new RigidBody { Mass = vehicle.Tuning.Mass });
        root.Add(vehicle);

        var size = layout.BodySize;
        float hullY = layout.GroundClearance + size.Y / 2f;
        var hull = new Entity("Hull", new Entity("Chassis", new Entity("Body", root))) { Tag = "Player" };
        hull.LocalPosition = new Vector3(0, hullY, 0);
        hull.Add(new BoxCollider { Size = size });

        var front = new Entity("Front", root) { Tag = "Front", LocalPosition = new Vector3(0, hullY, size.Z / 2f - 0.25f) };
        front.Add(new BoxCollider { Size = new Vector3(0.4f, 0.4f, 0.4f), IsTrigger = true });

        var wheels = new Entity("Wheels", root);
        float frontZ = layout.AxleShift + layout.WheelBase / 2f;
        float rearZ = layout.AxleShift - layout.WheelBase / 2f;
        bool frontDrive = layout.Drive is DriveWheels.Front or DriveWheels.All;
        bool rearDrive = layout.Drive is DriveWheels.Rear or DriveWheels.All;
        AddAxle(wheels, "F", frontZ, layout.TrackWidth, layout.WheelRadius, steers: true, drives: frontDrive, handbrake: false);
        for (int i = 0; i < Math.Max(1, layout.RearAxles); i++)
            AddAxle(wheels, i == 0 ? "R" : "R" + (i + 1), rearZ - i * layout.RearAxleSpacing, layout.TrackWidth, layout.WheelRadius, steers: false, drives: rearDrive, handbrake: true);

        if (layout.Trailer is TrailerLayout t)
        {
            float nose;
            if (t.HitchFromNose >= 0f)
            {
                // A semi-trailer: the pin sits above the middle of the rear axles, the nose clear of the body box.
                float axlesMiddle = rearZ - (Math.Max(1, layout.RearAxles) - 1) * layout.RearAxleSpacing / 2f;
                nose = MathF.Min(axlesMiddle + t.HitchFromNose, -size.Z / 2f - t.Gap);
            }
            else
            {
                // A drawbar trailer: the tow ball is just behind the body, the trailer behind its drawbar.
                nose = -size.Z / 2f - 0.15f + t.HitchFromNose;
            }
            var trailer = BuildTrailer(t, root, new Vector3(0, 0, nose - t.BodySize.Z / 2f), t.BodySize.Z / 2f - t.HitchFromNose);
            AddBackMarker(trailer, t.DeckHeight + t.BodySize.Y / 2f, -t.BodySize.Z / 2f + 0.25f);
        }
        else AddBackMarker(root, hullY, -size.Z / 2f + 0.25f);
        return root;
    }

    private static Entity BuildTrailer(TrailerLayout t, Entity tractorRoot, Vector3 localPosition, float hitchLocalZ)
    {
        var e = new Entity("Trailer", tractorRoot) { LocalPosition = localPosition };
        var trailer = new Trailer();
        trailer.Tuning.Mass = t.Mass;
        trailer.Tuning.BrakeForce = t.Mass * 6f;
        e.Add(new RigidBody { Mass = t.Mass });
        e.Add(trailer);
        var hull = new Entity("Hull", new Entity("Chassis", new Entity("Body", e))) { Tag = "Trailer" };
        hull.LocalPosition = new Vector3(0, t.DeckHeight + t.BodySize.Y / 2f, 0);
        hull.Add(new BoxCollider { Size = t.BodySize });
        trailer.HitchPoint = new Vector3(0, t.DeckHeight - 0.1f, hitchLocalZ);
        trailer.HitchShare = t.HitchFromNose >= 0f ? 0.5f : 0.1f;

        var wheels = new Entity("Wheels", e);
        float lastZ = -t.BodySize.Z / 2f + t.RearOverhang;
        for (int i = 0; i < Math.Max(1, t.Axles); i++)
            AddAxle(wheels, "T" + (i + 1), lastZ + i * t.AxleSpacing, t.TrackWidth, t.WheelRadius, steers: false, drives: false, handbrake: false);
        return e;
    }

    private static void AddBackMarker(Entity parent, float y, float z)
    {
        var back = new Entity("Back", parent) { Tag = "Back", LocalPosition = new Vector3(0, y, z) };
        back.Add(new BoxCollider { Size = new Vector3(0.4f, 0.4f, 0.4f), IsTrigger = true });
    }

    private static void AddAxle(Entity wheels, string name, float z, float track, float radius, bool steers, bool drives, bool handbrake)
    {
        // The vehicle's left is +X (it faces +Z with its right hand at -X).
        foreach (var (side, x) in new[] { ("L", track / 2f), ("R", -track / 2f) })
        {
            var w = new Entity("Wheel" + name + side, wheels) { LocalPosition = new Vector3(x, radius, z) };
            w.Add(new VehicleWheel { Radius = radius, Steers = steers, Drives = drives, Handbrake = handbrake });
        }
    }
}
