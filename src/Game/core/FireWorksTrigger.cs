using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;

namespace ParkDrive.Game.Core;

/// <summary>Strikes up the victory music when the vehicle drives in.</summary>
public class FireWorksTrigger : Behaviour
{
    protected override void OnTriggerEnter(ICollider other)
    {
        if (other.Entity.Tag == "Player") SoundManager.Instance?.PlayClip(ClipName.VictoryMusic);
    }
}
