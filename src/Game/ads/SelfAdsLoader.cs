using System.Collections;
using ParkDrive.Platform;

namespace ParkDrive.Game.Ads;

/// <summary>
/// Sits in each scene that shows cross-promotion: when the scene starts it hands the scene's banner
/// slots, full-screen picture holder and exit panel to the <see cref="SelfAds"/> instance and asks
/// for the banner.
/// </summary>
public sealed class SelfAdsLoader : Behaviour
{
    /// <summary>The scene's banner slots (each an image with a button).</summary>
    public Entity?[]? banner;

    /// <summary>The scene's full-screen picture holder (an image with a button).</summary>
    public Entity? fullscreen;

    /// <summary>The scene's exit panel, with its child picture "FullPageAdExit".</summary>
    public Entity? exitPanel;

    protected override void OnStart()
    {
        var ads = SelfAds.instance;
        if (ads == null) return;
        ads.bannerImage = banner;
        ads.InterstialImage = fullscreen;
        ads.requestAdsBanner();
        ads.exitPanelInterstitialAd = exitPanel;
        ads.PutExitPicture();
    }

    /// <summary>Prepares the full-screen picture a second after it is started. Nothing starts it.</summary>
    public IEnumerator LoadAd()
    {
        yield return Wait.Seconds(1.0f);
        var ads = SelfAds.instance;
        if (ads != null) ads.requestAdsInterstial();
    }

    /// <summary>Does nothing.</summary>
    public void ShowBanner() { }
}
