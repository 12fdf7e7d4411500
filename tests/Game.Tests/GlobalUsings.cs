// The game's name for the Platform's vehicle kinds, as the game itself spells it.
global using VehicleType = ParkDrive.Platform.Vehicles.VehicleKind;
