/*
 * Checks how mouse, touch and keyboard input reach buttons, sliders, text fields and toggles. Each
 * test builds its own UiWorld, whose callback receives the canvas entity and fills the widget
 * variables declared before it, then plays input frame by frame and looks at the widgets after
 * each step. Press, MoveTo, Release and Click take canvas positions, while Step lets a test set
 * raw input for one frame, with the mouse in window pixels. Since widgets keep focus, hold and
 * value from one frame to the next, the steps inside a test depend on their order.
 */
using System.Numerics;
using ParkDrive.Platform.UI;

namespace ParkDrive.Platform.Tests.UI;

public sealed class PointerTests
{
    /// <summary>
    /// A widget of this size around Center spans x 810..1110 and y 480..600.
    /// </summary>
    private static readonly Vector2 Center = new(960, 540), Size = new(300, 120);

    [Fact]
    public void A_button_clicks_on_release_over_it_not_on_press()
    {
        int clicks = 0, downs = 0, ups = 0;
        UiButton button = null!;
        using var w = new UiWorld(c =>
        {
            button = UiBuild.Button(c, "Play", Center, Size, () => clicks++);
            button.OnDown.Add(() => downs++);
            button.OnUp.Add(() => ups++);
        });

        w.Press(Center);
        Assert.Equal(0, clicks);
        Assert.Equal(1, downs);
        Assert.True(button.IsHeld);
        Assert.Equal(UiButtonState.Pressed, button.State);
        Assert.True(w.Input.PointerOverUi);

        // x 1060 is still inside the button, which ends at 1110, so the pointer may move between
        // press and release and still click.
        w.Release(Center + new Vector2(100, 0));
        Assert.Equal(1, clicks);
        Assert.Equal(1, ups);
        Assert.False(button.IsHeld);

        // Pressed on the button, released elsewhere: no click.
        w.Press(Center);
        w.MoveTo(new Vector2(100, 100));
        // Leaving the button drops the pressed look at once, though the mouse button is still
        // down.
        Assert.Equal(UiButtonState.Normal, button.State);
        w.Release(new Vector2(100, 100));
        Assert.Equal(1, clicks);
        // OnUp pairs with OnDown, not with a click: it fires for this release off the button too.
        Assert.Equal(2, ups);
        Assert.True(w.Input.PointerOverUi);               // the release still belongs to the UI...
        w.MoveTo(new Vector2(100, 100));
        Assert.False(w.Input.PointerOverUi);              // ...the next frame does not
    }

    public enum Blocker { NotInteractable, ComponentOff, EntityOff, GroupOff, CoveredByLaterSibling }

    [Theory]
    [InlineData(Blocker.NotInteractable)]
    [InlineData(Blocker.ComponentOff)]
    [InlineData(Blocker.EntityOff)]
    [InlineData(Blocker.GroupOff)]
    [InlineData(Blocker.CoveredByLaterSibling)]
    public void A_button_that_cannot_take_the_pointer_does_not_click(Blocker blocker)
    {
        int clicks = 0;
        UiButton button = null!;
        using var w = new UiWorld(c =>
        {
            // The panel gives the group a parent to sit on and the cover a sibling to lie over.
            var panel = new Entity("Panel", c);
            button = UiBuild.Button(panel, "Play", Center, Size, () => clicks++);
            switch (blocker)
            {
                case Blocker.NotInteractable: button.Interactable = false; break;
                case Blocker.ComponentOff: button.Enabled = false; break;
                case Blocker.EntityOff: button.Entity.SetActive(false); break;
                case Blocker.GroupOff: panel.Add<UiGroup>().Interactable = false; break;
                // Added after the button, so it lies on top; shifted by 50 it spans x 860..1160
                // and still covers the click at 960.
                case Blocker.CoveredByLaterSibling: UiBuild.Image(panel, "Cover", Center + new Vector2(50, 0), Size); break;
            }
        });

        w.Click(Center);
        Assert.Equal(0, clicks);

        bool covered = blocker == Blocker.CoveredByLaterSibling;
        // A covered button is not itself switched off, so it stays Normal; the other four cases
        // show as Disabled, whether the switch is on the button, its entity or a group above it.
        Assert.Equal(covered ? UiButtonState.Normal : UiButtonState.Disabled, button.State);
        // A press from a scene binding ignores what covers the button, never what switches it off.
        Assert.Equal(covered, button.Press());
        // The click above gave nothing in any case, so a count of 1 can only come from the direct
        // Press.
        Assert.Equal(covered ? 1 : 0, clicks);
    }

