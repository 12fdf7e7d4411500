/*
 * Paints the menu's map and vehicle pictures from plain shapes, with no image files. MenuLook
 * hands each public painting method a fresh SpritePainter and keeps the result as a sprite, so
 * coordinates here are pixels of that canvas, with y growing downwards. Later shapes cover earlier
 * ones, which makes the order of calls part of the picture: sky first, then ground, then objects.
 * The methods keep no static state, and must stay that way, because MenuLook can run several of
 * them on worker threads at once.
 */
using System.Numerics;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Content.Menu;

/// <summary>The painted pictures of the menu: the four maps (480 x 320) and the vehicles' side views (360 x 200).</summary>
internal static class MapArt
{
    private static UiColor C(string hex) => UiColor.Hex(hex);
    private static Vector2 V(float x, float y) => new(x, y);

    private static void Sky(SpritePainter p, string top, string bottom, float horizon)
    {
        // The gradient runs two rows past the horizon, to 202 for a horizon of 200, so shapes
        // starting at the horizon overlap it. Rows further down are left to the caller.
        p.Gradient(new UiBox(0, 0, 480, horizon + 2), C(top), C(bottom));
    }

    public static void Country(SpritePainter p)
    {
        Sky(p, "#5FB3EC", "#D9F1FF", 200);
        // The larger feathered disc is the glow and has to come before the solid sun, or it would
        // wash over it.
        p.Circle(V(392, 62), 30, C("#FFF3B0"), feather: 10);
        p.Circle(V(392, 62), 22, C("#FFE27A"));
        Cloud(p, V(110, 70), 1f);
        Cloud(p, V(280, 42), 0.7f);
        // The hills are circles centred below the picture, so only their tops show: 330 - 190 puts
        // the left summit at y 140.
        p.Circle(V(70, 330), 190, C("#86C95A"));
        p.Circle(V(420, 350), 220, C("#73B94B"));
        p.Rect(new UiBox(0, 230, 480, 90), C("#63A842"));
        // The road runs from the bottom to the hills.
        p.Polygon(new[] { V(120, 320), V(360, 320), V(262, 200), V(236, 200) }, C("#55575E"));
        // Perspective: the edge line is 8 pixels wide at the bottom and 2 at the horizon.
        p.Polygon(new[] { V(128, 320), V(136, 320), V(238, 200), V(236, 200) }, C("#EDEDED"));
        p.Polygon(new[] { V(344, 320), V(352, 320), V(262, 200), V(260, 200) }, C("#EDEDED"));
        for (int i = 0; i < 5; i++)
        {
            // t runs from 0 at the bottom edge to 1 at the horizon. A dash fills 0.09 of each 0.2
            // step, and height and half-width both shrink with t: the last one starts at t 0.8, so
            // y 224 with half-width 1.8, and ends at y 213.2.
            float t0 = i / 5f, t1 = t0 + 0.09f;
            float y0 = 320 - t0 * 120, y1 = 320 - t1 * 120;
            float w0 = 5 - t0 * 4, w1 = 5 - t1 * 4;
            p.Polygon(new[] { V(240 - w0, y0), V(240 + w0, y0), V(249 + w1 - 9, y1), V(249 - w1 - 9, y1) }, C("#F5D547"));
        }
        Tree(p, V(70, 236), 1.2f);
        Tree(p, V(410, 226), 1f);
        Tree(p, V(444, 250), 1.3f);
        Tree(p, V(30, 262), 0.9f);
        // A checkpoint arch over the road.
        p.Line(V(208, 246), V(208, 196), 6, C("#E63946"));
        p.Line(V(292, 246), V(292, 196), 6, C("#E63946"));
        // Drawn after the posts, so the beam hides their upper ends, which stop at y 196 inside
        // it.
        p.RoundedRect(new UiBox(200, 186, 100, 20), 6, C("#FCA311"));
    }

