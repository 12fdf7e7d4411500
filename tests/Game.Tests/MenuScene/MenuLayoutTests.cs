/*
 * Opens the menu at each size from HudLayoutTests.WindowSizes and measures its panels in window
 * pixels. The main test prepares the store, sets the size, then shows each panel, waits for its
 * animation, hands it to Check and returns to the main menu before the next. Check first collects
 * the boxes of the pressable controls, then tests each against the window, against the controls
 * after it in the list, and against what the UI finds at its centre.
 */
using System.Numerics;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Tests.MenuScene;

/// <summary>
/// The menu's panels at every window size the game is played at, from 4:3 to 21:9: every control
/// that takes a press lies inside the window, none covers another, and the click at its drawn centre
/// reaches it.
/// </summary>
public class MenuLayoutTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static TheoryData<int, int> Sizes()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in Scenes.HudLayoutTests.WindowSizes) data.Add(w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_menu_panel_fits_the_window_with_no_control_over_another(int width, int height)
    {
        using var f = new MenuFixture(MenuFixture.Returning(p =>
        {
            p.SetInt(PrefKeys.DailyRewardLastDay, DateOnly.FromDateTime(TimeProvider.System.GetLocalNow().DateTime).DayNumber);
            p.SetInt(PrefKeys.DailyRewardStreak, 1);
        }), open: false);
        // The fixture was made with open: false so that the size is set before the menu scene is
        // built.
        f.Host.Device.SetScreenSize(width, height, false);
        f.Host.Open(1);
        f.RunUntilShown("MainMenu");
        f.Host.RunSeconds(1.5f);
        Check(f, "MainMenu", width, height);

        foreach (var (panel, open, close) in new (string, Action<MenuFixture>, Action<MenuFixture>)[]
                 {
                     ("Settings", m => m.Menu.OpenSettings(), m => m.Menu.CloseSettingPanel()),
                     ("Store", m => m.Menu.OpenStore(), m => m.Menu.CloseStorePanel()),
                     ("MapSelection", m => m.Menu.OpenMapSelection(), m => m.Host.Open(1)),
                 })
        {
            open(f);
            f.RunUntilShown(panel);
            f.Host.RunSeconds(1f); // past the panel's entry animation
            Check(f, panel, width, height);
            // For the map selection this reopens the whole scene, so objects found earlier must
            // not be kept across the loop.
            close(f);
            f.RunUntilShown("MainMenu");
            f.Host.RunSeconds(1f);
        }
    }

    private void Check(MenuFixture f, string panel, int width, int height)
    {
        var ui = f.Host.Engine.Module<UiModule>();
        var fit = ui.Fit;
        var root = f.Host.Find("Canvas/" + panel);
        var controls = new List<(string Name, UiBox Box)>();
        foreach (var w in root.GetAllInChildren<UiWidget>())
        {
            // Leaves out what a player cannot press or see: disabled, hidden, without a rectangle
            // or practically transparent.
            if (!w.CanInteract || !w.Entity.ActiveInHierarchy || w.Entity.Get<UiRect>() is not { } rect || rect.Alpha <= 0.01f) continue;
            var (tl, tr, br, bl) = rect.Corners;
            // Taking the extremes of all four corners gives an upright box even for a rotated or
            // mirrored rectangle.
            var min = fit.CanvasToScreen(Vector2.Min(Vector2.Min(tl, tr), Vector2.Min(br, bl)));
            var max = fit.CanvasToScreen(Vector2.Max(Vector2.Max(tl, tr), Vector2.Max(br, bl)));
            if (max.X - min.X < 1f || max.Y - min.Y < 1f) continue;
            controls.Add((w.Entity.Path, new UiBox(min.X, min.Y, max.X - min.X, max.Y - min.Y)));
        }
        Assert.True(controls.Count > 0, $"{panel}: no controls");
        output.WriteLine($"{panel} at {width}x{height}: {controls.Count} controls");
        for (int i = 0; i < controls.Count; i++)
        {
            var (name, a) = controls[i];
            Assert.True(a.X >= -0.5f && a.Y >= -0.5f && a.Right <= width + 0.5f && a.Bottom <= height + 0.5f, $"{name} at {width}x{height} leaves the window: {a}");
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (other, b) = controls[j];
                // True when either box lies wholly within the other, edges included.
                bool inside = a.X >= b.X && a.Right <= b.Right && a.Y >= b.Y && a.Bottom <= b.Bottom
                              || b.X >= a.X && b.Right <= a.Right && b.Y >= a.Y && b.Bottom <= a.Bottom;
                if (inside) continue; // a control on a card that takes presses itself (a slider's handle on its track)
                // Half a pixel of overlap is allowed for rounding: a right edge at 100.4 against a
                // left edge at 100 passes, 100.6 does not.
                bool overlap = a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f;
                Assert.False(overlap, $"{panel} at {width}x{height}: {name} {a} overlaps {other} {b}");
            }
            // What the player clicks at the control's drawn centre is that control (or something of it).
            var hit = ui.ElementAt(a.Center);
            // The hit may be the control, a descendant (its path starts with name) or an ancestor
            // (name starts with its path). With no hit, "\0" stands in as a prefix that no path
            // has, so the assertion fails.
            Assert.True(hit is not null && hit.Path.StartsWith(name, StringComparison.Ordinal) || name.StartsWith(hit?.Path ?? "\0", StringComparison.Ordinal),
                $"{panel} at {width}x{height}: a click at the centre of {name} lands on {hit?.Path ?? "nothing"}");
        }
    }
}
