using System.Numerics;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Stock;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;
using SpritePaint = ParkDrive.Platform.UI.Paint;

namespace ParkDrive.Game.Content.Menu;

/// <summary>
/// The menu's look on top of <see cref="UiKit"/>: dialog windows with a header band, top bars,
/// coin pills, the pictures of the maps, level tiles and vehicles, and the animator states the
/// panels share. Pictures are painted once per run, on first use.
/// </summary>
public static class MenuLook
{
    public static readonly UiColor Deep = UiColor.Hex("#0B1428");
    public static readonly UiColor Face = UiColor.Hex("#1B2B4F");
    public static readonly UiColor Band = UiColor.Hex("#27406F");
    public static readonly UiColor Muted = UiColor.Hex("#AEB8CC");
    public static readonly UiColor Gold = UiColor.Hex("#FFD166");
    public static readonly UiColor Slate = UiColor.Hex("#5C6B86");
    public static readonly UiColor Dim = new(0.02f, 0.04f, 0.09f, 0.62f);

    // ---------------------------------------------------------------- building blocks

    /// <summary>A panel root stretched over the canvas, switched off until the menu shows it.</summary>
    public static Entity PanelRoot(Entity canvas, string name)
    {
        var root = UiKit.Fill(canvas, name);
        root.SetActive(false);
        return root;
    }

    /// <summary>A dimming backdrop that catches the pointer (so the 3D view behind does not turn).</summary>
    public static UiImage DimBackdrop(Entity panel, string name = "Dim") => UiKit.Backdrop(panel, name, Dim);

    /// <summary>
    /// A dialog window: a soft shadow, the face, and a header band with the title. Content goes
    /// straight under the returned entity (named "Window"), below the band.
    /// </summary>
    public static Entity Window(Entity panel, Vector2 size, string title, Vector2 position = default)
    {
        var window = UiKit.Box(panel, "Window", UiAnchor.Center, position, size);
        var shadow = new Entity("Shadow", window);
        shadow.Add<UiRect>().Stretch(-40, -28, -40, -52);
        shadow.Add(new UiImage { Sprite = UiIcons.SoftShadow, Mode = UiImageMode.Sliced, BlocksPointer = false });
        var face = new Entity("Face", window);
        face.Add<UiRect>().Stretch();
        face.Add(new UiImage { Sprite = UiIcons.RoundedBox, Mode = UiImageMode.Sliced, Color = Face });
        var band = new Entity("Band", window);
        band.Add<UiRect>().Stretch(0, 0, 0, size.Y - 110);
        band.Add(new UiImage { Sprite = BandSprite.Value, Mode = UiImageMode.Sliced, Color = Band, BlocksPointer = false });
        var rule = new Entity("Rule", window);
        rule.Add<UiRect>().Stretch(0, 106, 0, size.Y - 112);
        rule.Add(new UiImage { Color = UiKit.Orange, BlocksPointer = false });
        var t = UiKit.Label(window, "Title", title, UiAnchor.Top, new Vector2(0, 18), new Vector2(size.X - 240, 76), 54f, UiColor.White);
        t.LetterSpacing = 2f;
        return window;
    }

    /// <summary>A round red close button in the window's top-right corner; the back key presses it too.</summary>
    public static UiButton CloseButton(Entity window, Action onClick) =>
        UiKit.IconButton(window, "Close", UiIcons.Close, UiAnchor.TopRight, new Vector2(24, -24), 96, UiKit.Red, onClick).PressedByBackKey();

    /// <summary>A full-width bar at the top of a full-screen panel: a back button (also pressed by the back key) and the title.</summary>
    public static Entity TopBar(Entity panel, string title, Action onBack)
    {
        var bar = new Entity("TopBar", panel);
        var rect = bar.Add<UiRect>();
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.Size = new Vector2(0, 150);
        bar.Add(new UiImage { Sprite = TopShade.Value, Color = UiColor.White, BlocksPointer = false });
        UiKit.IconButton(bar, "Back", UiIcons.Back, UiAnchor.Left, new Vector2(40, -8), 110, UiKit.Orange, onBack).PressedByBackKey();
        var t = UiKit.Label(bar, "Title", title, UiAnchor.Center, new Vector2(0, -8), new Vector2(1100, 90), 64f, UiColor.White);
        t.LetterSpacing = 3f;
        return bar;
    }

