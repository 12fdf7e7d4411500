using System.Numerics;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Platform.Tests.Vehicles;

/// <summary>A bus and a tractor with its trailer, measured like the real ones, for the vehicle tests.</summary>
internal static class TestLayouts
{
    public static VehicleLayout Bus(string name = "Bus") => new()
    {
        Name = name, Kind = VehicleKind.Bus, BodySize = new Vector3(2.5f, 2.9f, 11.5f), GroundClearance = 0.35f,
        WheelRadius = 0.5f, WheelBase = 6.0f, TrackWidth = 2.1f, AxleShift = -0.3f, Drive = DriveWheels.Rear,
    };

    public static VehicleLayout TruckWithTrailer(string name = "Truck") => new()
    {
        Name = name, Kind = VehicleKind.Truck, BodySize = new Vector3(2.5f, 2.6f, 2.4f), GroundClearance = 0.6f,
        WheelRadius = 0.52f, WheelBase = 3.6f, TrackWidth = 2.0f, AxleShift = -1.4f, RearAxles = 2, Drive = DriveWheels.Rear,
        Trailer = new TrailerLayout(),
    };
}
