using ParkDrive.Platform;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Core;

/// <summary>What the game asks of the vehicle package, in one place.</summary>
public static class VehicleHooks
{
    /// <summary>The package's touch-button scheme.</summary>
    public const int TouchScheme = 0;

    /// <summary>The package's steering-wheel scheme.</summary>
    public const int SteeringWheelScheme = 2;

    public static void AllowControlOnAll(bool allowed) => VehicleController.AllowControlOnAll(allowed);

    /// <summary>Moves the vehicle camera on to its next view (chase, near, far).</summary>
    public static void NextCameraView() => Entity.FindFirst<VehicleCamera>()?.NextView();

    /// <summary>Switches the vehicle camera to its top-down view.</summary>
    public static void TopDownCamera()
    {
        var cam = Entity.FindFirst<VehicleCamera>();
        if (cam != null) cam.TopDown = true;
    }

    /// <summary>Switches the package's global control scheme (0 touch buttons, 2 steering wheel).</summary>
    public static void SetControlScheme(int scheme) => ControlScheme.Current = (ControlSchemeKind)scheme;
}
