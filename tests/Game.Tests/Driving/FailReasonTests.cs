using ParkDrive.Game.Content;
using ParkDrive.Game.Content.Builders;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Core;
using ParkDrive.Game.Parking;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Physics;

namespace ParkDrive.Game.Tests.Driving;

/// <summary>
/// Every way of losing a level, played in the real gameplay scene: the fail panel names the reason,
/// and the level's clock stands where it was when the level was lost.
/// </summary>
public class FailReasonTests
{
    public static TheoryData<string> Fails() => new() { "water", "cliff", "instant", "time up", "collisions" };

    [Theory]
    [MemberData(nameof(Fails))]
    public void Every_fail_names_its_reason_and_stops_the_clock(string fail)
    {
        bool driving = fail is "water" or "cliff" or "instant";
        using var host = new HeadlessHost();
        GameSetup.Install(host.Engine);
        // Map 0's fourth level has water, drops and a catch-all under the world; map 1 begins with a bay.
        Prefs.SetInt(PrefKeys.CurTheme, driving ? 0 : 1);
        Prefs.SetInt(PrefKeys.CurLevel, driving ? 3 : 0);
        host.Open(GameplayScene.FirstIndex);
        Assert.True(host.RunUntil(() => host.Find("Canvas/GamePlay").ActiveSelf, 8f));
        host.RunSeconds(1.2f);
        var manager = GameManager.Instance!;
        var slot = manager.levelsArr[manager.PlayedLevel]!.Get<LevelSlot>()!;

        string expected, reasonPath, panelPath;
        if (driving)
        {
            var type = fail switch { "water" => FailZoneType.Water, "cliff" => FailZoneType.Cliff, _ => FailZoneType.Instant };
            var zone = slot.Built!.FailZones.First(z => z.Type == type).Trigger;
            var volume = (Component?)zone.Get<LevelFailedDetector>() ?? zone.Get<destroy>()!;
            DrivingScene.Enter(volume, manager.player!.FindDeep("PlayerCollider")!.Get<Collider>()!);
            expected = (fail == "water" ? FailReason.IntoTheWater : FailReason.OffTheRoad).Text;
            panelPath = "Canvas/FailPanel";
            reasonPath = "Canvas/FailPanel/Card/" + DrivingContent.ReasonLine;
        }
        else
        {
            var parking = slot.Built!.Root.Get<_ParkingManager>()!;
            if (fail == "time up") parking.TimeFailed();
            else Entity.FindFirst<Start_Stop_Engine_Sounds>()!.ShowMoreCollisionPointsPanel();
            expected = (fail == "time up" ? FailReason.TimeUp : FailReason.TooManyCollisions).Text;
            panelPath = "Canvas/FailedMenu";
            reasonPath = "Canvas/FailedMenu/Card/Reason";
        }
        host.RunSeconds(fail == "collisions" ? 4.5f : 0.5f);
        Assert.True(host.Find(panelPath).ActiveInHierarchy, $"{fail}: no fail panel");
        Assert.Equal(expected, host.TextOf(reasonPath));

        // The clock stopped with the loss, and a pause and resume over the panel does not start it.
        Assert.True(manager.ClockStopped);
        string clock = host.TextOf("Canvas/GamePlay/TimerPill/Timer");
        float seconds = manager.secondsCount;
        manager.PauseGame();
        manager.ResumeGame();
        host.RunSeconds(2f);
        Assert.Equal(seconds, manager.secondsCount);
        Assert.Equal(clock, host.TextOf("Canvas/GamePlay/TimerPill/Timer"));
        if (driving)
            Assert.Equal("TIME  " + GameManager.ClockText(manager.minuteCount, seconds), host.TextOf("Canvas/FailPanel/Card/" + DrivingContent.FinalTimeLine));
    }
}
