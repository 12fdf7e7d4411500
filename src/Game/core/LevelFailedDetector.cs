using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;

namespace ParkDrive.Game.Core;

/// <summary>
/// A fail zone (water, a drop): the vehicle falling in ends the run with the fail panel. The fail
/// routine runs on this zone, so a zone removed before the figures appear pays nothing.
/// </summary>
public class LevelFailedDetector : Behaviour
{
    /// <summary>What the fail panel says: water says the vehicle went into it, a drop that it left the road.</summary>
    public FailReason reason = FailReason.OffTheRoad;

    protected override void OnTriggerEnter(ICollider other)
    {
        if (other.Entity.Tag != "Player") return;
        SoundManager.Instance?.PlayClip(ClipName.DefeatMusic);
        var manager = Entity.FindFirst<GameManager>();
        if (manager != null) StartRoutine(manager.ShowFailPanel(reason));
        VehicleRoot.Of(other)?.Remove();
    }
}

/// <summary>The vehicle a collider belongs to: its tagged collider sits three levels below the vehicle's root.</summary>
public static class VehicleRoot
{
    public static Entity? Of(ICollider other) => other.Entity?.Parent?.Parent?.Parent;
}
