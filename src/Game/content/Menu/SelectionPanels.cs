/*
 * Builds the menu's map selection, level selection, loading display and vehicle notice as entity
 * trees under a canvas, and wires them to the scripts held in MenuParts. Each panel builder makes
 * a root, fills it, hands the buttons, texts and pictures that change later to the map or level
 * script, and returns the root. The click handlers look up the panels in MenuParts at the moment
 * of the click, so the returned roots must be stored there before the player can press anything. A
 * map is known by its index from 0 to 3 throughout, in the names, the cards, the locks and the
 * level grids. LoadingLook and LoadingProgress need only a root entity, so a loading screen can be
 * built with them without any MenuParts.
 */
using System.Numerics;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Selection;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Content.Menu;

/// <summary>The map selection, the level selection, the loading display and the vehicle notice.</summary>
internal static class SelectionPanels
{
    /// <summary>
    /// Indexed by map number; both selection panels loop over four maps, so four entries are
    /// needed, in the same order as MapInfo.
    /// </summary>
    public static readonly string[] MapNames = ["COUNTRY ROAD", "CITY", "STADIUM", "MOUNTAIN"];
    /// <summary>
    /// The counts are written out by hand, so a change to LevelCount needs the matching text
    /// changed here.
    /// </summary>
    public static readonly string[] MapInfo = ["40 driving levels", "20 parking levels", "20 parking levels", "20 parking levels"];

    /// <summary>Level buttons per map: 40 driving levels on map 0, 20 parking levels on the others.</summary>
    public static int LevelCount(int map) => map == 0 ? 40 : 20;

