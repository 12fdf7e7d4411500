using ParkDrive.Platform;
using ParkDrive.Platform.Physics;

namespace ParkDrive.Game.Parking;

/// <summary>
/// The bay's body volume: reports to the level's parking manager whether the vehicle's body (or the
/// body of its trailer) is inside. Only the volume with <see cref="tNum"/> 1 drives a flag (<c>t0</c>).
/// </summary>
public class ParkingTrigger : Behaviour
{
    public int tNum;
    public _ParkingManager? tManager;

    private static bool IsBody(ICollider other) => other.Entity.Tag is "Player" or "Trailer";

    protected override void OnTriggerStay(ICollider other)
    {
        if (tNum != 1 || tManager == null || !IsBody(other)) return;
        tManager.t0 = true;
    }

    protected override void OnTriggerExit(ICollider other)
    {
        if (tNum != 1 || tManager == null || !IsBody(other)) return;
        tManager.t0 = false;
    }
}
