/*
 * Paints the game's icons from simple shapes laid out on a grid of 100 by 100 units, y pointing
 * down. Make wraps a drawing in a Lazy and passes it a painter and u, the pixels per unit; V and B
 * turn grid points and boxes into pixels. Shapes are laid down in order, later ones over earlier
 * ones, and a switch to Erase cuts holes until the mode is set back. Properties read the Lazy
 * values, while the widget pictures are handed on from WidgetPictures.
 */
using System.Numerics;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Stock;

/// <summary>
/// The game's stock pictures, painted in code: coins, locks and the button symbols, plus the UI
/// layer's own backgrounds, stars and driving symbols under the same names. Symbols are white so
/// that an image's colour tints them; coins and locks carry their own colours. Each is made once,
/// on first use.
/// </summary>
public static class UiIcons
{
    private static readonly UiColor Gold = UiColor.Hex("#FFC531"), GoldDeep = UiColor.Hex("#EE9E14"), GoldRim = UiColor.Hex("#B86E0A");

    /// <summary>
    /// With size 128, u is 1.28, so grid point 50 lands on pixel 64 and a drawing keeps its
    /// proportions at another size. The thread mode gives one shared sprite even when two threads
    /// ask first together.
    /// </summary>
    private static Lazy<Sprite> Make(string name, int size, Action<SpritePainter, float> draw) =>
        new(() =>
        {
            var p = new SpritePainter(size, size);
            draw(p, size / 100f);
            return p.ToSprite(name);
        }, LazyThreadSafetyMode.ExecutionAndPublication);

    private static Vector2 V(float x, float y, float u) => new(x * u, y * u);
    private static UiBox B(float x, float y, float w, float h, float u) => new(x * u, y * u, w * u, h * u);

    // ---------------------------------------------------------------- coloured pictures

    private static readonly Lazy<Sprite> coin = Make("Coin", 128, (p, u) =>
    {
        // The rim has the same radius as the face but sits 4 units lower, so a dark crescent shows
        // below and gives the coin thickness.
        p.Circle(V(50, 52, u), 46 * u, GoldRim);
        p.Circle(V(50, 48, u), 46 * u, Paint.Vertical(B(0, 2, 100, 92, u), UiColor.Hex("#FFD84A"), UiColor.Hex("#F09C12")));
        p.Ring(V(50, 48, u), 36.5f * u, 3.5f * u, UiColor.Hex("#D4850C"));
        p.Circle(V(50, 48, u), 33 * u, Paint.Vertical(B(0, 15, 100, 66, u), UiColor.Hex("#FFE98A"), UiColor.Hex("#FFC02A")));
        // A slightly larger, darker star 1.5 units lower, painted first so that it stays visible
        // as an edge around the bright one.
        p.Star(V(50, 50, u), 21 * u, 9.5f * u, 5, UiColor.Hex("#E8921A"), rounding: 1.2f * u);
        p.Star(V(50, 48.5f, u), 19 * u, 8.5f * u, 5, Paint.Vertical(B(0, 30, 100, 38, u), UiColor.Hex("#FFF3B8"), UiColor.Hex("#F7B733")), rounding: 1.2f * u);
        // Angles run clockwise from the top: 292 to 350 degrees puts the gleam at the upper left.
        p.Arc(V(50, 48, u), 41 * u, 3.2f * u, 292, 58, UiColor.White.WithAlpha(0.65f));
    });

