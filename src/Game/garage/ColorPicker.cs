using System.Globalization;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Garage;

/// <summary>
/// The paint shop of the car catalogue: a row of colour buttons, each with its price and lock.
/// Colours are owned per car ("CarColor" + car + colour = 1) and paid from the parking balance
/// "Coins". Pressing a colour buys it when it is not owned yet, then paints the car on show at once
/// and remembers the colour for that car, so the car keeps it in every scene and after a restart.
/// </summary>
public class ColorPicker : Behaviour
{
    public Rgba[] Colors = [];
    public int[] colorPriceArr = [];
    public Entity?[] colorLockArr = [];
    public UiText?[] priceTextArr = [];
    public Entity? watchAdPAnel;
    public VehicleType vehicleType;

    /// <summary>The catalogue whose car is painted; the first one in the scene when not set.</summary>
    public CarSelect? catalogue;

    /// <summary>Also shows the "Coins" balance after a purchase (the catalogue's parking balance).</summary>
    public UiText? coinsText;

    /// <summary>Key of the ownership flag of a colour for a car (1 = owned).</summary>
    public static string OwnedKey(int car, int colour) => PrefKeys.CarColor(car, colour);

    private CarSelect? Catalogue => catalogue != null && !catalogue.IsGone ? catalogue : Entity.FindFirst<CarSelect>();

    private int CarIndex => Catalogue?.ID ?? 0;

    protected override void OnStart() => ValidateColor();

    /// <summary>Shows every colour's price and lock for the car on show.</summary>
    public void ValidateColor()
    {
        int car = CarIndex;
        for (int i = 0; i < priceTextArr.Length; i++)
        {
            bool owned = Prefs.GetInt(OwnedKey(car, i)) == 1;
            SetText(priceTextArr[i], owned ? "0" : Price(i).ToString(CultureInfo.InvariantCulture));
            // A free colour is there for the taking: it carries no padlock, owned yet or not.
            At(colorLockArr, i)?.SetActive(!owned && Price(i) > 0);
        }
    }

    /// <summary>Paints the car on show with colour i, buying it first when the car does not own it.</summary>
    public void SetColor(int i)
    {
        if (i < 0 || i >= Colors.Length) return;
        int car = CarIndex;
        string key = OwnedKey(car, i);
        if (Prefs.GetInt(key) != 1)
        {
            if (!Wallet.Spend(CoinBalance.Parking, Price(i)))
            {
                ShopController.OpenForShortfall(CoinBalance.Parking, Price(i), watchAdPAnel);
                return;
            }
            // The parking-coin label shows what is left; the catalogue's cash label keeps the cash.
            SetText(coinsText, Wallet.Read(CoinBalance.Parking).ToString(CultureInfo.InvariantCulture));
            Prefs.SetInt(key, 1);
        }
        At(colorLockArr, i)?.SetActive(false);
        SetText(At(priceTextArr, i), "0");
        Apply(i);
    }

    private void Apply(int i)
    {
        var loader = Catalogue?.FindCarOnShow()?.Entity.GetInChildren<ColorLoader>(includeInactive: true);
        if (loader == null) return;
        ColorLoader.Paint(loader.mat, Colors[i]);
        loader.Remember(i);
    }

    private int Price(int i) => i < colorPriceArr.Length ? colorPriceArr[i] : 0;

    private static T? At<T>(T?[] array, int i) where T : class => i >= 0 && i < array.Length ? array[i] : null;

    private static void SetText(UiText? label, string text)
    {
        if (label != null) label.Text = text;
    }
}

/// <summary>
/// Sits on a vehicle with its paint material and, when the vehicle is created, paints it in the
/// colour stored for it: "CarColor", "BusColor" or "TruckColor" + <see cref="CarID"/> holds the
/// palette index (0 to 11 for a car, 0 to 7 for a bus or truck). An index outside that leaves the
/// paint as it is.
/// </summary>
public class ColorLoader : Behaviour
{
    public Rgba[] Colors = [];
    public Material? mat;
    public string CarID = "";
    public VehicleType vehicleType;

    /// <summary>The key under which the vehicle's palette index is stored.</summary>
    public static string PaletteKey(VehicleType type, string carId) => PrefKeys.PaintIndex(type, carId);

    /// <summary>The highest palette index a vehicle of the kind can store.</summary>
    public static int HighestIndex(VehicleType type) => GameRules.Current.Paint.PaletteSize(type) - 1;

    protected override void OnStart()
    {
        if (Colors.Length == 0 || mat == null) return;
        // A stored index beyond the palette leaves the paint as it is, with one log line.
        if (StoredValues.IntIn(PaletteKey(vehicleType, CarID), 0, Math.Min(HighestIndex(vehicleType), Colors.Length - 1)) is not int n) return;
        if (vehicleType == VehicleType.Car) Paint(mat, Colors[n]);
        else mat.Color = Colors[n];
    }

    /// <summary>Stores the palette index the vehicle wears now.</summary>
    public void Remember(int index)
    {
        if (index >= 0 && index <= HighestIndex(vehicleType)) Prefs.SetInt(PaletteKey(vehicleType, CarID), index);
    }

    /// <summary>
    /// Paints the material itself (not a copy), so every copy of the vehicle that shares it shows
    /// the colour. Our materials have one colour, which serves as both the main and the base colour.
    /// </summary>
    public static void Paint(Material? material, Rgba colour)
    {
        if (material != null) material.Color = colour;
    }
}