    public static void City(SpritePainter p)
    {
        Sky(p, "#24305E", "#F08A5D", 230);
        // The fixed seed gives the same skyline on every run. All sizes and lit windows draw from
        // this one sequence, so adding or removing a call changes everything after it.
        var rng = new Random(11);
        float x = -10;
        int n = 0;
        while (x < 480)
        {
            // Next excludes its upper bound, so widths are 46 to 85 and heights 90 to 219; the
            // tallest roof stays at y 21. The positive width also guarantees that the loop ends.
            float w = 46 + rng.Next(0, 40);
            float h = 90 + rng.Next(0, 130);
            var body = n % 2 == 0 ? C("#1F2A44") : C("#2B3858");
            p.Rect(new UiBox(x, 240 - h, w - 4, h), body);
            // The limits keep windows on the wall: the last column ends at least 4 pixels before
            // the right side, and the last row ends above the street at y 236.
            for (float wy = 240 - h + 12; wy < 226; wy += 18)
                for (float wx = x + 7; wx < x + w - 14; wx += 13)
                    if (rng.NextDouble() < 0.55) p.Rect(new UiBox(wx, wy, 6, 9), C("#FFD36E"));
            x += w;
            n++;
        }
        // The street starts 4 pixels above the buildings' feet at y 240 and is painted after them,
        // so it covers their lower edge.
        p.Rect(new UiBox(0, 236, 480, 84), C("#3A3D45"));
        p.Rect(new UiBox(0, 236, 480, 8), C("#8C8F99"));
        // Parking bays with one car parked and one marked bay.
        for (int i = 0; i < 6; i++)
        {
            float bx = 30 + i * 76;
            p.Polygon(new[] { V(bx, 320), V(bx + 6, 320), V(bx + 30, 262), V(bx + 25, 262) }, C("#F2F2F2"));
        }
        p.Polygon(new[] { V(188, 318), V(258, 318), V(278, 266), V(212, 266) }, C("#2DB84C").WithAlpha(0.55f));
        Car(p, V(344, 296), 0.42f, C("#4EA8DE"));
        p.Circle(V(70, 110), 14, C("#FFF4D6"), feather: 8);
    }

    public static void Stadium(SpritePainter p)
    {
        Sky(p, "#3D86D4", "#C4E6FF", 180);
        // The stand: a wide bowl with seat rows.
        p.Polygon(new[] { V(20, 190), V(460, 190), V(430, 96), V(50, 96) }, C("#B8BEC8"));
        for (int r = 0; r < 4; r++)
        {
            // Rows are 20 apart and 12 tall, leaving 8 pixels of the stand visible between them.
            // Each row reaches 8 pixels further out on both sides, following the slanted sides of
            // the bowl.
            float y = 104 + r * 20;
            var seats = r % 2 == 0 ? C("#D64545") : C("#E4E7EC");
            p.Polygon(new[] { V(52 - r * 8 + 4, y), V(428 + r * 8 - 4, y), V(430 + r * 8, y + 12), V(50 - r * 8, y + 12) }, seats);
        }
        p.Rect(new UiBox(20, 186, 440, 10), C("#8A919E"));
        foreach (float fx in new[] { 40f, 440f })
        {
            p.Line(V(fx, 190), V(fx, 40), 6, C("#5B6270"));
            p.RoundedRect(new UiBox(fx - 26, 26, 52, 22), 5, C("#2F3440"));
            for (int i = 0; i < 3; i++) p.Circle(V(fx - 16 + i * 16, 37), 6, C("#FFF6C8"));
            // The halo comes last but is mostly transparent, so the lamps beneath it stay visible.
            p.Circle(V(fx, 37), 34, C("#FFF6C8").WithAlpha(0.18f), feather: 20);
        }
        p.Rect(new UiBox(0, 196, 480, 124), C("#4A4E57"));
        for (int i = 0; i < 8; i++)
        {
            float bx = 10 + i * 62;
            p.Line(V(bx, 320), V(bx + 24, 236), 5, C("#F2F2F2"));
        }
        p.Line(V(0, 236), V(480, 236), 4, C("#F5D547"));
        Cone(p, V(130, 280));
        Cone(p, V(170, 292));
        Car(p, V(320, 284), 0.45f, C("#FCA311"));
    }