    private static readonly Lazy<Sprite> lockIcon = Make("Lock", 128, (p, u) =>
    {
        var steel = Paint.Vertical(B(0, 10, 100, 45, u), UiColor.Hex("#EEF2F6"), UiColor.Hex("#8C98A6"));
        // Half a ring from the left over the top to the right. Its ends are at x = 50 - 19 = 31
        // and 50 + 19 = 69, where the two straight legs continue down behind the body, which is
        // painted later.
        p.Arc(V(50, 38, u), 19 * u, 10 * u, 270, 180, steel);
        p.Line(V(31, 38, u), V(31, 54, u), 10 * u, steel);
        p.Line(V(69, 38, u), V(69, 54, u), 10 * u, steel);
        // The same box as the body, 3 units lower, so a dark lower edge remains visible.
        p.RoundedRect(B(17, 50, 66, 44, u), 10 * u, UiColor.Hex("#B96D08"));
        p.RoundedRect(B(17, 47, 66, 44, u), 10 * u, Paint.Vertical(B(0, 47, 100, 44, u), UiColor.Hex("#FFD34A"), UiColor.Hex("#EE9A12")));
        p.RoundedRect(B(23, 51, 54, 7, u), 3.5f * u, UiColor.White.WithAlpha(0.4f));
        var hole = UiColor.Hex("#6E4204");
        p.Circle(V(50, 65, u), 7 * u, hole);
        p.Polygon(new[] { V(46.5f, 67, u), V(53.5f, 67, u), V(55.5f, 82, u), V(44.5f, 82, u) }, hole, rounding: 1.2f * u);
    });

    public static Sprite Coin => coin.Value;
    /// <summary>
    /// The field cannot be called lock, which is a C# keyword.
    /// </summary>
    public static Sprite Lock => lockIcon.Value;

    // ---------------------------------------------------------------- white symbols (tint with the image colour)

    private static readonly UiColor W = UiColor.White;

    /// <summary>
    /// The bounds, 35 to 75, lie right of the middle, but the triangle's centre of mass is at x =
    /// 48.3, so it looks centred in a round button.
    /// </summary>
    private static readonly Lazy<Sprite> play = Make("Play", 128, (p, u) =>
        p.Polygon(new[] { V(35, 27, u), V(35, 73, u), V(75, 50, u) }, W, rounding: 7 * u));

    private static readonly Lazy<Sprite> pause = Make("Pause", 128, (p, u) =>
    {
        p.RoundedRect(B(26, 20, 17, 60, u), 5 * u, W);
        p.RoundedRect(B(57, 20, 17, 60, u), 5 * u, W);
    });

    private static readonly Lazy<Sprite> back = Make("Back", 128, (p, u) =>
    {
        p.Polyline(new[] { V(47, 23, u), V(21, 50, u), V(47, 77, u) }, 13 * u, W);
        p.Line(V(24, 50, u), V(80, 50, u), 13 * u, W);
    });

    private static readonly Lazy<Sprite> home = Make("Home", 128, (p, u) =>
    {
        p.RoundedRect(B(64, 18, 10, 22, u), 2 * u, W);
        p.Polygon(new[] { V(50, 16, u), V(87, 49, u), V(13, 49, u) }, W, rounding: 3 * u);
        p.RoundedRect(B(23, 44, 54, 40, u), 4 * u, W);
        // Cuts the door out of the wall. It reaches y = 85, one unit past the wall's lower edge at
        // 84, so no thin line is left under it.
        p.Mode = PaintMode.Erase;
        p.RoundedRect(B(42.5f, 59, 15, 26, u), 3 * u, W);
        p.Mode = PaintMode.Over;
    });

    private static readonly Lazy<Sprite> retry = Make("Retry", 128, (p, u) =>
    {
        var c = V(50, 53, u);
        float r = 27 * u;
        // The arc ends at 78 + 250 = 328 degrees, leaving a gap of 110 degrees at the upper right.
        // The arrowhead sits on that end and points into the gap.
        float start = 78, sweep = 250;
        p.Arc(c, r, 11 * u, start, sweep, W);
        Arrowhead(p, c, r, start + sweep, 19 * u, 16 * u);
    });

    private static readonly Lazy<Sprite> next = Make("Next", 128, (p, u) =>
    {
        p.Polygon(new[] { V(24, 27, u), V(24, 73, u), V(60, 50, u) }, W, rounding: 6 * u);
        p.RoundedRect(B(64, 21, 13, 58, u), 4 * u, W);
    });

