/*
 * Builds the car catalogue screen and wires its controls to the components that run it. Build
 * makes a hidden stage and the panel, fills the fields of one CarSelect, passes it to PaintRow and
 * RimRow, and attaches the components once the controls exist; Link runs later, when the remaining
 * panels are known. That CarSelect is the shared state: WornMark and RimPicture poll its ID to
 * learn which car is on show, so nothing has to notify them of a change. RimPictures paints rim
 * sprites on demand and caches them for RimPicture.
 */
using System.Numerics;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Game.Core;
using ParkDrive.Game.Garage;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Content.Menu;

/// <summary>
/// The car catalogue screen of the menu: the car on the showroom's turntable, a card with its name,
/// price, lock and rating bars and the buy or drive buttons on the left, arrows either side of the
/// car, both balances at the top, and the paint and rim rows along the bottom.
/// </summary>
internal static class CataloguePanel
{
    public sealed record Built(Entity Panel, CarShowroom Showroom, CarSelect Catalogue, ColorPicker Paint, RingSport Rims, Entity Details);

    /// <summary>Points the screen at the panels built after it: the store (opened when coins are short) and the loading display.</summary>
    public static void Link(Built built, MenuParts parts)
    {
        // Build has already copied these references out of parts, and a later change to parts does
        // not reach the copies, so each holder is written again here. A new component that opens
        // the store or the loading display needs a line here too.
        built.Catalogue.Shop = parts.StorePanel;
        built.Catalogue.Loading = parts.LoadingPanel;
        built.Paint.watchAdPAnel = parts.StorePanel;
        built.Rims.Shop = parts.StorePanel;
    }

    private static readonly UiColor Track = UiColor.Hex("#0B1428");
    private static readonly UiColor BarFill = UiColor.Hex("#FCA311");

