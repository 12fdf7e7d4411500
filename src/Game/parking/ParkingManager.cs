using ParkDrive.Platform;

namespace ParkDrive.Game.Parking;

/// <summary>
/// The older parking manager, kept on the scene's object tagged "Manager". The bays of today's levels
/// are run by <see cref="_ParkingManager"/>; what this one still carries is the <see cref="Helper"/>
/// object (the parking tips card) that the success panel's help button shows and hides.
/// </summary>
public class ParkingManager : Behaviour
{
    /// <summary>Tag of the object this manager sits on.</summary>
    public const string ManagerTag = "Manager";

    public Entity? Helper;
}
