using System.Numerics;

namespace ParkDrive.Platform.Vehicles;

/// <summary>The on-screen buttons of the driving controls.</summary>
public enum DrivingButton { Left, Right, Throttle, Brake, Handbrake }