    public static Built Build(Entity canvas, Showroom.Parts room, MenuParts parts)
    {
        var rules = GameRules.Current;
        var entries = rules.Catalogue.Cars;

        // The stage: where the catalogue's cars stand on the turntable; switched on with the screen.
        var stage = new Entity("Catalogue stage", room.Root);
        stage.SetActive(false);
        var point = new Entity("Catalogue spot", stage);
        point.Position = room.Spot.Position;
        point.Rotation = room.Spot.Rotation;

        var root = MenuLook.PanelRoot(canvas, "CarCatalogue");
        var showroom = new CarShowroom { panel = root, stage = stage, mainMenu = parts.MainMenuPanel, mainMenuAnimator = parts.MainMenuAnimator };
        // Ratings and prices are both taken from the catalogue entries in order, so one index
        // serves both arrays. The cars array has the same length but holds only nulls until the
        // prepare callback below replaces it.
        var select = new CarSelect
        {
            vType = VehicleType.Car,
            cars = new Entity?[entries.Count],
            carStats = entries.Select(e => e.Ratings).ToArray(),
            Values = entries.Select(e => e.Price).ToArray(),
            point = point,
            Shop = parts.StorePanel,
            Loading = parts.LoadingPanel,
            carSelectionPanel = root,
        };
        MenuLook.TopBar(root, "CAR SHOWROOM", showroom.Close);
        // The two balances go to different spenders: the cash label is given to the car selection,
        // the parking label to the paint and rim rows.
        var (cash, parking) = BalancePills.Pair(root, "Balances", UiAnchor.TopRight, new Vector2(-40, 30));
        select.TotalScore = cash.label;
        var coins = parking.label!;

        // ---- the card of the car on show (the catalogue switches it on: it is child 0 of the details)
        var details = UiKit.Box(root, "Details", UiAnchor.Left, new Vector2(40, 60), new Vector2(560, 780));
        var card = UiKit.Fill(details, "Car");
        card.SetActive(false);
        card.Add(new UiImage { Sprite = UiIcons.RoundedBox, Mode = UiImageMode.Sliced, Color = MenuLook.Face.WithAlpha(0.94f) });
        // Reading entry 0 means the catalogue must hold at least one car; an empty one fails here,
        // while the menu is being built.
        select.car_name = UiKit.Label(card, "Name", entries[0].Name, UiAnchor.Top, new Vector2(0, 24), new Vector2(500, 80), 64f, UiColor.White);
        var price = UiKit.Box(card, "Price", UiAnchor.Top, new Vector2(0, 110), new Vector2(360, 70));
        UiKit.Box(price, "Coin", UiAnchor.Left, new Vector2(0, 0), new Vector2(64, 64)).Add(new UiImage { Sprite = UiIcons.Coin, PreserveAspect = true, BlocksPointer = false });
        select.CarValue = UiKit.Label(price, "Amount", "0", UiAnchor.Left, new Vector2(76, 2), new Vector2(200, 64), 52f, MenuLook.Gold, UiTextAlign.Left);
        select.Lock = UiKit.Box(price, "Lock", UiAnchor.Right, new Vector2(0, 0), new Vector2(64, 64));
        select.Lock.Add(new UiImage { Sprite = UiIcons.Lock, PreserveAspect = true, BlocksPointer = false });

        // With top 206 and step 62 the rows start at 206, 268, 330 and 392. The last label is 50
        // high and ends at 442, just above the note at 456, so a fifth row would need the card
        // laid out again. The bars come back in the order power, speed, brake, engine, which the
        // assignment below relies on.
        var bars = RatingBars(card, top: 206, step: 62, labelLeft: 36, barLeft: 210, barSize: new Vector2(310, 30), fontSize: 32f);
        (select.power, select.speed, select.brake, select.engine) = (bars[0], bars[1], bars[2], bars[3]);
        // The showroom's cars are driven in free drive; the levels use the garage's equipped vehicle.
        UiKit.Label(card, "ForFreeDrive", "For free drive. Levels use your garage vehicle.", UiAnchor.Top, new Vector2(0, 456), new Vector2(510, 40), 27f, MenuLook.Muted);

        select.Buy = UiKit.Button(card, "Buy", "BUY", UiAnchor.Bottom, new Vector2(0, -36), new Vector2(480, 120), UiKit.Green, select.BuyCar, UiIcons.Coin, 56f).Entity;
        // Shares the bottom of the card with the Buy button, so the two are meant to be shown in
        // turn; this one starts hidden. Its height of 250 holds two buttons of 112 with a gap of
        // 26 between them.
        var start = UiKit.Box(card, "Owned", UiAnchor.Bottom, new Vector2(0, -30), new Vector2(500, 250));
        UiKit.Button(start, "FreeDrive", "FREE DRIVE", UiAnchor.Top, new Vector2(0, 0), new Vector2(480, 112), UiKit.Green, select.SelectCar, UiIcons.SteeringWheel, 50f);
        UiKit.Button(start, "Levels", "PLAY LEVELS", UiAnchor.Bottom, new Vector2(0, 0), new Vector2(480, 112), UiKit.Sky, select.OnSelectCar, UiIcons.Play, 46f);
        start.SetActive(false);
        select.StartBtn = start;

        // ---- stepping, either side of the car
        select.prevButton = UiKit.IconButton(root, "Prev", UiIcons.ArrowLeft, UiAnchor.Left, new Vector2(660, -60), 120, UiKit.Orange, select.PrevCar);
        select.nextButton = UiKit.IconButton(root, "Next", UiIcons.ArrowRight, UiAnchor.Right, new Vector2(-60, -60), 120, UiKit.Orange, select.NextCar);

        // ---- paint and rims along the bottom
        var shop = UiKit.Box(root, "Shop", UiAnchor.BottomRight, new Vector2(-40, -30), new Vector2(1220, 300));
        shop.Add(new UiImage { Sprite = UiIcons.RoundedBox, Mode = UiImageMode.Sliced, Color = MenuLook.Face.WithAlpha(0.9f) });
        // Both rows take the same CarSelect, because paint and rims are chosen for whichever car
        // it has on show.
        var picker = PaintRow(shop, rules.Paint, parts, select, coins);
        var rims = RimRow(shop, rules.Rims, parts, select, coins);

        // Attached only now, after the card, the arrows and both rows have filled in the
        // references these components work with.
        root.Add(select);
        root.Add(picker);
        root.Add(rims);
        // The screen's opener lives outside the panel, which is off until it opens.
        new Entity("CarShowroom").Add(showroom);
        var anim = root.Add<UiAnimator>();
        // The slide targets are found by entity name, so renaming the "Details" or "Shop" box
        // above means changing the name here as well. The delays stagger the parts: the card
        // starts at 0.05 s and the bottom row at 0.1 s, which ends last at 0.55 s.
        anim.AddState("CatalogueIn")
            .Fade(0f, 1f, 0.3f)
            .Slide(new Vector2(0, -170), Vector2.Zero, 0.4f, target: "TopBar")
            .Slide(new Vector2(-700, 0), Vector2.Zero, 0.45f, delay: 0.05f, target: "Details")
            .Slide(new Vector2(0, 360), Vector2.Zero, 0.45f, delay: 0.1f, target: "Shop");
        anim.DefaultState = "CatalogueIn";
        showroom.panelAnimator = anim;
        // The cars are built when the screen first opens, so the menu itself comes up as quickly as before.
        showroom.prepare = () => select.cars = CatalogueCars.Templates(VehicleType.Car);
        return new Built(root, showroom, select, picker, rims, details);
    }

