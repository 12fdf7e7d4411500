using System.Collections;
using System.Globalization;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Garage;

/// <summary>
/// The car catalogue: one car of the line-up on the display spot with its name, price, four rating
/// bars and the coin balance; next and previous step through the line-up (hidden at its ends), the
/// buy button pays for the car on show from "totalCoins", and an owned car is chosen ("CarID") to go
/// on to the level selection or straight into the free-drive scene. A catalogue of buses or trucks
/// only browses: it never buys, never shows locks and never chooses.
///
/// The cars on show are created under the display spot's parent (the catalogue's stage), so they
/// come and go with it, and the car on show is looked for there: other vehicles in the scene (the
/// garage's own line-up) are never taken for it.
/// </summary>
public class CarSelect : Behaviour
{
    public Stats[] carStats = [];
    public UiImage? power, speed, brake, engine;
    public Entity?[] cars = [];
    public Entity? point;
    public int[] Values = [];
    public Entity? Lock;
    public Entity? Shop;
    public Entity? Buy;
    public Entity? StartBtn;
    public Entity? carSelectionPanel;
    public int ID;
    public UiText? TotalScore;
    public UiText? CarValue;
    public Entity? Loading;
    public string LevelNameDay = "MainLevel";
    public string LevelNameNight = "MainLevel";
    public VehicleType vType;
    public Entity?[] motors = [];
    public UiButton? nextButton, prevButton;
    public UiText? car_name;
    public Entity? tempG;

    /// <summary>Key of a car's ownership flag (3 = owned).</summary>
    public static string OwnedKey(int car) => PrefKeys.Car(car);

    /// <summary>Whether the car at an index is owned.</summary>
    public static bool IsOwned(int car) => Prefs.GetInt(OwnedKey(car)) == 3;

    private bool SellsCars => vType == VehicleType.Car;

    /// <summary>Where created cars are put: the display spot's parent, or the scene's top level.</summary>
    private Entity? Stage => point?.Parent;

    // ---------------------------------------------------------------- start-up

    protected override void OnStart()
    {
        // The desktop window does not dim or sleep by itself, so there is nothing to keep awake here.
        var details = MainUtility.instance?.car_details;
        if (details != null && ID >= 0 && ID < details.ChildCount) details.GetChild(ID).SetActive(true);

        PutOnShow();
        ClampIndex();
        ShowNumber(TotalScore, Wallet.Read(CoinBalance.Cash));
        ShowNumber(CarValue, PriceOf(ID));
        if (SellsCars) ShowOwnership(IsOwned(ID));
        StartRatingBars();
    }

    /// <summary>
    /// Puts the first vehicle on show (the chosen car, or the catalogue's first vehicle) with its name,
    /// once: a scene that builds behind its loading display calls it there, so the vehicle is made
    /// and on the device before the first frame of play; otherwise the catalogue's start does.
    /// </summary>
    public void PutOnShow()
    {
        if (onShow) return;
        onShow = true;
        if (SellsCars) ID = Prefs.GetInt(PrefKeys.CarId, 0);
        if (ID < 0 || ID >= cars.Length)
        {
            Log.Line($"Catalogue car {ID} does not exist; showing car 0");
            ID = 0;
        }
        var shown = Create(ID);
        // The name and the step buttons belong to the car on show from the first frame on.
        if (car_name != null && shown != null) car_name.Text = DisplayName(shown.Name);
    }

    private bool onShow;

    // ---------------------------------------------------------------- stepping

    /// <summary>Keeps <see cref="ID"/> inside the line-up and shows the step buttons that lead somewhere.</summary>
    public void ClampIndex()
    {
        if (ID >= cars.Length - 1)
        {
            ID = cars.Length - 1;
            SetShown(nextButton, false);
            SetShown(prevButton, true);
        }
        else if (ID <= 0)
        {
            ID = 0;
            SetShown(nextButton, true);
            SetShown(prevButton, false);
        }
        else
        {
            SetShown(nextButton, true);
            SetShown(prevButton, true);
        }
    }

    /// <summary>Creates the car at <see cref="ID"/> on the display spot and shows its name, ownership and price.</summary>
    public void voke()
    {
        tempG = Create(ID);
        if (car_name != null && tempG != null) car_name.Text = DisplayName(tempG.Name);
        if (SellsCars) ShowOwnership(IsOwned(ID));
        ShowNumber(CarValue, PriceOf(ID));
        // The rim shop fits the rims of the car now on show.
        Entity.FindFirst<RingSport>()?.LoadRings();
    }

    public void NextCar() => Step(+1);

    public void PrevCar() => Step(-1);

