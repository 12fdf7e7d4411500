/*
 * Follows the render scale from the store, or a command-line pin, to the device and the panel's
 * ticks, and from a pick on the panel back to the store. The one theory prepares the store before
 * the menu opens, checks the scale in force and the tick, then picks choice 1 and choice 0. Every
 * case thus also shows that a pick replaces whatever was there.
 */
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Tests.MenuScene;
using ParkDrive.Platform;

namespace ParkDrive.Game.Tests.Menus;

public class RenderScaleSettingTests
{
    /// <summary>
    /// The choice's index is appended: RenderScale0 is automatic, RenderScale1 is 0.5.
    /// </summary>
    private const string Row = "Canvas/Settings/Window/RenderScale";

    private static bool[] Ticks(MenuFixture f) =>
        Enumerable.Range(0, RenderScaleSetting.Choices.Length).Select(i => f.Host.Find(Row + i + "/Tick").ActiveSelf).ToArray();

    [Theory]
    [InlineData(null, null, 0f, 0)]      // a fresh store: automatic
    [InlineData(null, 0.75f, 0.75f, 2)]  // the stored choice
    [InlineData(null, 7f, 1f, 3)]        // a bad stored value is held to the range
    [InlineData(0.6f, 1f, 0.6f, 1)]      // the command line's scale holds over it; the nearest choice is ticked
    public void The_stored_choice_applies_at_start_the_panel_shows_it_and_a_pick_is_stored_and_taken_over(float? pinned, float? stored, float expected, int ticked)
    {
        using var f = new MenuFixture(MenuFixture.Returning(p =>
        {
            if (stored is float s) p.SetFloat(PrefKeys.RenderScale, s);
            // The pin comes before ApplyStored, which has to leave a pinned scale standing.
            if (pinned is float pin) Engine.Current.Device.PinRenderScale(pin);
            RenderScaleSetting.ApplyStored(p, Engine.Current.Device); // as the game does at start, once the store is read
        }));
        f.RunUntilShown("MainMenu");
        Assert.Equal(expected, Device.RenderScale);
        f.Host.Press("Canvas/MainMenu/TopBar/Settings");
        f.RunUntilShown("Settings", 1.5f);
        f.Host.Step();
        // For the pinned 0.6 the nearest choice is 0.5, 0.1 away, against 0.15 to 0.75, so index 1
        // is ticked.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == ticked), Ticks(f));

        f.Host.Press(Row + "1");
        f.Host.Step();
        Assert.Equal(0.5f, Device.RenderScale);
        Assert.Equal(0.5f, f.Prefs.GetFloat(PrefKeys.RenderScale));
        Assert.False(Device.RenderScalePinned);
        Assert.Equal([false, true, false, false], Ticks(f));

        f.Host.Press(Row + "0");
        f.Host.Step();
        Assert.Equal(DeviceServices.AutoRenderScale, Device.RenderScale);
        // The fallback of -1 tells a stored automatic from a key that was never written.
        Assert.Equal(DeviceServices.AutoRenderScale, f.Prefs.GetFloat(PrefKeys.RenderScale, -1f));
        Assert.True(Ticks(f)[0]);
    }
}
