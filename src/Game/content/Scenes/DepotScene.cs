using System.Numerics;
using ParkDrive.Game.Content.Menu;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Game.Core;
using ParkDrive.Game.Garage;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>
/// "Garage Bus", build index 7: the depot hall where the heavy vehicles stand, opened by the pause
/// menu's and the parking success panel's Exit. A bus catalogue and a truck catalogue browse their
/// vehicles (name, ratings, price; they never buy, lock or choose), both balances show at the top,
/// and buttons lead to the garage line-up, the level selection and the main menu.
/// </summary>
public static class DepotScene
{
    public const string Name = "Garage Bus";
    public const int Index = 7;

    public static void Build(Scene scene)
    {
        var sound = new Entity("SoundManager");
        var effects = new Entity("Effects", sound).Add<Platform.Audio.AudioSource>();
        var music = new Entity("Music", sound).Add<Platform.Audio.AudioSource>();
        sound.Add(SoundLibrary.Fill(new SoundManager { volumeSource = effects, musicSource = music }));

        var canvas = UiKit.Canvas("Canvas");
        var root = UiKit.Fill(canvas, "Depot");
        var exits = new Entity("DepotExits").Add(new DepotExits());

        MenuLook.TopBar(root, "DEPOT", exits.MainMenu);
        var (cash, _) = BalancePills.Pair(root, "Balances", UiAnchor.TopRight, new Vector2(-40, 30));

        var links = UiKit.Box(root, "Links", UiAnchor.Bottom, new Vector2(0, -40), new Vector2(520, 370));
        UiKit.Button(links, "Garage", "GARAGE", UiAnchor.Top, Vector2.Zero, new Vector2(500, 110), UiKit.Sky, exits.Garage, UiIcons.SteeringWheel, 46f);
        UiKit.Button(links, "Levels", "LEVELS", UiAnchor.Center, Vector2.Zero, new Vector2(500, 110), UiKit.Green, exits.LevelSelection, UiIcons.Play, 46f);
        UiKit.Button(links, "Menu", "MAIN MENU", UiAnchor.Bottom, Vector2.Zero, new Vector2(500, 110), UiKit.Orange, exits.MainMenu, UiIcons.Home, 46f);

        // Over everything until the hall stands and is on the device (only where the scene prepares in steps).
        var (panel, bar, percent) = GameplayHud.LoadingDisplay(canvas);
        new Entity("LoadingCurtain").Add(new Selection.LoadingCurtain { Panel = panel, Bar = bar, Percent = percent });

        // The hall and its two catalogues come in steps behind it (at once on a host without a frame budget).
        Platform.Scenes.Prepare(HallAndCatalogues(scene, root, cash.label), 8, "the depot hall");
    }

    private static System.Collections.IEnumerator HallAndCatalogues(Scene scene, Entity root, UiText? cash)
    {
        DepotHall.Parts hall = null!;
        yield return DepotHall.Steps(scene, p => hall = p);
        yield return null;
        var buses = Catalogue(root, "Buses", "BUSES", VehicleType.Bus, hall.BusSpot, UiAnchor.BottomLeft, new Vector2(40, -40), cash);
        var trucks = Catalogue(root, "Trucks", "TRUCKS", VehicleType.Truck, hall.TruckSpot, UiAnchor.BottomRight, new Vector2(-40, -40), cash);
        yield return null;
        FitSpot(buses, hall.Camera, BusSide);
        FitSpot(trucks, hall.Camera, TruckSide);
        new Entity("Bus catalogue").Add(buses);
        new Entity("Truck catalogue").Add(trucks);
        // Each vehicle on show is made here, a step each, so its pictures go up behind the loading display.
        yield return null;
        buses.PutOnShow();
        yield return null;
        trucks.PutOnShow();
    }

    /// <summary>The parts of the screen each catalogue's vehicle is seen in: its side of the hall, above its card, below the top bar.</summary>
    public static readonly ScreenWindow BusSide = new(-0.98f, -0.02f, -0.22f, 0.76f), TruckSide = new(0.02f, 0.98f, -0.22f, 0.76f);

