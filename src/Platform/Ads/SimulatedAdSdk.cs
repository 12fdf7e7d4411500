namespace ParkDrive.Platform.Ads;

/// <summary>How the simulated advert service behaves. Times are real seconds (they run while the game is paused).</summary>
public sealed class SimulatedAdOptions
{
    /// <summary>Chance, 0 to 1, that a load which did not fail finds an advert; otherwise it fails with <see cref="AdErrorCode.NoFill"/>.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Chance, 0 to 1, that a load fails with one of <see cref="FailureCodes"/>.</summary>
    public double FailureRate { get; set; }

    /// <summary>The codes a failed load reports, picked at random.</summary>
    public AdErrorCode[] FailureCodes { get; set; } = [AdErrorCode.NetworkError, AdErrorCode.NetworkTimeout];

    /// <summary>How long a load takes.</summary>
    public float LoadSeconds { get; set; } = 1.5f;

    /// <summary>How long initialising takes.</summary>
    public float InitSeconds { get; set; } = 0.3f;

    /// <summary>How long an interstitial stays on before the player can close it.</summary>
    public float InterstitialCloseAfterSeconds { get; set; } = 3f;

    /// <summary>How long a rewarded advert must be watched to earn its reward.</summary>
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>The reward a watched rewarded advert reports.</summary>
    public AdReward Reward { get; set; } = new("coins", 1);

    /// <summary>
    /// A frequency cap, as a publisher sets one on an advert network: after an interstitial has been
    /// closed, none is ready for this many seconds (real time; 0 for no cap). A loaded one waits.
    /// </summary>
    public float InterstitialCapSeconds { get; set; }

    /// <summary>
    /// Whether this player may be shown interstitials yet (a publisher's rule, such as none for a new
    /// player), asked at every check; null for always. Until it says yes no interstitial is ready.
    /// </summary>
    public Func<bool>? InterstitialsAllowed { get; set; }

    /// <summary>Seed of the service's own random draws (the game's random source is left alone).</summary>
    public int Seed { get; set; } = 7411;
}

/// <summary>
/// An advert service that runs inside the game: adverts load after a short time with a fill rate
/// and a failure rate, and show in the game window as UI on a top-most canvas of their own, kept
/// across scene changes. An interstitial covers the screen and can be closed after a few seconds;
/// a rewarded advert counts down and grants its reward only when watched to the end (closing early
/// grants nothing). Nothing here waits or blocks: the service steps once a frame, in real time.
/// A unit identifier left at <see cref="PlaceholderUnitId"/> or empty fails with
/// <see cref="AdErrorCode.InvalidConfiguration"/>; a key that is not 86 letters and digits keeps
/// the service from initialising.
/// </summary>
public sealed class SimulatedAdSdk : IAdvertSdk, IEngineModule, IDisposable
{
    public const string PlaceholderUnitId = "ENTER_AD_UNIT_ID_HERE";
    public const int KeyLength = 86;

    internal enum Format { Interstitial, Rewarded, Banner }
    internal enum UnitState { Idle, Loading, Ready }

    internal sealed class Unit(Format format, string id)
    {
        public readonly Format Format = format;
        public readonly string Id = id;
        public UnitState State;
        public int Serial;
        public AdInfo? Info;
    }

    private readonly Dictionary<(Format, string), Unit> units = new();
    private readonly List<(double Due, Action Work)> scheduled = new();
    private readonly List<(double Due, Action Work)> dueNow = new();
    private Engine? engine;
    private Random? random;
    private string? key;
    private bool initializing;
    private int serial;
    internal SimulatedAdViews? views;

    public SimulatedAdOptions Options { get; set; } = new();

    public bool IsInitialized { get; private set; }

    /// <summary>An interstitial or rewarded advert is on screen.</summary>
    public bool IsShowingFullscreen => views?.Fullscreen is not null;

    /// <summary>"interstitial" or "rewarded" while one is on screen, else null.</summary>
    public string? ShowingFormat => views?.Fullscreen?.Unit.Format switch
    {
        Format.Interstitial => "interstitial",
        Format.Rewarded => "rewarded",
        _ => null,
    };

    private Engine E => engine ??= Engine.Current;
    private double Now => E.Clock.UnscaledTimeExact;
    private Random R => random ??= new Random(Options.Seed ^ E.Seed);

    // ------------------------------------------------------------ events

    public event Action? Initialized;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdError>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, AdError, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? InterstitialClicked;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdInfo>? RewardedAdLoaded;
    public event Action<string, AdError>? RewardedAdLoadFailed;
    public event Action<string, AdInfo>? RewardedAdDisplayed;
    public event Action<string, AdError, AdInfo>? RewardedAdDisplayFailed;
    public event Action<string, AdInfo>? RewardedAdClicked;
    public event Action<string, AdInfo>? RewardedAdHidden;
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
    public event Action<string, AdInfo>? BannerLoaded;
    public event Action<string, AdError>? BannerLoadFailed;
    public event Action<string, AdInfo>? BannerClicked;