    /// <summary>The four rating bars (power, speed, brake, engine) with their labels, empty until a catalogue fills them.</summary>
    public static UiImage[] RatingBars(Entity card, float top, float step, float labelLeft, float barLeft, Vector2 barSize, float fontSize)
    {
        // The order is a contract with callers, who pick the returned bars by position. The names
        // also become the entity names of the tracks, with "Label" added for the captions.
        string[] names = ["POWER", "SPEED", "BRAKE", "ENGINE"];
        var bars = new UiImage[4];
        for (int i = 0; i < 4; i++)
        {
            float y = top + i * step;
            // The label box is 20 higher than the bar and the bar starts 9 lower, which keeps
            // their centres one unit apart whatever the bar's height: for a bar of 30 they lie at
            // y + 25 and y + 24.
            UiKit.Label(card, names[i] + "Label", names[i], UiAnchor.TopLeft, new Vector2(labelLeft, y), new Vector2(170, barSize.Y + 20), fontSize, MenuLook.Muted, UiTextAlign.Left);
            var track = UiKit.Box(card, names[i], UiAnchor.TopLeft, new Vector2(barLeft, y + 9), barSize);
            track.Add(new UiImage { Sprite = UiIcons.Pill, Mode = UiImageMode.Sliced, Color = Track, BlocksPointer = false });
            var fill = new Entity("Fill", track);
            // Insets the fill by 4 on each side, so the dark track stays visible as a border even
            // when the bar is full.
            fill.Add<UiRect>().Stretch(4, 4, 4, 4);
            bars[i] = fill.Add(new UiImage { Sprite = UiIcons.Pill, Mode = UiImageMode.Sliced, Color = BarFill, Fill = UiFill.Horizontal, FillAmount = 0f, BlocksPointer = false });
        }
        return bars;
    }

