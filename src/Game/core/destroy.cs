using ParkDrive.Game.Assist;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Vehicles;

#pragma warning disable CS8981 // the level content knows this behaviour by its lower-case name

namespace ParkDrive.Game.Core;

/// <summary>
/// The instant fail zone (a fall off the world): the vehicle comes apart, loses its control and the
/// fail panel opens at once. It pays nothing; the clock stops and the panel says why.
/// </summary>
public class destroy : Behaviour
{
    public FailReason reason = FailReason.OffTheRoad;

    protected override void OnTriggerEnter(ICollider other)
    {
        if (other.Entity.Tag != "Player") return;
        Log.Line("Player Lose");
        foreach (var child in other.Entity.Children.ToList()) child.SetParent(null, keepWorldPose: true);
        var sound = SoundManager.Instance;
        if (sound != null) sound.PlayMusic(sound.defeatMusic, true, 1f);
        var manager = Entity.FindFirst<GameManager>();
        manager?.gamePlayPanel?.SetActive(false);
        if (DemoRun.IsActive) DemoRun.End(reached: false);
        else
        {
            manager?.ShowNothingEarned(reason);
            manager?.failPanel?.SetActive(true);
        }
        var first = VehicleController.FindFirst();
        if (first != null)
        {
            if (first.Body != null) first.Body.LinearDrag = 1.2f;
            first.ControlAllowed = false;
        }
        manager?.gamePlayPanel?.SetActive(true);
    }
}
