using System.Collections;
using System.Text.Json;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Net;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Ads;

/// <summary>
/// Cross-promotion of the studio's other games: asks the promotion service once a run for its list
/// of games, downloads the banner and full-screen pictures of the first game, shows the banner in
/// the banner slots of each scene, shows the full-screen picture when the advert wrapper asks for
/// it, and opens the game's store link when a picture is tapped. One instance lives for the whole
/// run; each scene's <see cref="SelfAdsLoader"/> hands it that scene's slots.
///
/// The list request runs in the background (at most <see cref="ListTimeout"/>) and the
/// frame goes on meanwhile; only one list request is under way at a time. Only http and https
/// addresses are downloaded or opened.
/// </summary>
public sealed class SelfAds : Behaviour
{
    /// <summary>The service path after the scheme and host.</summary>
    public const string ServicePath = "/admin_dashboard/admin/api/get_android_games/";

    /// <summary>The service's identifier of the engine maker's app distribution portal.</summary>
    public const string PortalStoreId = "portal-store";

    /// <summary>How long the list request may take (the rules file's promotion list time-out).</summary>
    public static TimeSpan ListTimeout => TimeSpan.FromSeconds(GameRules.Current.Timings.PromotionListTimeoutSeconds);

    /// <summary>Seconds between checks of a picture download (real time).</summary>
    public const float PicturePollSeconds = 0.033f;

    [ThreadStatic] private static SelfAds? current;

    public string[] storeids = ["play-store", "apple-store", "huawei-store", "oppo-store", "mi-store", "amazon-store", "samsung-store", PortalStoreId];
    public store onlineStores = store.googleplay;
    public string url = AdsSettings.DefaultBaseAddress + ServicePath;
    public string currentgameID = "";
    public bool isLandscapeOrientation;
    public bool isHuawei;
    public Sprite? bannerSprite;
    public Sprite? InterstialSprite;
    public Entity?[]? bannerImage;
    public Entity? InterstialImage;
    public Entity? exitPanelInterstitialAd;

    /// <summary>The single instance (none once it is gone).</summary>
    public static SelfAds? instance
    {
        get => current != null ? current : null;
        private set => current = value;
    }

    public bool bannerLoaded;
    public bool interstialLoaded;
    public jsonparent? player;
    public int index;
    public bool isBannerLoadingStarted;
    public bool isInterstialLoadingStarted;

    /// <summary>Set before the list request starts and cleared when it ends, so a second one waits for the next scene.</summary>
    public bool isListRequestUnderWay;

    private static readonly JsonSerializerOptions ReadJson = new() { IncludeFields = true };

    protected override void OnCreate()
    {
        isBannerLoadingStarted = false;
        if (instance == null)
        {
            instance = this;
            bannerLoaded = false;
            interstialLoaded = false;
            Scenes.KeepAcrossScenes(Entity);
        }
    }

    protected override void OnRemove()
    {
        if (ReferenceEquals(current, this)) current = null;
    }

    // ------------------------------------------------------------ requests

    /// <summary>Shows the banner when it is ready; otherwise hides the slots and asks for the list.</summary>
    public void requestAdsBanner()
    {
        if (bannerLoaded) showBanner();
        else
        {
            hideBanner();
            requestAsync();
        }
    }

    /// <summary>Fetches the list and both pictures in the background; nothing waits for it.</summary>
    public Routine requestAsync() => StartRoutine(RequestSteps());

    private IEnumerator RequestSteps()
    {
        if (Device.Reachability == Reachability.NotReachable) yield break;
        Log.Line("net check");
        if (bannerLoaded || player != null || isBannerLoadingStarted || isListRequestUnderWay) yield break;

        Log.Line(url);
        string requestAddress = url + currentgameID + "/" + getStoreID();
        isListRequestUnderWay = true;
        var request = Http.GetText(requestAddress, ListTimeout);
        Log.Line(requestAddress);
        yield return request;
        isListRequestUnderWay = false;
        if (!request.Succeeded) yield break; // the web request wrote its own log line

        var body = request.Text;
        if (!string.IsNullOrEmpty(body))
        {
            try
            {
                player = JsonSerializer.Deserialize<jsonparent>(body, ReadJson);
            }
            catch (JsonException ex)
            {
                Log.Line("Cross-promotion list could not be read: " + FirstLine(ex.Message));
                yield break;
            }
            // A summary, not the answer itself: it can be large, and it comes from outside.
            Log.Line($"Cross-promotion list: {body.Length} characters, {player?.games?.Length ?? 0} games");
        }
        if (player == null) yield break;

        if (isLandscapeOrientation) Log.Line("in landscape ort");
        isBannerLoadingStarted = true;
        var list = player.games;
        if (list is null || index < 0 || index >= list.Length || list[index] is null)
        {
            Log.Line("Cross-promotion list has no game to promote");
            yield break;
        }
        var game = list[index];

        string? bannerAddress = isLandscapeOrientation ? game.logo_landscape : game.logo_potrait;
        if (string.IsNullOrWhiteSpace(bannerAddress))
        {
            Log.Line("Cross-promotion game has no banner picture address");
            yield break;
        }
        SpriteImage? banner = null;
        yield return GetRemoteTexture(bannerAddress, picture => banner = picture);
        if (banner is not null)
        {
            bannerSprite = MakePicture("promo-banner", banner);
            bannerLoaded = true;
            showBanner();
        }

        isInterstialLoadingStarted = true;
        string? featureAddress = isLandscapeOrientation ? game.feature_landscape : game.feature_potrait;
        if (string.IsNullOrWhiteSpace(featureAddress))
        {
            Log.Line("Cross-promotion game has no full-screen picture address");
            yield break;
        }
        SpriteImage? feature = null;
        yield return GetRemoteTexture(featureAddress, picture => feature = picture);
        if (feature is not null)
        {
            InterstialSprite = MakePicture("promo-fullscreen", feature);
            interstialLoaded = true;
            PutExitPicture();
        }
    }

