/*
 * Checks when Escape opens and closes the pause panels of the gameplay scene, and when it must
 * leave them alone. A test opens a level through OpenDrivingLevel or OpenParkingLevel, which fill
 * the stored preferences before the scene starts, and then advances the game frame by frame with
 * the headless host. TapEscape stands for the key press, and the results are read from panel
 * visibility and Clock.TimeScale, 0 while paused and 1 while running. OpenParkingLevel has already
 * run 4.5 seconds when it returns, while OpenDrivingLevel returns at once, so tests of a driving
 * level run past the countdown themselves.
 */
using ParkDrive.Game.Content;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Ads;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Tests.Driving;

/// <summary>Escape on a driving level of the real gameplay scene: the level manager's pause panel, and when it stays shut.</summary>
public class PauseKeyTests
{
    private const string SdkKey = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abcdefghijklmn";

    /// <param name="firstLevelCard">a fresh store, on which the first level opens the key card by itself</param>
    private static HeadlessHost OpenDrivingLevel(bool firstLevelCard = false)
    {
        // With a fixed step of 1/60 s, RunSeconds(4.5f) comes to about 270 frames however fast the
        // machine is, so the waits below are repeatable.
        var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1f / 60f });
        GameSetup.Install(host.Engine);
        Prefs.SetInt(PrefKeys.CurTheme, 0);
        // The first level started opens the key card by itself; the very first level of the map has
        // the first-drive lesson instead, so the card's run starts on the second.
        Prefs.SetInt(PrefKeys.CurLevel, firstLevelCard ? 1 : 0);
        if (!firstLevelCard) Prefs.SetInt(PrefKeys.KeyHelpShown, 1);
        // The theme, level and key card flag are stored before this call, so the scene starts with
        // them in place.
        host.Open(2);
        return host;
    }

    /// <summary>A tap of Escape: down for one frame, then up.</summary>
    private static void TapEscape(HeadlessHost host)
    {
        // Down and up each need a frame of their own for the game to see a press and a release.
        // The second handler stays installed afterwards, so Escape remains up in later frames and
        // the next tap counts as a new press. A tap therefore moves the game on by two frames.
        host.InputEachFrame = input => input.SetKey(Key.Escape, true);
        host.Step();
        host.InputEachFrame = input => input.SetKey(Key.Escape, false);
        host.Step();
    }

    /// <summary>
    /// Looked up anew on each call, because the manager's player can be replaced. It needs a loaded
    /// level with a vehicle in it and throws if there is none.
    /// </summary>
    private static Collider PlayerCollider() => GameManager.Instance!.player!.FindDeep("PlayerCollider")!.Get<Collider>()!;

    /// <summary>
    /// Takes the simulated SDK through initialise, load and show in that order, waiting for each
    /// stage before the next. A stage that is not ready within 2 seconds of game time fails the
    /// test here, not later in the Escape checks. On return the advert holds the screen.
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
        // The timer text is kept and compared after another second of frames, which shows that the
        // level's clock stands still and not just that the panel is visible.
        var timer = host.TextOf("Canvas/GamePlay/TimerPill/Timer");
        host.RunSeconds(1f);
        Assert.Equal(timer, host.TextOf("Canvas/GamePlay/TimerPill/Timer"));

        TapEscape(host);
        Assert.False(host.Find("Canvas/PausePanel").ActiveSelf);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.True(manager.isRacing);
    }

    /// <summary>
    /// Each name is matched by the switch in the test below. "countdown" has no case there, since
    /// its set-up is just the shorter run; a new name without a case would be tested as plain
    /// driving, where Escape does pause.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "countdown", "finish crossed", "fail panel", "fell off the world", "advert" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Escape_does_not_pause_during_the_countdown_over_a_result_or_behind_an_advert(string moment)
    {
        using var host = OpenDrivingLevel();
        // 1.5 seconds leaves the countdown running, 4.5 seconds is past it.
        host.RunSeconds(moment == "countdown" ? 1.5f : 4.5f);
        var manager = GameManager.Instance!;
        switch (moment)
        {
            case "finish crossed":
                DrivingScene.Enter(Entity.FindFirst<endpoint>()!, PlayerCollider());
                break;
            case "fail panel":
                // ShowFailPanel is a routine, so it has to be started and then given frames to run
                // before the panel can be expected.
                manager.StartRoutine(manager.ShowFailPanel(FailReason.IntoTheWater));
                host.RunSeconds(0.5f);
                break;
            case "fell off the world":
                // The trigger needs no place in the world, because Enter hands it the player's
                // collider directly.
                DrivingScene.Enter(new Entity("Drop").Add<destroy>(), PlayerCollider());
                host.Step();
                break;
            case "advert":
                ShowInterstitial(host);
                break;
        }
        // Read after the set-up, because the moment itself may have changed the time scale. The
        // rule is that Escape leaves it as it was, not that it is 1.
        float timeScale = Clock.TimeScale;

        TapEscape(host);
        Assert.False(host.Find("Canvas/PausePanel").ActiveSelf, moment);
        Assert.False(host.Find("Canvas/PauseMenu").ActiveSelf, moment);
        Assert.Equal(timeScale, Clock.TimeScale);
    }

    /// <summary>
    /// Differs from OpenDrivingLevel in the theme, which selects the parking map, and in running
    /// the 4.5 seconds itself, so callers can press buttons straight away.
    /// </summary>
    private static HeadlessHost OpenParkingLevel()
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1f / 60f });
        GameSetup.Install(host.Engine);
        Prefs.SetInt(PrefKeys.CurTheme, 1);
        Prefs.SetInt(PrefKeys.CurLevel, 0);
        Prefs.SetInt(PrefKeys.KeyHelpShown, 1);
        host.Open(2);
        host.RunSeconds(4.5f);
        return host;
    }

    [Fact]
    public void On_a_parking_level_the_pause_button_and_Escape_open_the_same_pause_menu()
    {
        using var host = OpenParkingLevel();
        // Both ways of opening run on one host. The end of each round closes the menu and checks
        // that time runs again, so the second way starts from an unpaused level.
        foreach (var open in new Action[] { () => host.Press("Canvas/GamePlay/Pause"), () => TapEscape(host) })
        {
            open();
            host.Step();
            Assert.True(host.Find("Canvas/PauseMenu").ActiveSelf);
            Assert.False(host.Find("Canvas/PausePanel").ActiveSelf); // never the driving levels' panel
            Assert.Equal(0f, Clock.TimeScale);
            TapEscape(host);
            Assert.False(host.Find("Canvas/PauseMenu").ActiveSelf);
            Assert.Equal(1f, Clock.TimeScale);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_key_card_over_a_pause_menu_is_modal_and_Escape_closes_it_before_the_menu(int map)
    {
        using var host = map == 0 ? OpenDrivingLevel() : OpenParkingLevel();
        // Only the driving helper leaves the countdown to its caller.
        if (map == 0) host.RunSeconds(4.5f);
        host.Press("Canvas/GamePlay/Pause");
        host.Step();
        var menu = host.Find(map == 0 ? "Canvas/PausePanel" : "Canvas/PauseMenu");
        Assert.True(menu.ActiveSelf);
        host.Press((map == 0 ? "Canvas/PausePanel" : "Canvas/PauseMenu") + "/Card/Keys");
        host.Step();
        var card = host.Find("Canvas/KeyHelp");
        Assert.True(card.ActiveSelf);

        // Nothing of the menu under the card takes a press, around the card or beside it.
        var ui = host.Engine.Module<UiModule>();
        // The first spot is the centre of the menu's Resume button, where a leaking press would do
        // the most; the second lies away from it.
        var resume = menu.Find("Card/Resume")!.Get<UiRect>()!.CanvasCenter;
        foreach (var spot in new[] { resume, new System.Numerics.Vector2(60, 1040) })
        {
            // HitTest gives an index into Nodes, negative when nothing is hit. Hitting nothing
            // fails as well: the card has to take the press itself.
            int hit = ui.HitTest(spot);
            Assert.True(hit >= 0 && IsWithin(ui.Nodes[hit].Entity, card), $"{spot} reaches {(hit < 0 ? "nothing" : ui.Nodes[hit].Entity.Path)}");
        }

        TapEscape(host);
        Assert.False(card.ActiveSelf);
        Assert.True(menu.ActiveSelf);                 // one thing per press
        Assert.Equal(0f, Clock.TimeScale);
        TapEscape(host);
        Assert.False(menu.ActiveSelf);
        Assert.Equal(1f, Clock.TimeScale);
    }

    /// <summary>
    /// Climbs the parents from e, so root counts as within itself. Running out of parents means e
    /// belongs to another branch.
    /// </summary>
    private static bool IsWithin(Entity e, Entity root)
    {
        for (var p = e; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    [Fact]
    public void Escape_closes_the_key_card_that_opened_by_itself_before_it_pauses()
    {
        using var host = OpenDrivingLevel(firstLevelCard: true);
        host.RunSeconds(4.5f);
        // The card is still open after the countdown time, so the first tap has something to close
        // and must not pause as well; the second tap then pauses.
        Assert.True(host.Find("Canvas/KeyHelp").ActiveSelf);

        TapEscape(host);
        Assert.False(host.Find("Canvas/KeyHelp").ActiveSelf);
        Assert.False(host.Find("Canvas/PausePanel").ActiveSelf);
        TapEscape(host);
        Assert.True(host.Find("Canvas/PausePanel").ActiveSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Last_checkpoint_shows_only_on_levels_with_checkpoints(int map, bool shows)
    {
        using var host = map == 0 ? OpenDrivingLevel() : OpenParkingLevel();
        if (map == 0) host.RunSeconds(4.5f);
        // PauseGame is called directly on both maps, so the same panel is examined whichever kind
        // of level is open.
        GameManager.Instance!.PauseGame();
        host.Step();
        Assert.Equal(shows, host.Find("Canvas/PausePanel/Card/Checkpoint").ActiveInHierarchy);
        // Looks through the texts of the whole scene, so a visible label elsewhere than on the
        // panel is caught too. With shows true the condition matches no text, so this check bears
        // on the parking level.
        Assert.DoesNotContain(host.Engine.Scenes.Active.Roots.SelectMany(r => r.GetAllInChildren<UiText>()),
            t => t.Entity.ActiveInHierarchy && t.Text == "LAST CHECKPOINT" && !shows);
    }
}