    /// <summary>
    /// Builds one card per map and the stunt park button, then gives the map script the buttons and
    /// lock covers by map index. Each cover is left switched on here.
    /// </summary>
    public static Entity MapPanel(Entity canvas, MenuParts parts)
    {
        // These two are read while building, so parts.Menu and parts.Maps must be set before this
        // call; the panels and animators are read only on a click and may be set after it.
        var menu = parts.Menu;
        var maps = parts.Maps;
        var root = MenuLook.PanelRoot(canvas, "MapSelection");
        Wash(root);
        MenuLook.TopBar(root, "CHOOSE A MAP", () =>
        {
            maps.OnBack();
            menu.SetFalse(parts.MapSelectionPanel);
            // Runs after this panel has been hidden, so the main menu comes in on its own; the
            // delay is read from the rules at each click.
            menu.StartRoutine(menu.ShowPanel(parts.MainMenuPanel, parts.MainMenuAnimator, "MenuIn", GameRules.Current.Timings.Menu.SwitchInSeconds));
        });
        BalancePill(root);

        // Four cards of 400 at steps of 440 fill the row exactly: 3 * 440 + 400 = 1720.
        var cards = UiKit.Box(root, "Cards", UiAnchor.Center, new Vector2(0, 40), new Vector2(1720, 600));
        var buttons = new UiButton?[4];
        var locks = new Entity?[4];
        for (int i = 0; i < 4; i++)
        {
            // A copy for the click handler. The loop variable is shared by all the handlers, so
            // without the copy every card would choose map 4 once the loop had ended.
            int map = i;
            var card = UiKit.Box(cards, "Map" + i, UiAnchor.Left, new Vector2(i * 440, 0), new Vector2(400, 580));
            var face = card.Add(new UiImage { Sprite = UiIcons.PanelBox, Mode = UiImageMode.Sliced, Color = UiKit.Paper });
            var button = card.Add(new UiButton { Target = face, PressedScale = 0.96f });
            button.OnClick.Add(() => maps.OnThemeSelection(map));
            buttons[i] = button;

            var picture = UiKit.Box(card, "Picture", UiAnchor.Top, new Vector2(0, 20), new Vector2(360, 240));
            // Lets the pointer through, so that a press on the picture counts as a press on the
            // card.
            picture.Add(new UiImage { Sprite = MenuLook.MapPicture(i), BlocksPointer = false });
            var number = UiKit.Box(card, "Number", UiAnchor.TopLeft, new Vector2(4, 4), new Vector2(76, 76));
            number.Add(new UiImage { Sprite = UiIcons.Circle, Color = UiKit.Orange, BlocksPointer = false });
            UiKit.Label(number, "Text", (i + 1).ToString(), UiAnchor.Center, new Vector2(0, 2), new Vector2(70, 70), 44f, UiColor.White);

            var name = UiKit.Label(card, "Name", MapNames[i], UiAnchor.Top, new Vector2(0, 286), new Vector2(370, 70), 50f, UiKit.Navy);
            name.Shadow = null;
            var info = UiKit.Label(card, "Info", MapInfo[i], UiAnchor.Top, new Vector2(0, 356), new Vector2(370, 44), 32f, MenuLook.Slate);
            info.Shadow = null;
            var go = UiKit.Box(card, "Go", UiAnchor.Bottom, new Vector2(0, -34), new Vector2(250, 92));
            go.Add(new UiImage { Sprite = UiIcons.ButtonBox, Mode = UiImageMode.Sliced, Color = UiKit.Green, BlocksPointer = false });
            UiKit.Label(go, "Text", "DRIVE", UiAnchor.Center, new Vector2(0, -4), new Vector2(230, 70), 44f, UiColor.White);

            // Added last and stretched over the whole card. Its image, unlike the card's own
            // pictures, does not let the pointer through, so a showing cover keeps presses from
            // the card's button.
            var lockCover = new Entity("Lock", card);
            lockCover.Add<UiRect>().Stretch();
            lockCover.Add(new UiImage { Sprite = UiIcons.RoundedBox, Mode = UiImageMode.Sliced, Color = MenuLook.Deep.WithAlpha(0.9f) });
            var lockIcon = UiKit.Box(lockCover, "Icon", UiAnchor.Center, new Vector2(0, -60), new Vector2(150, 150));
            lockIcon.Add(new UiImage { Sprite = UiIcons.Lock, PreserveAspect = true, BlocksPointer = false });
            UiKit.Label(lockCover, "Text", "LOCKED", UiAnchor.Center, new Vector2(0, 60), new Vector2(300, 60), 44f, UiKit.Paper);
            UiKit.Label(lockCover, "Hint", "Finish the map before it", UiAnchor.Center, new Vector2(0, 112), new Vector2(340, 40), 28f, MenuLook.Muted);
            locks[i] = lockCover;
        }

        // The button must contain a child named "Caption" with a UiRect, because the next step
        // moves it without a null check.
        var stunt = UiKit.Button(root, "Stunt", "STUNT PARK", UiAnchor.Bottom, new Vector2(0, -30), new Vector2(640, 130), UiKit.Red, maps.StundMapSelect, UiIcons.Play, 48f);
        // The caption sits in the upper part; the park's records (best jump, rings) under it.
        stunt.Entity.Find("Caption")!.Get<UiRect>()!.Stretch(left: 90, right: 12, bottom: 46);
        // Left empty here; StuntRecordsLabel writes the text when it is enabled.
        var records = UiKit.Label(stunt.Entity, "Records", "", UiAnchor.Bottom, new Vector2(45, -10), new Vector2(520, 44), 30f, UiKit.Paper);
        records.Entity.Get<UiText>()!.BlocksPointer = false;
        stunt.Entity.Add(new StuntRecordsLabel { Text = records });
        // The stunt map is a scene of its own; the button shows once that scene is in the build list.
        stunt.Entity.SetActive(Engine.Current.Scenes.Contains(Selection.MapSelection.StuntScene));

        maps.themesBtns = buttons;
        maps.lockImg = locks;
        // The back button of the level selection plays "MapSelectIn" on this animator by name, so
        // the two names must stay the same.
        parts.MapSelectionAnimator = MenuLook.ScreenStates(root, "MapSelectIn", "Cards");
        return root;
    }

