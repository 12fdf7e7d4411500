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

    /// <summary>
    /// A grant's count-up that waits, first, for the rewarded advert to leave the screen, so the
    /// player sees the coins count (the coins themselves are stored at once).
    /// </summary>
    public static System.Collections.IEnumerator AfterRewardedAdvert(System.Collections.IEnumerator countUp)
    {
        while (AdsManager.Instance is { IsShowingRewarded: true }) yield return null;
        yield return countUp;
    }

    /// <summary>Shows an interstitial when one is ready.</summary>
    public static void TryInterstitial()
    {
        if (IsInterstitialLoaded()) ShowInterstitial();
    }
}