    public static void Mountain(SpritePainter p)
    {
        Sky(p, "#7FB6EA", "#EAF5FF", 210);
        Cloud(p, V(360, 54), 0.8f);
        p.Polygon(new[] { V(-30, 240), V(130, 70), V(290, 240) }, C("#7C8AA0"));
        // The snow cap shares the summit (130, 70) and its outer corners lie on the slopes, so it
        // has to move with the mountain. The same holds for the second peak.
        p.Polygon(new[] { V(130, 70), V(100, 102), V(118, 98), V(132, 110), V(148, 96), V(162, 104) }, C("#FFFFFF"));
        p.Polygon(new[] { V(150, 250), V(340, 52), V(520, 250) }, C("#66748B"));
        p.Polygon(new[] { V(340, 52), V(306, 88), V(324, 84), V(342, 98), V(358, 84), V(376, 90) }, C("#FFFFFF"));
        p.Rect(new UiBox(0, 228, 480, 92), C("#4E7D3A"));
        p.Circle(V(240, 420), 230, C("#5B8E43"));
        // A winding road climbing the slope.
        var road = new[] { V(60, 330), V(170, 290), V(330, 276), V(360, 250), V(250, 232), V(300, 212) };
        // Both strokes use the same points, which keeps the yellow line in the middle. The first
        // point lies below the picture, so the road's blunt end is cut off.
        p.Polyline(road, 26, C("#55575E"));
        p.Polyline(road, 3, C("#F5D547"));
        // The remainders break up the even spacing: tree 3 stands at x 252 (24 + 210 + 18), y 246,
        // with scale 1.1.
        for (int i = 0; i < 7; i++) Pine(p, V(24 + i * 70 + (i % 2) * 18, 246 + (i % 3) * 10), 0.8f + (i % 2) * 0.3f);
    }

    private static void Cloud(SpritePainter p, Vector2 c, float s)
    {
        // The colour is slightly transparent, so overlapping puffs come out a little denser than
        // single ones.
        var white = UiColor.White.WithAlpha(0.92f);
        p.Circle(c, 22 * s, white);
        p.Circle(c + V(-24 * s, 8 * s), 16 * s, white);
        p.Circle(c + V(26 * s, 6 * s), 18 * s, white);
        p.RoundedRect(new UiBox(c.X - 40 * s, c.Y, 84 * s, 22 * s), 11 * s, white);
    }

    private static void Tree(SpritePainter p, Vector2 foot, float s)
    {
        // The foot is the point on the ground and everything grows upwards through negative y. The
        // crown reaches 54 * s above it, and its lower part covers the top of the trunk.
        p.Line(foot, foot + V(0, -22 * s), 7 * s, C("#6B4423"));
        p.Circle(foot + V(0, -34 * s), 20 * s, C("#2F7D32"));
        p.Circle(foot + V(-8 * s, -40 * s), 12 * s, C("#3E9A41"));
    }

    private static void Pine(SpritePainter p, Vector2 foot, float s)
    {
        p.Line(foot, foot + V(0, -10 * s), 6 * s, C("#5A3A1E"));
        p.Polygon(new[] { foot + V(-18 * s, -8 * s), foot + V(18 * s, -8 * s), foot + V(0, -58 * s) }, C("#1F5F2E"));
        // The upper tier is narrower and lighter, and overlaps the lower one, so it must be drawn
        // second.
        p.Polygon(new[] { foot + V(-13 * s, -26 * s), foot + V(13 * s, -26 * s), foot + V(0, -62 * s) }, C("#2B7A3B"));
    }

