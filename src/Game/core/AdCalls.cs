namespace ParkDrive.Game.Core;

/// <summary>
/// The level's calls into the advert wrapper. Callers always ask first and show only when an advert
/// is ready; while no wrapper is in the game, nothing is ever ready and no advert shows.
/// </summary>
public static class AdCalls
{
    public static bool IsInterstitialLoaded() => false;
    public static void ShowInterstitial() { }
    public static bool IsRewardedLoaded() => false;
    public static void ShowRewardedAd(int origin) { }

    /// <summary>Shows an interstitial when one is ready.</summary>
    public static void TryInterstitial()
    {
        if (IsInterstitialLoaded()) ShowInterstitial();
    }
}
