using System.Numerics;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;
using SpritePaint = ParkDrive.Platform.UI.Paint;

namespace ParkDrive.Game.Content.Menu;

/// <summary>
/// The parking balance ("Coins", earned on parking levels, spent on paint and rims) in a pill of
/// its own: a blue "P" token where the cash pill has its gold coin, so the two are never mixed up.
/// </summary>
internal static class BalancePills
{
    private static readonly Lazy<Sprite> token = new(() =>
    {
        var p = new SpritePainter(96, 96);
        var c = new Vector2(48, 48);
        p.Circle(c, 46, UiColor.Hex("#0F4C81"));
        p.Circle(c, 40, SpritePaint.Vertical(new UiBox(8, 8, 80, 80), UiColor.Hex("#7CC4FF"), UiColor.Hex("#2F80D1")));
        // A bold "P": the stem and the bowl.
        p.RoundedRect(new UiBox(32, 22, 14, 54), 4, UiColor.White);
        p.Ring(new Vector2(52, 39), 13, 11, UiColor.White);
        p.Rect(new UiBox(40, 26, 12, 26), UiColor.White);
        return p.ToSprite("ParkingToken");
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static Sprite ParkingToken => token.Value;

    /// <summary>A dark pill with the parking token and the balance; returns the balance label (entity "Amount").</summary>
    public static UiText ParkingPill(Entity parent, string name, UiAnchor anchor, Vector2 position, string text = "0")
    {
        var pill = UiKit.Box(parent, name, anchor, position, new Vector2(330, 92));
        pill.Add(new UiImage { Sprite = UiIcons.Pill, Mode = UiImageMode.Sliced, Color = MenuLook.Deep.WithAlpha(0.82f), BlocksPointer = false });
        var icon = UiKit.Box(pill, "Token", UiAnchor.Left, new Vector2(8, 0), new Vector2(80, 80));
        icon.Add(new UiImage { Sprite = ParkingToken, PreserveAspect = true, BlocksPointer = false });
        return UiKit.Label(pill, "Amount", text, UiAnchor.Left, new Vector2(104, 2), new Vector2(206, 70), 50f, UiColor.Hex("#9BD3FF"), UiTextAlign.Left);
    }
}