    private static ColorPicker PaintRow(Entity shop, PaintRules paint, MenuParts parts, CarSelect select, UiText coins)
    {
        UiKit.Label(shop, "PaintTitle", "PAINT", UiAnchor.TopLeft, new Vector2(30, 14), new Vector2(200, 44), 34f, UiKit.Orange, UiTextAlign.Left);
        int n = paint.Colours.Count;
        // The colour index ties all of these together: colour, price, lock and price text at
        // position i belong to one swatch. The loop below reads a price for every colour, so a
        // price list shorter than the colour list fails here.
        var picker = new ColorPicker
        {
            Colors = paint.Colours.ToArray(),
            colorPriceArr = paint.Prices.ToArray(),
            colorLockArr = new Entity?[n],
            priceTextArr = new UiText?[n],
            watchAdPAnel = parts.StorePanel,
            vehicleType = VehicleType.Car,
            catalogue = select,
            coinsText = coins,
        };
        const float step = 96f;
        // Centres the row in the 1220 wide box. A slot is 84 wide in a step of 96, so the last
        // slot leaves 12 unused and half of that, 6, is added back. Ten colours give 130 + 6 = 136
        // on the left and end at 1084, which leaves 136 on the right. Twelve still fit, from 40 to
        // 1180; thirteen would start at -8.
        float left = (1220 - step * n) * 0.5f + 6;
        for (int i = 0; i < n; i++)
        {
            // The click handler needs its own copy, because a for loop has one variable shared by
            // all its lambdas: capturing i would make every swatch ask for colour n.
            int colour = i;
            var slot = UiKit.Box(shop, "Colour" + i, UiAnchor.TopLeft, new Vector2(left + i * step, 58), new Vector2(84, 120));
            var swatch = UiKit.Box(slot, "Swatch", UiAnchor.Top, Vector2.Zero, new Vector2(80, 80));
            // This disc is 80 wide and the paint disc on it 68, so a rim of 6 stays visible for
            // WornMark to recolour. It is also the button's target, which is why the paint and the
            // lock above it do not block the pointer.
            var ring = swatch.Add(new UiImage { Sprite = UiIcons.Circle, Color = UiColor.White });
            swatch.Add(new WornMark { catalogue = select, index = i, image = ring, rim = false });
            var face = UiKit.Box(swatch, "Paint", UiAnchor.Center, Vector2.Zero, new Vector2(68, 68));
            var c = paint.Colours[i];
            // Alpha is forced to 1, so a palette colour that carries another alpha value still
            // gives a solid swatch.
            face.Add(new UiImage { Sprite = UiIcons.Circle, Color = new UiColor(c.R, c.G, c.B, 1f), BlocksPointer = false });
            swatch.Add(new UiButton { Target = ring }).OnClick.Add(() => picker.SetColor(colour));
            var lockIcon = UiKit.Box(swatch, "Lock", UiAnchor.BottomRight, new Vector2(6, 6), new Vector2(38, 38));
            lockIcon.Add(new UiImage { Sprite = UiIcons.Lock, PreserveAspect = true, BlocksPointer = false });
            picker.colorLockArr[i] = lockIcon;
            picker.priceTextArr[i] = UiKit.Label(slot, "Price", paint.Prices[i].ToString(System.Globalization.CultureInfo.InvariantCulture),
                UiAnchor.Bottom, new Vector2(0, 0), new Vector2(90, 36), 26f, MenuLook.Gold);
        }
        return picker;
    }

