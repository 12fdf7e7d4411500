/*
 * Checks that a press counts for the widget under it even when the pointer was far away a frame
 * earlier and a text field still had the keyboard. Build puts one widget of the chosen kind in the
 * middle of the canvas, below a name field, and the widgets and event counts land in a Scene that
 * the test reads afterwards. The order of steps matters: drag elsewhere, focus the field, rest far
 * away, then press, hold and release on the widget. A second test clicks a toggle at several spots
 * across its tile.
 */
using System.Numerics;
using ParkDrive.Platform.UI;

namespace ParkDrive.Platform.Tests.UI;

/// <summary>
/// A pointer that was somewhere else (resting, or just done dragging) and lands on a widget in
/// the very frame it presses, as a finger on a touch screen or a fast flick and tap does.
/// </summary>
public sealed class JumpPressTests
{
    public enum Kind { Button, Toggle, Slider, TextField, PointerArea }

    private static readonly Vector2 Target = new(960, 540), Size = new(400, 100), Away = new(1880, 1050);
    private static readonly Vector2 FieldSpot = new(960, 160);

    private sealed class Scene
    {
        public UiWidget Widget = null!;
        public UiInputField Field = null!;
        /// <summary>
        /// Clicks counts clicks for the button but value changes for the toggle and the slider;
        /// Downs and Ups are counted for the pointer area alone.
        /// </summary>
        public int Clicks, Downs, Ups;
    }

    /// <summary>
    /// The widgets come back through s, since the building callback returns nothing; both fields
    /// are null until it has run.
    /// </summary>
    private static UiWorld Build(Kind kind, Scene s) => new(c =>
    {
        s.Field = Ui.InputField(c, "Name", "Your name", UiAnchor.TopLeft, FieldSpot - new Vector2(250, 50), new Vector2(500, 100), 16);
        // The button is placed by its centre, the other kinds by this corner, (760, 490), so that
        // they share the area x 760..1160, y 490..590.
        var topLeft = Target - Size / 2;
        switch (kind)
        {
            case Kind.Button:
                s.Widget = UiBuild.Button(c, "Play", Target, Size, () => s.Clicks++);
                break;
            case Kind.Toggle:
                var toggle = Ui.Toggle(c, "Music", "Music", UiAnchor.TopLeft, topLeft, Size, false, UiColor.White);
                toggle.OnValueChanged.Add(_ => s.Clicks++);
                s.Widget = toggle;
                break;
            case Kind.Slider:
                var slider = Ui.Slider(c, "Volume", UiAnchor.TopLeft, topLeft, Size, 0f, 1f, 0f, UiColor.White);
                slider.OnValueChanged.Add(_ => s.Clicks++);
                s.Widget = slider;
                break;
            case Kind.TextField:
                s.Widget = Ui.InputField(c, "Plate", "Plate", UiAnchor.TopLeft, topLeft, Size, 8);
                break;
            case Kind.PointerArea:
                var e = new Entity("Wheel", c);
                e.Add<UiRect>().Place(UiAnchor.TopLeft, topLeft, Size).Pivot = Vector2.Zero;
                var area = e.Add<UiPointerArea>();
                area.OnDown.Add(_ => s.Downs++);
                area.OnUp.Add(_ => s.Ups++);
                s.Widget = area;
                break;
        }
    });

    [Theory]
    [InlineData(Kind.Button, 1)]
    [InlineData(Kind.Button, 6)]
    [InlineData(Kind.Toggle, 1)]
    [InlineData(Kind.Toggle, 6)]
    [InlineData(Kind.Slider, 1)]
    [InlineData(Kind.Slider, 6)]
    [InlineData(Kind.TextField, 1)]
    [InlineData(Kind.TextField, 6)]
    [InlineData(Kind.PointerArea, 1)]
    [InlineData(Kind.PointerArea, 6)]
    public void A_press_counts_where_it_lands_even_when_it_ends_a_text_entry(Kind kind, int heldFrames)
    {
        var s = new Scene();
        using var w = Build(kind, s);
        // The pointer was last dragged about far from the widget, then the player typed a name.
        w.Press(Away);
        w.MoveTo(Away - new Vector2(300, 0));
        w.Release(Away);
        w.Click(FieldSpot);
        Assert.True(s.Field.IsFocused);
        // One frame with the mouse far off and no button down, so the last position before the
        // press is nowhere near the widget. SetMouse takes window pixels, hence Px.
        w.Step(i => i.SetMouse(w.Px(Away)));

        // Jump onto the widget's right half as the press goes down, hold, let go there.
        var spot = Target + new Vector2(Size.X / 4, 0);
        // The spot is (1060, 540), so the slider, spanning x 760..1160, must read (1060 - 760) /
        // 400 = 0.75.
        w.Press(spot);
        // With heldFrames 1 the loop adds nothing and the release follows the press at once; with
        // 6 it adds five held frames.
        for (int i = 1; i < heldFrames; i++) w.MoveTo(spot);
        w.Release(spot);

        Assert.False(s.Field.IsFocused);                   // the press ended the typing...
        switch (kind)                                      // ...and also did what it landed on
        {
            case Kind.Button:
                Assert.Equal(1, s.Clicks);
                break;
            case Kind.Toggle:
                Assert.True(((UiToggle)s.Widget).IsOn);
                Assert.Equal(1, s.Clicks);
                break;
            case Kind.Slider:
                var slider = (UiSlider)s.Widget;
                Assert.Equal(0.75f, slider.Value, 3);
                w.Click(new Vector2(200, 900));            // let go on release: a later click elsewhere leaves it
                // This is the slider's left end: if it were still held, the value would drop to 0.
                w.MoveTo(Target - new Vector2(Size.X / 2, 0));
                Assert.Equal(0.75f, slider.Value, 3);
                break;
            case Kind.TextField:
                Assert.True(((UiInputField)s.Widget).IsFocused);
                break;
            case Kind.PointerArea:
                Assert.Equal((1, 1), (s.Downs, s.Ups));
                Assert.Equal(spot, ((UiPointerArea)s.Widget).PressPosition);
                break;
        }
        Assert.False(s.Widget.IsHeld);
    }

    [Fact]
    public void A_whole_toggle_tile_switches_it_not_only_its_box()
    {
        UiToggle toggle = null!;
        using var w = new UiWorld(c => toggle = Ui.Toggle(c, "Effects", "Effects", UiAnchor.TopLeft, Target - Size / 2, Size, true, UiColor.White));
        // The spots are (766, 496), (960, 540) and (1154, 584): just inside two opposite corners,
        // and the middle.
        foreach (var spot in new[] { Target - Size / 2 + new Vector2(6, 6), Target, Target + Size / 2 - new Vector2(6, 6) })
        {
            // Read again before each click, because the clicks build on one another: on, off, on,
            // off.
            bool before = toggle.IsOn;
            w.Click(spot);
            Assert.NotEqual(before, toggle.IsOn);
        }
    }
}