    private static readonly Lazy<Sprite> settings = Make("Settings", 128, (p, u) =>
    {
        var c = V(50, 50, u);
        const int teeth = 8;
        float body = 29 * u, toothR = 38 * u;
        var toothHalf = new Vector2(8 * u, 9 * u);
        // Fill takes a function that gives the signed distance to the edge, negative inside.
        // Taking the smallest distance to the disc and the teeth joins them into one shape.
        p.Fill(q =>
        {
            float d = Shapes.Circle(q, c, body);
            for (int i = 0; i < teeth; i++)
            {
                // Teeth stand 45 degrees apart, clockwise from the top: i = 2 gives dir (1, 0), to
                // the right.
                float a = i * MathF.PI * 2f / teeth;
                var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
                var side = new Vector2(-dir.Y, dir.X);
                // Offset from the tooth's centre, 35 units out. With a half length of 9 the tooth
                // spans 26 to 44, so its foot lies inside the body's radius of 29 and no gap
                // opens.
                var rel = q - (c + dir * (toothR - 3 * u));
                // Measures the offset along the tooth's own axes, so that an upright box can serve
                // for each angle.
                var local = new Vector2(Vector2.Dot(rel, side), Vector2.Dot(rel, dir));
                d = MathF.Min(d, Shapes.RoundedBox(local, Vector2.Zero, toothHalf, 3 * u));
            }
            return d;
        }, B(0, 0, 100, 100, u), W);
        p.Mode = PaintMode.Erase;
        p.Circle(c, 12 * u, W);
        p.Mode = PaintMode.Over;
    });

    private static readonly Lazy<Sprite> camera = Make("Camera", 128, (p, u) =>
    {
        p.RoundedRect(B(33, 20, 34, 16, u), 5 * u, W);
        p.RoundedRect(B(10, 29, 80, 55, u), 11 * u, W);
        p.Mode = PaintMode.Erase;
        p.Circle(V(50, 57, u), 20 * u, W);
        p.Circle(V(77, 40, u), 4 * u, W);
        // Painting must be switched back on here, or the lens would be erased as well. Its radius
        // of 14 inside the hole of 20 leaves a clear ring 6 units wide.
        p.Mode = PaintMode.Over;
        p.Circle(V(50, 57, u), 14 * u, W);
        p.Mode = PaintMode.Erase;
        p.Circle(V(45, 52, u), 4 * u, W.WithAlpha(0.6f));
        p.Mode = PaintMode.Over;
    });

    /// <summary>
    /// Shared by both speaker icons. It ends at x = 48, which leaves the right half for the waves
    /// or the cross.
    /// </summary>
    private static void Speaker(SpritePainter p, float u) =>
        p.Polygon(new[] { V(14, 39, u), V(30, 39, u), V(48, 22, u), V(48, 78, u), V(30, 61, u), V(14, 61, u) }, W, rounding: 3.5f * u);

    private static readonly Lazy<Sprite> speakerOn = Make("SpeakerOn", 128, (p, u) =>
    {
        Speaker(p, u);
        // Both waves are centred on 90 degrees, straight right: 50 to 130 here and 42 to 138 for
        // the outer one.
        p.Arc(V(50, 50, u), 15 * u, 7.5f * u, 50, 80, W);
        p.Arc(V(50, 50, u), 29 * u, 7.5f * u, 42, 96, W);
    });

    private static readonly Lazy<Sprite> speakerOff = Make("SpeakerOff", 128, (p, u) =>
    {
        Speaker(p, u);
        p.Line(V(62, 38, u), V(85, 62, u), 8.5f * u, W);
        p.Line(V(85, 38, u), V(62, 62, u), 8.5f * u, W);
    });

    /// <summary>
    /// Signed distance for Fill, exact at the edge and approximate elsewhere. k is 0 at the centre
    /// and 1 on the edge; with radii 12.5 and 9 the centre gives -9. Both radii must be above zero,
    /// as they divide.
    /// </summary>
    private static float Ellipse(Vector2 q, Vector2 c, Vector2 radii, float degrees)
    {
        // Turns the point back by the ellipse's tilt, so the division by the radii works along its
        // own axes.
        float a = -degrees * MathF.PI / 180f;
        var d = q - c;
        var l = new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        float k = (l / radii).Length();
        return (k - 1f) * MathF.Min(radii.X, radii.Y);
    }

