using System.Numerics;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Core;

/// <summary>
/// A vehicle-swap pick-up: the vehicle driving through it is replaced by <see cref="VehicleToSpawn"/>
/// in a puff of <see cref="changePartical"/>; the pick-up then goes, so each works once.
/// </summary>
public class NewVehicleSpawner : Behaviour
{
    public Entity? VehicleToSpawn;
    public Entity? changePartical;

    protected override void OnTriggerEnter(ICollider other)
    {
        if (other.Entity.Tag != "Player") return;
        var old = VehicleRoot.Of(other);
        // The new vehicle goes on where the old one left off: it may be driven when the old one could.
        bool controlled = old?.Get<VehicleController>() is { } oldController && oldController.ControlAllowed;
        old?.Remove();

        var position = Entity.Position;
        var euler = Entity.EulerAngles;
        // The puff stands up from the ground, turned the way the pick-up faces.
        changePartical?.Copy(position, EulerMath.FromEuler(90f, euler.Y, euler.Z)).SetActive(true);

        if (VehicleToSpawn != null)
        {
            var vehicle = VehicleToSpawn.Copy(position - new Vector3(0, 1f, 0), Entity.Rotation);
            vehicle.SetActive(true);
            var controller = vehicle.Get<VehicleController>();
            if (controller != null && controlled) controller.ControlAllowed = true;
            var manager = Entity.FindFirst<GameManager>();
            if (manager != null) manager.player = vehicle;
        }
        SoundManager.Instance?.PlayClip(ClipName.CoinPickUpSound);
        Entity.Remove();
    }
}
