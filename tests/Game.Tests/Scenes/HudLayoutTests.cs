using System.Numerics;
using ParkDrive.Game.Content.Autopilot;
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Core;
using ParkDrive.Game.Parking;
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

    /// <summary>
    /// The notices a level puts up, each shown over the HUD as it stands when it comes: on a driving
    /// level "Checkpoint!" and "Wrong way" (the guide shows one at a time, in one place) and the
    /// finish's result card; on a parking level the hold countdown, the collision notice, the collision
    /// warning (once it shows, the hold countdown does not) and the parked card. None may cover
    /// anything else on screen: a control, a figure, or another notice that can show with it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_notice_covers_another_widget(int map, int width, int height)
    {
        using var host = AutopilotRun.NewHost();
        var engine = host.Engine;
        engine.Device.SetScreenSize(width, height, false);
        engine.Prefs.SetInt(PrefKeys.CurTheme, map);
        engine.Prefs.SetInt(PrefKeys.CurLevel, 1);
        host.Open(GameplayScene.FirstIndex);
        var play = host.Find("Canvas/GamePlay");
        Assert.True(host.RunUntil(() => play.ActiveSelf, 8f), "the driving controls never came up");
        host.RunSeconds(1f); // GO! goes
        engine.Scenes.FindByPath("PromoCanvas/PromoBanner")?.SetActive(true);
        if (host.Find("Canvas/KeyHelp").ActiveSelf) host.Press("Canvas/KeyHelp/Close");
        host.Press("Canvas/EngineControls/Buttons/SeatBelt");
        // The notices are put up by hand here: the guide would take down a "Wrong way" the car has not earned.
        host.Find("Canvas/GamePlay/RouteGuide").Get<RouteGuide>()!.Enabled = false;
        var checked_ = new List<string>();

        // A result card is shown over a shade that dims the whole HUD: it is checked against what shows
        // with it, its own panel and the other canvases (the promotion banner).
        void Check(string state, Entity? modal, params Entity[] notices)
        {
            host.RunFrames(2);
            checked_.Add(state);
            var pieces = Pieces(host).Where(p => modal == null || p.Name.StartsWith(modal.Path + "/") || !p.Name.StartsWith("Canvas/")).ToList();
            foreach (var notice in notices)
            {
                Assert.True(notice.ActiveInHierarchy, $"{state}: {notice.Path} does not show");
                var box = BoxOf(notice.Get<UiRect>()!);
                foreach (var (name, other) in pieces)
                {
                    if (name.StartsWith(notice.Path + "/") || name == notice.Path || notice.Path.StartsWith(name + "/")) continue;
                    bool overlap = box.X < other.Right - 0.5f && other.X < box.Right - 0.5f && box.Y < other.Bottom - 0.5f && other.Y < box.Bottom - 0.5f;
                    Assert.False(overlap, $"{state} at {width}x{height}: {notice.Path} {box} covers {name} {other}");
                }
            }
        }

        if (map == 0)
        {
            host.Find("Canvas/GamePlay/CheckpointCounter").SetActive(true);
            var checkpoint = host.Find("Canvas/GamePlay/CheckpointNotice");
            checkpoint.SetActive(true);
            Check("Checkpoint!", null, checkpoint);
            checkpoint.SetActive(false);
            var wrong = host.Find("Canvas/GamePlay/WrongWayNotice");
            wrong.SetActive(true);
            Check("Wrong way", null, wrong);
            wrong.SetActive(false);
            // The finish: the driving controls go, the result card comes over the level.
            var manager = GameManager.Instance!;
            manager.gamePlayPanel!.SetActive(false);
            manager.completePanel!.SetActive(true);
            var offer = manager.completePanel.Find("DoubleReward")!;
            offer.SetActive(true);
            Check("finish", manager.completePanel, manager.completePanel.Find("Card")!, offer);
        }
        else
        {
            var clock = host.Find("Canvas/TimeDownMenu");
            Assert.True(host.RunUntil(() => clock.ActiveSelf, 3f), "the time limit never showed");
            var hold = host.Find("Canvas/TimerCountMen");
            var notice = host.Find("Canvas/CollisionNotice");
            var wrong = host.Find("Canvas/GamePlay/WrongWayNotice");
            // The vehicle stands in the bay: all its flags are set and the hold counts down.
            var parking = Entity.FindFirst<_ParkingManager>()!;
            parking.t0 = parking.tFront = parking.tBack = true;
            Entity.FindFirst<CollisionNotice>()!.Show("Collision 1 of 3");
            wrong.SetActive(true);
            Check("hold countdown, a collision, wrong way", null, hold, notice, wrong);
            // A fourth hit: the warning comes up and no hold can complete the level any more.
            parking.BlockCompletion();
            var warning = host.Find("Canvas/CollisionPointsPanel");
            warning.SetActive(true);
            Entity.FindFirst<CollisionNotice>()!.Show("Too many collisions!");
            Check("collision warning", null, warning, notice, wrong);
            Assert.False(hold.ActiveSelf, "the hold countdown shows while no hold can complete the level");
            foreach (var e in new[] { warning, notice, wrong }) e.SetActive(false);
            var parked = host.Find("Canvas/ParkingSuccess/FinishMenu");
            parked.SetActive(true);
            Check("parked", parked, parked.Find("Card")!);
        }
        Assert.Equal(3, checked_.Count);
    }

    /// <summary>Everything drawn on screen now (pictures and texts), but the full-screen shades behind panels.</summary>
    private static IEnumerable<(string Name, UiBox Box)> Pieces(HeadlessHost host)
    {
        foreach (var root in host.Engine.Scenes.Active.Roots.Where(r => r.Get<UiCanvas>() != null))
            foreach (var g in root.GetAllInChildren<UiGraphic>())
            {
                if (!g.Entity.ActiveInHierarchy || !g.Enabled || g.Color.A <= 0.01f) continue;
                if (g is UiText text && string.IsNullOrWhiteSpace(text.Text)) continue;
                var rect = g.Entity.Get<UiRect>();
                if (rect == null) continue;
                var box = BoxOf(rect);
                if (box.Width < 1f || box.Height < 1f || (box.Width >= CanvasFit.ReferenceWidth - 1f && box.Height >= CanvasFit.ReferenceHeight - 1f)) continue;
                yield return (g.Entity.Path, box);
            }
    }

    private static UiBox BoxOf(UiRect rect)
    {
        var (tl, tr, br, bl) = rect.Corners;
        var min = Vector2.Min(Vector2.Min(tl, tr), Vector2.Min(br, bl));
        var max = Vector2.Max(Vector2.Max(tl, tr), Vector2.Max(br, bl));
        return new UiBox(min.X, min.Y, max.X - min.X, max.Y - min.Y);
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
