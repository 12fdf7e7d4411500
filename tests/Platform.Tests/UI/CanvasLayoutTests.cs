/*
 * Checks the UI layout from the window down to single rects: how CanvasFit scales the canvas, how
 * anchors, margins, scale and rotation place rects on it, and in what order the module lists its
 * nodes. The tree is built in the callback given to UiWorld, which also catches the rects in
 * locals for the asserts. Canvas coordinates start at the top left with Y growing downwards. Tests
 * that give no window size count on a canvas of 1920 by 1080, with its centre at (960, 540).
 */
using System.Numerics;
using ParkDrive.Platform.UI;

namespace ParkDrive.Platform.Tests.UI;

public sealed class CanvasLayoutTests
{
    [Theory]
    [InlineData(1920, 1080, 1f, 1920f, 1080f)]
    [InlineData(1280, 720, 2f / 3f, 1920f, 1080f)]
    [InlineData(800, 600, 800f / 1920f, 1920f, 1440f)]     // 4:3: taller canvas, no bars
    [InlineData(1280, 1024, 2f / 3f, 1920f, 1536f)]
    [InlineData(2560, 1080, 1f, 2560f, 1080f)]             // 21:9: wider canvas, no bars
    [InlineData(3840, 2160, 2f, 1920f, 1080f)]
    public void The_canvas_scales_by_the_smaller_side_and_fills_the_window(int w, int h, float scale, float canvasW, float canvasH)
    {
        // The scale is the smaller of w / 1920 and h / 1080, and the canvas is the window divided
        // by it. For 800x600 that is min(0.417, 0.556) = 0.417, which gives 1920 by 1440: the
        // spare height becomes canvas, not bars.
        var fit = CanvasFit.For(w, h);

        Assert.Equal(scale, fit.Scale, 4);
        Assert.Equal(canvasW, fit.Width, 2);
        Assert.Equal(canvasH, fit.Height, 2);
        // The canvas's far corner must land on the window's far corner, which shows that no strip
        // is left uncovered.
        var corner = fit.CanvasToScreen(fit.Box.Max);
        Assert.Equal(w, corner.X, 2);
        Assert.Equal(h, corner.Y, 2);
        var p = new Vector2(123.5f, 987.25f);
        var back = fit.ScreenToCanvas(fit.CanvasToScreen(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    [InlineData(3840, 2160)]
    public void Elements_keep_their_anchors_at_every_window_shape_and_clicks_land_on_them(int width, int height)
    {
        UiRect topLeft = null!, bottomRight = null!, centred = null!, full = null!;
        var clicks = new List<string>();
        using var w = new UiWorld(c =>
        {
            full = new Entity("Full", c).Add<UiRect>().Stretch();
            // Place overrides the position and size given to the button. The offset is measured
            // from the anchored corner, so BottomRight needs negative values to move inwards.
            topLeft = UiBuild.Button(c, "TopLeft", Vector2.Zero, Vector2.One, () => clicks.Add("TopLeft")).Entity.Get<UiRect>()!.Place(UiAnchor.TopLeft, new Vector2(20, 20), new Vector2(200, 100));
            bottomRight = UiBuild.Button(c, "BottomRight", Vector2.Zero, Vector2.One, () => clicks.Add("BottomRight")).Entity.Get<UiRect>()!.Place(UiAnchor.BottomRight, new Vector2(-20, -20), new Vector2(200, 100));
            centred = UiBuild.Button(c, "Centred", Vector2.Zero, Vector2.One, () => clicks.Add("Centred")).Entity.Get<UiRect>()!.Place(UiAnchor.Center, Vector2.Zero, new Vector2(400, 200));
        }, width, height);

        var fit = w.Fit;
        float s = fit.Scale;
        // A stretched panel covers the whole window; corners keep their margins in window pixels
        // scaled like everything else; the centred one sits at the window's centre, unstretched.
        Assert.Equal(new Vector2(width, height), fit.CanvasToScreen(full.Box.Max));
        Assert.Equal(new Vector2(20 * s, 20 * s), fit.CanvasToScreen(topLeft.Box.Min));
        var br = fit.CanvasToScreen(bottomRight.Box.Max);
        // Margins scale with the canvas: at 800x600 the 20 units become 8.33 pixels.
        Assert.Equal(width - 20 * s, br.X, 2);
        Assert.Equal(height - 20 * s, br.Y, 2);
        var centre = fit.CanvasToScreen(centred.CanvasCenter);
        Assert.Equal(width / 2f, centre.X, 2);
        Assert.Equal(height / 2f, centre.Y, 2);
        Assert.Equal(new Vector2(400, 200), centred.Box.Size);

        // Clicks in window pixels, where each button is drawn.
        foreach (var rect in new[] { topLeft, bottomRight, centred })
        {
            var px = fit.CanvasToScreen(rect.CanvasCenter);
            // A press in one step and a release in the next, both at the same pixel, make one
            // click.
            w.Step(i => { i.SetMouse(px); i.SetMouseButton(0, true); });
            w.Step(i => { i.SetMouse(px); i.SetMouseButton(0, false); });
        }
        // The exact list shows that each button answered once, and only to its own click.
        Assert.Equal(["TopLeft", "BottomRight", "Centred"], clicks);
    }

    [Fact]
    public void Anchors_pivot_position_and_size_place_rects_inside_their_parent()
    {
        UiRect panel = null!, corner = null!, stretched = null!, centred = null!;
        using var w = new UiWorld(c =>
        {
            // The panel's centre is at (1060, 540), so its box starts at (1060 - 400, 540 - 200) =
            // (660, 340).
            panel = new Entity("Panel", c).Add<UiRect>().Place(UiAnchor.Center, new Vector2(100, 0), new Vector2(800, 400));
            // The anchor also sets the pivot: the rect's own bottom-right corner goes 10 left of
            // and 20 above the panel's.
            corner = new Entity("Corner", panel.Entity).Add<UiRect>().Place(UiAnchor.BottomRight, new Vector2(-10, -20), new Vector2(50, 60));
            // The margins are left, top, right and bottom: the box starts at (660 + 10, 340 + 20)
            // and loses 10 + 30 in width and 20 + 40 in height.
            stretched = new Entity("Stretched", panel.Entity).Add<UiRect>().Stretch(10, 20, 30, 40);
            // Without a call to Place, a rect sits at its parent's centre.
            centred = new Entity("Centred", panel.Entity).Add<UiRect>();
            centred.Size = new Vector2(100, 50);
        });

        // The panel's centre sits 100 units right of the canvas centre.
        Assert.Equal(new UiBox(660, 340, 800, 400), panel.Box);
        Assert.Equal(new UiBox(660 + 800 - 10 - 50, 340 + 400 - 20 - 60, 50, 60), corner.Box);
        Assert.Equal(new UiBox(670, 360, 800 - 40, 400 - 60), stretched.Box);
        Assert.Equal(new Vector2(1060, 540), centred.CanvasCenter);
    }

    [Fact]
    public void Scale_and_rotation_turn_a_rect_about_its_pivot_and_children_follow()
    {
        UiRect parent = null!, child = null!;
        using var w = new UiWorld(c =>
        {
            parent = new Entity("P", c).Add<UiRect>().Place(UiAnchor.Center, Vector2.Zero, new Vector2(200, 100));
            parent.Scale = new Vector2(2, 2);
            child = new Entity("C", parent.Entity).Add<UiRect>().Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(20, 20));
        });
        // Scaled by 2 about the canvas centre: the child's top-left corner moves from (860, 490) to (760, 440).
        Assert.Equal(new Vector2(760, 440), child.Corners.TopLeft);
        Assert.True(child.Contains(new Vector2(790, 470)));   // inside the 40x40 it covers now
        // The scaled child spans 760 to 800 in X, so this point is 5 units past its right edge.
        Assert.False(child.Contains(new Vector2(805, 470)));

        parent.Scale = Vector2.One;
        parent.Rotation = 90;                                     // clockwise on screen
        // The layout is worked out again in a step, so the corners are read after it.
        w.Step();
        var tl = child.Corners.TopLeft;
        // The corner's offset from the pivot is (-100, -50). A clockwise quarter turn with Y
        // downwards maps (x, y) to (-y, x), giving (50, -100) and so (1010, 440).
        Assert.Equal(1010, tl.X, 2);                              // (860, 490) turned about (960, 540)
        Assert.Equal(440, tl.Y, 2);
        // Upright, the rect spans 910 to 1010 in X and 440 to 640 in Y. The first point was
        // outside before the turn and the second inside, so both change sides.
        Assert.True(parent.Contains(new Vector2(960, 630)));      // the 200x100 rect now stands upright
        Assert.False(parent.Contains(new Vector2(1040, 540)));
    }

    [Fact]
    public void Nodes_come_in_tree_order_with_inactive_branches_left_out()
    {
        using var w = new UiWorld(c =>
        {
            var a = new Entity("A", c);
            new Entity("A1", a);
            var a2 = new Entity("A2", a);
            new Entity("A2x", a2);
            var b = new Entity("B", c);
            new Entity("B1", b);
            var hidden = new Entity("Hidden", c);
            new Entity("H1", hidden);
            hidden.SetActive(false);
        });
        var order = w.Module.Nodes.Select(n => n.Entity.Name).ToArray();
        // Each parent comes before its children, and siblings keep the order they were created in.
        // H1 was not switched off itself but drops out with its parent.
        Assert.Equal(["Canvas", "A", "A1", "A2", "A2x", "B", "B1"], order);
    }
}