    private static void Cone(SpritePainter p, Vector2 foot)
    {
        p.Polygon(new[] { foot + V(-11, 0), foot + V(11, 0), foot + V(0, -30) }, C("#FF7A1A"), rounding: 1.5f);
        p.Rect(new UiBox(foot.X - 7, foot.Y - 16, 14, 5), UiColor.White);
        p.RoundedRect(new UiBox(foot.X - 15, foot.Y - 3, 30, 5), 2, C("#E0600A"));
    }

    /// <summary>A small car seen from the side, centred on a point, facing left.</summary>
    private static void Car(SpritePainter p, Vector2 c, float s, UiColor paint)
    {
        // The car is designed on a 360 x 200 canvas like the vehicles below. Scaling comes first,
        // then the shift, which lands design point (180, 120) exactly on c. For s 0.42 and c (344,
        // 296), P(20, 96) gives (276.8, 285.92).
        var t = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(c - new Vector2(180, 120) * s);
        Vector2 P(float x, float y) => Vector2.Transform(new Vector2(x, y), t);
        // P converts positions only; widths, radii and roundings have to be multiplied by s by
        // hand.
        p.RoundedRect(new UiBox(P(20, 96).X, P(20, 96).Y, 320 * s, 56 * s), 20 * s, paint);
        p.Polygon(new[] { P(90, 100), P(130, 52), P(240, 52), P(290, 100) }, paint, rounding: 8 * s);
        p.Polygon(new[] { P(110, 98), P(140, 62), P(180, 62), P(180, 98) }, C("#BFE3F5"), rounding: 4 * s);
        p.Polygon(new[] { P(192, 98), P(192, 62), P(232, 62), P(268, 98) }, C("#BFE3F5"), rounding: 4 * s);
        foreach (float wx in new[] { 85f, 275f })
        {
            p.Circle(P(wx, 152), 30 * s, C("#1E1F24"));
            p.Circle(P(wx, 152), 14 * s, C("#B9BEC7"));
        }
    }

    /// <summary>
    /// Hatchback has no case of its own in Vehicle and uses the default branch, so a new shape
    /// without a case would be drawn as a hatchback.
    /// </summary>
    public enum VehicleShape { Hatchback, Sedan, Suv, Sports, Bus, Truck }

