using System.Collections;
using System.Globalization;
using System.Numerics;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Garage;

/// <summary>
/// The four rim sets of a catalogue car, of which one shows. When the car is created it shows the
/// set fitted to the chosen car ("CarID" + "RingID").
/// </summary>
public class CarRings : Behaviour
{
    public Entity?[] rings_0 = [], rings_1 = [], rings_2 = [], rings_3 = [];
    public int carID;

    protected override void OnCreate()
    {
        carID = Prefs.GetInt(PrefKeys.CarId, 0);
        Show(FittedSet(carID));
    }

    protected override void OnStart() => CallLater(nameof(voke), 0.01f);

    /// <summary>In the menu scene, the vehicle on show gets its normal size back.</summary>
    public void voke()
    {
        if (!Scenes.Active.Name.Contains("MainMenu", StringComparison.Ordinal)) return;
        var player = Entity.FindWithTag("Player");
        if (player != null) player.LocalScale = Vector3.One;
    }

    /// <summary>The rim set that shows now, or -1 when none of the four shows completely.</summary>
    public int Fitted
    {
        get
        {
            for (int s = 0; s < 4; s++)
                if (Set(s) is { Length: > 0 } set && set.All(r => r == null || r.ActiveSelf)) return s;
            return -1;
        }
    }

    /// <summary>The rim set stored as fitted to a car; one beyond the four sets reads as -1 (shown, it changes nothing), with one log line.</summary>
    public static int FittedSet(int car) => StoredValues.IntIn(PrefKeys.RingId(car), 0, 3) ?? -1;

    /// <summary>Shows rim set s (0 to 3) and hides the other three; any other value changes nothing.</summary>
    public void Show(int s)
    {
        if (s < 0 || s > 3) return;
        var shown = Set(s);
        for (int j = 0; j < shown.Length; j++)
            for (int other = 0; other < 4; other++)
            {
                var set = Set(other);
                if (j < set.Length) set[j]?.SetActive(other == s);
            }
    }

    private Entity?[] Set(int s) => s switch
    {
        0 => rings_0,
        1 => rings_1,
        2 => rings_2,
        _ => rings_3,
    };
}

/// <summary>
/// The rim shop of the car catalogue: one button per rim set with its price and lock. Sets are
/// owned per car (car + "Ring" + set = 3; set 0 of car 0 always is) and paid from "Coins"; pressing a
/// set buys it if needed and fits it (car + "RingID"). The shop always acts on the car on show, found
/// again after every change of the catalogue.
/// </summary>
public class RingSport : Behaviour
{
    public CarRings? carRings;
    public int id;
    public int[] ringPrice = [];
    public UiText?[] ringPriceText = [];
    public UiText? ScoreText;
    public Entity?[] ringLocks = [];
    public Entity? Shop;

    /// <summary>The catalogue whose car is fitted; the first one in the scene when not set.</summary>
    public CarSelect? catalogue;

    /// <summary>Key of the ownership flag of a rim set for a car (3 = owned).</summary>
    public static string OwnedKey(int car, int rim) => PrefKeys.Ring(car, rim);

    private CarSelect? Catalogue => catalogue != null && !catalogue.IsGone ? catalogue : Entity.FindFirst<CarSelect>();

    private int CarIndex => Catalogue?.ID ?? 0;

    protected override void OnStart() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        Prefs.SetInt(OwnedKey(0, 0), 3);
        CheakLocks();
        yield return Wait.FrameEnd;
        FindRings();
        LoadRings();
    }

    /// <summary>Shows every rim button's lock and price for the car on show.</summary>
    public void CheakLocks()
    {
        int car = CarIndex;
        for (int i = 0; i < ringLocks.Length; i++)
        {
            bool owned = Prefs.GetInt(OwnedKey(car, i)) == 3;
            // A free set is there for the taking: it carries no padlock, owned yet or not.
            ringLocks[i]?.SetActive(!owned && Price(i) > 0);
            var text = i < ringPriceText.Length ? ringPriceText[i] : null;
            if (text != null) text.Text = owned ? "0" : Price(i).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Fits rim set r to the car on show, buying it first when the car does not own it.</summary>
    public void SelectRing(int r)
    {
        if (r < 0 || r > 3) return;
        int car = CarIndex;
        string key = OwnedKey(car, r);
        if (Prefs.GetInt(key) != 3)
        {
            if (!Wallet.Spend(CoinBalance.Parking, Price(r)))
            {
                ShopController.OpenForShortfall(CoinBalance.Parking, Price(r), Shop);
                return;
            }
            if (ScoreText != null) ScoreText.Text = Wallet.Read(CoinBalance.Parking).ToString(CultureInfo.InvariantCulture);
            if (r < ringLocks.Length) ringLocks[r]?.SetActive(false);
            Prefs.SetInt(key, 3);
        }
        Prefs.SetInt(PrefKeys.RingId(car), r);
        LoadRings();
    }

    /// <summary>Refreshes the locks and shows the fitted set on the car on show.</summary>
    public void LoadRings()
    {
        CheakLocks();
        FindRings();
        carRings?.Show(CarRings.FittedSet(CarIndex));
    }

    // The catalogue replaces the car on show at every step, so the rims are looked up again each time.
    private void FindRings()
    {
        var car = Catalogue?.FindCarOnShow();
        carRings = car?.Entity.GetInChildren<CarRings>(includeInactive: true);
    }

    private int Price(int i) => i < ringPrice.Length ? ringPrice[i] : 0;
}
