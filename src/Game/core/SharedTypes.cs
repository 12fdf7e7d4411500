namespace ParkDrive.Game.Core;

/// <summary>The kinds of vehicle the game knows.</summary>
public enum VehicleType
{
    Car = 0,
    Bus = 1,
    Truck = 2,
}

/// <summary>A vehicle's four ratings, each shown as the fill of a bar from 0 to 1.</summary>
public sealed class Stats
{
    public float power;
    public float speed;
    public float brake;
    public float engine;
}