    /// <summary>
    /// Builds a grid of level tiles for each map, all of them hidden and not pressable, and hands
    /// them to the level script, with the open and locked tile pictures, as one themeDetail per
    /// map.
    /// </summary>
    public static Entity LevelPanel(Entity canvas, MenuParts parts)
    {
        var levels = parts.Levels;
        var root = MenuLook.PanelRoot(canvas, "LevelSelection");
        Wash(root);
        MenuLook.TopBar(root, "SELECT A LEVEL", () =>
        {
            // The level script is told first, then the panels are swapped, and only then is the
            // entry animation played, on a panel that is showing again.
            levels.OnBack();
            MenuSound.Play(ClipName.CloseBtnSound);
            parts.Menu.SetFalse(parts.LevelSelectionPanel);
            parts.Menu.SetTrue(parts.MapSelectionPanel);
            parts.MapSelectionAnimator?.Play("MapSelectIn");
        });
        BalancePill(root);
        DrivenVehicleBar(root, parts);

        var grids = UiKit.Box(root, "Grids", UiAnchor.Center, new Vector2(0, 60), new Vector2(1720, 820));
        var details = new themeDetail[4];
        for (int map = 0; map < 4; map++)
        {
            var holder = UiKit.Fill(grids, "Map" + map);
            UiKit.Label(holder, "Name", MapNames[map], UiAnchor.Top, new Vector2(0, 0), new Vector2(900, 70), 56f, UiKit.Orange);
            UiKit.Label(holder, "Info", MapInfo[map], UiAnchor.Top, new Vector2(0, 66), new Vector2(900, 40), 30f, MenuLook.Muted);

            int count = LevelCount(map);
            int columns = map == 0 ? 8 : 5;
            // Division rounded up, so a part-filled last row still counts: 40 levels in 8 columns
            // give 47 / 8 = 5 rows, and 21 in 5 would give 25 / 5 = 5.
            int rows = (count + columns - 1) / columns;
            var cell = new Vector2(196, 112);
            const float gap = 18f;
            // Gaps lie only between tiles. Map 0 comes to 1694 by 632; the others to 1052 by 502,
            // or about 1368 by 653 once enlarged 1.3 times. Both fit the 1720 by 690 left under
            // the heading, so check this sum when changing tiles, columns or level counts.
            var gridSize = new Vector2(columns * cell.X + (columns - 1) * gap, rows * cell.Y + (rows - 1) * gap);
            var grid = UiKit.Box(holder, "Grid", UiAnchor.Top, new Vector2(0, 130), gridSize);
            // The 20-level grids use the same tiles, shown larger.
            if (map != 0) grid.Get<UiRect>()!.Scale = new Vector2(1.3f);

            var buttons = new UiButton?[count];
            for (int j = 0; j < count; j++)
            {
                // A copy for the click handler, as with the map cards; the level script receives
                // the level's index within its map, from 0, while the tile's name and text count
                // from 1.
                int level = j;
                // Fills row by row, downwards from the top left: on map 0, j = 10 is column 2 of
                // row 1, at (428, 130).
                var pos = new Vector2(j % columns * (cell.X + gap), j / columns * (cell.Y + gap));
                var tile = UiKit.Box(grid, "Level" + (j + 1), UiAnchor.TopLeft, pos, cell);
                var image = tile.Add(new UiImage { Sprite = MenuLook.LevelLocked.Value });
                // Starts disabled, with a white tint and no greying, so the locked picture keeps
                // its own colours.
                var button = tile.Add(new UiButton { Target = image, PressedScale = 0.92f, Interactable = false, DisabledTint = UiColor.White, DisabledGrey = 0f });
                button.OnClick.Add(() => levels.OnPlay(level));
                // The plate with the level's number starts switched off, in keeping with the
                // locked picture the tile is given first.
                var plate = new Entity("Image", tile);
                plate.Add<UiRect>().Stretch(16, 30, 16, 22);
                plate.Add(new UiImage { Sprite = UiIcons.Pill, Mode = UiImageMode.Sliced, Color = new UiColor(0.45f, 0.2f, 0f, 0.28f), BlocksPointer = false });
                var text = new Entity("Text", plate);
                text.Add<UiRect>().Stretch(10, 0, 10, 0);
                text.Add(new UiText { Text = "LEVEL " + (j + 1), FontSize = 55, ShrinkToFit = true, Color = UiColor.White, Shadow = new UiColor(0.4f, 0.16f, 0f, 0.55f), ShadowOffset = new Vector2(0, 3) });
                plate.SetActive(false);
                buttons[j] = button;
            }
            // The four holders fill the same box, so they start hidden; two showing at once would
            // overlap.
            holder.SetActive(false);
            details[map] = new themeDetail { themeName = MapNames[map], themeHolder = holder, levelsBtnsArr = buttons };
        }

        levels.levelssDetailArr = details;
        levels.unlockBtnBG = MenuLook.LevelOpen.Value;
        levels.lockBtnBG = MenuLook.LevelLocked.Value;
        parts.LevelSelectionAnimator = MenuLook.ScreenStates(root, "LevelSelectIn", "Grids");
        return root;
    }

