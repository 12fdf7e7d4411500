// The kinds of vehicle the game knows (Car = 0, Bus = 1, Truck = 2) are the Platform's own
// vehicle kinds: one type, which the game calls VehicleType, so a level's or a catalogue's kind
// is the kind its vehicle is built with.
global using VehicleType = ParkDrive.Platform.Vehicles.VehicleKind;

namespace ParkDrive.Game.Core;

/// <summary>A vehicle's four ratings, each shown as the fill of a bar from 0 to 1.</summary>
public sealed class Stats
{
    public float power;
    public float speed;
    public float brake;
    public float engine;
}
