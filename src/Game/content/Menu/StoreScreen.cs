/*
 * Builds the store window and connects it to a ShopController. The controller is created first,
 * receives its labels, boxes and offer while the window is laid out, and is added to the panel
 * once these are in place. Two spots hold a pair of widgets that take turns: the shortfall box
 * with the note on uses, and the advert button with the note that no advert is ready. Amounts
 * shown are read from the game rules at build time, so they do not follow a later change of rules.
 */
using System.Globalization;
using System.Numerics;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Content.Menu;

/// <summary>
/// The store window: the player's level and both balances, a line on what each balance buys (or how
/// much more a purchase needs), the watch-advert offer and where else coins are won. Any scene with
/// a canvas can have one; <see cref="ShopController.OpenForShortfall"/> then finds it.
/// </summary>
public static class StoreScreen
{
    /// <summary>
    /// Gives the caller direct hold of the pieces it may need to store, so it does not have to
    /// search the panel for them.
    /// </summary>
    public sealed record Built(Entity Panel, ShopController Shop, UiAnimator Animator, Entity WatchAdOffer);

    /// <param name="menu">the menu manager to return to from the main menu's store; null in other scenes</param>
    public static Built Build(Entity canvas, MenuManager? menu)
    {
        var root = MenuLook.PanelRoot(canvas, "Store");
        var shop = new ShopController { menu = menu };
        MenuLook.DimBackdrop(root);
        var w = MenuLook.Window(root, new Vector2(1240, 880), "STORE");
        MenuLook.CloseButton(w, shop.Close);

        // ---- the player's level and both balances
        var level = UiKit.Box(w, "Level", UiAnchor.TopLeft, new Vector2(56, 138), new Vector2(230, 80));
        level.Add(new UiImage { Sprite = UiIcons.Pill, Mode = UiImageMode.Sliced, Color = MenuLook.Band, BlocksPointer = false });
        shop.levelNoText = UiKit.Label(level, "Text", "Level. 1", UiAnchor.Center, new Vector2(0, 2), new Vector2(200, 60), 40f, UiColor.White);
        // Only the label of the cash balance is passed to the controller; the parking pill is
        // built as well, but its result is not needed here.
        var (cash, _) = BalancePills.Pair(w, "Balances", UiAnchor.TopRight, new Vector2(-56, 134));
        shop.totalCoinsShopText = cash.label;

        // ---- what each balance buys, or how much more a purchase needs
        var note = UiKit.Box(w, "Note", UiAnchor.Top, new Vector2(0, 248), new Vector2(1120, 120));
        // Shares the centre of the note box with the text on uses below, so the two must not show
        // together. The window starts with this one hidden, and the controller gets both to switch
        // between them.
        var shortfall = UiKit.Box(note, "Shortfall", UiAnchor.Center, Vector2.Zero, new Vector2(1120, 120));
        shortfall.Add(new UiImage { Sprite = UiIcons.RoundedBox, Mode = UiImageMode.Sliced, Color = UiKit.Orange.WithAlpha(0.28f), BlocksPointer = false });
        var lockIcon = UiKit.Box(shortfall, "Lock", UiAnchor.Left, new Vector2(24, 0), new Vector2(76, 76));
        lockIcon.Add(new UiImage { Sprite = UiIcons.Lock, PreserveAspect = true, BlocksPointer = false });
        var shortText = MenuLook.Body(shortfall, "Text", "", UiAnchor.Left, new Vector2(120, 0), new Vector2(970, 110), 34f, UiColor.White);
        shortText.Align = UiTextAlign.Left;
        shortfall.SetActive(false);
        var uses = MenuLook.Body(note, "Uses", "Cash buys vehicles and catalogue cars. Parking coins buy paint and wheel rims.",
            UiAnchor.Center, Vector2.Zero, new Vector2(1080, 100), 34f, UiKit.Paper);
        shop.shortfallBox = shortfall;
        shop.shortfallText = shortText;
        shop.usesNote = uses.Entity;

        // ---- the watch-advert offer
        int adCash = GameRules.Current.Shop.WatchAdCash;
        var card = UiKit.Box(w, "Offer", UiAnchor.Top, new Vector2(0, 392), new Vector2(1120, 220));
        card.Add(new UiImage { Sprite = UiIcons.RoundedBox, Mode = UiImageMode.Sliced, Color = MenuLook.Band, BlocksPointer = false });
        for (int c = 0; c < 3; c++)
        {
            // Each coin moves 34 right and 14 down from the one before. Being 110 wide, they
            // overlap by 76 and look like a spread pile.
            var coin = UiKit.Box(card, "Coin" + c, UiAnchor.Left, new Vector2(30 + c * 34, 10 - c * 14), new Vector2(110, 110));
            coin.Add(new UiImage { Sprite = UiIcons.Coin, PreserveAspect = true, BlocksPointer = false });
        }
        UiKit.Label(card, "Heading", "FREE CASH", UiAnchor.TopLeft, new Vector2(230, 34), new Vector2(360, 64), 50f, MenuLook.Gold, UiTextAlign.Left);
        MenuLook.Body(card, "Text", "Watch a short advert and get " + adCash.ToString(CultureInfo.InvariantCulture) + " cash.",
            UiAnchor.TopLeft, new Vector2(230, 104), new Vector2(400, 90), 32f, UiKit.Paper).Align = UiTextAlign.Left;
        // Takes the same place on the card as the advert button. This note is on and the button
        // off at first, so the window promises no advert before one is known to be ready.
        var waiting = MenuLook.Body(card, "NoAdvert", "No advert is ready just now. The offer shows up here the moment one is.",
            UiAnchor.Right, new Vector2(-34, 0), new Vector2(430, 140), 30f, MenuLook.Muted);
        var offer = UiKit.Button(card, "WatchAd", "", UiAnchor.Right, new Vector2(-34, 0), new Vector2(430, 130), UiKit.Green, shop.WatchAdBtnCoins, UiIcons.Camera);
        // The button is made with an empty caption and gets this label instead, shifted right to
        // leave room for the camera icon. The controller keeps it so that the wording can change.
        shop.watchAdCaption = UiKit.Label(offer.Entity, "Caption", "WATCH AD", UiAnchor.Center, new Vector2(58, -4), new Vector2(290, 70), 44f);
        offer.Entity.Add(new UiPulse { From = 1f, To = 1.05f, Period = 1.3f });
        offer.Entity.SetActive(false);
        shop.watchAdOffer = offer.Entity;
        shop.noAdvertNote = waiting.Entity;

        // ---- where else coins are won
        var rules = GameRules.Current;
        // The least a win can pay is the low end of both ranges together: lows of 100 and 20 would
        // read "from 120 cash a win".
        int winFrom = rules.Levels.WinCoins.Low + rules.Levels.WinBonus.Low;
        // Coins and bonus are added within one row before the best row is picked, because a single
        // result earns both from the same row. Tops of 50 + 10 and 40 + 30 give 70, not 80. An
        // empty table gives 0, as Max would throw on it.
        int parkingTop = rules.Parking.ByCollisions.Count == 0 ? 0 : rules.Parking.ByCollisions.Max(r => Top(r.Coins) + Top(r.Bonus));
        // Needs at least one entry in the daily cash list, since Max throws on an empty one.
        int dailyTop = rules.DailyReward.Cash.Max();
        var earn = UiKit.Box(w, "Earn", UiAnchor.Top, new Vector2(0, 640), new Vector2(1120, 200));
        EarnTile(earn, "Driving", 0, UiIcons.SteeringWheel, BalancePills.Icon(CoinBalance.Cash), "DRIVING LEVELS", "from " + winFrom + " cash a win");
        EarnTile(earn, "Parking", 1, UiIcons.Pedal, BalancePills.Icon(CoinBalance.Parking), "PARKING LEVELS", "up to " + parkingTop + " parking coins");
        EarnTile(earn, "Daily", 2, UiIcons.Star, BalancePills.Icon(CoinBalance.Cash), "DAILY REWARD", "up to " + dailyTop + " cash a day");

        // Added only now, so that any start-up code run by Add finds the labels and boxes
        // assigned. The animator is the exception: it is made and assigned just after, so such
        // code cannot count on it.
        root.Add(shop);
        var anim = MenuLook.DialogStates(root, "StoreIn", "StoreOut");
        shop.animator = anim;
        return new Built(root, shop, anim, offer.Entity);
    }

