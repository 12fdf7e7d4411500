/*
 * Builds the daily reward window as a tree of entities and hands the pieces that change to a
 * DailyRewardView. The view is created first so that the close and claim buttons can be bound to
 * its methods, its fields are filled as the widgets are made, and it joins the root near the end.
 * The rewards array sets the number of tiles, so tiles, ticks, amounts and rewards share one
 * index, the day number less one. The tiles are built in their unclaimed look; the view holds the
 * references and colours for showing another.
 */
using System.Numerics;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Content.Menu;

/// <summary>
/// The daily reward window: the cash balance, a week of day tiles with their rewards (claimed days
/// ticked, today's lit, day 7 the big one), a line on where the week stands and the claim button.
/// </summary>
internal static class DailyRewardScreen
{
    private static readonly UiColor Today = UiColor.Hex("#2F6FD1");
    private static readonly UiColor Claimed = UiColor.Hex("#1E3A2F");
    private static readonly UiColor Coming = UiColor.Hex("#27406F");

    public static Entity Build(Entity canvas, MenuParts parts)
    {
        var rewards = GameRules.Current.DailyReward.Cash.ToArray();
        var root = MenuLook.PanelRoot(canvas, "DailyReward");
        var view = new DailyRewardView { menu = parts.Menu, rewards = rewards, claimedColor = Claimed, todayColor = Today, comingColor = Coming };
        MenuLook.DimBackdrop(root);
        var w = MenuLook.Window(root, new Vector2(1400, 800), "DAILY REWARD");
        MenuLook.CloseButton(w, view.Close);

        var balance = BalancePills.Pill(w, "Balance", CoinBalance.Cash, UiAnchor.Top, new Vector2(0, 128));
        view.balanceText = balance.label;

        const float tileW = 172, gap = 12;
        var tiles = new UiImage?[rewards.Length];
        var ticks = new Entity?[rewards.Length];
        var amounts = new UiText?[rewards.Length];
        // Centre of the first tile, set so that the row is centred in the window. With 7 rewards
        // the row is 7 * 172 + 6 * 12 = 1276 wide, so left is -638 + 86 = -552; tiles step by 184
        // and the last one lands on 552.
        float left = -(rewards.Length * tileW + (rewards.Length - 1) * gap) / 2 + tileW / 2;
        for (int d = 0; d < rewards.Length; d++)
        {
            bool big = d == rewards.Length - 1;
            var tile = UiKit.Box(w, "Day" + (d + 1), UiAnchor.Top, new Vector2(left + d * (tileW + gap), 238), new Vector2(tileW, 226));
            tiles[d] = tile.Add(new UiImage { Sprite = UiIcons.RoundedBox, Mode = UiImageMode.Sliced, Color = Coming, BlocksPointer = false });
            if (big)
            {
                var glow = UiKit.Box(tile, "Glow", UiAnchor.Center, new Vector2(0, 2), new Vector2(170, 170));
                glow.Add(new UiImage { Sprite = UiIcons.Glow, Color = MenuLook.Gold.WithAlpha(0.55f), BlocksPointer = false });
            }
            UiKit.Label(tile, "Day", "DAY " + (d + 1), UiAnchor.Top, new Vector2(0, 12), new Vector2(150, 40), 30f, big ? MenuLook.Gold : MenuLook.Muted);
            // Integer division adds a coin every second day: days 1 and 2 show one, 3 and 4 two, 5
            // and 6 three. The last day has three too, but larger.
            int coins = big ? 3 : d / 2 + 1;
            for (int c = 0; c < coins; c++)
            {
                float size = big ? 84 : 70;
                // Centres the overlapping coins as a group: three sit at x -30, 0 and 30, each 8
                // units higher than the one before.
                var coin = UiKit.Box(tile, "Coin" + c, UiAnchor.Center, new Vector2((c - (coins - 1) * 0.5f) * 30, 4 - c * 8), new Vector2(size, size));
                coin.Add(new UiImage { Sprite = UiIcons.Coin, PreserveAspect = true, BlocksPointer = false });
            }
            amounts[d] = UiKit.Label(tile, "Amount", "+" + rewards[d], UiAnchor.Bottom, new Vector2(0, -12), new Vector2(150, 44), 34f, MenuLook.Gold);

            var tick = UiKit.Box(tile, "Claimed", UiAnchor.TopRight, new Vector2(14, -14), new Vector2(58, 58));
            tick.Add(new UiImage { Sprite = UiIcons.Circle, Color = UiKit.Green, BlocksPointer = false });
            var mark = UiKit.Box(tick, "Check", UiAnchor.Center, Vector2.Zero, new Vector2(38, 38));
            mark.Add(new UiImage { Sprite = UiIcons.Check, PreserveAspect = true, BlocksPointer = false });
            tick.SetActive(false);
            ticks[d] = tick;
        }
        view.dayTiles = tiles;
        view.dayTicks = ticks;
        view.dayAmounts = amounts;

        view.statusText = MenuLook.Body(w, "Status", "", UiAnchor.Top, new Vector2(0, 486), new Vector2(1240, 110), 36f, UiKit.Paper);
        var claim = UiKit.Button(w, "Claim", "", UiAnchor.Bottom, new Vector2(0, -40), new Vector2(480, 120), UiKit.Green, view.Claim, UiIcons.Coin);
        view.claimCaption = UiKit.Label(claim.Entity, "Caption", "CLAIM", UiAnchor.Center, new Vector2(40, -4), new Vector2(360, 76), 50f);
        view.claimPulse = claim.Entity.Add(new UiPulse { From = 1f, To = 1.05f, Period = 1.3f });
        view.claimButton = claim;

        // By now the view has its widgets; the animator comes only afterwards, so code that runs
        // as the view is attached can't count on that field.
        root.Add(view);
        var anim = MenuLook.DialogStates(root, "DailyRewardIn", "DailyRewardOut");
        view.animator = anim;
        parts.DailyRewardAnimator = anim;
        return root;
    }
}
