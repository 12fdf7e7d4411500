using ParkDrive.Game.Ads;

namespace ParkDrive.Game.Core;

/// <summary>
/// The level's calls into the advert wrapper. Callers always ask first and show only when an advert
/// is ready; while no wrapper lives (a scene opened on its own in a test), nothing is ever ready.
/// </summary>
public static class AdCalls
{
    public static bool IsInterstitialLoaded() => AdsManager.Instance?.IsInterstitialLoaded() == true;
    public static void ShowInterstitial() => AdsManager.Instance?.ShowInterstitial();
    public static bool IsRewardedLoaded() => AdsManager.Instance?.IsRewardedLoaded() == true;
    public static void ShowRewardedAd(int origin) => AdsManager.Instance?.ShowRewardedAd(origin);

    /// <summary>Shows an interstitial when one is ready.</summary>
    public static void TryInterstitial()
    {
        if (IsInterstitialLoaded()) ShowInterstitial();
    }
}
