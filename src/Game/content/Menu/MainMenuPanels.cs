/*
 * Builds two menu panels as entity trees under a canvas: the main menu and the question asked
 * before quitting. Both methods start from MenuLook.PanelRoot, so the root they return is switched
 * off until the menu shows it. MenuParts carries data both ways: callbacks come from parts.Menu,
 * which must be set beforehand, and Build stores labels, the advert button and the animator in it
 * for later use. Entity names matter here, because the animator states find their targets by name.
 */
using System.Numerics;
using ParkDrive.Game.Ads;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Content.Menu;

/// <summary>The main menu: profile button, coin balance, settings and quit at the top; title and the big buttons on the left.</summary>
internal static class MainMenuPanels
{
    public static Entity Build(Entity canvas, MenuParts parts)
    {
        var menu = parts.Menu;
        var root = MenuLook.PanelRoot(canvas, "MainMenu");

        // ---- top bar
        var top = new Entity("TopBar", root);
        // Anchors from x 0 to 1 stretch the bar across the canvas, so the width in Size is 0 and
        // only the height is given.
        var topRect = top.Add<UiRect>();
        topRect.AnchorMin = Vector2.Zero;
        topRect.AnchorMax = new Vector2(1, 0);
        topRect.Pivot = new Vector2(0.5f, 0);
        topRect.Size = new Vector2(0, 170);

        var profile = UiKit.Box(top, "Profile", UiAnchor.TopLeft, new Vector2(36, 30), new Vector2(480, 116));
        var profileFace = profile.Add(new UiImage { Sprite = UiIcons.ButtonBox, Mode = UiImageMode.Sliced, Color = MenuLook.Band });
        profile.Add(new UiButton { Target = profileFace }).OnClick.Add(menu.OpenProfilePanel);
        var avatar = UiKit.Box(profile, "Avatar", UiAnchor.Left, new Vector2(14, -4), new Vector2(88, 88));
        // The avatar lies on top of the profile button and must let the pointer through, or clicks
        // on it would not reach the button.
        avatar.Add(new UiImage { Sprite = UiIcons.Circle, Color = UiKit.Sky, BlocksPointer = false });
        var initial = UiKit.Label(avatar, "Initial", "D", UiAnchor.Center, new Vector2(0, 2), new Vector2(80, 80), 50f, UiColor.White);
        var name = UiKit.Label(profile, "Name", PlayerProfile.DefaultName, UiAnchor.TopLeft, new Vector2(120, 14), new Vector2(340, 56), 44f, UiColor.White, UiTextAlign.Left);
        UiKit.Label(profile, "Caption", "PLAYER PROFILE", UiAnchor.TopLeft, new Vector2(122, 66), new Vector2(340, 32), 26f, MenuLook.Muted, UiTextAlign.Left);
        // The labels are added to lists, not assigned, so several panels can show the same profile
        // and be updated together.
        parts.NameLabels.Add(name);
        parts.InitialLabels.Add(initial);

        parts.MenuCoins = BalancePills.Pair(top, "Balances", UiAnchor.TopRight, new Vector2(-276, 44)).Cash.label;
        UiKit.IconButton(top, "Settings", UiIcons.Settings, UiAnchor.TopRight, new Vector2(-148, 36), 104, MenuLook.Band, menu.OpenSettings);
        // The lambda reads parts.ExitPanel on the press, so that panel may be built after this
        // one.
        UiKit.IconButton(top, "Quit", UiIcons.Close, UiAnchor.TopRight, new Vector2(-30, 36), 104, UiKit.Red, () => menu.SetTrue(parts.ExitPanel)).PressedByBackKey();

        // ---- title and the main buttons
        var left = UiKit.Box(root, "Left", UiAnchor.Left, new Vector2(90, 40), new Vector2(640, 760));
        var title = UiKit.Label(left, "Title", "PARK & DRIVE", UiAnchor.TopLeft, new Vector2(0, 0), new Vector2(640, 130), 108f, UiKit.Orange, UiTextAlign.Left);
        title.Outline = UiKit.Navy;
        title.OutlineWidth = 6f;
        UiKit.Label(left, "Tagline", "Drive the roads. Park like a pro.", UiAnchor.TopLeft, new Vector2(4, 128), new Vector2(620, 56), 40f, UiKit.Paper, UiTextAlign.Left);

        // The smaller buttons below line up with this one in pairs: 272 + a gap of 16 + 272 = 560.
        var play = UiKit.Button(left, "Play", "PLAY", UiAnchor.TopLeft, new Vector2(0, 240), new Vector2(560, 160), UiKit.Green, menu.OpenMapSelection, UiIcons.Play, 76f);
        play.Entity.Add(new UiPulse { From = 1f, To = 1.045f, Period = 1.6f });
        UiKit.Button(left, "Garage", "GARAGE", UiAnchor.TopLeft, new Vector2(0, 430), new Vector2(272, 116), UiKit.Sky, parts.Utility.openGarage, UiIcons.SteeringWheel, 44f);
        // Index 3 is the sports car. Its picture is painted right here if the worker threads have
        // not done it yet. With no catalogue the click does nothing.
        UiKit.Button(left, "Cars", "CARS", UiAnchor.TopLeft, new Vector2(288, 430), new Vector2(272, 116), UiKit.Sky, () => parts.CarCatalogue?.Open(), MenuLook.VehiclePicture(3), 44f);
        UiKit.Button(left, "Store", "STORE", UiAnchor.TopLeft, new Vector2(0, 572), new Vector2(272, 116), UiKit.Orange, menu.OpenStore, UiIcons.Coin, 44f);
        // Panel and view are looked up on the click, so the panel may be built later; if either is
        // missing, nothing happens.
        var daily = UiKit.Button(left, "Daily", "DAILY", UiAnchor.TopLeft, new Vector2(288, 572), new Vector2(272, 116), UiKit.Orange,
            () => parts.DailyRewardPanel?.Get<DailyRewardView>()?.Open(), UiIcons.Star, 44f);
        var badge = UiKit.Box(daily.Entity, "Due", UiAnchor.TopRight, new Vector2(14, -14), new Vector2(48, 48));
        badge.Add(new UiImage { Sprite = UiIcons.Circle, Color = UiKit.Red, BlocksPointer = false });
        UiKit.Label(badge, "Mark", "!", UiAnchor.Center, new Vector2(0, 1), new Vector2(40, 44), 36f, UiColor.White);
        badge.SetActive(false);
        // The component sits on the button, which stays active while the badge entity itself is
        // switched off.
        daily.Entity.Add(new DailyRewardBadge { badge = badge });

        // ---- the watch-advert offer: shown by the advert wrapper once a rewarded advert is ready
        var ad = UiKit.Button(root, "WatchAd", "", UiAnchor.BottomRight, new Vector2(-40, -40), new Vector2(470, 120), UiKit.Green, null, UiIcons.Camera);
        parts.MenuAdCaption = UiKit.Label(ad.Entity, "Caption", FreeCoinsOffer.Captions(0).Menu, UiAnchor.Center, new Vector2(40, -4), new Vector2(340, 70), 40f);
        ad.Entity.SetActive(false);
        parts.MenuWatchAd = ad.Entity;

        var hint = UiKit.Label(root, "Hint", "Drag to look around your vehicle  •  Scroll to zoom", UiAnchor.Bottom, new Vector2(0, -34), new Vector2(1000, 44), 30f, MenuLook.Muted);
        hint.Shadow = new UiColor(0, 0, 0, 0.6f);

        var anim = root.Add<UiAnimator>();
        // The start offsets push the parts fully off screen: 190 exceeds the bar's height of 170,
        // and 820 exceeds the 90 + 640 = 730 that "Left" reaches from the edge.
        anim.AddState("MenuIn")
            .Fade(0f, 1f, 0.3f)
            .Slide(new Vector2(0, -190), Vector2.Zero, 0.45f, target: "TopBar")
            .Slide(new Vector2(-820, 0), Vector2.Zero, 0.5f, delay: 0.05f, target: "Left")
            .Fade(0f, 1f, 0.4f, delay: 0.3f, target: "Hint");
        anim.AddState("MenuOut")
            .Slide(Vector2.Zero, new Vector2(-820, 0), 0.35f, UiEase.InCubic, target: "Left")
            .Slide(Vector2.Zero, new Vector2(0, -190), 0.35f, UiEase.InCubic, target: "TopBar")
            .Fade(1f, 0f, 0.35f);
        anim.DefaultState = "MenuIn";
        parts.MainMenuAnimator = anim;
        return root;
    }

    /// <summary>The exit question: "No" keeps playing, "Yes" quits.</summary>
    public static Entity Exit(Entity canvas, MenuParts parts)
    {
        var menu = parts.Menu;
        var root = MenuLook.PanelRoot(canvas, "Exit");
        // Keep the default name "Dim": DialogStates fades the backdrop by that name.
        MenuLook.DimBackdrop(root);
        var w = MenuLook.Window(root, new Vector2(880, 480), "QUIT GAME");
        MenuLook.Body(w, "Question", "Do you really want to leave? Your progress is saved.", UiAnchor.Top, new Vector2(0, 150), new Vector2(760, 130), 42f, UiKit.Paper);
        UiKit.Button(w, "No", "NO", UiAnchor.Bottom, new Vector2(-200, -44), new Vector2(340, 110), UiKit.Green, menu.NoExit, null, 52f).PressedByBackKey();
        UiKit.Button(w, "Yes", "YES", UiAnchor.Bottom, new Vector2(200, -44), new Vector2(340, 110), UiKit.Red, menu.YesExit, null, 52f);
        // Null means that no closing state is registered, so there is no exit animation to play by
        // name.
        MenuLook.DialogStates(root, "ExitIn", null);
        return root;
    }
}
