/*
 * Drives the real gameplay scene in a headless host and checks what Escape does to the pause
 * panel, the time scale and the racing flag. A test opens a level, runs past the countdown or
 * stops inside it, brings about a moment such as a result or an advert, and then taps the key
 * through simulated input. The level is chosen by prefs that must be written after the game is
 * installed and before the scene opens. Theme 0 gives a driving level and theme 1 a parking level,
 * which has a pause menu of its own.
 */
using ParkDrive.Game.Content;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Ads;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Physics;

namespace ParkDrive.Game.Tests.Driving;

/// <summary>Escape on a driving level of the real gameplay scene: the level manager's pause panel, and when it stays shut.</summary>
public class PauseKeyTests
{
    private const string SdkKey = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abcdefghijklmn";

    /// <summary>
    /// The caller owns the host and must dispose it. The prefs are set between Install and Open
    /// because the scene picks its level from them as it starts.
    /// </summary>
    private static HeadlessHost OpenDrivingLevel()
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1f / 60f });
        GameSetup.Install(host.Engine);
        Prefs.SetInt(PrefKeys.CurTheme, 0);
        Prefs.SetInt(PrefKeys.CurLevel, 0);
        host.Open(2);
        return host;
    }

    /// <summary>A tap of Escape: down for one frame, then up.</summary>
    private static void TapEscape(HeadlessHost host)
    {
        // The callback is applied on each frame, so it has to be replaced for the release. Left in
        // place it would hold Escape down, and a second tap would not be a new press.
        host.InputEachFrame = input => input.SetKey(Key.Escape, true);
        host.Step();
        host.InputEachFrame = input => input.SetKey(Key.Escape, false);
        host.Step();
    }

    private static Collider PlayerCollider() => GameManager.Instance!.player!.FindDeep("PlayerCollider")!.Get<Collider>()!;

    /// <summary>
    /// Takes the simulated SDK through initialising, loading and showing, waiting for each stage
    /// because the next one depends on it. Delays of 0.1 s keep both waits far inside their 2 s
    /// limit. The final check makes sure the advert really covers the screen, or the Escape test
    /// would prove nothing.
    /// </summary>
    private static void ShowInterstitial(HeadlessHost host)
    {
        var sdk = (SimulatedAdSdk)AdvertSdk.For(host.Engine);
        sdk.Options.LoadSeconds = 0.1f;
        sdk.Options.InitSeconds = 0.1f;
        if (!sdk.IsInitialized)
        {
            sdk.SetSdkKey(SdkKey);
            sdk.Initialize();
        }
        Assert.True(host.RunUntil(() => sdk.IsInitialized, 2f));
        sdk.LoadInterstitial("i");
        Assert.True(host.RunUntil(() => sdk.IsInterstitialReady("i"), 2f));
        sdk.ShowInterstitial("i");
        host.Step();
        Assert.True(host.Engine.ScreenTaken);
    }

    [Fact]
    public void Escape_pauses_a_driving_level_with_its_pause_panel_and_resumes_it()
    {
        using var host = OpenDrivingLevel();
        host.RunSeconds(4.5f); // past the countdown
        var manager = GameManager.Instance!;
        Assert.True(host.Find("Canvas/GamePlay").ActiveSelf);

        TapEscape(host);
        Assert.True(host.Find("Canvas/PausePanel").ActiveSelf);
        Assert.Equal(0f, Clock.TimeScale);
        Assert.False(manager.isRacing);
        Assert.False(host.Find("Canvas/PauseMenu").ActiveSelf); // the parking levels' menu stays out of it
        var timer = host.TextOf("Canvas/GamePlay/TimerPill/Timer");
        // Frames still run while the time scale is 0, so an unchanged timer text shows that the
        // pause holds the race clock.
        host.RunSeconds(1f);
        Assert.Equal(timer, host.TextOf("Canvas/GamePlay/TimerPill/Timer"));

        TapEscape(host);
        Assert.False(host.Find("Canvas/PausePanel").ActiveSelf);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.True(manager.isRacing);
    }

    /// <summary>
    /// The names must match the cases of the switch below. "countdown" has no case, as its moment
    /// comes from the shorter run of 1.5 s; a misspelt name would leave an ordinary running level,
    /// where Escape does pause and the test fails.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "countdown", "finish crossed", "fail panel", "fell off the world", "advert" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Escape_does_not_pause_during_the_countdown_over_a_result_or_behind_an_advert(string moment)
    {
        using var host = OpenDrivingLevel();
        host.RunSeconds(moment == "countdown" ? 1.5f : 4.5f);
        var manager = GameManager.Instance!;
        switch (moment)
        {
            case "finish crossed":
                DrivingScene.Enter(Entity.FindFirst<endpoint>()!, PlayerCollider());
                break;
            case "fail panel":
                manager.StartRoutine(manager.ShowFailPanel());
                host.RunSeconds(0.5f);
                break;
            case "fell off the world":
                // The zone is made on the spot and entered by hand, so the car does not have to
                // fall. One frame lets the result settle before the key is tapped.
                DrivingScene.Enter(new Entity("Drop").Add<destroy>(), PlayerCollider());
                host.Step();
                break;
            case "advert":
                ShowInterstitial(host);
                break;
        }
        // Compared with its value just before the tap and not with 1, so the check holds whatever
        // the moment itself did to the time scale.
        float timeScale = Clock.TimeScale;

        TapEscape(host);
        Assert.False(host.Find("Canvas/PausePanel").ActiveSelf, moment);
        Assert.False(host.Find("Canvas/PauseMenu").ActiveSelf, moment);
        Assert.Equal(timeScale, Clock.TimeScale);
    }

    /// <summary>
    /// PauseGame opens PausePanel here too, while Escape on a parking level has PauseMenu to deal
    /// with. The key must see that a panel is already open, close it and let time run again,
    /// without opening the menu in its place.
    /// </summary>
    [Fact]
    public void On_a_parking_level_Escape_also_closes_the_panel_the_pause_button_opened()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1f / 60f });
        GameSetup.Install(host.Engine);
        Prefs.SetInt(PrefKeys.CurTheme, 1);
        Prefs.SetInt(PrefKeys.CurLevel, 0);
        host.Open(2);
        host.RunSeconds(4.5f);

        GameManager.Instance!.PauseGame(); // the HUD's pause button
        host.Step();
        Assert.True(host.Find("Canvas/PausePanel").ActiveSelf);

        TapEscape(host);
        Assert.False(host.Find("Canvas/PausePanel").ActiveSelf);
        Assert.False(host.Find("Canvas/PauseMenu").ActiveSelf); // not swapped for the other menu
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void The_key_card_that_opened_by_itself_makes_way_for_the_pause_panel()
    {
        using var host = OpenDrivingLevel(); // a fresh store: the first level opens the key card
        host.RunSeconds(4.5f);
        Assert.True(host.Find("Canvas/KeyHelp").ActiveSelf);

        TapEscape(host);
        // One more frame is run after the tap so that the card has time to close behind the panel.
        host.Step();
        Assert.True(host.Find("Canvas/PausePanel").ActiveSelf);
        Assert.False(host.Find("Canvas/KeyHelp").ActiveSelf);
    }
}
