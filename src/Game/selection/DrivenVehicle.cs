using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Selection;

/// <summary>
/// Says which vehicle the levels are driven in (the garage's equipped one, "STruck") wherever a
/// level is chosen: "Driving: Sedan", read again each time its panel comes up.
/// </summary>
public sealed class DrivenVehicle : Behaviour
{
    public UiText? label;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (label != null) label.Text = "Driving: " + VehicleName(Prefs.GetInt(PrefKeys.STruck));
    }

    /// <summary>The line-up name of a vehicle; the first one's for an index the line-up lacks (as the level start-up does).</summary>
    public static string VehicleName(int vehicle)
    {
        var lineUp = GameRules.Current.Garage.LineUp;
        return lineUp[vehicle >= 0 && vehicle < lineUp.Count ? vehicle : 0].Name;
    }
}
