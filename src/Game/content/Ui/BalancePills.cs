using System.Numerics;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Content.Ui;

/// <summary>
/// The coin balances on screen: a dark pill with the balance's icon and its amount, kept current
/// by a <see cref="BalanceWidget"/>. Cash ("totalCoins": driving results, vehicles, catalogue cars)
/// shows the gold coin; parking coins ("Coins": parking results, paint, rims) show the blue parking
/// token. Drop <see cref="Pair"/> into any screen where coins can be spent.
/// </summary>
public static class BalancePills
{
    public static readonly Vector2 PillSize = new(300, 88);

    /// <summary>Distance between the two pills of a pair, centre to centre.</summary>
    public const float PairSpacing = 320f;

    private static readonly UiColor Deep = UiColor.Hex("#0B1428");
    private static readonly UiColor CashText = UiColor.Hex("#FFD166");
    private static readonly UiColor ParkingText = UiColor.Hex("#8FD3FF");

    /// <summary>The icon of a balance.</summary>
    public static Sprite Icon(CoinBalance balance) => balance == CoinBalance.Parking ? ParkingToken.Value : UiIcons.Coin;

    /// <summary>What a balance is called on screen.</summary>
    public static string Noun(CoinBalance balance) => balance == CoinBalance.Parking ? "parking coins" : "cash";

    /// <summary>One balance in a pill; the label is the child "Amount".</summary>
    public static BalanceWidget Pill(Entity parent, string name, CoinBalance balance, UiAnchor anchor, Vector2 position)
    {
        var pill = UiKit.Box(parent, name, anchor, position, PillSize);
        pill.Add(new UiImage { Sprite = UiIcons.Pill, Mode = UiImageMode.Sliced, Color = Deep.WithAlpha(0.82f), BlocksPointer = false });
        var icon = UiKit.Box(pill, "Icon", UiAnchor.Left, new Vector2(8, 0), new Vector2(76, 76));
        icon.Add(new UiImage { Sprite = Icon(balance), PreserveAspect = true, BlocksPointer = false });
        var amount = UiKit.Label(pill, "Amount", Wallet.Read(balance).ToString(System.Globalization.CultureInfo.InvariantCulture),
            UiAnchor.Left, new Vector2(96, 2), new Vector2(188, 66), 46f, balance == CoinBalance.Parking ? ParkingText : CashText, UiTextAlign.Left);
        return pill.Add(new BalanceWidget { balance = balance, label = amount });
    }

    /// <summary>
    /// Both balances side by side, cash on the left, inside a box named <paramref name="name"/>
    /// placed at <paramref name="anchor"/> / <paramref name="position"/>; the pills are "Cash" and "Parking".
    /// </summary>
    public static (BalanceWidget Cash, BalanceWidget Parking) Pair(Entity parent, string name, UiAnchor anchor, Vector2 position)
    {
        var box = UiKit.Box(parent, name, anchor, position, new Vector2(PairSpacing + PillSize.X, PillSize.Y));
        var cash = Pill(box, "Cash", CoinBalance.Cash, UiAnchor.Left, Vector2.Zero);
        var parking = Pill(box, "Parking", CoinBalance.Parking, UiAnchor.Right, Vector2.Zero);
        return (cash, parking);
    }

    /// <summary>A blue token with a white "P": the parking coins.</summary>
    private static readonly Lazy<Sprite> ParkingToken = new(() =>
    {
        const int size = 128;
        float u = size / 100f;
        Vector2 V(float x, float y) => new(x * u, y * u);
        var p = new SpritePainter(size, size);
        p.Circle(V(50, 52), 46 * u, UiColor.Hex("#0D4E8C"));
        p.Circle(V(50, 48), 46 * u, Paint.Vertical(new UiBox(0, 2 * u, 100 * u, 92 * u), UiColor.Hex("#5CC2FF"), UiColor.Hex("#1A73C9")));
        p.Ring(V(50, 48), 37 * u, 3.5f * u, UiColor.Hex("#0F5DA8"));
        p.Circle(V(50, 48), 33 * u, Paint.Vertical(new UiBox(0, 15 * u, 100 * u, 66 * u), UiColor.Hex("#3FA9F5"), UiColor.Hex("#1C6FC0")));
        var white = UiColor.Hex("#F7FBFF");
        p.Line(V(41, 30), V(41, 68), 10 * u, white);
        p.Line(V(41, 30), V(51, 30), 10 * u, white);
        p.Line(V(41, 52), V(51, 52), 10 * u, white);
        p.Arc(V(51, 41), 11 * u, 10 * u, 0, 180, white);
        p.Arc(V(50, 48), 41 * u, 3.2f * u, 292, 58, UiColor.White.WithAlpha(0.6f));
        return p.ToSprite("ParkingToken");
    }, LazyThreadSafetyMode.ExecutionAndPublication);
}