    private static RingSport RimRow(Entity shop, RimRules rims, MenuParts parts, CarSelect select, UiText coins)
    {
        UiKit.Label(shop, "RimTitle", "RIMS", UiAnchor.TopLeft, new Vector2(30, 184), new Vector2(200, 44), 34f, UiKit.Orange, UiTextAlign.Left);
        // All arrays are indexed by rim set. The prices come from the rules while the loop runs to
        // RimRules.Sets, so there must be at least that many prices.
        var sport = new RingSport
        {
            ringPrice = rims.Prices.ToArray(),
            ringPriceText = new UiText?[RimRules.Sets],
            ringLocks = new Entity?[RimRules.Sets],
            ScoreText = coins,
            Shop = parts.StorePanel,
            catalogue = select,
        };
        for (int i = 0; i < RimRules.Sets; i++)
        {
            int set = i;
            // Buttons are 246 wide in a step of 262, which leaves gaps of 16. Four sets end at 150
            // + 3 * 262 + 246 = 1182, inside the 1220 wide box; a fifth would run past its edge.
            var b = UiKit.Box(shop, "Rim" + i, UiAnchor.TopLeft, new Vector2(150 + i * 262, 186), new Vector2(246, 100));
            var face = b.Add(new UiImage { Sprite = UiIcons.ButtonBox, Mode = UiImageMode.Sliced, Color = MenuLook.Band });
            b.Add(new WornMark { catalogue = select, index = i, image = face, rim = true });
            b.Add(new UiButton { Target = face }).OnClick.Add(() => sport.SelectRing(set));
            var pic = UiKit.Box(b, "Picture", UiAnchor.Left, new Vector2(10, 0), new Vector2(84, 84));
            // The inner Add runs first, so the image is already on the entity when RimPicture
            // receives it. It has no sprite until RimPicture's first update with a valid car.
            pic.Add(new RimPicture { set = set, catalogue = select, image = pic.Add(new UiImage { PreserveAspect = true, BlocksPointer = false }) });
            UiKit.Label(b, "Name", "SET " + (i + 1), UiAnchor.TopLeft, new Vector2(104, 8), new Vector2(130, 40), 28f, UiColor.White, UiTextAlign.Left);
            var coin = UiKit.Box(b, "Coin", UiAnchor.BottomLeft, new Vector2(104, -10), new Vector2(34, 34));
            coin.Add(new UiImage { Sprite = BalancePills.Icon(CoinBalance.Parking), PreserveAspect = true, BlocksPointer = false });
            sport.ringPriceText[i] = UiKit.Label(b, "Price", rims.Prices[i].ToString(System.Globalization.CultureInfo.InvariantCulture),
                UiAnchor.BottomLeft, new Vector2(142, -8), new Vector2(90, 38), 28f, MenuLook.Gold, UiTextAlign.Left);
            var lockIcon = UiKit.Box(b, "Lock", UiAnchor.TopRight, new Vector2(8, -8), new Vector2(40, 40));
            lockIcon.Add(new UiImage { Sprite = UiIcons.Lock, PreserveAspect = true, BlocksPointer = false });
            sport.ringLocks[i] = lockIcon;
        }
        return sport;
    }
}

/// <summary>Marks the colour the car on show wears (a gold ring) and its fitted rim set (an orange button).</summary>
internal sealed class WornMark : Behaviour
{
    public CarSelect? catalogue;
    public UiImage? image;
    public int index;
    public bool rim;

    /// <summary>
    /// Reads the saved choice again on each call, so a purchase or a step to another car shows
    /// without any event. Both keys default to 0, so a car with nothing saved is marked as wearing
    /// colour 0 and rim set 0.
    /// </summary>
    protected override void OnLateUpdate()
    {
        if (catalogue == null || image == null) return;
        int car = catalogue.ID;
        bool worn = rim
            ? Prefs.GetInt(PrefKeys.RingId(car), 0) == index
            : Prefs.GetInt(ColorLoader.PaletteKey(VehicleType.Car, CatalogueCars.CarIdText(car)), 0) == index;
        image.Color = rim ? (worn ? UiKit.Orange : MenuLook.Band) : (worn ? MenuLook.Gold : UiColor.White);
    }
}

/// <summary>Shows the picture of one rim set of the car on show (the rim sets differ from car to car).</summary>
internal sealed class RimPicture : Behaviour
{
    public int set;
    public CarSelect? catalogue;
    public UiImage? image;
    /// <summary>
    /// The car whose picture is on display; -1 means none yet, so car 0 also counts as a change the
    /// first time.
    /// </summary>
    private int shownFor = -1;

    protected override void OnUpdate()
    {
        if (catalogue == null || image == null || catalogue.ID == shownFor) return;
        var designs = CatalogueCars.Of(VehicleType.Car);
        // The ID is remembered only after this range check, so while it is out of range the lookup
        // is tried again on the next update.
        if (catalogue.ID < 0 || catalogue.ID >= designs.Count) return;
        shownFor = catalogue.ID;
        var rims = designs[shownFor].RimSets;
        if (set < rims.Count) image.Sprite = RimPictures.Of(rims[set]);
    }
}

