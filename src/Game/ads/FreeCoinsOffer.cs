using System.Globalization;
using ParkDrive.Game.Core;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Ads;

/// <summary>
/// The captions of the free-coins watch-advert buttons. After the ladder step that was paid last
/// they name what the next advert pays (the ladder is in the rules file): the main menu's reads
/// "GET 200 free cash", the garage's "GET 200 Free coins" up to the second step and "free cash"
/// from the third on.
/// </summary>
public static class FreeCoinsOffer
{
    /// <summary>The two captions once step <paramref name="stepPaid"/> has been paid (0: none yet this run).</summary>
    public static (string Menu, string Garage) Captions(int stepPaid)
    {
        int next = GameRules.Current.FreeCoins.PayoutFor(stepPaid + 1);
        string amount = next.ToString(CultureInfo.InvariantCulture);
        return ("GET " + amount + " free cash", stepPaid <= 2 ? "GET " + amount + " Free coins" : "GET " + amount + " free cash");
    }

    /// <summary>Writes both captions (the garage one only where it exists).</summary>
    public static void Write(int stepPaid, UiText? menuCaption, UiText? garageCaption)
    {
        var (menu, garage) = Captions(stepPaid);
        if (menuCaption != null) menuCaption.Text = menu;
        if (garageCaption != null) garageCaption.Text = garage;
    }

    /// <summary>The captions for the advert the wrapper will pay next (when no wrapper lives, the ladder's start).</summary>
    public static void WriteForNext(UiText? menuCaption, UiText? garageCaption) =>
        Write((AdsManager.Instance?.freeCoinsAdCounter ?? 1) - 1, menuCaption, garageCaption);

    /// <summary>A balance plus a payment, held at the largest integer.</summary>
    public static int Plus(int balance, int amount) => (int)Math.Min((long)balance + amount, int.MaxValue);
}