    /// <summary>
    /// Moves a catalogue's spot straight away from the camera just as far as its largest vehicle needs
    /// to be seen whole on its side of the screen, from each vehicle's own bounds.
    /// </summary>
    private static void FitSpot(CarSelect catalogue, Entity camera, ScreenWindow side)
    {
        if (catalogue.point is not { } point) return;
        float fov = camera.Get<Camera>()?.FieldOfView ?? 52f;
        var away = point.Position - camera.Position;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-4f) return;
        away = Vector3.Normalize(away);
        var place = Matrix4x4.CreateFromQuaternion(point.Rotation) * Matrix4x4.CreateTranslation(point.Position);
        float back = 0f;
        foreach (var template in catalogue.cars)
        {
            if (template == null) continue;
            var corners = VehicleFraming.Corners(VehicleFraming.BoundsIn(template, template));
            for (int i = 0; i < corners.Length; i++) corners[i] = Vector3.Transform(corners[i], place);
            // It is let go a little above the floor and settles on it.
            float drop = corners.Min(c => c.Y);
            for (int i = 0; i < corners.Length; i++) corners[i].Y -= drop;
            // Moving the vehicle away is the same, seen from the vehicle, as moving the camera back.
            back = MathF.Max(back, VehicleFraming.Reach(corners, r => (camera.Position - away * r, camera.Position - away * r + camera.Forward), fov, side.Inset(0.04f), 0f, 8f));
        }
        point.Position += away * back;
    }

    /// <summary>A browse-only catalogue with its card: arrows, name, price and the four bars.</summary>
    private static CarSelect Catalogue(Entity root, string name, string title, VehicleType type, Entity spot, UiAnchor anchor, Vector2 position, UiText? balance)
    {
        var entries = GameRules.Current.Catalogue.For(type);
        // Each catalogue has a stage of its own, so it only ever takes its own vehicle for the one on show.
        var stage = new Entity(name + " stage", spot.Parent);
        var point = new Entity("Spot", stage);
        point.Position = spot.Position;
        point.Rotation = spot.Rotation;

        var card = UiKit.Box(root, name, anchor, position, new Vector2(640, 370));
        card.Add(new UiImage { Sprite = UiIcons.RoundedBox, Mode = UiImageMode.Sliced, Color = MenuLook.Face.WithAlpha(0.92f) });
        UiKit.Label(card, "Title", title, UiAnchor.TopLeft, new Vector2(30, 16), new Vector2(240, 44), 34f, UiKit.Orange, UiTextAlign.Left);
        var select = new CarSelect
        {
            vType = type,
            ID = 0,
            cars = CatalogueCars.Templates(type),
            carStats = entries.Select(e => e.Ratings).ToArray(),
            Values = entries.Select(e => e.Price).ToArray(),
            point = point,
            TotalScore = balance,
        };
        select.car_name = UiKit.Label(card, "Name", entries[0].Name, UiAnchor.Top, new Vector2(0, 54), new Vector2(400, 70), 54f, UiColor.White);
        var price = UiKit.Box(card, "Price", UiAnchor.TopRight, new Vector2(-30, 12), new Vector2(230, 52));
        UiKit.Box(price, "Coin", UiAnchor.Left, Vector2.Zero, new Vector2(48, 48)).Add(new UiImage { Sprite = UiIcons.Coin, PreserveAspect = true, BlocksPointer = false });
        select.CarValue = UiKit.Label(price, "Amount", "0", UiAnchor.Left, new Vector2(56, 2), new Vector2(170, 48), 40f, MenuLook.Gold, UiTextAlign.Left);
        select.prevButton = UiKit.IconButton(card, "Prev", UiIcons.ArrowLeft, UiAnchor.TopLeft, new Vector2(24, 50), 84, UiKit.Orange, select.PrevCar);
        select.nextButton = UiKit.IconButton(card, "Next", UiIcons.ArrowRight, UiAnchor.TopRight, new Vector2(-24, 50), 84, UiKit.Orange, select.NextCar);

        var bars = CataloguePanel.RatingBars(card, top: 150, step: 52, labelLeft: 40, barLeft: 220, barSize: new Vector2(380, 28), fontSize: 30f);
        (select.power, select.speed, select.brake, select.engine) = (bars[0], bars[1], bars[2], bars[3]);
        return select;
    }
}