    /// <summary>A line of body text that wraps inside the window.</summary>
    public static UiText Body(Entity parent, string name, string text, UiAnchor anchor, Vector2 position, Vector2 size, float fontSize = 38f, UiColor? color = null)
    {
        var t = UiKit.Label(parent, name, text, anchor, position, size, fontSize, color ?? Muted);
        t.ShrinkToFit = false;
        t.Wrap = true;
        t.Shadow = null;
        return t;
    }

    // ---------------------------------------------------------------- animator states

    /// <summary>A dialog that pops in (dim fades in, window scales up) and out.</summary>
    public static UiAnimator DialogStates(Entity panel, string inState, string? outState)
    {
        var anim = panel.Add<UiAnimator>();
        anim.AddState(inState)
            .Fade(0f, 1f, 0.25f, target: "Dim")
            .Scale(0.82f, 1f, 0.38f, UiEase.OutBack, target: "Window")
            .Fade(0f, 1f, 0.2f, target: "Window");
        if (outState is not null)
            anim.AddState(outState)
                .Scale(1f, 0.86f, 0.3f, UiEase.InCubic, target: "Window")
                .Fade(1f, 0f, 0.3f, target: "Window")
                .Fade(1f, 0f, 0.35f, delay: 0.05f, target: "Dim");
        anim.DefaultState = inState;
        return anim;
    }

    /// <summary>A full-screen panel that fades in with its top bar dropping down and its content rising.</summary>
    public static UiAnimator ScreenStates(Entity panel, string inState, string content)
    {
        var anim = panel.Add<UiAnimator>();
        anim.AddState(inState)
            .Fade(0f, 1f, 0.25f, target: "Backdrop")
            .Slide(new Vector2(0, -170), Vector2.Zero, 0.4f, target: "TopBar")
            .Slide(new Vector2(0, 140), Vector2.Zero, 0.45f, delay: 0.05f, target: content)
            .Fade(0f, 1f, 0.3f, delay: 0.05f, target: content);
        anim.DefaultState = inState;
        return anim;
    }

    // ---------------------------------------------------------------- pictures

