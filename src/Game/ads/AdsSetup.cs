using System.Collections;
using System.Numerics;
using ParkDrive.Game.Core;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.Ads;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Ads;

/// <summary>
/// Puts advertising into scenes. The loading scene calls <see cref="AddTo"/> once: it creates the
/// advert wrapper and the cross-promotion instance (both then live for the whole run) from the
/// settings file. Scenes that show cross-promotion (the menu and the gameplay scenes) call
/// <see cref="AddPromotion"/> for their banner slot and full-screen picture; the menu's exit panel
/// gets its picture from <see cref="AddExitPanelPicture"/>.
/// </summary>
public static class AdsSetup
{
    public const int PromotionCanvasOrder = 500;

    /// <summary>The ad unit identifiers, the key and the promotion service from the settings; the simulated advert service set up as they say.</summary>
    public static void AddTo(Scene scene)
    {
        var engine = Engine.Current;
        var settings = AdsSettings.For(engine);
        if (AdvertSdk.For(engine) is SimulatedAdSdk sim)
        {
            sim.Options.FillRate = settings.SimulatedFillRate;
            sim.Options.FailureRate = settings.SimulatedFailureRate;
            sim.Options.LoadSeconds = settings.SimulatedLoadSeconds;
            sim.Options.FailureCodes = settings.SimulatedFailureCodes;
            // The cap a publisher sets on the network: a bearable pace of interstitials, none for a new player.
            var rules = GameRules.Current.Ads;
            sim.Options.InterstitialCapSeconds = rules.CapSeconds;
            sim.Options.InterstitialsAllowed = () => WonLevels() >= rules.FromWonLevels;
        }

        new Entity("AdsManager").Add(new AdsManager
        {
            AdSdkKey = settings.AdSdkKey,
            AndroidBannerAdUnitId = settings.BannerAdUnitId,
            AndroidInterstitialAdUnitId = settings.InterstitialAdUnitId,
            AndroidRewardedAdUnitId = settings.RewardedAdUnitId,
        });

        new Entity("SelfAds").Add(new SelfAds
        {
            url = settings.CrossPromotionBaseAddress + SelfAds.ServicePath,
            currentgameID = settings.GameId,
            onlineStores = settings.Store,
            isLandscapeOrientation = true, // the game plays in landscape
        });

        if (settings.PreviewAdvert is "interstitial" or "rewarded" && Entity.FindFirst<AdvertPreview>() == null)
            new Entity("AdvertPreview").Add(new AdvertPreview { rewarded = settings.PreviewAdvert == "rewarded" });
    }

    /// <summary>Levels the player has won and moved on from, over every map (the open levels past the first).</summary>
    public static int WonLevels()
    {
        // Every map there is and more: a map never opened reads 0.
        const int MapsAtMost = 16;
        int won = 0;
        for (int map = 0; map < MapsAtMost; map++) won += Math.Max(0, Prefs.GetInt(PrefKeys.ThemeFLevel(map)));
        return won;
    }

    /// <summary>
    /// The scene's cross-promotion: a canvas above the scene's own UI with a banner slot
    /// ("PromoCanvas/PromoBanner", hidden until a banner is ready) and the full-screen picture
    /// holder ("PromoCanvas/PromoFullscreen", with its "Close" button), and the loader that hands
    /// them and the exit panel (if any) to the cross-promotion instance when the scene starts.
    /// </summary>
    public static SelfAdsLoader AddPromotion(Entity? exitPanel = null, UiAnchor bannerAnchor = UiAnchor.Top, Vector2? bannerPosition = null)
    {
        var canvas = Ui.Canvas("PromoCanvas", PromotionCanvasOrder).Entity;

        var banner = Ui.Image(canvas, "PromoBanner", null, UiColor.White, bannerAnchor, bannerPosition ?? BannerOffset(bannerAnchor), new Vector2(810, 100), blocksPointer: true);
        banner.PreserveAspect = true;
        banner.Entity.Add<UiButton>();
        banner.Entity.SetActive(false);

        var holder = Ui.Fill(canvas, "PromoFullscreen").Entity;
        holder.Add(new UiImage { Color = UiColor.White, BlocksPointer = true });
        holder.Add<UiButton>();
        var close = Ui.RoundButton(holder, "Close", UiIcons.Close, UiAnchor.TopRight, new Vector2(-40, 30), 96f, new UiColor(0f, 0f, 0f, 0.55f));
        close.OnClick.Add(() => holder.SetActive(false));
        holder.SetActive(false);

        return new Entity("SelfAdsLoader").Add(new SelfAdsLoader
        {
            banner = [banner.Entity],
            fullscreen = holder,
            exitPanel = exitPanel,
        });
    }

    /// <summary>The picture of the promoted game on an exit panel: its child "FullPageAdExit" (an image with a button).</summary>
    public static UiImage AddExitPanelPicture(Entity exitPanel, UiAnchor anchor, Vector2 position, Vector2 size)
    {
        var picture = Ui.Image(exitPanel, "FullPageAdExit", null, UiColor.White, anchor, position, size, blocksPointer: true);
        picture.PreserveAspect = true;
        picture.Entity.Add<UiButton>();
        // Hidden until the promotion's picture has arrived: an empty slot would show as a white box.
        picture.Entity.SetActive(false);
        return picture;
    }

    private static Vector2 BannerOffset(UiAnchor anchor) => anchor switch
    {
        UiAnchor.TopLeft or UiAnchor.Top or UiAnchor.TopRight => new Vector2(0, 12),
        UiAnchor.BottomLeft or UiAnchor.Bottom or UiAnchor.BottomRight => new Vector2(0, -12),
        _ => Vector2.Zero,
    };
}

/// <summary>
/// Shows one advert as soon as the wrapper has it ready, to look at adverts without playing to a
/// screen change ("previewAdvert" in the settings file). Gives up after a minute.
/// </summary>
public sealed class AdvertPreview : Behaviour
{
    public bool rewarded;
    public float giveUpSeconds = 60f;

    protected override void OnCreate() => Scenes.KeepAcrossScenes(Entity);

    protected override void OnStart() => StartRoutine(ShowWhenReady());

    private IEnumerator ShowWhenReady()
    {
        float waited = 0f;
        while (waited < giveUpSeconds)
        {
            var ads = AdsManager.Instance;
            if (ads != null)
            {
                if (rewarded && ads.IsRewardedLoaded()) { ads.ShowRewardedAd(0); yield break; }
                if (!rewarded && ads.IsInterstitialLoaded()) { ads.ShowInterstitial(); yield break; }
            }
            yield return Wait.RealSeconds(0.1f);
            waited += 0.1f;
        }
        Log.Line("Advert preview: no advert was ready within a minute");
    }
}