    [Fact]
    public void Earlier_siblings_and_text_on_top_do_not_stop_a_click()
    {
        int clicks = 0;
        using var w = new UiWorld(c =>
        {
            // Twice the button's size, so it lies under the whole button, but it was added first
            // and is therefore below.
            UiBuild.Image(c, "Behind", Center, Size * 2);
            var b = UiBuild.Button(c, "Play", Center, Size, () => clicks++);
            var label = new Entity("Label", b.Entity);
            label.Add<UiRect>().Stretch();
            label.Add<UiText>().Text = "PLAY";
            // This stretched text is a later sibling of the button, so it differs from the image
            // cover that does block a click only in being text.
            var overlay = new Entity("Overlay", c);
            overlay.Add<UiRect>().Stretch();
            overlay.Add<UiText>().Text = "a caption over everything";
        });

        w.Click(Center);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_pixels_are_mapped_through_the_window_scale_with_no_bars()
    {
        int clicks = 0;
        // 1280 pixels show the canvas width of 1920, a scale of 2/3. Keeping the canvas at 16:9
        // would leave bars of (1024 - 720) / 2 = 152 pixels above and below, and the press at
        // pixel 66 would fall in one.
        using var w = new UiWorld(c => UiBuild.Button(c, "Corner", new Vector2(100, 100), new Vector2(200, 200), () => clicks++), 1280, 1024);

        // The canvas fills the window from its top-left corner: canvas (100, 100) is window pixel (66.7, 66.7).
        w.Step(i => { i.SetMouse(new Vector2(66, 66)); i.SetMouseButton(0, true); });
        // Pixel 66 is canvas 99, well inside the button, which spans 0..200 both ways.
        w.Step(i => i.SetMouseButton(0, false));
        Assert.Equal(1, clicks);

        // Just past the button's drawn edge (canvas 200 is pixel 133.3) hits nothing.
        w.Step(i => { i.SetMouse(new Vector2(66, 135)); i.SetMouseButton(0, true); });
        // Pixel 135 is canvas 202.5, a little below the button's lower edge.
        Assert.False(w.Input.PointerOverUi);
        w.Step(i => i.SetMouseButton(0, false));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_canvas_with_the_higher_sort_order_is_on_top()
    {
        // Both handlers append, so a click that reached both buttons would show up as a longer
        // string.
        string clicked = "";
        using var w = new UiWorld(c =>
        {
            UiBuild.Button(c, "Low", Center, Size, () => clicked += "low");
            var top = Ui.Canvas("Top", sortOrder: 5).Entity;
            UiBuild.Button(top, "High", Center, Size, () => clicked += "high");
            // The canvas needs the lower number: 1 against 5 puts the button named High on top.
            c.Get<UiCanvas>()!.SortOrder = 1;
        });

        w.Click(Center);

        Assert.Equal("high", clicked);
    }

    [Fact]
    public void Press_as_a_tap_would_fires_only_while_active_and_interactable()
    {
        int clicks = 0;
        UiButton button = null!;
        using var w = new UiWorld(c => button = UiBuild.Button(c, "Play", Center, Size, () => clicks++));

        w.Host.Press("Canvas/Play");
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Assert.False(button.Press());
        // The host looks the button up by its entity path and throws when the press is refused,
        // where the button's own Press just returns false.
        Assert.Throws<InvalidOperationException>(() => w.Host.Press("Canvas/Play"));
        button.Interactable = true;
        // Interactable is on again here, so it is the inactive entity alone that refuses the
        // press.
        button.Entity.SetActive(false);
        Assert.False(button.Press());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Two_touches_hold_two_buttons_at_once()
    {
        UiButton gas = null!, brake = null!;
        using var w = new UiWorld(c =>
        {
            gas = UiBuild.Button(c, "Gas", new Vector2(1700, 900), new Vector2(200, 200));
            brake = UiBuild.Button(c, "Brake", new Vector2(1400, 900), new Vector2(200, 200));
        });

        // Touches are told apart by their ids, 1 and 2, and have to be added again in each frame
        // they last. They are given canvas positions unconverted, which relies on the default
        // window showing the canvas at about its own size.
        w.Step(i => { i.AddTouch(new Touch(1, new Vector2(1700, 900), TouchPhase.Began)); i.AddTouch(new Touch(2, new Vector2(1400, 900), TouchPhase.Began)); });
        w.Step(i => { i.AddTouch(new Touch(1, new Vector2(1700, 900), TouchPhase.Stationary)); i.AddTouch(new Touch(2, new Vector2(1400, 900), TouchPhase.Stationary)); });
        Assert.True(gas.IsHeld);
        Assert.True(brake.IsHeld);

        w.Step(i => { i.AddTouch(new Touch(1, new Vector2(1700, 900), TouchPhase.Ended)); i.AddTouch(new Touch(2, new Vector2(1400, 900), TouchPhase.Stationary)); });
        // Ending touch 1 frees only the button that it held.
        Assert.False(gas.IsHeld);
        Assert.True(brake.IsHeld);

        // A touch that stops being reported is let go.
        w.Step();
        Assert.False(brake.IsHeld);
    }

    [Fact]
    public void Hover_follows_the_mouse()
    {
        UiButton button = null!;
        using var w = new UiWorld(c => button = UiBuild.Button(c, "Play", Center, Size));

        w.MoveTo(Center);
        Assert.Equal(UiButtonState.Hovered, button.State);
        Assert.Same(button, w.Module.Hovered);
        w.MoveTo(new Vector2(10, 10));
        Assert.Equal(UiButtonState.Normal, button.State);
        Assert.Null(w.Module.Hovered);
    }

    [Fact]
    public void A_slider_follows_the_pointer_while_held_even_outside_it()
    {
        var values = new List<float>();
        UiSlider slider = null!;
        using var w = new UiWorld(c =>
        {
            slider = Ui.Slider(c, "Volume", UiAnchor.TopLeft, new Vector2(100, 100), new Vector2(400, 40), 0, 1, 0.5f, UiColor.White);
            slider.OnValueChanged.Add(values.Add);
        });
        // The track spans x 100..500 at y 100..140.
        w.Press(new Vector2(200, 120));
        Assert.Equal(0.25f, slider.Value, 3);
        w.MoveTo(new Vector2(400, 400));                 // far below the track, still dragging
        Assert.Equal(0.75f, slider.Value, 3);
        w.Release(new Vector2(900, 400));                // past the end: clamped
        Assert.Equal(1f, slider.Value, 3);
        // The release moved the value too, so there are three changes: press, drag and release.
        Assert.Equal([0.25f, 0.75f, 1f], values.Select(v => MathF.Round(v, 3)));
        w.MoveTo(new Vector2(150, 120));                 // not held any more
        Assert.Equal(1f, slider.Value);

        // The fill's right anchor and the handle's anchor carry the value as a fraction of the
        // track.
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X);
        slider.SetValueWithoutNotify(0.2f);
        Assert.Equal(0.2f, slider.HandleRect!.AnchorMin.X, 3);
        // Still three: neither the move after the release nor SetValueWithoutNotify raised the
        // event.
        Assert.Equal(3, values.Count);

        slider.Min = 0; slider.Max = 10; slider.WholeNumbers = true;
        w.Click(new Vector2(236, 120));                  // 34 % of the way: 3.4 rounds to 3
        Assert.Equal(3f, slider.Value);
    }

    [Fact]
    public void A_text_field_takes_typing_up_to_its_limit_and_lets_go_on_enter()
    {
        UiInputField field = null!;
        var submitted = new List<string>();
        using var w = new UiWorld(c =>
        {
            field = Ui.InputField(c, "Nickname", "Enter nickname", UiAnchor.Center, Vector2.Zero, new Vector2(500, 100), maxLength: 8);
            // The filter decides which characters get in; the length limit applies to what is
            // left. "Max Power!" loses its '!' and the remaining nine characters are cut to "Max
            // Powe".
            field.CharacterFilter = UiInputField.NameCharacter;
            field.OnSubmit.Add(submitted.Add);
        });
        var placeholder = field.Placeholder!.Entity;
        Assert.True(placeholder.ActiveSelf);

        w.Click(Center);
        Assert.True(field.IsFocused);
        Assert.True(w.Input.TextEntryActive);
        w.Step(i => i.AddText("Max\u0007 Power!"));       // the bell and '!' are refused, the rest cut at 8
        Assert.Equal("Max Powe", field.Text);
        Assert.Equal("Max Powe", field.TextLabel!.Text);
        Assert.False(placeholder.ActiveSelf);

        w.Step(i => i.SetKey(Key.Backspace, true));
        // The key is already down, so setting it again is no new press; the reported repeat is
        // what deletes the second character.
        w.Step(i => { i.SetKey(Key.Backspace, true); i.SetKeyRepeated(Key.Backspace); });
        w.Step(i => i.SetKey(Key.Backspace, false));
        Assert.Equal("Max Po", field.Text);

        // Four quick taps that all fell between two frames: each one deletes.
        w.Step(i => { i.SetKey(Key.Backspace, true); i.AddPresses(Key.Backspace, 3); });
        w.Step(i => i.SetKey(Key.Backspace, false));
        Assert.Equal("Ma", field.Text);
        w.Step(i => i.AddText("x Po"));
        Assert.Equal("Max Po", field.Text);

        w.Step(i => i.SetKey(Key.Enter, true));
        // The flag has to last through this frame: DrivingControls, for one, ignores the keyboard
        // while it is set, so the same Enter cannot act twice.
        Assert.True(w.Input.TextEntryActive);             // the Enter belonged to the field
        w.Step(i => i.SetKey(Key.Enter, false));
        Assert.Equal(["Max Po"], submitted);
        Assert.False(field.IsFocused);
        // Submitting ends the focus but leaves the text in the field.
        Assert.Equal("Max Po", w.Host.TextOf("Canvas/Nickname"));

        w.Click(Center);
        Assert.True(field.IsFocused);
        w.Click(new Vector2(50, 50));                     // a press elsewhere takes the keyboard away
        Assert.False(field.IsFocused);
        Assert.False(w.Input.TextEntryActive);
    }

    [Fact]
    public void Toggles_in_a_group_behave_as_radio_buttons()
    {
        UiToggle touch = null!, wheel = null!;
        using var w = new UiWorld(c =>
        {
            var group = c.Add<UiToggleGroup>();
            touch = Ui.Toggle(c, "Touch", "Touch", UiAnchor.Center, new Vector2(0, -100), new Vector2(400, 60), true, UiColor.White);
            wheel = Ui.Toggle(c, "Wheel", "Wheel", UiAnchor.Center, new Vector2(0, 100), new Vector2(400, 60), false, UiColor.White);
            // Joining the group comes after both toggles have their starting state, touch on and
            // wheel off.
            group.Add(touch);
            group.Add(wheel);
        });

        // The wheel toggle sits 100 below the canvas centre, at y 540 + 100 = 640.
        w.Click(new Vector2(960, 640));
        Assert.True(wheel.IsOn);
        Assert.False(touch.IsOn);
        Assert.False(touch.Checkmark!.ActiveSelf);
        w.Click(new Vector2(960, 640));                   // the last one on stays on
        Assert.True(wheel.IsOn);
    }
}
