using ParkDrive.Game.Menus;
using ParkDrive.Platform;

namespace ParkDrive.Game.Core;

/// <summary>
/// The back key (Escape, the pad's B) of a level played with the level manager's pause panel: it opens
/// the panel the pause button opens, and closes it again. It never opens the panel during the
/// countdown, over a result or while a scene loads (see <see cref="GameManager.CanPause"/>); while an
/// advert holds the screen the key goes to the advert. A card on top (the key card) takes the key first.
/// The level pauses the same way, quietly, when the window loses the keyboard.
/// </summary>
public sealed class PauseKey : Behaviour
{
    private bool hadFocus = true;

    protected override void OnUpdate()
    {
        if (LevelPlay.FocusJustLost(ref hadFocus) && GameManager.Instance is { CanPause: true } level) level.PauseGame(quietly: true);
        if (!Input.BackPressed) return;
        // A card over the level (the key card) closes first, one thing per press.
        if (BackKey.PressTopmost()) return;
        GameManager.Instance?.BackKey();
    }
}
