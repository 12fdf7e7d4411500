using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Ads;

namespace ParkDrive.Game.Ads;

/// <summary>
/// The game's only contact with the advert service. It initialises the service, keeps one
/// interstitial and one rewarded advert loaded (reloading after every show, retrying failed loads
/// after 2, 4, 8, 16, 32 and then 64 seconds), answers whether an advert is ready, shows adverts,
/// remembers where a rewarded advert was started (<see cref="comesFrom"/>) so that its reward goes
/// to the right screen, and switches the current scene's watch-advert buttons as rewarded adverts
/// load and fail. With no interstitial from the service, the cross-promotion picture stands in.
///
/// One wrapper lives for the whole run: the first one becomes <see cref="Instance"/> and is kept
/// across scene changes; a later one (a scene that holds a wrapper opened again) removes itself.
/// Other code asks first and shows second: <see cref="ShowInterstitial"/> only after
/// <see cref="IsInterstitialLoaded"/> said true, <see cref="ShowRewardedAd"/> only after
/// <see cref="IsRewardedLoaded"/> said true.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public const string UnconfiguredUnitId = "ENTER_AD_UNIT_ID_HERE";

    [ThreadStatic] private static AdsManager? current;

    /// <summary>The advert service key, from the settings file.</summary>
    public string AdSdkKey = "";
    public string AndroidBannerAdUnitId = UnconfiguredUnitId;
    public string AndroidInterstitialAdUnitId = UnconfiguredUnitId;
    public string AndroidRewardedAdUnitId = UnconfiguredUnitId;
    public string BannerAdUnitId = "";
    public string InterstitialAdUnitId = "";
    public string RewardedAdUnitId = "";
    public string RewardedInterstitialAdUnitId = "";
    public string MRecAdUnitId = "";
    public bool isBannerShowing;
    public bool isMRecShowing;
    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    public int rewardedInterstitialRetryAttempt;

    /// <summary>The wrapper the rest of the game calls (none once it is gone).</summary>
    public static AdsManager? Instance
    {
        get => current != null ? current : null;
        private set => current = value;
    }

    /// <summary>Origin code of the last rewarded advert shown (see <see cref="RewardedGrants"/>).</summary>
    public int comesFrom;

    /// <summary>Step of the main menu's free-coins ladder.</summary>
    public int freeCoinsAdCounter = 1;

    /// <summary>Whether a rewarded advert is on screen (from its displayed event to its close or display failure).</summary>
    public bool IsShowingRewarded { get; private set; }

    private IAdvertSdk? sdk;
    private bool subscribedToInitialised, interstitialsSetUp, rewardedSetUp, bannerSubscribed;

    /// <summary>The advert service this wrapper talks to (the engine's, unless set before the wrapper starts).</summary>
    public IAdvertSdk Sdk
    {
        get => sdk ??= AdvertSdk.Current;
        set => sdk = value;
    }

    private static bool Offline => Device.Reachability == Reachability.NotReachable;

    // ------------------------------------------------------------ lifecycle

    protected override void OnCreate()
    {
        if (Instance == null)
        {
            Instance = this;
            Scenes.KeepAcrossScenes(Entity);
        }
        else
        {
            // The run already has its wrapper, subscribed to the service; this copy goes.
            if (Entity.Components.Count == 1 && Entity.Children.Count == 0) Entity.Remove();
            else Remove();
            return;
        }
        BannerAdUnitId = AndroidBannerAdUnitId;
        InterstitialAdUnitId = AndroidInterstitialAdUnitId;
        RewardedAdUnitId = AndroidRewardedAdUnitId;
    }

    protected override void OnStart()
    {
        if (Offline) return;
        var service = Sdk;
        if (!subscribedToInitialised)
        {
            subscribedToInitialised = true;
            service.Initialized += OnSdkInitialized;
        }
        service.SetSdkKey(AdSdkKey);
        if (service.IsInitialized) OnSdkInitialized();
        else service.Initialize();
    }

    protected override void OnRemove()
    {
        if (ReferenceEquals(current, this)) current = null;
        if (sdk is null) return;
        sdk.Initialized -= OnSdkInitialized;
        if (interstitialsSetUp)
        {
            sdk.InterstitialLoaded -= OnInterstitialLoadedEvent;
            sdk.InterstitialLoadFailed -= OnInterstitialFailedEvent;
            sdk.InterstitialDisplayFailed -= InterstitialFailedToDisplayEvent;
            sdk.InterstitialHidden -= OnInterstitialDismissedEvent;
        }
        if (rewardedSetUp)
        {
            sdk.RewardedAdLoaded -= OnRewardedAdLoadedEvent;
            sdk.RewardedAdLoadFailed -= OnRewardedAdFailedEvent;
            sdk.RewardedAdDisplayFailed -= OnRewardedAdFailedToDisplayEvent;
            sdk.RewardedAdDisplayed -= OnRewardedAdDisplayedEvent;
            sdk.RewardedAdClicked -= OnRewardedAdClickedEvent;
            sdk.RewardedAdHidden -= OnRewardedAdDismissedEvent;
            sdk.RewardedAdReceivedReward -= OnRewardedAdReceivedRewardEvent;
        }
        if (bannerSubscribed)
        {
            sdk.BannerLoaded -= OnBannerAdLoadedEvent;
            sdk.BannerLoadFailed -= OnBannerAdFailedEvent;
            sdk.BannerClicked -= OnBannerAdClickedEvent;
        }
    }

    private void OnSdkInitialized()
    {
        if (interstitialsSetUp) return; // the service reports it once; a wrapper sets up once
        Log.Line("Advert SDK initialized");
        InitializeInterstitialAds();
        InitializeRewardedAds();
    }

    // ------------------------------------------------------------ interstitials

    private void InitializeInterstitialAds()
    {
        interstitialsSetUp = true;
        var s = Sdk;
        s.InterstitialLoaded += OnInterstitialLoadedEvent;
        s.InterstitialLoadFailed += OnInterstitialFailedEvent;
        s.InterstitialDisplayFailed += InterstitialFailedToDisplayEvent;
        s.InterstitialHidden += OnInterstitialDismissedEvent;
        LoadInterstitial();
    }

    public void LoadInterstitial() => Sdk.LoadInterstitial(InterstitialAdUnitId);

    /// <summary>Whether an interstitial can be shown: never while offline; else the service's advert, or the cross-promotion picture.</summary>
    public bool IsInterstitialLoaded()
    {
        if (Offline) return false;
        if (Sdk.IsInterstitialReady(InterstitialAdUnitId)) return true;
        if (NetworkHoldsInterstitials) return false;
        var promo = SelfAds.instance;
        return promo != null && promo.interstialLoaded;
    }

    // Inside the network's cap the cross-promotion picture does not stand in either: it takes the
    // whole screen just as an advert does.
    private bool NetworkHoldsInterstitials => Sdk is SimulatedAdSdk { InterstitialsHeldBack: true };

    /// <summary>Shows the service's interstitial, or else the cross-promotion picture when it is loaded.</summary>
    public void ShowInterstitial()
    {
        if (Sdk.IsInterstitialReady(InterstitialAdUnitId))
        {
            Sdk.ShowInterstitial(InterstitialAdUnitId);
            return;
        }
        var promo = SelfAds.instance;
        if (promo != null && promo.interstialLoaded && !NetworkHoldsInterstitials)
        {
            HideBannerAd();
            promo.ShowIntersitialAd();
        }
    }

    private void OnInterstitialLoadedEvent(string adUnitId, AdInfo info)
    {
        Log.Line("Interstitial loaded");
        interstitialRetryAttempt = 0;
    }

    private void OnInterstitialFailedEvent(string adUnitId, AdError error)
    {
        interstitialRetryAttempt++;
        Log.Line("Interstitial failed to load with error code: " + error.Code);
        CallLater(nameof(LoadInterstitial), RetryDelaySeconds(interstitialRetryAttempt));
    }

    private void InterstitialFailedToDisplayEvent(string adUnitId, AdError error, AdInfo info)
    {
        Log.Line("Interstitial failed to display with error code: " + error.Code);
        LoadInterstitial();
    }

    private void OnInterstitialDismissedEvent(string adUnitId, AdInfo info)
    {
        Log.Line("Interstitial dismissed");
        LoadInterstitial();
    }

    /// <summary>Seconds to wait before the next load after this many failures in a row (by default 2, 4, 8, 16, 32, then 64).</summary>
    public static float RetryDelaySeconds(int failures) => GameRules.Current.Ads.RetryDelay(failures);

    // ------------------------------------------------------------ rewarded adverts

    private void InitializeRewardedAds()
    {
        rewardedSetUp = true;
        var s = Sdk;
        s.RewardedAdLoaded += OnRewardedAdLoadedEvent;
        s.RewardedAdLoadFailed += OnRewardedAdFailedEvent;
        s.RewardedAdDisplayFailed += OnRewardedAdFailedToDisplayEvent;
        s.RewardedAdDisplayed += OnRewardedAdDisplayedEvent;
        s.RewardedAdClicked += OnRewardedAdClickedEvent;
        s.RewardedAdHidden += OnRewardedAdDismissedEvent;
        s.RewardedAdReceivedReward += OnRewardedAdReceivedRewardEvent;
        LoadRewardedAd();
    }

    public void LoadRewardedAd() => Sdk.LoadRewardedAd(RewardedAdUnitId);

    /// <summary>Whether a rewarded advert can be shown: never while offline; else whether the service has one ready.</summary>
    public bool IsRewardedLoaded()
    {
        if (Offline) return false;
        return Sdk.IsRewardedAdReady(RewardedAdUnitId);
    }

    /// <summary>Shows the rewarded advert when one is ready and remembers where it was started; otherwise does nothing.</summary>
    public void ShowRewardedAd(int val)
    {
        if (!Sdk.IsRewardedAdReady(RewardedAdUnitId)) return;
        Sdk.ShowRewardedAd(RewardedAdUnitId);
        comesFrom = val;
    }

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo info)
    {
        Log.Line("Rewarded ad loaded");
        rewardedRetryAttempt = 0;
        WatchAdButtons.Switch(true);
    }

    private void OnRewardedAdFailedEvent(string adUnitId, AdError error)
    {
        rewardedRetryAttempt++;
        Log.Line("Rewarded ad failed to load with error code: " + error.Code);
        CallLater(nameof(LoadRewardedAd), RetryDelaySeconds(rewardedRetryAttempt));
        WatchAdButtons.Switch(false);
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo info)
    {
        Log.Line("Rewarded ad failed to display with error code: " + error.Code);
        IsShowingRewarded = false;
        LoadRewardedAd();
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo info)
    {
        Log.Line("Rewarded ad displayed");
        IsShowingRewarded = true;
    }

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo info) => Log.Line("Rewarded ad clicked");

    private void OnRewardedAdDismissedEvent(string adUnitId, AdInfo info)
    {
        Log.Line("Rewarded ad dismissed");
        IsShowingRewarded = false;
        LoadRewardedAd();
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo info)
    {
        Log.Line("Rewarded ad received reward");
        RewardedGrants.Pay(this);
    }

    // ------------------------------------------------------------ banner

    /// <summary>Subscribes the banner handlers and creates the banner at the top centre. Nothing in the game calls it.</summary>
    public void InitializeBannerAds()
    {
        var s = Sdk;
        if (!bannerSubscribed)
        {
            bannerSubscribed = true;
            s.BannerLoaded += OnBannerAdLoadedEvent;
            s.BannerLoadFailed += OnBannerAdFailedEvent;
            s.BannerClicked += OnBannerAdClickedEvent;
        }
        s.CreateBanner(BannerAdUnitId, BannerPosition.TopCenter);
    }

    public void ToggleBannerVisibility()
    {
        if (isBannerShowing) HideBannerAd();
        else ShowBannerAd();
        isBannerShowing = !isBannerShowing;
    }

    public void ShowBannerAd() => Sdk.ShowBanner(BannerAdUnitId);
    public void HideBannerAd() => Sdk.HideBanner(BannerAdUnitId);
    public void DestroyBannerAd() => Sdk.DestroyBanner(BannerAdUnitId);

    private void OnBannerAdLoadedEvent(string adUnitId, AdInfo info) => Log.Line("Banner ad loaded");

    private void OnBannerAdFailedEvent(string adUnitId, AdError error) =>
        Log.Line("Banner ad failed to load with error code: " + error.Code);

    private void OnBannerAdClickedEvent(string adUnitId, AdInfo info) => Log.Line("Banner ad clicked");
}