    // ------------------------------------------------------------ initialising

    public void SetSdkKey(string key) => this.key = key;

    public void Initialize()
    {
        if (IsInitialized || initializing) return;
        initializing = true;
        After(Options.InitSeconds, () =>
        {
            initializing = false;
            if (!IsWellFormedKey(key))
            {
                E.Log.Line($"Advert service: the SDK key is missing or not valid ({KeyLength} letters and digits expected); adverts stay off");
                return;
            }
            IsInitialized = true;
            Raise(() => Initialized?.Invoke());
        });
    }

    /// <summary>True for a key of 86 ASCII letters and digits.</summary>
    public static bool IsWellFormedKey(string? key) =>
        key is { Length: KeyLength } && key.All(char.IsAsciiLetterOrDigit);

    // ------------------------------------------------------------ interstitials and rewarded adverts

    public void LoadInterstitial(string adUnitId) => Load(Format.Interstitial, adUnitId);
    public bool IsInterstitialReady(string adUnitId) => IsReady(Format.Interstitial, adUnitId);
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) => Show(Format.Interstitial, adUnitId);

    public void LoadRewardedAd(string adUnitId) => Load(Format.Rewarded, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(Format.Rewarded, adUnitId);
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) => Show(Format.Rewarded, adUnitId);

    private Unit UnitOf(Format format, string? id)
    {
        id ??= "";
        if (!units.TryGetValue((format, id), out var u)) units[(format, id)] = u = new Unit(format, id);
        return u;
    }

    private bool IsReady(Format format, string? id) =>
        id is not null && units.TryGetValue((format, id), out var u) && u.State == UnitState.Ready
        && !(format == Format.Interstitial && InterstitialsHeldBack);

    private double lastInterstitialClosed = double.NegativeInfinity;

    /// <summary>The publisher's rules hold interstitials back now: inside the cap, or not yet for this player.</summary>
    public bool InterstitialsHeldBack =>
        (Options.InterstitialCapSeconds > 0f && engine is not null && Now - lastInterstitialClosed < Options.InterstitialCapSeconds)
        || Options.InterstitialsAllowed?.Invoke() == false;

    private void Load(Format format, string? id)
    {
        var unit = UnitOf(format, id);
        if (unit.State != UnitState.Idle) return; // already loading or loaded
        if (!IsInitialized)
        {
            After(0, () => LoadFailed(unit, AdErrorCode.NotInitialized, "the advert service is not initialised"));
            return;
        }
        if (string.IsNullOrWhiteSpace(unit.Id) || unit.Id == PlaceholderUnitId)
        {
            After(0, () => LoadFailed(unit, AdErrorCode.InvalidConfiguration, "the ad unit identifier is not configured"));
            return;
        }
        unit.State = UnitState.Loading;
        int loadSerial = ++unit.Serial;
        After(Options.LoadSeconds, () => FinishLoad(unit, loadSerial));
    }

    private void FinishLoad(Unit unit, int loadSerial)
    {
        if (unit.Serial != loadSerial || unit.State != UnitState.Loading) return;
        if (E.Device.Reachability == Reachability.NotReachable)
        {
            LoadFailed(unit, AdErrorCode.NoNetwork, "the device is offline");
            return;
        }
        var o = Options;
        if (R.NextDouble() < o.FailureRate)
        {
            var codes = o.FailureCodes is { Length: > 0 } c ? c : [AdErrorCode.NetworkError];
            var code = codes[R.Next(codes.Length)];
            LoadFailed(unit, code, "the advert network did not answer");
            return;
        }
        if (R.NextDouble() >= o.FillRate)
        {
            LoadFailed(unit, AdErrorCode.NoFill, "no advert is available");
            return;
        }
        unit.State = UnitState.Ready;
        unit.Info = new AdInfo(unit.Id, FormatName(unit.Format), "Simulated", "sim-" + (++serial));
        var info = unit.Info;
        switch (unit.Format)
        {
            case Format.Interstitial: Raise(() => InterstitialLoaded?.Invoke(unit.Id, info)); break;
            case Format.Rewarded: Raise(() => RewardedAdLoaded?.Invoke(unit.Id, info)); break;
            case Format.Banner:
                Raise(() => BannerLoaded?.Invoke(unit.Id, info));
                views?.BannerLoaded(unit);
                break;
        }
    }

    private void LoadFailed(Unit unit, AdErrorCode code, string message)
    {
        unit.State = UnitState.Idle;
        var error = new AdError(code, message);
        switch (unit.Format)
        {
            case Format.Interstitial: Raise(() => InterstitialLoadFailed?.Invoke(unit.Id, error)); break;
            case Format.Rewarded: Raise(() => RewardedAdLoadFailed?.Invoke(unit.Id, error)); break;
            case Format.Banner: Raise(() => BannerLoadFailed?.Invoke(unit.Id, error)); break;
        }
    }

    private void Show(Format format, string? id)
    {
        var unit = UnitOf(format, id);
        var info = unit.Info ?? new AdInfo(unit.Id, FormatName(format), "Simulated", "");
        AdErrorCode? refusal = IsShowingFullscreen ? AdErrorCode.FullscreenAdAlreadyShowing
            : !IsReady(format, id) ? AdErrorCode.FullscreenAdNotReady
            : null;
        if (refusal is { } code)
        {
            var error = new AdError(code, code == AdErrorCode.FullscreenAdNotReady ? "no advert is loaded for the unit" : "another advert is on screen");
            After(0, () =>
            {
                if (format == Format.Interstitial) Raise(() => InterstitialDisplayFailed?.Invoke(unit.Id, error, info));
                else Raise(() => RewardedAdDisplayFailed?.Invoke(unit.Id, error, info));
            });
            return;
        }
        unit.State = UnitState.Idle; // an advert is shown once
        Views.ShowFullscreen(unit, info, Now);
        After(0, () =>
        {
            if (format == Format.Interstitial) Raise(() => InterstitialDisplayed?.Invoke(unit.Id, info));
            else Raise(() => RewardedAdDisplayed?.Invoke(unit.Id, info));
        });
    }

    private SimulatedAdViews Views => views ??= new SimulatedAdViews(this);

    // Called by the views (on the main thread, from button clicks or the frame step).

    internal void FullscreenClicked(Unit unit, AdInfo info)
    {
        if (unit.Format == Format.Interstitial) Raise(() => InterstitialClicked?.Invoke(unit.Id, info));
        else Raise(() => RewardedAdClicked?.Invoke(unit.Id, info));
    }

    internal void RewardEarned(Unit unit, AdInfo info)
    {
        var reward = Options.Reward;
        Raise(() => RewardedAdReceivedReward?.Invoke(unit.Id, reward, info));
    }

    internal void FullscreenClosed(Unit unit, AdInfo info)
    {
        if (unit.Format == Format.Interstitial) lastInterstitialClosed = Now;
        if (unit.Format == Format.Interstitial) Raise(() => InterstitialHidden?.Invoke(unit.Id, info));
        else Raise(() => RewardedAdHidden?.Invoke(unit.Id, info));
    }

    internal void BannerTapped(Unit unit)
    {
        var info = unit.Info ?? new AdInfo(unit.Id, "banner", "Simulated", "");
        Raise(() => BannerClicked?.Invoke(unit.Id, info));
    }

    /// <summary>Closes the advert on screen as the player's close button would (only once it can be closed). Returns false when there is nothing to close.</summary>
    public bool CloseShowing() => views?.Fullscreen is { } f && f.TryClose();

    // ------------------------------------------------------------ banner

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        var unit = UnitOf(Format.Banner, adUnitId);
        Views.CreateBanner(unit, position);
        unit.State = UnitState.Idle;
        Load(Format.Banner, adUnitId);
    }

    public void ShowBanner(string adUnitId) => views?.SetBannerVisible(UnitOf(Format.Banner, adUnitId), true);
    public void HideBanner(string adUnitId) => views?.SetBannerVisible(UnitOf(Format.Banner, adUnitId), false);

    public void DestroyBanner(string adUnitId)
    {
        var unit = UnitOf(Format.Banner, adUnitId);
        unit.Serial++;
        unit.State = UnitState.Idle;
        views?.DestroyBanner(unit);
    }

    /// <summary>True while the banner of the unit is created, loaded and shown.</summary>
    public bool IsBannerShowing(string adUnitId) => views?.IsBannerShowing(UnitOf(Format.Banner, adUnitId)) == true;

    // ------------------------------------------------------------ the frame

    private void After(double seconds, Action work) => scheduled.Add((Now + Math.Max(0, seconds), work));

    void IEngineModule.AfterLateUpdate(Engine engine)
    {
        this.engine ??= engine;
        if (scheduled.Count > 0)
        {
            double now = engine.Clock.UnscaledTimeExact;
            dueNow.Clear();
            for (int i = 0; i < scheduled.Count; i++)
                if (scheduled[i].Due <= now + 1e-9) dueNow.Add(scheduled[i]);
            if (dueNow.Count > 0)
            {
                scheduled.RemoveAll(s => s.Due <= now + 1e-9);
                foreach (var (_, work) in dueNow) work();
                dueNow.Clear();
            }
        }
        views?.Step(engine, engine.Clock.UnscaledTimeExact);
    }

    private void Raise(Action raise)
    {
        try { raise(); }
        catch (Exception ex)
        {
            E.Log.Line($"Advert event handler failed: {ex.GetType().Name}: {ex.Message}");
            E.Log.Exception(ex);
        }
    }

    private static string FormatName(Format f) => f switch
    {
        Format.Interstitial => "interstitial",
        Format.Rewarded => "rewarded",
        _ => "banner",
    };

    public void Dispose()
    {
        scheduled.Clear();
        views = null;
    }
}
