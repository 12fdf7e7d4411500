using ParkDrive.Platform;
using ParkDrive.Platform.Physics;

namespace ParkDrive.Game.Parking;

/// <summary>
/// A volume at one end of the bay: the nose marker ("Front") must be in the front volume and the tail
/// marker ("Back") in the back volume, which is what makes the direction of parking count.
/// </summary>
public class TriggerFrontBack : Behaviour
{
    public _ParkingManager? manager;
    public TriggerType triggerType;

    protected override void OnTriggerEnter(ICollider other) => Mark(other, true);

    protected override void OnTriggerExit(ICollider other) => Mark(other, false);

    private void Mark(ICollider other, bool inside)
    {
        if (manager == null) return;
        string tag = other.Entity.Tag;
        if (triggerType == TriggerType.Front && tag == "Front") manager.tFront = inside;
        else if (triggerType == TriggerType.Back && tag == "Back") manager.tBack = inside;
    }
}
