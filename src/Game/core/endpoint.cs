using ParkDrive.Game.Assist;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Vehicles;

#pragma warning disable CS8981 // the level content knows this behaviour by its lower-case name

namespace ParkDrive.Game.Core;

/// <summary>The finish line: the first crossing wins the level; later crossings do nothing.</summary>
public class endpoint : Behaviour
{
    public bool isLevelComplete;

    protected override void OnTriggerEnter(ICollider other)
    {
        if (other.Entity.Tag != "Player") return;
        // A demo's finish pays and stores nothing: the demo's own panel takes the place of the win.
        if (DemoRun.IsActive && !isLevelComplete)
        {
            isLevelComplete = true;
            DemoRun.End(reached: true);
            return;
        }
        if (!isLevelComplete)
        {
            isLevelComplete = true;
            var manager = Entity.FindFirst<GameManager>();
            // The win is saved (coins, next level, on disk) in this frame, before anything says it was won.
            manager?.CommitWin();
            Log.Line("Player Won");
            VehicleHooks.TopDownCamera();
            var body = VehicleController.FindFirst()?.Body;
            if (body != null) body.LinearDrag = 1.1f;
            var sound = SoundManager.Instance;
            if (sound != null) sound.PlayMusic(sound.victoryMusic, true, 1f);
            if (manager != null)
            {
                manager.completePanel?.SetActive(true);
                manager.completeCamera?.SetActive(true);
                manager.gamePlayPanel?.SetActive(false);
                manager.StartRoutine(manager.ShowWinPanel(0.1f));
            }
        }
        isLevelComplete = true;
    }
}
