namespace ParkDrive.Platform.Ads;

/// <summary>Why an advert could not be loaded or shown. The names are what the game writes to its log.</summary>
public enum AdErrorCode
{
    Unknown = 0,
    /// <summary>No advert was available for the unit.</summary>
    NoFill,
    /// <summary>The advert network could not be reached or the connection broke.</summary>
    NetworkError,
    /// <summary>The advert network took too long to answer.</summary>
    NetworkTimeout,
    /// <summary>The device has no internet connection.</summary>
    NoNetwork,
    /// <summary>The service was used before it had been initialised, or with an invalid key.</summary>
    NotInitialized,
    /// <summary>A unit identifier or a setting is not valid.</summary>
    InvalidConfiguration,
    /// <summary>Show was asked for a unit that has no advert ready.</summary>
    FullscreenAdNotReady,
    /// <summary>Show was asked while another full-screen advert is on screen.</summary>
    FullscreenAdAlreadyShowing,
    /// <summary>Something failed inside the advert service.</summary>
    InternalError,
}

/// <summary>A failure reported with a load-failed or display-failed event.</summary>
public sealed record AdError(AdErrorCode Code, string Message);

/// <summary>About the advert an event concerns.</summary>
public sealed record AdInfo(string AdUnitId, string Format, string NetworkName, string CreativeId);

/// <summary>What a watched rewarded advert grants, as the advert network describes it.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    TopLeft, TopCenter, TopRight,
    Centered,
    BottomLeft, BottomCenter, BottomRight,
}

/// <summary>
/// An advertising service: initialised once with the account's key, then interstitial and rewarded
/// units are loaded, asked whether they are ready and shown, and a banner can be created, shown,
/// hidden and destroyed. Every event names the ad unit; failures carry an <see cref="AdError"/>.
/// Events are raised on the engine's main thread, never from inside the call that caused them.
/// </summary>
public interface IAdvertSdk
{
    /// <summary>Sets the account key; must come before <see cref="Initialize"/>. The key is never logged.</summary>
    void SetSdkKey(string key);

    /// <summary>Starts initialising; <see cref="Initialized"/> follows when the service is ready.</summary>
    void Initialize();

    bool IsInitialized { get; }

    event Action Initialized;

    // ------------------------------------------------------------ interstitials

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null);

    event Action<string, AdInfo> InterstitialLoaded;
    event Action<string, AdError> InterstitialLoadFailed;
    event Action<string, AdInfo> InterstitialDisplayed;
    event Action<string, AdError, AdInfo> InterstitialDisplayFailed;
    event Action<string, AdInfo> InterstitialClicked;
    /// <summary>The player closed the interstitial.</summary>
    event Action<string, AdInfo> InterstitialHidden;

    // ------------------------------------------------------------ rewarded adverts

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null);

    event Action<string, AdInfo> RewardedAdLoaded;
    event Action<string, AdError> RewardedAdLoadFailed;
    event Action<string, AdInfo> RewardedAdDisplayed;
    event Action<string, AdError, AdInfo> RewardedAdDisplayFailed;
    event Action<string, AdInfo> RewardedAdClicked;
    /// <summary>The player closed the rewarded advert (watched to the end or not).</summary>
    event Action<string, AdInfo> RewardedAdHidden;
    /// <summary>The player watched the rewarded advert to the end.</summary>
    event Action<string, AdReward, AdInfo> RewardedAdReceivedReward;

    // ------------------------------------------------------------ banner

    /// <summary>Creates (and starts loading) the banner of a unit, hidden until shown.</summary>
    void CreateBanner(string adUnitId, BannerPosition position);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
    void DestroyBanner(string adUnitId);

    event Action<string, AdInfo> BannerLoaded;
    event Action<string, AdError> BannerLoadFailed;
    event Action<string, AdInfo> BannerClicked;
}

/// <summary>
/// Which advertising service an engine uses: the simulated one unless a host or test installs another.
/// </summary>
public static class AdvertSdk
{
    private sealed class Slot : IEngineModule
    {
        public IAdvertSdk? Sdk;
        public readonly HashSet<IEngineModule> Added = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>The service of the engine; the simulated service is made on first use.</summary>
    public static IAdvertSdk For(Engine engine)
    {
        var slot = engine.Module<Slot>();
        if (slot.Sdk is null)
        {
            var sim = engine.Module<SimulatedAdSdk>();
            slot.Added.Add(sim);
            slot.Sdk = sim;
        }
        return slot.Sdk;
    }

    /// <summary>The service of the engine running on this thread.</summary>
    public static IAdvertSdk Current => For(Engine.Current);

    /// <summary>Makes the engine use this service from now on. A service that is also an engine module takes part in the frame.</summary>
    public static void Install(Engine engine, IAdvertSdk sdk)
    {
        var slot = engine.Module<Slot>();
        if (ReferenceEquals(slot.Sdk, sdk)) return;
        slot.Sdk = sdk;
        if (sdk is IEngineModule module && slot.Added.Add(module)) engine.AddModule(module);
    }
}
