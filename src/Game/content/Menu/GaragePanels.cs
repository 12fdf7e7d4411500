using System.Numerics;
using ParkDrive.Game.Ads;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Content.Menu;

/// <summary>
/// The vehicle selection view of the garage: a top bar with the garage balance and a side card.
/// The card sits on the left like the main menu's buttons; the rest stays clear so the vehicle on
/// show can be turned and zoomed.
/// </summary>
internal static class GaragePanels
{
    public static Entity TruckSelection(Entity canvas, MenuParts parts)
    {
        var menu = parts.Menu;
        var root = MenuLook.PanelRoot(canvas, "TruckSelection");
        MenuLook.TopBar(root, "GARAGE", menu.CloseTruckSelPanel);
        parts.GarageCoins = BalancePills.Pair(root, "Balances", UiAnchor.TopRight, new Vector2(-40, 32)).Cash.label;

        var side = UiKit.Box(root, "Side", UiAnchor.Left, new Vector2(40, 50), new Vector2(620, 700));
        var shadow = new Entity("Shadow", side);
        shadow.Add<UiRect>().Stretch(-40, -28, -40, -52);
        shadow.Add(new UiImage { Sprite = UiIcons.SoftShadow, Mode = UiImageMode.Sliced, BlocksPointer = false });
        var face = new Entity("Face", side);
        face.Add<UiRect>().Stretch();
        face.Add(new UiImage { Sprite = UiIcons.RoundedBox, Mode = UiImageMode.Sliced, Color = MenuLook.Face.WithAlpha(0.94f) });

        UiKit.Label(side, "Heading", "VEHICLE SELECTION", UiAnchor.Top, new Vector2(0, 30), new Vector2(560, 70), 48f, UiKit.Orange);
        var strip = UiKit.Box(side, "LineUp", UiAnchor.Top, new Vector2(0, 120), new Vector2(560, 260));
        for (int i = 0; i < MenuLook.VehiclePictureCount; i++)
        {
            var tile = UiKit.Box(strip, "Vehicle" + i, UiAnchor.TopLeft, new Vector2(i % 3 * 190, i / 3 * 134), new Vector2(176, 120));
            tile.Add(new UiImage { Sprite = UiIcons.RoundedBox, Mode = UiImageMode.Sliced, Color = MenuLook.Band, BlocksPointer = false });
            var pic = UiKit.Box(tile, "Picture", UiAnchor.Center, Vector2.Zero, new Vector2(160, 90));
            pic.Add(new UiImage { Sprite = MenuLook.VehiclePicture(i), PreserveAspect = true, Color = new UiColor(1f, 1f, 1f, 0.55f), BlocksPointer = false });
        }
        MenuLook.Body(side, "Coming", "Choosing, unlocking and painting vehicles opens in the garage with the next update. Your vehicle is on show meanwhile.",
            UiAnchor.Top, new Vector2(0, 400), new Vector2(540, 170), 34f, UiKit.Paper);
        MenuLook.Body(side, "Hint", "Drag to turn around it, scroll to zoom.", UiAnchor.Top, new Vector2(0, 580), new Vector2(540, 50), 30f, MenuLook.Muted);

        // The garage's watch-advert offer: shown by the advert wrapper once a rewarded advert is ready.
        var ad = UiKit.Button(side, "WatchAd", "", UiAnchor.Bottom, new Vector2(0, -36), new Vector2(520, 110), UiKit.Green, null, UiIcons.Camera);
        parts.GarageAdCaption = UiKit.Label(ad.Entity, "Caption", FreeCoinsOffer.Captions(0).Garage, UiAnchor.Center, new Vector2(40, -4), new Vector2(380, 70), 40f);
        ad.Entity.SetActive(false);
        parts.GarageWatchAd = ad.Entity;

        var anim = root.Add<UiAnimator>();
        anim.AddState("TruckSelectionIn")
            .Slide(new Vector2(0, -170), Vector2.Zero, 0.4f, target: "TopBar")
            .Slide(new Vector2(-760, 0), Vector2.Zero, 0.45f, delay: 0.05f, target: "Side")
            .Fade(0f, 1f, 0.3f);
        anim.DefaultState = "TruckSelectionIn";
        parts.TruckSelectionAnimator = anim;
        return root;
    }
}
