using System.Numerics;

namespace ParkDrive.Platform.Vehicles;

/// <summary>Which on-screen driving controls are shown. Keyboard and gamepad always work besides.</summary>
public enum ControlSchemeKind
{
    /// <summary>Buttons: left, right, throttle, brake, handbrake.</summary>
    TouchButtons = 0,

    /// <summary>A steering wheel to turn with a finger or the mouse, plus throttle, brake and handbrake buttons.</summary>
    SteeringWheel = 2,
}
