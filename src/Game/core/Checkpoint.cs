using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;

namespace ParkDrive.Game.Core;

/// <summary>
/// A checkpoint across the road: the vehicle entering it records where a respawn puts it back.
/// The last checkpoint entered wins, whatever the order along the track.
/// </summary>
public class Checkpoint : Behaviour
{
    // One run per thread; the reference is to a scene object, so it reads as unset once its scene is gone.
    [ThreadStatic] private static Entity? lastPointValue;

    /// <summary>The spawn point of the last checkpoint reached in the current gameplay scene (null when none).</summary>
    public static Entity? lastPoint
    {
        get => lastPointValue != null ? lastPointValue : null;
        set => lastPointValue = value;
    }

    /// <summary>Whether a checkpoint has been reached in this scene.</summary>
    public static bool Reached => lastPoint != null;

    public string tagToCheck = "Player";
    public Entity? SpawnPoint;

    protected override void OnTriggerEnter(ICollider other)
    {
        if (SpawnPoint != null && ReferenceEquals(lastPoint, SpawnPoint)) return;
        if (other.Entity.Tag != tagToCheck) return;
        lastPoint = SpawnPoint;
        SoundManager.Instance?.PlayClip(ClipName.PanelMoveSound);
        Log.Line("Check point");
    }
}