    /// <summary>The loading display: a title, a turning wheel, the bar (slider and fill picture in one place) and the percentage.</summary>
    public static Entity Loading(Entity canvas, MenuParts parts)
    {
        var root = MenuLook.PanelRoot(canvas, "Loading");
        var (slider, percent) = LoadingLook(root);

        // One bar for both loaders: the level selection moves the slider, the map selection fills the picture.
        var fillBox = new Entity("Fill Picture", slider.Entity);
        fillBox.Add<UiRect>().Stretch(6, 6, 6, 6);
        // Starts empty, so it covers nothing of the slider's own fill while the level selection is
        // the one loading.
        var fill = fillBox.Add(new UiImage { Sprite = UiIcons.Pill, Mode = UiImageMode.Sliced, Color = UiKit.Orange, Fill = UiFill.Horizontal, FillAmount = 0f, BlocksPointer = false });

        // Both scripts write to the same percentage text, but their loaderImage fields differ: the
        // map selection takes a picture, the level selection a slider.
        parts.Maps.loaderText = percent;
        parts.Maps.loaderImage = fill;
        parts.Levels.loaderText = percent;
        parts.Levels.loaderImage = slider;
        return root;
    }

    /// <summary>
    /// What every loading display of the game shows, on a panel that fills the screen: the washed
    /// backdrop, the title, the turning wheel, the bar, its percentage and the hint. A scene that builds
    /// its level behind one looks just like the menu's, so the player sees one loading screen throughout.
    /// </summary>
    public static (UiSlider Bar, UiText Percent) LoadingLook(Entity root)
    {
        // Made first, so that it lies behind the title, wheel and bar.
        var wash = UiKit.Fill(root, "Backdrop");
        wash.Add(new UiImage { Sprite = MenuLook.LoadingWash.Value });
        var title = UiKit.Label(root, "Title", "LOADING", UiAnchor.Center, new Vector2(0, -190), new Vector2(1000, 140), 110f, UiKit.Orange);
        title.Outline = UiKit.Navy;
        title.OutlineWidth = 5f;
        return LoadingProgress(root, new Vector2(0, 20), 170f, "Getting your vehicle ready...");
    }

    /// <summary>
    /// The moving parts of a loading screen, the same on each: the turning wheel (centred at
    /// <paramref name="wheelAt"/>), the bar, its percentage and the hint under them.
    /// </summary>
    public static (UiSlider Bar, UiText Percent) LoadingProgress(Entity root, Vector2 wheelAt, float wheelSize, string hint)
    {
        var wheel = UiKit.Box(root, "Wheel", UiAnchor.Center, wheelAt, new Vector2(wheelSize, wheelSize));
        wheel.Add(new UiImage { Sprite = UiIcons.SteeringWheel, PreserveAspect = true, Color = UiKit.Paper });
        wheel.Add<Spinner>();
        // Measured up from the bottom edge, the percentage takes 104 to 176, the bar 190 to 246
        // and the hint 256 to 306, so the three stack without touching.
        var bar = UiKit.ProgressBar(root, "Bar", UiAnchor.Bottom, new Vector2(0, -190), new Vector2(1100, 56), UiKit.Navy.WithAlpha(0.9f), UiKit.Orange);
        var percent = UiKit.Label(root, "Percent", "0 %", UiAnchor.Bottom, new Vector2(0, -104), new Vector2(400, 72), 54f);
        UiKit.Label(root, "Hint", hint, UiAnchor.Bottom, new Vector2(0, -256), new Vector2(800, 50), 36f, UiKit.Paper.WithAlpha(0.8f));
        // Nothing here moves the bar or changes the "0 %"; the caller must update both as loading
        // goes on.
        return (bar, percent);
    }

