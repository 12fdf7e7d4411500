/*
 * Each picture is a private Lazy field whose lambda paints with a SpritePainter, and a public
 * property reads its Value, so the painting happens at the first read and later reads return the
 * same Sprite. Make serves fixed-shape pictures drawn on a 0 to 100 grid, while MakeSliced serves
 * stretchable ones drawn directly in pixels with a border. Within a lambda the order of calls
 * matters, since later shapes are painted over, or cut out of, earlier ones. Reading All paints
 * whatever has not been painted yet, and a new picture needs its own entry there.
 */
using System.Numerics;

namespace ParkDrive.Platform.UI;

/// <summary>
/// The pictures the UI layer's own widgets draw, painted in code: tintable backgrounds for buttons,
/// panels and bars, the close and check marks, rating stars, and the symbols of the on-screen driving
/// controls. Symbols are white so that an image's colour tints them. Each is made once, on first use.
/// </summary>
public static class WidgetPictures
{
    /// <summary>
    /// Square pictures are drawn on a 100 by 100 grid with y pointing down, and u is pixels per
    /// grid unit: at size 128, u is 1.28. Lengths such as radii and stroke widths must be
    /// multiplied by u as well, or they would not follow a change of size. With
    /// ExecutionAndPublication one thread paints while others wait, and an exception from the
    /// factory is kept and thrown again on each later read.
    /// </summary>
    private static Lazy<Sprite> Make(string name, int size, Action<SpritePainter, float> draw) =>
        new(() =>
        {
            var p = new SpritePainter(size, size);
            draw(p, size / 100f);
            return p.ToSprite(name);
        }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// No grid here: the drawing and the border are both in pixels of the w by h canvas. Keep
    /// rounded corners inside the border, because the strips between the borders are what gets
    /// stretched.
    /// </summary>
    private static Lazy<Sprite> MakeSliced(string name, int w, int h, SpriteBorder border, Action<SpritePainter> draw) =>
        new(() =>
        {
            var p = new SpritePainter(w, h);
            draw(p);
            return p.ToSprite(name, border);
        }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Scales a grid point to pixels: V(50, 50, 1.28f) is (64, 64), the middle of a 128 pixel
    /// picture.
    /// </summary>
    private static Vector2 V(float x, float y, float u) => new(x * u, y * u);
    private static UiBox B(float x, float y, float w, float h, float u) => new(x * u, y * u, w * u, h * u);

    private static readonly Lazy<Sprite> star = Make("Star", 128, (p, u) =>
    {
        // The darker star sits 1.5 units lower than the lighter one painted over it, so it shows
        // along the lower edges as thickness.
        p.Star(V(50, 54, u), 47 * u, 21 * u, 5, UiColor.Hex("#C8740A"), rounding: 4 * u);
        p.Star(V(50, 52.5f, u), 46 * u, 20.5f * u, 5, UiColor.Hex("#E58A0C"), rounding: 4 * u);
        p.Star(V(50, 53, u), 38 * u, 17 * u, 5, Paint.Vertical(B(0, 12, 100, 80, u), UiColor.Hex("#FFF08A"), UiColor.Hex("#FFB319")), rounding: 3 * u);
        p.Circle(V(40, 40, u), 7 * u, UiColor.White.WithAlpha(0.55f), feather: 6 * u);
    });

    private static readonly Lazy<Sprite> starEmpty = Make("StarEmpty", 128, (p, u) =>
    {
        p.Star(V(50, 53, u), 47 * u, 21 * u, 5, UiColor.Rgb(40, 44, 58, 200), rounding: 4 * u);
        // Same centre and radii as the gradient face of the full star, so the two line up when one
        // replaces the other.
        p.Star(V(50, 53, u), 38 * u, 17 * u, 5, UiColor.Rgb(92, 100, 124, 220), rounding: 3 * u);
        p.Star(V(50, 55, u), 30 * u, 13.4f * u, 5, UiColor.Rgb(70, 76, 96, 230), rounding: 2.5f * u);
    });

    public static Sprite Star => star.Value;
    public static Sprite StarEmpty => starEmpty.Value;

    /// <summary>
    /// The lambdas above and below read this only when a picture is first asked for, after the
    /// static fields are set, so its place in the field order does not matter.
    /// </summary>
    private static readonly UiColor W = UiColor.White;

    private static readonly Lazy<Sprite> check = Make("Check", 128, (p, u) =>
        p.Polyline(new[] { V(20, 53, u), V(40, 73, u), V(81, 30, u) }, 14 * u, W));

    private static readonly Lazy<Sprite> close = Make("Close", 128, (p, u) =>
    {
        p.Line(V(27, 27, u), V(73, 73, u), 14 * u, W);
        p.Line(V(73, 27, u), V(27, 73, u), 14 * u, W);
    });

    private static readonly Lazy<Sprite> wheel = Make("SteeringWheel", 256, (p, u) =>
    {
        var c = V(50, 50, u);
        p.Ring(c, 40 * u, 12 * u, W);
        p.Circle(c, 13 * u, W);
        // The side spokes mirror each other about x = 50 (12 and 88, 38 and 62). Their inner ends
        // lie within the hub, which spans 37 to 63, so no gap shows.
        p.Polygon(new[] { V(12, 47, u), V(38, 43, u), V(38, 58, u), V(13, 56, u) }, W, rounding: 2 * u);
        p.Polygon(new[] { V(88, 47, u), V(62, 43, u), V(62, 58, u), V(87, 56, u) }, W, rounding: 2 * u);
        p.Polygon(new[] { V(44, 60, u), V(56, 60, u), V(58, 88, u), V(42, 88, u) }, W, rounding: 2 * u);
        // Erasing thins the white already painted instead of adding a colour, so the groove and
        // hub mark still work under any tint.
        p.Mode = PaintMode.Erase;
        p.Ring(c, 40 * u, 1.6f * u, W.WithAlpha(0.35f));
        p.Circle(c, 5.5f * u, W.WithAlpha(0.5f));
        p.Mode = PaintMode.Over;
    });

    /// <summary>
    /// Cuts count horizontal grooves, each 5 units high, with tops step units apart; a step above 5
    /// keeps them separate. For the pedal, tops run 16, 29.5, 43, 56.5, 70, so the last ends at 75,
    /// inside the pad that ends at 86. Over mode is restored because the mode stays on the painter
    /// for the caller's next shapes.
    /// </summary>
    private static void Ridges(SpritePainter p, float u, float x, float w, float top, int count, float step)
    {
        p.Mode = PaintMode.Erase;
        for (int i = 0; i < count; i++) p.RoundedRect(B(x, top + i * step, w, 5, u), 2.5f * u, W.WithAlpha(0.85f));
        p.Mode = PaintMode.Over;
    }

    private static readonly Lazy<Sprite> pedal = Make("Pedal", 128, (p, u) =>
    {
        p.RoundedRect(B(29, 6, 42, 80, u), 9 * u, W);
        // The stem starts at 84, 2 units inside the pad that ends at 86, so the two join without a
        // seam.
        p.RoundedRect(B(40, 84, 20, 12, u), 3 * u, W.WithAlpha(0.8f));
        Ridges(p, u, 36, 28, 16, 5, 13.5f);
    });

    private static readonly Lazy<Sprite> brakePedal = Make("BrakePedal", 128, (p, u) =>
    {
        p.RoundedRect(B(14, 22, 72, 56, u), 11 * u, W);
        p.RoundedRect(B(40, 76, 20, 16, u), 3 * u, W.WithAlpha(0.8f));
        Ridges(p, u, 22, 56, 31, 4, 10.5f);
    });

    private static readonly Lazy<Sprite> arrowLeft = Make("ArrowLeft", 128, (p, u) =>
        p.Polyline(new[] { V(63, 19, u), V(33, 50, u), V(63, 81, u) }, 15 * u, W));

    /// <summary>
    /// The left arrow mirrored by 100 - x: 63 becomes 37 and 33 becomes 67. Change both together.
    /// </summary>
    private static readonly Lazy<Sprite> arrowRight = Make("ArrowRight", 128, (p, u) =>
        p.Polyline(new[] { V(37, 19, u), V(67, 50, u), V(37, 81, u) }, 15 * u, W));

    private static readonly Lazy<Sprite> handbrake = Make("Handbrake", 128, (p, u) =>
    {
        var c = V(50, 50, u);
        p.Ring(c, 25 * u, 7 * u, W);
        // The two arcs start half a turn apart (222 and 42) with equal extent, so they flank the
        // ring evenly.
        p.Arc(c, 38 * u, 6.5f * u, 222, 96, W);
        p.Arc(c, 38 * u, 6.5f * u, 42, 96, W);
        float t = 6 * u;
        p.Line(V(44, 37, u), V(44, 63, u), t, W);
        p.Line(V(44, 37, u), V(51, 37, u), t, W);
        p.Line(V(44, 51, u), V(51, 51, u), t, W);
        // Closes the letter P: centre 44 with radius 7 meets the ends of the two arms at y 37 and
        // 51.
        p.Arc(V(51, 44, u), 7 * u, t, 0, 180, W);
    });

    public static Sprite Check => check.Value;
    public static Sprite Close => close.Value;
    public static Sprite SteeringWheel => wheel.Value;
    public static Sprite Pedal => pedal.Value;
    public static Sprite BrakePedal => brakePedal.Value;
    public static Sprite ArrowLeft => arrowLeft.Value;
    public static Sprite ArrowRight => arrowRight.Value;
    public static Sprite Handbrake => handbrake.Value;

    // ---------------------------------------------------------------- backgrounds (nine-slice, white, tint them)

    private static readonly Lazy<Sprite> roundedBox = MakeSliced("RoundedBox", 64, 64, SpriteBorder.All(24), p =>
        p.RoundedRect(new UiBox(0, 0, 64, 64), 20, W));

    /// <summary>
    /// The last border is larger to hold the lip: the face ends at 68 and its 20 pixel corners
    /// start at 48, which is 28 from the bottom edge and so within 34.
    /// </summary>
    private static readonly Lazy<Sprite> buttonBox = MakeSliced("ButtonBox", 64, 76, new SpriteBorder(24, 24, 24, 34), p =>
    {
        p.RoundedRect(new UiBox(0, 8, 64, 68), 20, UiColor.Rgb(150, 150, 150));
        p.RoundedRect(new UiBox(0, 0, 64, 68), 20, Paint.Vertical(new UiBox(0, 0, 64, 68), UiColor.White, UiColor.Rgb(222, 222, 222)));
        p.RoundedRect(new UiBox(7, 5, 50, 14), 7, UiColor.White.WithAlpha(0.45f));
    });

    private static readonly Lazy<Sprite> panelBox = MakeSliced("PanelBox", 96, 96, SpriteBorder.All(36), p =>
    {
        p.RoundedRect(new UiBox(0, 0, 96, 96), 30, W);
        // Inset by 4 with radius 26, which is 30 - 4, so the light border keeps an even width
        // round the corners.
        p.RoundedRect(new UiBox(4, 4, 88, 88), 26, UiColor.Rgb(238, 240, 246));
    });

    /// <summary>
    /// The radius is half the height, and the top and bottom borders use up all 32 rows, so only
    /// the width has a middle to stretch.
    /// </summary>
    private static readonly Lazy<Sprite> pill = MakeSliced("Pill", 64, 32, new SpriteBorder(16, 16, 16, 16), p =>
        p.RoundedRect(new UiBox(0, 0, 64, 32), 16, W));

    private static readonly Lazy<Sprite> circle = Make("Circle", 128, (p, u) => p.Circle(V(50, 50, u), 49 * u, W));

    private static readonly Lazy<Sprite> circleButton = Make("CircleButton", 128, (p, u) =>
    {
        // This circle reaches down to 100 and the face above it to 95, leaving a 5 unit lip.
        p.Circle(V(50, 53, u), 47 * u, UiColor.Rgb(150, 150, 150));
        p.Circle(V(50, 48, u), 47 * u, Paint.Vertical(B(0, 1, 100, 94, u), UiColor.White, UiColor.Rgb(222, 222, 222)));
        p.Arc(V(50, 48, u), 40 * u, 5 * u, 300, 120, UiColor.White.WithAlpha(0.5f));
    });

    private static readonly Lazy<Sprite> softShadow = MakeSliced("SoftShadow", 96, 96, SpriteBorder.All(40), p =>
        p.RoundedRect(new UiBox(16, 16, 64, 64), 16, UiColor.Black.WithAlpha(0.55f), feather: 22));

    private static readonly Lazy<Sprite> glow = Make("Glow", 128, (p, u) =>
        p.Circle(V(50, 50, u), 30 * u, UiColor.White, feather: 40 * u));

    /// <summary>
    /// The colour varies only from top to bottom, so 4 columns are enough. Both ends are white and
    /// only alpha changes, which keeps a tint's hue through the fade.
    /// </summary>
    private static readonly Lazy<Sprite> fade = MakeSliced("FadeDown", 4, 64, SpriteBorder.None, p =>
        p.Gradient(new UiBox(0, 0, 4, 64), UiColor.White, UiColor.White.WithAlpha(0f)));

    /// <summary>A white rounded rectangle for panels and plain buttons (nine-slice, 24-unit corners).</summary>
    public static Sprite RoundedBox => roundedBox.Value;

    /// <summary>A white button face with a darker lip at the bottom, so it looks raised (nine-slice).</summary>
    public static Sprite ButtonBox => buttonBox.Value;

    /// <summary>A panel with a thin light border (nine-slice, 36-unit corners).</summary>
    public static Sprite PanelBox => panelBox.Value;

    /// <summary>A fully rounded bar for sliders and progress bars (nine-slice).</summary>
    public static Sprite Pill => pill.Value;

    public static Sprite Circle => circle.Value;

    /// <summary>A raised round button face.</summary>
    public static Sprite CircleButton => circleButton.Value;

    /// <summary>A soft dark blur to put under panels and buttons (nine-slice).</summary>
    public static Sprite SoftShadow => softShadow.Value;

    /// <summary>A soft white spot that fades out (highlights, sparkles).</summary>
    public static Sprite Glow => glow.Value;

    /// <summary>White at the top fading to clear at the bottom (overlays).</summary>
    public static Sprite FadeDown => fade.Value;

    /// <summary>Every picture of the widgets.</summary>
    public static IReadOnlyList<Sprite> All => new[]
    {
        Star, StarEmpty, Check, Close, SteeringWheel, Pedal, BrakePedal, ArrowLeft, ArrowRight, Handbrake,
        RoundedBox, ButtonBox, PanelBox, Pill, Circle, CircleButton, SoftShadow, Glow, FadeDown,
    };
}