    /// <summary>The side view of a line-up vehicle on a soft floor shadow.</summary>
    public static void Vehicle(SpritePainter p, VehicleShape shape, UiColor paint)
    {
        var glass = C("#BFE3F5");
        var dark = C("#1E1F24");
        var rim = C("#C3C8D0");
        // The paint at 72 percent brightness, for trims that match whatever colour is passed in.
        var shade = new UiColor(paint.R * 0.72f, paint.G * 0.72f, paint.B * 0.72f, 1f);
        p.RoundedRect(new UiBox(24, 170, 312, 16), 8, UiColor.Black.WithAlpha(0.25f), feather: 6);
        // The standard wheel touches the floor at 160 + 26 = 186, the lower edge of the shadow.
        // Shapes may change the radius, but the axle height is common to them.
        float wheelR = 26, wheelY = 160;
        // Left unassigned on purpose of the switch: the compiler rejects a branch that forgets to
        // set the wheel positions.
        float[] wheels;
        switch (shape)
        {
            case VehicleShape.Bus:
                p.RoundedRect(new UiBox(14, 40, 332, 122), 18, paint);
                p.Rect(new UiBox(14, 130, 332, 10), shade);
                for (int i = 0; i < 6; i++) p.RoundedRect(new UiBox(52 + i * 46, 54, 36, 44), 5, glass);
                // The taller pane at the left end is the windscreen, as the vehicles face left.
                p.RoundedRect(new UiBox(20, 54, 24, 66), 5, glass);
                wheels = [78, 282];
                break;
            case VehicleShape.Truck:
                p.RoundedRect(new UiBox(120, 30, 226, 112), 8, C("#D9DDE3"));
                p.Rect(new UiBox(120, 126, 226, 8), C("#A9AFB8"));
                // The cab overlaps the cargo box by 4 pixels and is drawn after it, so no gap
                // shows between them.
                p.RoundedRect(new UiBox(16, 62, 108, 96), 14, paint);
                p.Polygon(new[] { V(26, 70), V(46, 44), V(112, 44), V(112, 70) }, paint, rounding: 6);
                p.RoundedRect(new UiBox(30, 52, 70, 34), 6, glass);
                p.Rect(new UiBox(16, 132, 330, 10), shade);
                wheels = [62, 230, 300];
                break;
            case VehicleShape.Suv:
                p.RoundedRect(new UiBox(22, 86, 316, 70), 20, paint);
                // The cabin's base at y 90 reaches below the body's top at y 86, which joins the
                // two into one outline; the other cars do the same.
                p.Polygon(new[] { V(64, 90), V(96, 40), V(300, 40), V(318, 90) }, paint, rounding: 10);
                p.Polygon(new[] { V(84, 88), V(106, 52), V(190, 52), V(190, 88) }, glass, rounding: 5);
                p.Polygon(new[] { V(202, 88), V(202, 52), V(292, 52), V(304, 88) }, glass, rounding: 5);
                p.Rect(new UiBox(22, 136, 316, 8), shade);
                wheels = [86, 276];
                wheelR = 30;
                break;
            case VehicleShape.Sports:
                p.RoundedRect(new UiBox(16, 108, 330, 50), 22, paint);
                p.Polygon(new[] { V(96, 112), V(150, 70), V(246, 70), V(306, 112) }, paint, rounding: 10);
                p.Polygon(new[] { V(118, 110), V(156, 80), V(202, 80), V(202, 110) }, glass, rounding: 5);
                p.Polygon(new[] { V(212, 110), V(212, 80), V(242, 80), V(284, 110) }, glass, rounding: 5);
                p.RoundedRect(new UiBox(300, 100, 40, 10), 4, shade);
                wheels = [80, 280];
                wheelR = 25;
                break;
            case VehicleShape.Sedan:
                p.RoundedRect(new UiBox(16, 98, 328, 58), 20, paint);
                p.Polygon(new[] { V(88, 102), V(126, 54), V(236, 54), V(284, 102) }, paint, rounding: 8);
                p.Polygon(new[] { V(108, 100), V(134, 64), V(180, 64), V(180, 100) }, glass, rounding: 5);
                p.Polygon(new[] { V(192, 100), V(192, 64), V(230, 64), V(266, 100) }, glass, rounding: 5);
                wheels = [82, 280];
                break;
            default:
                p.RoundedRect(new UiBox(30, 96, 300, 60), 22, paint);
                p.Polygon(new[] { V(70, 100), V(104, 48), V(262, 48), V(296, 100) }, paint, rounding: 10);
                p.Polygon(new[] { V(90, 98), V(114, 58), V(176, 58), V(176, 98) }, glass, rounding: 5);
                p.Polygon(new[] { V(188, 98), V(188, 58), V(256, 58), V(280, 98) }, glass, rounding: 5);
                wheels = [92, 268];
                break;
        }
        // Wheels follow the body so that they cover its lower edge. Tyre, rim and hub scale
        // together: radius 26 gives 13 and 4.16.
        foreach (float wx in wheels)
        {
            p.Circle(V(wx, wheelY), wheelR, dark);
            p.Circle(V(wx, wheelY), wheelR * 0.5f, rim);
            p.Circle(V(wx, wheelY), wheelR * 0.16f, dark);
        }
        // One headlight position serves all the shapes, so a new shape needs its nose near x 26 at
        // this height.
        p.Circle(V(26, 118), 7, C("#FFF3B0"));
    }
}
