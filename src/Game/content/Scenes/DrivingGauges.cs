using System.Numerics;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>
/// The speedometer and gear indicator of a driving HUD: the speed in km/h, and D, R or N (N while
/// the engine is off, and while the pedal of the other direction is held at a standstill before the
/// gearbox changes). Follows <see cref="Vehicle"/> when set, else the level manager's vehicle, else
/// the first vehicle in the scene. Build it into any HUD with <see cref="Build"/>.
/// </summary>
public sealed class DrivingGauges : Behaviour
{
    public static readonly Vector2 Size = new(300, 116);

    public UiText? Speed;
    public UiText? Gear;
    public UiImage? GearBox;

    /// <summary>The vehicle shown; when not set, the player's.</summary>
    public VehicleController? Vehicle;

    private int shownSpeed = -1;
    private string shownGear = "";

    /// <summary>The gauges as a panel under <paramref name="parent"/>, pinned at <paramref name="anchor"/>.</summary>
    public static DrivingGauges Build(Entity parent, UiAnchor anchor, Vector2 position)
    {
        var panel = UiKit.Panel(parent, "Gauges", anchor, position, Size, UiKit.Navy.WithAlpha(0.85f)).Entity;
        panel.Get<UiImage>()!.BlocksPointer = false;
        var speed = UiKit.Label(panel, "Speed", "0", UiAnchor.Left, new Vector2(14, -8), new Vector2(150, 86), 72f, UiColor.White, UiTextAlign.Right);
        UiKit.Label(panel, "Unit", "km/h", UiAnchor.Left, new Vector2(14, 38), new Vector2(150, 30), 26f, UiKit.Paper, UiTextAlign.Right);
        var box = UiKit.Panel(panel, "GearBox", UiAnchor.Right, new Vector2(-16, 0), new Vector2(88, 88), UiKit.Green);
        box.BlocksPointer = false;
        var gear = UiKit.Label(box.Entity, "Gear", "D", UiAnchor.Center, Vector2.Zero, new Vector2(80, 80), 64f, UiColor.White);
        return panel.Add(new DrivingGauges { Speed = speed, Gear = gear, GearBox = box });
    }

    /// <summary>The letter of the gear indicator for a vehicle.</summary>
    public static string GearLetter(VehicleController vehicle)
    {
        if (!vehicle.EngineRunning || vehicle.ChangingDirection) return "N";
        return vehicle.InReverse ? "R" : "D";
    }

    protected override void OnLateUpdate()
    {
        var v = Vehicle != null ? Vehicle : Followed();
        if (v == null) return;
        int kmh = (int)MathF.Round(v.SpeedKmh);
        if (kmh != shownSpeed && Speed != null)
        {
            shownSpeed = kmh;
            Speed.Text = kmh.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var letter = GearLetter(v);
        if (letter != shownGear)
        {
            shownGear = letter;
            if (Gear != null) Gear.Text = letter;
            if (GearBox != null) GearBox.Color = letter switch { "R" => UiKit.Red, "N" => UiKit.Orange, _ => UiKit.Green };
        }
    }

    private static VehicleController? Followed()
    {
        var player = GameManager.Instance?.player;
        if (player != null && player.ActiveInHierarchy && player.Get<VehicleController>() is { } own) return own;
        return VehicleController.FindFirst();
    }
}
