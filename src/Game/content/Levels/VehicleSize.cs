using System.Numerics;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Levels;

/// <summary>
/// What a level needs to know of the vehicle that drives it: the length and width of its footprint
/// (a truck's includes its trailer) and its height, plus how far its nose and tail markers (the
/// colliders tagged "Front" and "Back") lie ahead of and behind the footprint's centre. The bay, its
/// trigger volumes and its marking are sized from it.
/// </summary>
public readonly record struct VehicleSize
{
    public VehicleSize(float length, float width, float height = 1.6f, float? frontMarker = null, float? backMarker = null, float centerOffset = 0f)
    {
        if (!(length > 0) || !(width > 0) || !(height > 0) || !float.IsFinite(length + width + height))
            throw new ArgumentOutOfRangeException(nameof(length), $"A vehicle needs a positive size (was {length} x {width} x {height}).");
        Length = length;
        Width = width;
        Height = height;
        FrontMarker = frontMarker ?? length * 0.5f;
        BackMarker = backMarker ?? length * 0.5f;
        CenterOffset = float.IsFinite(centerOffset) ? centerOffset : 0f;
    }

    public float Length { get; }
    public float Width { get; }
    public float Height { get; }

    /// <summary>Distance from the footprint's centre forward to the nose marker.</summary>
    public float FrontMarker { get; }

    /// <summary>Distance from the footprint's centre back to the tail marker.</summary>
    public float BackMarker { get; }

    /// <summary>
    /// How far the footprint's centre lies ahead of the vehicle's own origin. A bay's centre is where
    /// the footprint's centre stands when parked, so the origin then stands this far behind it.
    /// </summary>
    public float CenterOffset { get; }

    /// <summary>A family hatchback, the size the tests use when none is given.</summary>
    public static VehicleSize Car { get; } = new(4.3f, 1.85f, 1.5f);

    public static VehicleSize Bus { get; } = new(12f, 2.55f, 3.2f);

    /// <summary>A truck with its trailer, nose to tail.</summary>
    public static VehicleSize TruckWithTrailer { get; } = new(16.5f, 2.6f, 3.8f);

    /// <summary>
    /// Measures a vehicle (a live one or a template) in its own frame: the box around every mesh it
    /// shows (inactive parts and a towed trailer below it included), and the places of its colliders
    /// tagged "Front" and "Back". Null when it shows nothing and has no colliders to go by.
    /// </summary>
    public static VehicleSize? Measure(Entity vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        if (!Matrix4x4.Invert(vehicle.WorldMatrix, out var toVehicle)) return null;
        var box = Bounds.Empty;
        foreach (var r in vehicle.GetAllInChildren<MeshRenderer>(includeInactive: true))
            if (r.Mesh is { VertexCount: > 0 } mesh) box = box.Encapsulate(mesh.Bounds.Transformed(r.Entity.WorldMatrix * toVehicle));
        if (box.IsEmpty)
            foreach (var c in vehicle.GetAllInChildren<BoxCollider>(includeInactive: true))
                if (!c.IsTrigger)
                    box = box.Encapsulate(Bounds.FromCenterSize(c.Center, c.Size).Transformed(c.Entity.WorldMatrix * toVehicle));
        if (box.IsEmpty || box.Size.X <= 0 || box.Size.Z <= 0) return null;
        var size = box.Size;
        float centerZ = box.Center.Z;
        float? Marker(string tag, float sign)
        {
            foreach (var c in vehicle.GetAllInChildren<Collider>(includeInactive: true))
                if (c.Entity.Tag == tag)
                {
                    var at = Vector3.Transform(c.Entity.Position, toVehicle);
                    return MathF.Max(0.1f, sign * (at.Z - centerZ));
                }
            return null;
        }
        return new VehicleSize(size.Z, size.X, MathF.Max(0.5f, size.Y), Marker("Front", 1f), Marker("Back", -1f), centerZ);
    }

    /// <summary>The footprint at a place, grown by <paramref name="pad"/> on every side.</summary>
    public Footprint FootprintAt(System.Numerics.Vector2 center, float heading, float pad = 0f) =>
        new(center, heading, Width * 0.5f + pad, Length * 0.5f + pad);

    public override string ToString() => $"{Length:0.##} x {Width:0.##} x {Height:0.##} m";
}