    /// <summary>Downloads one picture, checking every 33 ms (real time) whether it has arrived; hands over the picture or null.</summary>
    public IEnumerator GetRemoteTexture(string address, Action<SpriteImage?> arrived)
    {
        var download = Http.GetPicture(address);
        while (!download.IsDone) yield return Wait.RealSeconds(PicturePollSeconds);
        arrived(download.Succeeded ? download.Picture : null);
    }

    private static Sprite MakePicture(string name, SpriteImage image) => new(name, image, default, 0.01f);

    private static string FirstLine(string s)
    {
        int cut = s.IndexOf('\n');
        return cut < 0 ? s : s[..cut].Trim();
    }

    // ------------------------------------------------------------ showing

    public void showBanner()
    {
        if (bannerImage is null) return;
        foreach (var slot in bannerImage)
        {
            if (slot == null) continue;
            var image = slot.Get<UiImage>();
            if (image != null) image.Sprite = bannerSprite;
            slot.SetActive(true);
            Listen(slot, bannerClick);
        }
    }

    public void hideBanner()
    {
        if (bannerImage is null) return;
        foreach (var slot in bannerImage)
            if (slot != null) slot.SetActive(false);
    }

    /// <summary>Shows the full-screen picture (the stand-in for an interstitial advert).</summary>
    public void ShowIntersitialAd()
    {
        if (!interstialLoaded || InterstialImage == null) return;
        SetPicture(InterstialImage, InterstialSprite);
        Listen(InterstialImage, interstialClick);
        PutExitPicture();
        InterstialImage.SetActive(true);
    }

    /// <summary>Puts the full-screen picture in the exit question's slot; the slot stays hidden until there is a picture.</summary>
    public void PutExitPicture()
    {
        var exitPicture = exitPanelInterstitialAd != null ? exitPanelInterstitialAd.Find("FullPageAdExit") : null;
        if (exitPicture == null) return;
        Listen(exitPicture, interstialClick);
        SetPicture(exitPicture, InterstialSprite);
        exitPicture.SetActive(InterstialSprite != null);
    }

    /// <summary>Puts the full-screen picture on its holder and on the exit panel without showing anything.</summary>
    public void requestAdsInterstial()
    {
        if (!interstialLoaded || InterstialImage == null) return;
        SetPicture(InterstialImage, InterstialSprite);
        Listen(InterstialImage, interstialClick);
        if (exitPanelInterstitialAd != null)
        {
            Listen(exitPanelInterstitialAd, interstialClick);
            SetPicture(exitPanelInterstitialAd, InterstialSprite);
        }
        PutExitPicture();
    }

    public void bannerClick() => OpenPromotedGame("/banner/");

    public void interstialClick()
    {
        OpenPromotedGame("/feature/");
        if (InterstialImage != null) InterstialImage.SetActive(false);
        if (exitPanelInterstitialAd != null) exitPanelInterstitialAd.SetActive(false);
    }

    private void OpenPromotedGame(string kind)
    {
        var list = player?.games;
        if (list is null || index < 0 || index >= list.Length || list[index] is null) return;
        // Opening refuses anything but http and https, with a log line.
        Device.OpenUrl(list[index]!.google_link + kind + getStoreID());
    }

    /// <summary>The service's identifier of the store this build is published in.</summary>
    public string getStoreID() => onlineStores switch
    {
        store.googleplay => "play-store",
        store.huaweistore => "huawei-store",
        store.oppostore => "oppo-store",
        store.mistore => "mi-store",
        store.amazonstore => "amazon-store",
        store.samsungstore => "samsung-store",
        _ => PortalStoreId,
    };

    private static void SetPicture(Entity holder, Sprite? picture)
    {
        var image = holder.Get<UiImage>();
        if (image != null) image.Sprite = picture;
    }

    /// <summary>Adds a tap listener to the holder's button once (a holder shown again keeps one listener).</summary>
    private static void Listen(Entity holder, Action listener)
    {
        var button = holder.Get<UiButton>();
        if (button == null) return;
        button.OnClick.Remove(listener);
        button.OnClick.Add(listener);
    }
}
