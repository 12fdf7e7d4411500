/*
 * Builds two menu panels as entity trees, the garage and the intro's skip overlay, and returns
 * their roots, which MenuLook.PanelRoot has left switched off. Building the garage goes both ways:
 * its buttons are wired to handlers on the chooser and the camera mover taken from MenuParts, and
 * the labels, bars, buttons and animator made here are then stored back on the chooser and on
 * MenuParts. MenuParts must therefore hold those objects before the garage is built. The animator
 * states find their targets by entity name, so renaming a child here means changing the matching
 * target string too.
 */
using System.Numerics;
using ParkDrive.Game.Ads;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Content.Menu;

/// <summary>
/// The garage: the line-up's card on the left (name, lock state, price, the four rating bars, and the
/// unlock or equip button), arrows either side of the vehicle to step through the line-up, the view
/// buttons that walk the camera round the vehicle, and the balance. The vehicle stands in the clear
/// part of the screen, right of the card.
/// </summary>
internal static class GaragePanels
{
    /// <summary>
    /// The order is a contract: an entry's index picks its row on the card and its slot in the bars
    /// array, which Garage hands to the chooser's power, speed, brake and engine in this same
    /// order. The loop there runs to a fixed 4, so a shorter list would throw.
    /// </summary>
    public static readonly string[] BarNames = ["POWER", "SPEED", "BRAKE", "ENGINE"];

