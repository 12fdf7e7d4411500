using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Core;

/// <summary>The respawn at the last checkpoint reached, offered by the fail and pause panels.</summary>
public partial class GameManager
{
    /// <summary>
    /// Puts a fresh vehicle at the last checkpoint reached (at the level's start when none was) and
    /// carries on: the timer keeps its time. Then tries an advert, an interstitial one time in three.
    /// </summary>
    public void GotoCheckPoint()
    {
        Clock.TimeScale = 1f;
        pausePanel?.SetActive(false);
        isRacing = true;
        // The run goes on from the checkpoint: the clock carries on from the time it stopped at.
        clockStopped = false;
        SoundManager.Instance?.PlayClip(ClipName.FirstThemeBGMusic);

        var first = VehicleController.FindFirst();
        if (first != null) first.Entity.Remove();
        failPanel?.SetActive(false);

        var at = Checkpoint.lastPoint;
        if (at == null && playedLevel < startPointArr.Length) at = startPointArr[playedLevel];
        var template = Assets.LoadTemplate(VehicleResourcePrefix + Prefs.GetInt(PrefKeys.STruck))
            ?? Assets.LoadTemplate(VehicleResourcePrefix + 0);
        if (template != null)
        {
            player = template.Copy();
            if (at != null)
            {
                player.Rotation = EulerMath.FromEuler(0f, at.EulerAngles.Y, 0f);
                player.Position = at.Position;
            }
            player.SetActive(true);
            // The countdown is long over: the new vehicle can be driven straight away.
            var controller = player.Get<VehicleController>();
            if (controller != null) controller.ControlAllowed = true;
        }
        SoundManager.Instance?.PlayClip(ClipName.ClickBtnSound);

        if (GameRules.Current.Ads.Respawn.Roll())
        {
            if (AdCalls.IsInterstitialLoaded()) AdCalls.ShowInterstitial();
        }
        else if (AdCalls.IsRewardedLoaded())
        {
            AdCalls.ShowRewardedAd(0);
        }
    }

    partial void UpdateCheckpointButtons() => SetCheckpointButtons(Checkpoint.Reached);

    /// <summary>The back-to-checkpoint buttons can be pressed, and pulse, exactly when a checkpoint was reached.</summary>
    private void SetCheckpointButtons(bool reached)
    {
        foreach (var button in new[] { checkPointBtn, checkPointBtnMenu })
        {
            if (button == null) continue;
            button.Interactable = reached;
            var pulse = button.Entity.Get<UiPulse>();
            if (pulse != null) pulse.Enabled = reached;
        }
    }
}
