using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Menus;

/// <summary>
/// Marks the button that the back key (Escape on the desktop) presses while its panel shows: a
/// panel's close or back button, the exit question's "no", the main menu's quit button.
/// </summary>
public sealed class BackKeyButton : Behaviour
{
}

/// <summary>The back key in the menus: it presses the marked button of the top-most panel on screen.</summary>
public static class BackKey
{
    /// <summary>Presses the back button drawn on top of every other one; false when none shows or it cannot be pressed.</summary>
    public static bool PressTopmost()
    {
        var nodes = Engine.Current.Module<UiModule>().Nodes;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var e = nodes[i].Entity;
            if (e.Get<BackKeyButton>() is not { IsRunning: true }) continue;
            return e.Get<UiButton>() is { } button && button.Press();
        }
        return false;
    }

    /// <summary>Marks the button as the one the back key presses while it shows.</summary>
    public static UiButton PressedByBackKey(this UiButton button)
    {
        if (button.Entity.Get<BackKeyButton>() == null) button.Entity.Add(new BackKeyButton());
        return button;
    }
}