    /// <summary>
    /// Reads parts.Chooser and parts.GaragePos while wiring the buttons, so both must be set before
    /// the call. The root comes back inactive, and the caller or the menu has to switch it on.
    /// </summary>
    public static Entity Garage(Entity canvas, MenuParts parts)
    {
        var chooser = parts.Chooser;
        var root = MenuLook.PanelRoot(canvas, "Garage");
        MenuLook.TopBar(root, "GARAGE", chooser.OnBack);
        // Only the cash label of the pair is kept. The same label object goes to the chooser
        // further down as totalCoinsText, so both references write to one text.
        parts.GarageCoins = BalancePills.Pair(root, "Balances", UiAnchor.TopRight, new Vector2(-40, 32)).Cash.label;

        // ---- the card
        var side = UiKit.Box(root, "Side", UiAnchor.Left, new Vector2(40, 60), new Vector2(640, 800));
        var shadow = new Entity("Shadow", side);
        shadow.Add<UiRect>().Stretch(-40, -28, -40, -52);
        shadow.Add(new UiImage { Sprite = UiIcons.SoftShadow, Mode = UiImageMode.Sliced, BlocksPointer = false });
        var face = new Entity("Face", side);
        face.Add<UiRect>().Stretch();
        // Leaves BlocksPointer at its default, unlike the card's decorations, which turn it off to
        // let the pointer through.
        face.Add(new UiImage { Sprite = UiIcons.RoundedBox, Mode = UiImageMode.Sliced, Color = MenuLook.Face.WithAlpha(0.94f) });

        var name = UiKit.Label(side, "Name", "", UiAnchor.Top, new Vector2(0, 28), new Vector2(580, 84), 64f, UiColor.White);
        name.LetterSpacing = 1.5f;

        // Locked or unlocked, with the price under it.
        var locked = UiKit.Box(side, "Locked", UiAnchor.Top, new Vector2(0, 118), new Vector2(300, 56));
        locked.Add(new UiImage { Sprite = UiIcons.Pill, Mode = UiImageMode.Sliced, Color = UiKit.Red.WithAlpha(0.9f), BlocksPointer = false });
        var lockIcon = UiKit.Box(locked, "Icon", UiAnchor.Left, new Vector2(14, 0), new Vector2(40, 40));
        lockIcon.Add(new UiImage { Sprite = UiIcons.Lock, PreserveAspect = true, BlocksPointer = false });
        UiKit.Label(locked, "Text", "LOCKED", UiAnchor.Center, new Vector2(22, 0), new Vector2(220, 48), 34f);
        // Same anchor, offset and size as the LOCKED badge, so the two overlap exactly and just
        // one should be active at a time.
        var unlocked = UiKit.Box(side, "Unlocked", UiAnchor.Top, new Vector2(0, 118), new Vector2(300, 56));
        unlocked.Add(new UiImage { Sprite = UiIcons.Pill, Mode = UiImageMode.Sliced, Color = UiKit.Green.WithAlpha(0.9f), BlocksPointer = false });
        var checkIcon = UiKit.Box(unlocked, "Icon", UiAnchor.Left, new Vector2(14, 0), new Vector2(40, 40));
        checkIcon.Add(new UiImage { Sprite = UiIcons.Check, PreserveAspect = true, BlocksPointer = false });
        UiKit.Label(unlocked, "Text", "UNLOCKED", UiAnchor.Center, new Vector2(22, 0), new Vector2(220, 48), 34f);
        // The card starts in its locked state: LOCKED badge and unlock button on, UNLOCKED badge
        // and equip button off. The two pairs need to switch together.
        unlocked.SetActive(false);

        var priceRow = UiKit.Box(side, "Price", UiAnchor.Top, new Vector2(0, 190), new Vector2(420, 80));
        var coin = UiKit.Box(priceRow, "Coin", UiAnchor.Left, new Vector2(40, 0), new Vector2(70, 70));
        coin.Add(new UiImage { Sprite = UiIcons.Coin, PreserveAspect = true, BlocksPointer = false });
        var price = UiKit.Label(priceRow, "Amount", "0", UiAnchor.Left, new Vector2(128, 2), new Vector2(260, 72), 56f, MenuLook.Gold, UiTextAlign.Left);

        // The four rating bars.
        var bars = new UiImage[4];
        for (int i = 0; i < 4; i++)
        {
            // Rows are 84 units apart, so y is 296, 380, 464 and 548.
            float y = 296 + i * 84;
            UiKit.Label(side, BarNames[i] + " label", BarNames[i], UiAnchor.TopLeft, new Vector2(44, y), new Vector2(170, 50), 32f, MenuLook.Muted, UiTextAlign.Left);
            var track = UiKit.Box(side, BarNames[i], UiAnchor.TopLeft, new Vector2(220, y + 8), new Vector2(370, 36));
            track.Add(new UiImage { Sprite = UiIcons.Pill, Mode = UiImageMode.Sliced, Color = MenuLook.Deep.WithAlpha(0.9f), BlocksPointer = false });
            var fill = new Entity("Fill", track);
            fill.Add<UiRect>().Stretch(5, 5, 5, 5);
            // The bar's length is FillAmount, a share of the track from left empty at 0 until a
            // rating is written to it. Index 1, SPEED, is the one in a different colour.
            bars[i] = fill.Add(new UiImage { Sprite = UiIcons.Pill, Mode = UiImageMode.Sliced, Color = i == 1 ? UiKit.Sky : UiKit.Orange, Fill = UiFill.Horizontal, FillAmount = 0f, BlocksPointer = false });
        }

        var unlock = UiKit.Button(side, "Unlock", "UNLOCK", UiAnchor.Bottom, new Vector2(0, -46), new Vector2(520, 120), UiKit.Orange, chooser.OnUnlock, UiIcons.Coin, 54f);
        // Sits exactly over the unlock button, so it must stay off while unlock is showing.
        var equip = UiKit.Button(side, "Equip", "EQUIP", UiAnchor.Bottom, new Vector2(0, -46), new Vector2(520, 120), UiKit.Green, chooser.ConfirmButton, UiIcons.Check, 54f);
        equip.Entity.Add(new UiPulse { From = 1f, To = 1.04f, Period = 1.6f });
        equip.Entity.SetActive(false);

        // The garage's watch-advert offer: shown by the advert wrapper once a rewarded advert is ready.
        var ad = UiKit.Button(root, "WatchAd", "", UiAnchor.BottomRight, new Vector2(-40, -36), new Vector2(470, 110), UiKit.Green, null, UiIcons.Camera);
        parts.GarageAdCaption = UiKit.Label(ad.Entity, "Caption", FreeCoinsOffer.Captions(0).Garage, UiAnchor.Center, new Vector2(40, -4), new Vector2(380, 70), 40f);
        // Hidden before its entity is handed over through parts.GarageWatchAd, which is how other
        // code can switch the offer on.
        ad.Entity.SetActive(false);
        parts.GarageWatchAd = ad.Entity;

        // ---- stepping through the line-up, either side of the vehicle
        UiKit.IconButton(root, "Previous", UiIcons.ArrowLeft, UiAnchor.Left, new Vector2(730, 40), 130, UiKit.Orange, chooser.ToggleLeft);
        UiKit.IconButton(root, "Next", UiIcons.ArrowRight, UiAnchor.Right, new Vector2(-40, 40), 130, UiKit.Orange, chooser.ToggleRight);

        // ---- walking the camera round the vehicle
        var views = UiKit.Box(root, "Views", UiAnchor.Bottom, new Vector2(120, -36), new Vector2(520, 110));
        views.Add(new UiImage { Sprite = UiIcons.Pill, Mode = UiImageMode.Sliced, Color = MenuLook.Deep.WithAlpha(0.75f), BlocksPointer = false });
        // These go to GaragePos, not the chooser: they change the viewpoint and leave the chosen
        // vehicle alone.
        UiKit.IconButton(views, "ViewLeft", UiIcons.ArrowLeft, UiAnchor.Left, new Vector2(10, 0), 90, MenuLook.Band, parts.GaragePos.MoveLeft);
        UiKit.IconButton(views, "ViewRight", UiIcons.ArrowRight, UiAnchor.Right, new Vector2(-10, 0), 90, MenuLook.Band, parts.GaragePos.MoveRight);
        var camIcon = UiKit.Box(views, "Icon", UiAnchor.Center, new Vector2(-90, 0), new Vector2(64, 64));
        camIcon.Add(new UiImage { Sprite = UiIcons.Camera, PreserveAspect = true, BlocksPointer = false });
        UiKit.Label(views, "Caption", "VIEW", UiAnchor.Center, new Vector2(30, 0), new Vector2(160, 60), 40f, UiKit.Paper);

        chooser.power = bars[0];
        chooser.speed = bars[1];
        chooser.brake = bars[2];
        chooser.engine = bars[3];
        chooser.nameText = name;
        chooser.priceText = price;
        chooser.totalCoinsText = parts.GarageCoins;
        chooser.lockedText = locked;
        chooser.unlockedText = unlocked;
        chooser.equipBtn = equip.Entity;
        // Looks the text up by the child name "Caption"; if there is no such child the field is
        // null rather than the build failing.
        chooser.equipCaption = equip.Entity.Find("Caption")?.Get<UiText>();
        chooser.unlockBtn = unlock.Entity;

        var anim = root.Add<UiAnimator>();
        // Two state names share one entrance, so either can be played with the same result.
        foreach (var state in new[] { "PlayerSelcCompoIn", "TruckSelectionIn" })
            anim.AddState(state)
                .Slide(new Vector2(0, -170), Vector2.Zero, 0.4f, target: "TopBar")
                .Slide(new Vector2(-760, 0), Vector2.Zero, 0.45f, delay: 0.05f, target: "Side")
                .Slide(new Vector2(0, 200), Vector2.Zero, 0.45f, delay: 0.1f, target: "Views")
                .Fade(0f, 1f, 0.3f);
        // Runs the entrance backwards, but with no delays, so everything leaves together within
        // 0.35 seconds.
        anim.AddState("PlayerSelcCompoOut")
            .Slide(Vector2.Zero, new Vector2(-760, 0), 0.35f, UiEase.InCubic, target: "Side")
            .Slide(Vector2.Zero, new Vector2(0, -170), 0.35f, UiEase.InCubic, target: "TopBar")
            .Slide(Vector2.Zero, new Vector2(0, 200), 0.35f, UiEase.InCubic, target: "Views")
            .Fade(1f, 0f, 0.35f);
        // Short of coins: the price shakes and the unlock button gives a little jolt.
        var shake = anim.AddState("lowCoinsAnim");
        // Sideways offsets of the price row. Neighbours form one slide each, so seven values give
        // six slides: 0 to -26, -26 to 22, and so on. The list starts and ends at 0 to leave the
        // row where it was.
        float[] xs = [0, -26, 22, -18, 14, -8, 0];
        // Each slide lasts 0.06 seconds and starts as the one before ends; the last starts at 0.30
        // and ends at 0.36.
        for (int k = 0; k + 1 < xs.Length; k++)
            shake.Slide(new Vector2(xs[k], 0), new Vector2(xs[k + 1], 0), 0.06f, UiEase.Linear, delay: k * 0.06f, target: "Side/Price");
        shake.Scale(1.12f, 1f, 0.4f, UiEase.OutBack, target: "Side/Unlock");
        anim.DefaultState = "PlayerSelcCompoIn";
        parts.GarageAnimator = anim;
        chooser.animator = anim;
        return root;
    }