    private static readonly Lazy<Sprite> music = Make("Music", 128, (p, u) =>
    {
        var r = new Vector2(12.5f * u, 9 * u);
        // The box must enclose the whole tilted head. The tilt of -22 degrees lifts the head's
        // right side, where the stem stands.
        p.Fill(q => Ellipse(q, V(30, 75, u), r, -22), B(10, 60, 40, 30, u), W);
        p.Fill(q => Ellipse(q, V(71, 67, u), r, -22), B(50, 52, 40, 30, u), W);
        p.Line(V(39.5f, 73, u), V(39.5f, 27, u), 7 * u, W);
        p.Line(V(80.5f, 65, u), V(80.5f, 19, u), 7 * u, W);
        p.Polygon(new[] { V(36.5f, 19.5f, u), V(83.5f, 11, u), V(83.5f, 25, u), V(36.5f, 33.5f, u) }, W, rounding: 0.8f * u);
    });

    /// <summary>
    /// Draws a head on a circle's rim, pointing clockwise along it. At 90 degrees radial is (1, 0)
    /// and tangent (0, 1), so it sits on the right and points down.
    /// </summary>
    private static void Arrowhead(SpritePainter p, Vector2 c, float r, float atDegrees, float length, float halfWidth)
    {
        float a = atDegrees * MathF.PI / 180f;
        var radial = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var tangent = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var at = c + radial * r;
        // The base is set back a little so that it overlaps the arc's end. For the retry icon that
        // is 0.35 * 16 = 5.6 units back, which puts the tip 13.4 units ahead.
        var baseAt = at - tangent * (halfWidth * 0.35f);
        p.Polygon(new[] { baseAt + tangent * length, baseAt + radial * halfWidth, baseAt - radial * halfWidth }, W, rounding: 1.5f);
    }

    public static Sprite Play => play.Value;
    public static Sprite Pause => pause.Value;
    public static Sprite Back => back.Value;
    public static Sprite Home => home.Value;
    public static Sprite Retry => retry.Value;
    public static Sprite Next => next.Value;
    public static Sprite Settings => settings.Value;
    public static Sprite Camera => camera.Value;
    public static Sprite SpeakerOn => speakerOn.Value;
    public static Sprite SpeakerOff => speakerOff.Value;
    public static Sprite Music => music.Value;

    // ---------------------------------------------------------------- the widgets' own pictures, painted by the UI layer

    public static Sprite Star => WidgetPictures.Star;
    public static Sprite StarEmpty => WidgetPictures.StarEmpty;
    public static Sprite Check => WidgetPictures.Check;
    public static Sprite Close => WidgetPictures.Close;
    public static Sprite SteeringWheel => WidgetPictures.SteeringWheel;
    public static Sprite Pedal => WidgetPictures.Pedal;
    public static Sprite BrakePedal => WidgetPictures.BrakePedal;
    public static Sprite ArrowLeft => WidgetPictures.ArrowLeft;
    public static Sprite ArrowRight => WidgetPictures.ArrowRight;
    public static Sprite Handbrake => WidgetPictures.Handbrake;
    public static Sprite RoundedBox => WidgetPictures.RoundedBox;
    public static Sprite ButtonBox => WidgetPictures.ButtonBox;
    public static Sprite PanelBox => WidgetPictures.PanelBox;
    public static Sprite Pill => WidgetPictures.Pill;
    public static Sprite Circle => WidgetPictures.Circle;
    public static Sprite CircleButton => WidgetPictures.CircleButton;
    public static Sprite SoftShadow => WidgetPictures.SoftShadow;
    public static Sprite Glow => WidgetPictures.Glow;
    public static Sprite FadeDown => WidgetPictures.FadeDown;

    /// <summary>Every stock picture by name.</summary>
    public static IReadOnlyList<Sprite> All => new[]
    {
        Coin, Lock, Play, Pause, Back, Home, Retry, Next, Settings, Camera, SpeakerOn, SpeakerOff, Music,
    }.Concat(WidgetPictures.All).ToArray();
}
