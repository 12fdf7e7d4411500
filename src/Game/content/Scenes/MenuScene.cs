using ParkDrive.Game.Ads;
using ParkDrive.Game.Content.Menu;
using ParkDrive.Game.Core;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Garage;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Selection;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.Services.Review;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>
/// Build index 1, "MainMenu": the garage showroom with the equipped vehicle on show and the
/// orbiting camera, and the menu's panels (main menu, profile, settings, map and level selection,
/// store, vehicle selection, daily reward, exit question, loading display) on one canvas.
/// </summary>
public static class MenuScene
{
    public const string Name = "MainMenu";

    /// <summary>Coins a first run starts with (from the rules file).</summary>
    public static int StartingCoins => GameRules.Current.Start.TotalCoins;

    public static void Build(Scene scene)
    {
        Engine.Current.Module<ReviewService>().AppName = GameSetup.GameName;

        // Roots come up in the order they are made: the sound manager applies the settings first,
        // then the main-menu utility picks the opening view (intro, level selection or main menu)
        // and sets the cameras, then the menu manager switches the panels off and brings the opening
        // one in with its animation, before any panel behaviour runs.
        var soundRoot = new Entity("SoundManager");
        var utilityRoot = new Entity("MainUtility");
        var managerRoot = new Entity("MenuManager");
        var parts = new MenuParts { Sound = SoundLibrary.Fill(new SoundManager()) };

        var showroom = Showroom.Build(scene);
        var views = GarageSet.Build(showroom);

        var canvas = UiKit.Canvas("Canvas");
        parts.MainMenuPanel = MainMenuPanels.Build(canvas, parts);
        parts.MapSelectionPanel = SelectionPanels.MapPanel(canvas, parts);
        parts.LevelSelectionPanel = SelectionPanels.LevelPanel(canvas, parts);
        parts.GaragePanel = GaragePanels.Garage(canvas, parts);
        parts.TruckSelectionPanel = parts.GaragePanel;
        parts.TruckSelectionAnimator = parts.GarageAnimator;
        // The car catalogue sits under the store, which opens over it when coins are short.
        var catalogue = CataloguePanel.Build(canvas, showroom, parts);
        parts.CarCatalogue = catalogue.Showroom;
        // The menu's view frames the catalogue's car while its screen is open.
        showroom.Stage.showroom = catalogue.Showroom;
        showroom.Stage.catalogue = catalogue.Catalogue;
        var store = StoreScreen.Build(canvas, parts.Menu);
        parts.StorePanel = store.Panel;
        parts.StoreAnimator = store.Animator;
        parts.ShopWatchAd = store.WatchAdOffer;
        parts.Chooser.shopPanel = store.Panel;
        parts.SettingsPanel = DialogPanels.Settings(canvas, parts);
        parts.UserProfilePanel = DialogPanels.Profile(canvas, parts);
        parts.DailyRewardPanel = DailyRewardScreen.Build(canvas, parts);
        parts.VehicleNoticePanel = SelectionPanels.VehicleNotice(canvas, parts);
        parts.ExitPanel = MainMenuPanels.Exit(canvas, parts);
        parts.LoadingPanel = SelectionPanels.Loading(canvas, parts);
        parts.SkipPanel = GaragePanels.SkipOverlay(canvas, parts);
        CataloguePanel.Link(catalogue, parts);

        // Behaviours on the panels' own objects.
        parts.MapSelectionPanel!.Add(parts.Maps);
        parts.Maps.LevelsPanel = parts.LevelSelectionPanel;
        parts.Maps.LoadingPanel = parts.LoadingPanel;
        parts.LevelSelectionPanel!.Add(parts.Levels);
        parts.Levels.LoadingPanel = parts.LoadingPanel;
        parts.Profile.menu = parts.Menu;
        parts.Profile.nameLabels = parts.NameLabels.ToArray();
        parts.Profile.initialLabels = parts.InitialLabels.ToArray();
        parts.UserProfilePanel!.Add(parts.Profile);
        ShowStoredName(parts);

        // The sound manager: effects on its own object, music on a child.
        var sound = parts.Sound;
        sound.volumeSource = soundRoot.Add(new AudioSource());
        sound.musicSource = new Entity("Music", soundRoot).Add(new AudioSource());
        soundRoot.Add(sound);

        var menu = parts.Menu;
        menu.playerArr = showroom.Vehicles;
        menu.MainCamera = showroom.CameraRig;
        menu.menuWatchAdBtn = parts.MenuWatchAd;
        menu.garageWatchAdBtn = parts.GarageWatchAd;
        menu.MainMenuPanel = parts.MainMenuPanel;
        menu.LoadingPanel = parts.LoadingPanel;
        menu.UserProfilePanel = parts.UserProfilePanel;
        menu.SettingsPanel = parts.SettingsPanel;
        menu.MapSelectionPanel = parts.MapSelectionPanel;
        menu.LevelSelectionPanel = parts.LevelSelectionPanel;
        menu.StorePanel = parts.StorePanel;
        menu.DailyRewardPanel = parts.DailyRewardPanel;
        menu.TruckSelectionPanel = parts.TruckSelectionPanel;
        menu.ExitPanel = parts.ExitPanel;
        menu.mainMenuAnimtor = parts.MainMenuAnimator;
        menu.profileAnimator = parts.ProfileAnimator;
        menu.settingsAnimator = parts.SettingsAnimator;
        menu.mapSelAnimator = parts.MapSelectionAnimator;
        menu.levelSelAnimator = parts.LevelSelectionAnimator;
        menu.dailRewardAnimator = parts.DailyRewardAnimator;
        menu.truckSelAnimator = parts.TruckSelectionAnimator;
        menu.storeAnimator = parts.StoreAnimator;
        menu.totalCoinsText = parts.MenuCoins;
        menu.totalCoinsTextGarage = parts.GarageCoins;
        menu.watchAdCoinsAmount = parts.MenuAdCaption;
        menu.watchAdCoinsAmountGarage = parts.GarageAdCaption;
        managerRoot.Add(menu);
        WireGarage(parts, showroom, views);
        parts.Utility.car_details = catalogue.Details;
        utilityRoot.Add(parts.Utility);
        parts.MenuWatchAd?.Get<UiButton>()?.OnClick.Add(parts.Utility.CallFreeCoins);
        parts.GarageWatchAd?.Get<UiButton>()?.OnClick.Add(parts.Utility.CallFreeCoins);

        // Cross-promotion: a banner slot, and the promoted game's picture above the exit question.
        AdsSetup.AddExitPanelPicture(parts.ExitPanel!, UiAnchor.Center, new System.Numerics.Vector2(0, -390), new System.Numerics.Vector2(480, 270));
        AdsSetup.AddPromotion(parts.ExitPanel);

        // Last, so it comes up over the panels the menu opens with: the loading display stays up
        // until the showroom is on the device (only where the scene prepares in steps).
        new Entity("LoadingCurtain").Add(new Selection.LoadingCurtain { Panel = parts.LoadingPanel, Bar = parts.Levels.loaderImage, Percent = parts.Levels.loaderText });
    }