    private void Step(int direction)
    {
        MenuSound.Play(ClipName.ClickBtnSound);
        var shown = FindCarOnShow();
        if (shown != null) Log.Line(shown.Entity.Name);
        if (direction > 0 && ID < cars.Length - 1) ID++;
        else if (direction < 0 && ID >= 1) ID--;
        shown?.Entity.Remove();
        ClampIndex();
        CallLater(nameof(voke), 0.01f);
        FindPicker()?.ValidateColor();
        StartRatingBars();
    }

    // ---------------------------------------------------------------- buying and choosing

    public void BuyCar()
    {
        if (!SellsCars) return;
        if (!Wallet.Spend(CoinBalance.Cash, PriceOf(ID)))
        {
            ShopController.OpenForShortfall(CoinBalance.Cash, PriceOf(ID), Shop);
            return;
        }
        Prefs.SetInt(OwnedKey(ID), 3);
        ShowOwnership(true);
        ShowNumber(TotalScore, Wallet.Read(CoinBalance.Cash));
    }

    /// <summary>Chooses the owned car on show and goes on to the level selection.</summary>
    public void OnSelectCar()
    {
        MenuSound.Play(ClipName.ClickBtnSound);
        if (!SellsCars || !IsOwned(ID)) return;
        Prefs.SetInt(PrefKeys.CarId, ID);
        var utility = MainUtility.instance;
        utility?.CarSelectOBJ?.SetActive(false);
        // The catalogue's own screen goes too, so the level selection is not left under it.
        carSelectionPanel?.SetActive(false);
        utility?.levelselectobj?.SetActive(true);
    }

    /// <summary>Chooses the owned car on show and drives it in the free-drive scene.</summary>
    public void SelectCar()
    {
        MenuSound.Play(ClipName.StartBtnSound);
        if (!SellsCars || !IsOwned(ID)) return;
        Prefs.SetInt(PrefKeys.CarId, ID);
        Loading?.SetActive(true);
        Scenes.Load(LevelNameDay);
    }

    // ---------------------------------------------------------------- rating bars

    /// <summary>Eases a bar's fill towards the target after a delay; <paramref name="start"/> is not used.</summary>
    public IEnumerator FillProgressBar(float delay, float start, float target, float duration, UiImage? bar)
    {
        yield return Wait.Seconds(delay);
        float elapsed = 0f;
        while (elapsed < duration)
        {
            if (bar != null) bar.FillAmount = bar.FillAmount + (target - bar.FillAmount) * (elapsed / duration);
            elapsed += Clock.DeltaTime;
            yield return Wait.FrameEnd;
        }
    }

    private void StartRatingBars()
    {
        if (ID < 0 || ID >= carStats.Length || carStats[ID] is not { } s) return;
        StartRoutine(FillProgressBar(0.1f, 0f, s.power, 1.0f, power));
        StartRoutine(FillProgressBar(0.3f, 0f, s.speed, 1.0f, speed));
        StartRoutine(FillProgressBar(0.5f, 0f, s.brake, 1.0f, brake));
        StartRoutine(FillProgressBar(0.7f, 0f, s.engine, 1.0f, engine));
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>The car on show: the first active vehicle on the catalogue's stage.</summary>
    public VehicleController? FindCarOnShow()
    {
        var stage = Stage;
        if (stage == null) return Entity.FindFirst<VehicleController>();
        foreach (var child in stage.Children)
        {
            if (!child.ActiveInHierarchy) continue;
            var controller = child.Get<VehicleController>();
            if (controller != null && !controller.IsGone) return controller;
        }
        return null;
    }

    /// <summary>A created car's name without the 7 characters every copy's name ends in.</summary>
    public static string DisplayName(string copyName) => copyName.Length > 7 ? copyName[..^7] : "";

    private Entity? Create(int index)
    {
        if (index < 0 || index >= cars.Length || cars[index] is not { } template) return null;
        var spot = point ?? Entity;
        var copy = template.Copy(spot.Position, spot.Rotation, Stage);
        copy.SetActive(true);
        return copy;
    }

    private ColorPicker? FindPicker() => Entity.FindFirst<ColorPicker>();

    private int PriceOf(int index) => index >= 0 && index < Values.Length ? Values[index] : 0;

    private void ShowOwnership(bool owned)
    {
        Lock?.SetActive(!owned);
        Buy?.SetActive(!owned);
        StartBtn?.SetActive(owned);
    }

    private static void SetShown(UiButton? button, bool shown) => button?.Entity.SetActive(shown);

    private static void ShowNumber(UiText? label, int value)
    {
        if (label != null) label.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