    /// <summary>The notice that a vehicle can be unlocked (offered to the level selection).</summary>
    public static Entity VehicleNotice(Entity canvas, MenuParts parts)
    {
        var levels = parts.Levels;
        var root = MenuLook.PanelRoot(canvas, "VehicleNotice");
        MenuLook.DimBackdrop(root);
        var w = MenuLook.Window(root, new Vector2(940, 620), "NEW VEHICLE");
        var picture = UiKit.Box(w, "Picture", UiAnchor.Top, new Vector2(0, 130), new Vector2(360, 200));
        // Vehicle 0 only fills the place at first; the level script gets this image as
        // TruckImgHolder, to show another vehicle in it.
        var holder = picture.Add(new UiImage { Sprite = MenuLook.VehiclePicture(0), PreserveAspect = true, BlocksPointer = false });
        MenuLook.Body(w, "Text", "You have enough coins to unlock this vehicle in the garage.", UiAnchor.Top, new Vector2(0, 350), new Vector2(800, 100), 38f, UiKit.Paper);
        UiKit.Button(w, "Ok", "OK", UiAnchor.Bottom, new Vector2(0, -36), new Vector2(340, 100), UiKit.Green, levels.UnlockNewGun, null, 50f);
        MenuLook.DialogStates(root, "NoticeIn", null);

        // Indexed by vehicle number, like the prices below, so picture and price at one index must
        // belong to the same vehicle.
        var pictures = new Sprite?[MenuLook.VehiclePictureCount];
        for (int i = 0; i < pictures.Length; i++) pictures[i] = MenuLook.VehiclePicture(i);
        levels.TrucksImgsArr = pictures;
        // Copied once while building, so a later change to the line-up's prices does not reach the
        // notice until it is built again.
        levels.TrucksPricesArr = GameRules.Current.Garage.LineUp.Select(v => v.Price).ToArray();
        levels.TruckImgHolder = holder;
        levels.TrucksUnlockNotifyPanel = root;
        return root;
    }

    /// <summary>
    /// Called straight after the root is made, before any other content, so the backdrop lies under
    /// everything else.
    /// </summary>
    private static void Wash(Entity panel)
    {
        var wash = UiKit.Fill(panel, "Backdrop");
        wash.Add(new UiImage { Sprite = MenuLook.ScreenWash.Value });
    }

    /// <summary>The vehicle the levels are driven in, and the way to the garage to change it.</summary>
    private static void DrivenVehicleBar(Entity panel, MenuParts parts)
    {
        var bar = UiKit.Box(panel, "Vehicle", UiAnchor.Bottom, new Vector2(0, -12), new Vector2(640, 84));
        bar.Add(new UiImage { Sprite = UiIcons.Pill, Mode = UiImageMode.Sliced, Color = MenuLook.Deep.WithAlpha(0.82f), BlocksPointer = false });
        // Holds only the opening words; DrivenVehicle is given the label to complete. It ends at
        // 398 and the garage button begins at 402, so a wider label would run under the button.
        var label = UiKit.Label(bar, "Driving", "Driving: ", UiAnchor.Left, new Vector2(28, 0), new Vector2(370, 66), 38f, UiKit.Paper, UiTextAlign.Left);
        bar.Add(new DrivenVehicle { label = label });
        UiKit.Button(bar, "Garage", "GARAGE", UiAnchor.Right, new Vector2(-8, 0), new Vector2(230, 76), UiKit.Sky, () =>
        {
            // The level selection is hidden before the garage opens, so the two do not show
            // together.
            parts.Menu.SetFalse(parts.LevelSelectionPanel);
            parts.Utility.openGarage();
        }, UiIcons.SteeringWheel, 34f);
    }

    private static void BalancePill(Entity panel)
    {
        BalancePills.Pill(panel, "Coins", CoinBalance.Cash, UiAnchor.TopRight, new Vector2(-40, 30));
    }
}

/// <summary>Shows the stunt park's records on its button whenever the button shows.</summary>
internal sealed class StuntRecordsLabel : Behaviour
{
    /// <summary>
    /// MapPanel sets this before the behaviour is added, so the first enabling already has a label
    /// to write to.
    /// </summary>
    public UiText? Text;

    protected override void OnEnable()
    {
        // Read again at each enabling and not in between, so a record set while the button stays
        // on appears the next time it is shown.
        if (Text != null) Text.Text = Game.Stunts.StuntRecords.Summary(Stunts.StuntPark.RingCount);
    }
}