    /// <summary>
    /// The main-menu utility, the garage's line-up and its camera steps. Panels and their owners: the
    /// menu manager opens and closes the main menu, profile, settings, map and level selection, store,
    /// daily reward and exit panels with its animations; the main-menu utility owns the intro and its
    /// overlay, the cameras, and the garage panel (opened with its camera by <c>openGarage</c>, left by
    /// the line-up's equip or by its back button's closing animation), which the menu manager only
    /// switches off on entry.
    /// </summary>
    private static void WireGarage(MenuParts parts, Showroom.Parts showroom, GarageSet.Views views)
    {
        var u = parts.Utility;
        u.Loading = parts.LoadingPanel;
        u.MainMenuOBJ = parts.MainMenuPanel;
        u.CarSelectOBJ = parts.GaragePanel;
        u.levelselectobj = parts.LevelSelectionPanel;
        u.settingPanel = parts.SettingsPanel;
        u.shopPanel = parts.StorePanel;
        u.skipPanel = parts.SkipPanel;
        u.startingScore = StartingCoins;
        u.AdMenuBtn = parts.MenuWatchAd;
        u.ShopAdBtn = parts.ShopWatchAd;
        u.AdGarageBtn = parts.GarageWatchAd;
        u.coins_textMenu = parts.MenuCoins;
        u.totalCoinsGarage = parts.GarageCoins;
        u.watchAdCoinsAmount = parts.MenuAdCaption;
        u.watchAdCoinsAmountGarage = parts.GarageAdCaption;
        u.startCSCam = views.MenuCam;
        u.garageCam = views.GarageCam;
        u.dollyTrack = views.IntroTrack;
        u.csDirector = views.Director;

        var lineUp = GameRules.Current.Garage.LineUp;
        var garageCam = views.GarageCam.Get<Platform.Cameras.VirtualCamera>();
        var c = parts.Chooser;
        c.carStats = lineUp.Select(e => (Stats?)e.Ratings).ToArray();
        c.playerNamesArr = lineUp.Select(e => e.Name).ToArray();
        c.playerPricesArr = lineUp.Select(e => e.Price).ToArray();
        c.player = showroom.Vehicles;
        c.playerStartPos = showroom.Spots;
        c.playerSelHolder = showroom.Root;
        c.PlayerPosArr = views.Viewpoints;
        c.mainVCam = garageCam;
        c.menuVCam = views.MenuCam.Get<Platform.Cameras.VirtualCamera>();
        parts.GaragePos.PlayerPosArr = views.Viewpoints;
        parts.GaragePos.mainVCam = garageCam;
        parts.GaragePanel!.Add(c);
        parts.GaragePanel.Add(parts.GaragePos);

        views.Stage.chooser = c;
        views.Stage.menu = parts.Menu;
        showroom.Stage.menu = parts.Menu;
        views.Stage.panel = parts.GaragePanel;
        views.Stage.utility = u;
        // The back button plays the closing animation; once it has played, the main menu comes back.
        parts.GarageAnimator!.OnStateFinished.Add(state =>
        {
            if (state == "PlayerSelcCompoOut" && parts.GaragePanel.ActiveInHierarchy) u.backfromGarage();
        });
    }

    private static void ShowStoredName(MenuParts parts)
    {
        var name = Prefs.HasKey(Core.PrefKeys.Nickname) ? PlayerProfile.Load() : PlayerProfile.DefaultName;
        foreach (var l in parts.NameLabels) l.Text = name;
        foreach (var l in parts.InitialLabels) l.Text = char.ToUpperInvariant(name[0]).ToString();
    }
}