    /// <summary>
    /// The upper end of a range is exclusive, so the best amount is one below it: 50 to 61 gives
    /// 60. Where both ends are equal, as in 50 to 50, the low end wins over 49.
    /// </summary>
    private static int Top(CoinRange r) => Math.Max(r.Low, r.High - 1);

    /// <summary>
    /// Columns count from 0 and start 380 apart with tiles 360 wide. Three of them end at 2 * 380 +
    /// 360 = 1120, the full width of the parent box, so a fourth would stick out.
    /// </summary>
    private static void EarnTile(Entity parent, string name, int column, Sprite symbol, Sprite coin, string title, string text)
    {
        var tile = UiKit.Box(parent, name, UiAnchor.Left, new Vector2(column * 380, 0), new Vector2(360, 200));
        tile.Add(new UiImage { Sprite = UiIcons.RoundedBox, Mode = UiImageMode.Sliced, Color = MenuLook.Deep.WithAlpha(0.55f), BlocksPointer = false });
        // The symbol and the coin are each 64 wide and sit 34 either side of the middle, which
        // leaves a gap of 4 between them.
        var icon = UiKit.Box(tile, "Symbol", UiAnchor.Top, new Vector2(-34, 16), new Vector2(64, 64));
        icon.Add(new UiImage { Sprite = symbol, PreserveAspect = true, BlocksPointer = false, Color = MenuLook.Muted });
        var c = UiKit.Box(tile, "Coin", UiAnchor.Top, new Vector2(34, 16), new Vector2(64, 64));
        c.Add(new UiImage { Sprite = coin, PreserveAspect = true, BlocksPointer = false });
        UiKit.Label(tile, "Title", title, UiAnchor.Top, new Vector2(0, 90), new Vector2(330, 46), 32f, UiColor.White);
        UiKit.Label(tile, "Text", text, UiAnchor.Top, new Vector2(0, 138), new Vector2(330, 40), 28f, MenuLook.Gold);
    }
}