/// <summary>Little pictures of rim sets: a tyre with the rim's spokes in its finish.</summary>
internal static class RimPictures
{
    private static readonly Dictionary<RimSet, Sprite> cache = new();

    public static Sprite Of(RimSet rim)
    {
        // Painting happens inside the lock, so a second caller asking for the same rim waits and
        // then gets the cached sprite instead of painting another. Entries are never removed, so
        // callers share one sprite per rim set and should not alter it.
        lock (cache)
        {
            if (cache.TryGetValue(rim, out var s)) return s;
            s = Paint(rim);
            cache[rim] = s;
            return s;
        }
    }

    /// <summary>
    /// Paints from the back forwards: tyre, dark well, outer ring, then the steel disc or the
    /// spokes, and the hub last. Later shapes cover earlier ones, so the order of the calls
    /// matters.
    /// </summary>
    private static Sprite Paint(RimSet rim)
    {
        const int size = 128;
        var p = new SpritePainter(size, size);
        var c = new Vector2(size / 2f, size / 2f);
        var f = rim.Finish;
        // Scales the finish colour by a brightness and caps each channel at 1: a channel of 1.2 at
        // 0.95 would be 1.14 and becomes 1.
        UiColor Tint(float v) => new(Math.Min(1f, v * f.R), Math.Min(1f, v * f.G), Math.Min(1f, v * f.B), 1f);
        p.Circle(c, 62, UiColor.Hex("#17181B"));
        p.Ring(c, 50, 4, UiColor.Hex("#2A2C31"));
        p.Circle(c, 44, UiColor.Hex("#2B2D33"));
        p.Ring(c, 42, 5, Tint(rim.Style == RimStyle.Sport ? 0.95f : 0.8f));
        // A style not listed, Steel among them, gets 0 spokes, so the spoke loop does not run;
        // Steel is drawn as a disc with holes instead.
        int spokes = rim.Style switch
        {
            RimStyle.FiveSpoke => 5,
            RimStyle.MultiSpoke => 10,
            RimStyle.Sport => 10,
            RimStyle.Turbine => 3,
            RimStyle.Mesh => 16,
            RimStyle.SixSpoke => 6,
            _ => 0,
        };
        float width = rim.Style switch
        {
            RimStyle.FiveSpoke => 11f,
            RimStyle.Turbine => 20f,
            RimStyle.SixSpoke => 8f,
            RimStyle.Mesh => 2.5f,
            _ => 4f,
        };
        var spoke = rim.Style == RimStyle.Sport ? new UiColor(0.3f, 0.31f, 0.34f, 1f) : Tint(0.85f);
        if (rim.Style == RimStyle.Steel)
        {
            p.Circle(c, 40, Tint(0.66f));
            for (int i = 0; i < 8; i++)
            {
                // Eight holes, 45 degrees apart, on a circle of radius 27.
                float a = i * MathF.PI / 4f;
                p.Circle(c + 27 * new Vector2(MathF.Cos(a), MathF.Sin(a)), 6, UiColor.Hex("#24262B"));
            }
        }
        for (int i = 0; i < spokes; i++)
        {
            // Spokes are spread evenly, except that Mesh turns every odd one by a further 0.25
            // rad. Its 16 spokes are 0.393 apart, so spoke 1 moves from 0.393 to 0.643, close to
            // spoke 2 at 0.785, and the spokes form narrow pairs.
            float a = i * MathF.PI * 2f / spokes + (rim.Style == RimStyle.Mesh && i % 2 == 1 ? 0.25f : 0f);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.Line(c + d * 10, c + d * 40, width, spoke);
        }
        // The hub's radius of 12 hides the inner ends of the spokes, which start at 10.
        p.Circle(c, 12, Tint(0.9f));
        p.Circle(c, 5, UiColor.Hex("#2B2D33"));
        return p.ToSprite("Rim " + rim.Style + " " + f);
    }
}