    private static Lazy<Sprite> Paint(string name, int w, int h, Action<SpritePainter> draw, SpriteBorder border = default) =>
        new(() =>
        {
            var p = new SpritePainter(w, h);
            draw(p);
            return p.ToSprite(name, border);
        }, LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly Lazy<Sprite> BandSprite = Paint("MenuBand", 96, 110, p =>
    {
        p.RoundedRect(new UiBox(0, 0, 96, 110), 30, UiColor.White);
        p.Rect(new UiBox(0, 60, 96, 50), UiColor.White);
    }, new SpriteBorder(36, 36, 36, 8));

    private static readonly Lazy<Sprite> TopShade = Paint("MenuTopShade", 4, 150, p =>
        p.Gradient(new UiBox(0, 0, 4, 150), UiColor.Hex("#0B1428F2"), UiColor.Hex("#0B142800")));

    /// <summary>The dark blue wash of full-screen panels (the showroom shows faintly through).</summary>
    public static readonly Lazy<Sprite> ScreenWash = Paint("MenuScreenWash", 4, 256, p =>
        p.Gradient(new UiBox(0, 0, 4, 256), UiColor.Hex("#14213DE6"), UiColor.Hex("#070D1CF2")));

    /// <summary>The loading panel's background.</summary>
    public static readonly Lazy<Sprite> LoadingWash = Paint("MenuLoadingWash", 4, 256, p =>
        p.Gradient(new UiBox(0, 0, 4, 256), UiColor.Hex("#1B2A4A"), UiColor.Hex("#070D1C")));

    /// <summary>An open level's tile.</summary>
    public static readonly Lazy<Sprite> LevelOpen = Paint("LevelOpen", 392, 224, p =>
    {
        p.RoundedRect(new UiBox(0, 12, 392, 212), 34, UiColor.Hex("#B86E0A"));
        p.RoundedRect(new UiBox(0, 0, 392, 210), 34, SpritePaint.Vertical(new UiBox(0, 0, 392, 210), UiColor.Hex("#FFC94A"), UiColor.Hex("#F28C12")));
        p.RoundedRect(new UiBox(14, 10, 364, 52), 24, UiColor.White.WithAlpha(0.28f));
    });

    /// <summary>A locked level's tile, with its lock.</summary>
    public static readonly Lazy<Sprite> LevelLocked = Paint("LevelLocked", 392, 224, p =>
    {
        p.RoundedRect(new UiBox(0, 12, 392, 212), 34, UiColor.Hex("#0E1730"));
        p.RoundedRect(new UiBox(0, 0, 392, 210), 34, SpritePaint.Vertical(new UiBox(0, 0, 392, 210), UiColor.Hex("#3A4A6B"), UiColor.Hex("#26324D")));
        p.RoundedRect(new UiBox(14, 10, 364, 46), 22, UiColor.White.WithAlpha(0.08f));
        DrawLock(p, new Vector2(196, 108), 1.25f);
    });

    /// <summary>A padlock centred on a point; scale 1 is about 100 pixels tall.</summary>
    public static void DrawLock(SpritePainter p, Vector2 c, float s)
    {
        var steel = SpritePaint.Vertical(new UiBox(c.X - 30 * s, c.Y - 50 * s, 60 * s, 40 * s), UiColor.Hex("#EEF2F6"), UiColor.Hex("#8C98A6"));
        p.Arc(c + new Vector2(0, -18 * s), 19 * s, 9 * s, 270, 180, steel);
        p.Line(c + new Vector2(-19 * s, -18 * s), c + new Vector2(-19 * s, -2 * s), 9 * s, steel);
        p.Line(c + new Vector2(19 * s, -18 * s), c + new Vector2(19 * s, -2 * s), 9 * s, steel);
        var body = new UiBox(c.X - 33 * s, c.Y - 6 * s, 66 * s, 46 * s);
        p.RoundedRect(new UiBox(body.X, body.Y + 4 * s, body.Width, body.Height), 10 * s, UiColor.Hex("#B96D08"));
        p.RoundedRect(body, 10 * s, SpritePaint.Vertical(body, UiColor.Hex("#FFD34A"), UiColor.Hex("#EE9A12")));
        p.Circle(c + new Vector2(0, 12 * s), 6.5f * s, UiColor.Hex("#6E4204"));
        p.Polygon(new[] { c + new Vector2(-3.5f * s, 14 * s), c + new Vector2(3.5f * s, 14 * s), c + new Vector2(5 * s, 28 * s), c + new Vector2(-5 * s, 28 * s) }, UiColor.Hex("#6E4204"), rounding: 1.2f * s);
    }

    /// <summary>
    /// Paints every menu picture on worker threads (the map pictures take a moment each), so that
    /// building the menu later finds them ready. Safe to call more than once, from any thread.
    /// </summary>
    public static Task PaintAllAsync()
    {
        Lazy<Sprite>[] all = [.. MapPictures, .. VehiclePictures, BandSprite, TopShade, ScreenWash, LoadingWash, LevelOpen, LevelLocked];
        return Task.WhenAll(all.Select(l => Task.Run(() => l.Value)));
    }

    /// <summary>The pictures of the four maps: country road, city, stadium, mountain.</summary>
    public static Sprite MapPicture(int map) => MapPictures[Math.Clamp(map, 0, 3)].Value;

    private static readonly Lazy<Sprite>[] MapPictures =
    [
        Paint("MapCountry", 480, 320, MapArt.Country),
        Paint("MapCity", 480, 320, MapArt.City),
        Paint("MapStadium", 480, 320, MapArt.Stadium),
        Paint("MapMountain", 480, 320, MapArt.Mountain),
    ];

    /// <summary>Side views of the line-up's vehicles (hatchback, sedan, SUV, sports car, bus, truck).</summary>
    public static Sprite VehiclePicture(int i) => VehiclePictures[Math.Clamp(i, 0, VehiclePictures.Length - 1)].Value;

    public static int VehiclePictureCount => VehiclePictures.Length;

    private static readonly Lazy<Sprite>[] VehiclePictures =
    [
        Paint("VehicleHatchback", 360, 200, p => MapArt.Vehicle(p, MapArt.VehicleShape.Hatchback, UiColor.Hex("#E63946"))),
        Paint("VehicleSedan", 360, 200, p => MapArt.Vehicle(p, MapArt.VehicleShape.Sedan, UiColor.Hex("#4EA8DE"))),
        Paint("VehicleSuv", 360, 200, p => MapArt.Vehicle(p, MapArt.VehicleShape.Suv, UiColor.Hex("#2DB84C"))),
        Paint("VehicleSports", 360, 200, p => MapArt.Vehicle(p, MapArt.VehicleShape.Sports, UiColor.Hex("#FCA311"))),
        Paint("VehicleBus", 360, 200, p => MapArt.Vehicle(p, MapArt.VehicleShape.Bus, UiColor.Hex("#FFD166"))),
        Paint("VehicleTruck", 360, 200, p => MapArt.Vehicle(p, MapArt.VehicleShape.Truck, UiColor.Hex("#8E9AAF"))),
    ];
}
