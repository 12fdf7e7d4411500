using ParkDrive.Platform;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Vehicles;

/// <summary>
/// Sits on the root of every line-up vehicle and points at the parts other features change:
/// the body paint (one material shared by every copy of the vehicle, as paint colours expect) and
/// the wheels with their rims. References into the vehicle's own tree follow it into copies.
/// </summary>
public sealed class VehicleParts : Component
{
    /// <summary>Place in the line-up.</summary>
    public int Index;

    /// <summary>What the vehicle is (shared, read-only data).</summary>
    public VehicleDesign? Model;

    /// <summary>The body paint, drawn by the renderer on "Body/Paint".</summary>
    public Material? Paint;

    /// <summary>The entity "Body/Paint".</summary>
    public Entity? PaintedBody;

    /// <summary>Every wheel entity (the trailer's too), front to back, left before right.</summary>
    public List<Entity> Wheels = new();

    /// <summary>The rim of each wheel ("Wheels/WheelFL/Rim" and so on), in the order of <see cref="Wheels"/>.</summary>
    public List<Entity> Rims = new();

    /// <summary>The trailer's root, or null.</summary>
    public Entity? Trailer;
}
