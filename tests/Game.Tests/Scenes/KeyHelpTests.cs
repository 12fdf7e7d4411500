using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Core;
using ParkDrive.Game.Tests.Parking;
using ParkDrive.Platform;

namespace ParkDrive.Game.Tests.Scenes;

public class KeyHelpTests
{
    /// <summary>
    /// Holds the key for one frame and releases it for the next. The released frame lets a second
    /// tap of the same key count as a new press, which the two F1 taps rely on. Any handler set
    /// before is dropped.
    /// </summary>
    private static void Tap(ParkingBench bench, Key key)
    {
        bench.Host.InputEachFrame = input => input.SetKey(key, true);
        bench.Host.Step();
        bench.Host.InputEachFrame = input => input.SetKey(key, false);
        bench.Host.Step();
        bench.Host.InputEachFrame = null;
    }

    [Fact]
    public void The_card_opens_once_on_a_first_level_and_f1_and_the_pause_menu_open_it_again()
    {
        var help = default(KeyHelp);
        using (var bench = new ParkingBench(engineProcedure: false))
        {
            bench.RunSeconds(0.2f);
            help = bench.Host.Find("Canvas/KeyHelp").Get<KeyHelp>()!;
            Assert.True(help.IsOpen, "not shown on the first level");
            Assert.True(bench.Host.Engine.Prefs.HasKey(PrefKeys.KeyHelpShown));
            Assert.Equal(1f, Clock.TimeScale); // a card to glance at: the game goes on
            bench.Host.Press("Canvas/KeyHelp/Close");
            Assert.False(help.IsOpen);

            Tap(bench, Key.F1);
            Assert.True(help.IsOpen);
            Tap(bench, Key.F1);
            Assert.False(help.IsOpen);

            // The gamepad's keys are listed only while a pad is connected.
            Assert.False(help.PadColumn[0].Entity.ActiveSelf);
            bench.Host.Input.HasPad = true;
            bench.Panels.Pause.Pause();
            bench.Host.Press("Canvas/PauseMenu/Card/Keys");
            Assert.True(help.IsOpen);
            // The pad column is checked only after a frame has run with the pad connected and the
            // card open.
            bench.Host.Step();
            Assert.True(help.PadColumn[0].Entity.ActiveSelf);
            Assert.Equal(0f, Clock.TimeScale); // still paused behind the card
            // A binding may lack its keyboard or its gamepad text, but not both.
            Assert.All(KeyHelp.Bindings, b => Assert.False(string.IsNullOrWhiteSpace(b.Keyboard + b.Gamepad)));

            // The level's result closes it.
            bench.Panels.Pause.Resume();
            // The finish menu is switched on directly, without parking the car; the card closes
            // within the next frame.
            bench.Panels.FinishMenu.SetActive(true);
            bench.Host.Step();
            Assert.False(help.IsOpen);

            // Saved progress carries the mark: the next level does not open it by itself.
            bench.Host.Engine.Prefs.Flush();
            var saved = bench.Host.Engine.Prefs.GetInt(PrefKeys.KeyHelpShown);
            Assert.Equal(1, saved);
        }
    }

    /// <summary>A new player reading the card that came up by itself is not yet racing the clock; F1's card is the player's own choice.</summary>
    [Fact]
    public void The_time_limit_waits_while_the_card_that_opened_by_itself_is_read()
    {
        using var bench = new ParkingBench(timeLimit: 90f);
        var clock = bench.Manager;
        while (!clock.timeLimit) bench.Host.Step();
        var help = bench.Host.Find("Canvas/KeyHelp").Get<KeyHelp>()!;
        Assert.True(help.BeingReadFirstTime);
        string before = clock.ReadCurrentTIme();
        bench.RunSeconds(10f);
        Assert.Equal(before, clock.ReadCurrentTIme());

        bench.Host.Press("Canvas/KeyHelp/Close");
        bench.RunSeconds(3f);
        Assert.NotEqual(before, clock.ReadCurrentTIme());

        // Opened again with F1 it is a glance: the clock runs on.
        Tap(bench, Key.F1);
        Assert.True(help.IsOpen);
        string during = clock.ReadCurrentTIme();
        bench.RunSeconds(3f);
        Assert.NotEqual(during, clock.ReadCurrentTIme());
    }

    [Fact]
    public void E_and_B_start_the_engine_and_fasten_the_belt_and_the_buttons_then_leave_the_screen()
    {
        using var bench = new ParkingBench(engineProcedure: false);
        bench.RunSeconds(0.2f);
        var engine = bench.Panels.Engine;
        var buttons = bench.Host.Find("Canvas/EngineControls/Buttons");
        Tap(bench, Key.E);
        Assert.False(engine.start_engine_btn!.Entity.ActiveSelf);
        Assert.True(engine.stop_engine_btn!.Entity.ActiveSelf);
        Assert.True(buttons.ActiveSelf);
        Tap(bench, Key.B);
        Assert.True(engine.controls!.ActiveSelf);
        // The controls are up right after the tap, but the buttons are checked one frame later.
        bench.Host.Step();
        Assert.False(buttons.ActiveInHierarchy);
        Assert.False(engine.help!.ActiveSelf);
    }
}
