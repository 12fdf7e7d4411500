using System.Numerics;
using ParkDrive.Platform.Physics;

namespace ParkDrive.Platform.Vehicles;

/// <summary>What the wheels are asked to do in one step.</summary>
internal struct WheelOrders
{
    /// <summary>Drive force shared by the driven wheels on the ground (newtons, along the wheels; negative drives backwards).</summary>
    public float DriveForce;
    /// <summary>Brake force of each wheel (newtons).</summary>
    public float BrakeForcePerWheel;
    /// <summary>Extra brake force of each handbrake wheel while the handbrake is pulled.</summary>
    public float HandbrakeForcePerWheel;
    public bool Handbrake;
    /// <summary>Steering angle of the steered wheels, degrees, positive to the right.</summary>
    public float SteerAngle;
}
