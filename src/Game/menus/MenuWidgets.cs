using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Menus;

/// <summary>Turns its UI element at a steady rate in real time (a loading wheel).</summary>
public class Spinner : Behaviour
{
    public float degreesPerSecond = 120f;

    // It turns on a loading display, which shows while its scene prepares.
    protected override bool RunsWhileScenePrepares => true;

    protected override void OnUpdate()
    {
        var rect = Entity.Get<UiRect>();
        if (rect != null) rect.Rotation = (rect.Rotation + degreesPerSecond * Clock.UnscaledDeltaTime) % 360f;
    }
}