    /// <summary>The first-run intro's overlay: cinema bars and a pulsing "tap to skip"; a tap anywhere skips.</summary>
    public static Entity SkipOverlay(Entity canvas, MenuParts parts)
    {
        var root = MenuLook.PanelRoot(canvas, "Skip");
        var catcher = UiKit.Fill(root, "Catcher");
        // Fully transparent, yet it is the button's target, so it takes taps across the whole
        // canvas without hiding the scene.
        var image = catcher.Add(new UiImage { Color = new UiColor(0, 0, 0, 0f) });
        // PressedScale of 1 stops the screen-sized target from shrinking when pressed. The back
        // key runs the same tapToSkip handler.
        catcher.Add(new UiButton { Target = image, PressedScale = 1f }).PressedByBackKey().OnClick.Add(parts.Utility.tapToSkip);
        foreach (var (n, top) in new[] { ("BarTop", true), ("BarBottom", false) })
        {
            var bar = new Entity(n, root);
            var rect = bar.Add<UiRect>();
            // Anchors run from 0 to 1 across, so a width of 0 in Size still means full width.
            // Vertically, 0 is the top edge and 1 the bottom; the pivot uses the same value, so
            // each bar grows inwards from its own edge.
            rect.AnchorMin = new Vector2(0, top ? 0 : 1);
            rect.AnchorMax = new Vector2(1, top ? 0 : 1);
            rect.Pivot = new Vector2(0.5f, top ? 0 : 1);
            rect.Size = new Vector2(0, 110);
            // Solid black: the renderer shades nothing of the hall beneath what the UI paints opaque.
            bar.Add(new UiImage { Color = new UiColor(0, 0, 0, 1f), BlocksPointer = false });
        }
        var title = UiKit.Label(root, "Title", "PARK & DRIVE", UiAnchor.TopLeft, new Vector2(60, 150), new Vector2(900, 120), 96f, UiKit.Orange, UiTextAlign.Left);
        title.Outline = UiKit.Navy;
        title.OutlineWidth = 6f;
        // Centred in the bottom bar's 110 units: 66 tall with 22 below and 22 above.
        var hint = UiKit.Box(root, "Hint", UiAnchor.BottomRight, new Vector2(-60, -22), new Vector2(420, 66));
        UiKit.Label(hint, "Text", "TAP TO SKIP", UiAnchor.Right, new Vector2(-80, 0), new Vector2(340, 66), 40f, UiKit.Paper, UiTextAlign.Right);
        var next = UiKit.Box(hint, "Icon", UiAnchor.Right, Vector2.Zero, new Vector2(60, 60));
        next.Add(new UiImage { Sprite = UiIcons.Next, PreserveAspect = true, Color = UiKit.Orange, BlocksPointer = false });
        hint.Add(new UiPulse { From = 1f, To = 1.06f, Period = 1.4f });
        var anim = root.Add<UiAnimator>();
        // The bars start offset by their own height of 110, just off screen, and close in by 0.6
        // seconds. The title follows from 0.6 to 1.4 and the hint fades in from 1.2 to 1.7. A
        // change to the bar height needs the same change here.
        anim.AddState("SkipIn")
            .Slide(new Vector2(0, -110), Vector2.Zero, 0.6f, target: "BarTop")
            .Slide(new Vector2(0, 110), Vector2.Zero, 0.6f, target: "BarBottom")
            .Fade(0f, 1f, 0.8f, delay: 0.6f, target: "Title")
            .Slide(new Vector2(-120, 0), Vector2.Zero, 0.8f, delay: 0.6f, target: "Title")
            .Fade(0f, 1f, 0.5f, delay: 1.2f, target: "Hint");
        anim.DefaultState = "SkipIn";
        return root;
    }
}
