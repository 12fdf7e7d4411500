using System.Numerics;
using ParkDrive.Game.Content.Autopilot;
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Core;
using ParkDrive.Game.Tests.Autopilot;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Tests.Scenes;

/// <summary>
/// Every state of the in-level HUD, laid out in the real gameplay scene at every window size the
/// game is played at, from 4:3 to 21:9: no two widgets that take a press overlap and none leaves
/// the window, so every control can be reached.
/// </summary>
public class HudLayoutTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static readonly (int Width, int Height)[] WindowSizes =
        [(800, 600), (1280, 720), (1280, 1024), (1920, 1080), (2560, 1080), (3840, 2160)];

    public static TheoryData<int, int, int> Sizes()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var map in new[] { 0, 1 })
            foreach (var (w, h) in WindowSizes) data.Add(map, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_two_controls_overlap_in_any_hud_state(int map, int width, int height)
    {
        using var host = AutopilotRun.NewHost();
        var engine = host.Engine;
        engine.Device.SetScreenSize(width, height, false);
        engine.Prefs.SetInt(PrefKeys.CurTheme, map);
        engine.Prefs.SetInt(PrefKeys.CurLevel, 0);
        host.Open(GameplayScene.FirstIndex);
        var canvas = host.Find("Canvas");
        var play = host.Find("Canvas/GamePlay");
        Assert.True(host.RunUntil(() => play.ActiveSelf, 8f), "the driving controls never came up");
        host.RunFrames(2);
        // The promotion banner takes its place at the bottom whenever a picture has come.
        engine.Scenes.FindByPath("PromoCanvas/PromoBanner")?.SetActive(true);
        var states = new List<string>();

        void Check(string state, Entity? within = null)
        {
            host.RunFrames(2);
            states.Add(state);
            var boxes = Controls(host, within).ToList();
            Assert.True(boxes.Count > 0, $"{state}: no controls on screen");
            output.WriteLine($"{state}: " + string.Join(", ", boxes.Select(b => $"{b.Name.Split('/')[^1]} {b.Box.X:0},{b.Box.Y:0} {b.Box.Width:0}x{b.Box.Height:0}")));
            var fit = CanvasFit.For(width, height);
            var screen = new UiBox(0, 0, width, height);
            for (int i = 0; i < boxes.Count; i++)
            {
                var (name, a) = boxes[i];
                var min = fit.CanvasToScreen(a.Min);
                var max = fit.CanvasToScreen(a.Max);
                Assert.True(min.X >= -0.5f && min.Y >= -0.5f && max.X <= width + 0.5f && max.Y <= height + 0.5f, $"{state} at {width}x{height}: {name} is off the screen ({min} to {max})");
                for (int j = i + 1; j < boxes.Count; j++)
                {
                    var (other, b) = boxes[j];
                    bool overlap = a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f;
                    Assert.False(overlap, $"{state} at {width}x{height}: {name} {a} overlaps {other} {b}");
                }
            }
            _ = screen;
        }

        // Before the seat belt: engine and belt buttons, and (on a first level) the key card; on the
        // first level of the first map the first-drive lesson teaches the keys instead, and the
        // card waits for F1.
        if (map == 0)
        {
            Assert.True(host.Find("Canvas/Lesson").ActiveSelf);
            Assert.False(host.Find("Canvas/KeyHelp").ActiveSelf);
            Check("engine start, first-drive lesson");
            host.Press("Canvas/Lesson/Skip");
            host.Find("Canvas/KeyHelp").Get<KeyHelp>()!.Open();
        }
        Assert.True(host.Find("Canvas/KeyHelp").ActiveSelf);
        Check("engine start, key card open");
        host.Press("Canvas/KeyHelp/Close");
        Check("engine start");

        // Belted: the driving controls of each scheme.
        host.Press("Canvas/EngineControls/Buttons/SeatBelt");
        host.RunFrames(2);
        Assert.False(host.Find("Canvas/EngineControls/Buttons").ActiveInHierarchy);
        foreach (var scheme in new[] { ControlSchemeKind.TouchButtons, ControlSchemeKind.SteeringWheel })
        {
            ControlScheme.Current = scheme;
            Check("driving, " + scheme);
            host.Find("Canvas/KeyHelp").Get<KeyHelp>()!.Open();
            Check("driving with the key card, " + scheme);
            host.Find("Canvas/KeyHelp").Get<KeyHelp>()!.Close();
        }

        // A demo: its banner with TAKE OVER over the driving controls, and the panel it ends on.
        var banner = host.Find("Canvas/DemoBanner");
        banner.SetActive(true);
        Check("demo");
        banner.SetActive(false);
        var demoEnd = host.Find("Canvas/DemoEnd");
        demoEnd.SetActive(true);
        Check("demo over", demoEnd);
        demoEnd.SetActive(false);

        // The pause menus, each over the level.
        var manager = GameManager.Instance!;
        manager.PauseGame();
        Check("paused", manager.pausePanel);
        manager.ResumeGame();
        var pause = Entity.FindFirst<PauseMen>()!;
        pause.Pause();
        Check("pause menu", pause.PauseMenu);
        pause.Resume();

        // The result panels.
        if (map == 0)
        {
            manager.completePanel!.SetActive(true);
            Check("won", manager.completePanel);
            manager.completePanel.SetActive(false);
            manager.failPanel!.SetActive(true);
            Check("failed", manager.failPanel);
        }
        else
        {
            var success = host.Find("Canvas/ParkingSuccess/FinishMenu");
            success.SetActive(true);
            Check("parked", success);
            success.SetActive(false);
            var failed = host.Find("Canvas/FailedMenu");
            failed.SetActive(true);
            Check("time up", failed);
        }
        Assert.Equal(map == 0 ? 13 : 12, states.Count);
    }

    /// <summary>The widgets that take a press now, with their boxes on the canvas.</summary>
    private static IEnumerable<(string Name, UiBox Box)> Controls(HeadlessHost host, Entity? within)
    {
        var roots = within != null ? [within] : host.Engine.Scenes.Active.Roots.Where(r => r.Get<UiCanvas>() != null).ToList();
        foreach (var root in roots)
            foreach (var w in root.GetAllInChildren<UiWidget>())
            {
                if (!w.CanInteract || !w.Entity.ActiveInHierarchy) continue;
                var rect = w.Entity.Get<UiRect>();
                if (rect == null) continue;
                var (tl, tr, br, bl) = rect.Corners;
                var min = Vector2.Min(Vector2.Min(tl, tr), Vector2.Min(br, bl));
                var max = Vector2.Max(Vector2.Max(tl, tr), Vector2.Max(br, bl));
                if (max.X - min.X < 1f || max.Y - min.Y < 1f) continue;
                yield return (w.Entity.Path, new UiBox(min.X, min.Y, max.X - min.X, max.Y - min.Y));
            }
    }
}
