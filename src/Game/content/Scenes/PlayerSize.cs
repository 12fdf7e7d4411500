using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Platform;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>The size of the player's vehicle, which a parking bay is fitted to.</summary>
public static class PlayerSize
{
    /// <summary>Measured from the vehicle's colliders; a car's size when there is no vehicle.</summary>
    public static VehicleSize Of(Entity? vehicle) =>
        vehicle != null && VehicleCatalog.TryMeasure(vehicle, out var size) ? size : VehicleSize.Car;
}
