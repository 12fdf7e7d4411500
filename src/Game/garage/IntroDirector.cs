using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.Cameras;

namespace ParkDrive.Game.Garage;

/// <summary>
/// Plays the first-run intro while its object is active: it carries the main-menu camera along its
/// path from the start to the end in <see cref="duration"/> seconds. A click, a tap or any key
/// (Escape too) skips it; when the path has been flown it ends the same way, through the main-menu
/// utility's <c>tapToSkip</c>, so nobody is left on it. A behaviour named in <see cref="holdStill"/>
/// (the menu's orbit rig) is paused while the intro plays, so the path stays where it was laid.
/// </summary>
public class IntroDirector : Behaviour
{
    public VirtualCamera? camera;
    public float duration = 8f;
    public Behaviour? holdStill;

    private float elapsed;
    private bool heldEnabled;

    /// <summary>Seconds the intro has played.</summary>
    public float Elapsed => elapsed;

    protected override void OnEnable()
    {
        elapsed = 0f;
        if (holdStill != null)
        {
            heldEnabled = holdStill.Enabled;
            holdStill.Enabled = false;
        }
        if (camera != null) camera.PathPosition = 0f;
    }

    protected override void OnDisable()
    {
        if (holdStill != null && !holdStill.IsGone) holdStill.Enabled = heldEnabled;
    }

    protected override void OnUpdate()
    {
        // The first frame only starts the clock, so the click that started the game does not skip.
        if (elapsed > 0f && SkipAsked())
        {
            End();
            return;
        }
        // A long frame (the scene's first, say) counts as a short one, so no part of the flight is skipped.
        elapsed += Math.Min(Clock.UnscaledDeltaTime, 1f / 15f);
        var path = camera?.Path;
        if (camera != null && path != null)
            camera.PathPosition = Math.Min(elapsed / Math.Max(0.01f, duration), 1f) * path.EndPosition;
        if (elapsed >= duration) End();
    }

    private static bool SkipAsked()
    {
        var input = Engine.Current.Input;
        if (input.WasMousePressed(0) || input.WasMousePressed(1) || input.BackPressed) return true;
        foreach (var t in input.Touches) if (t.Phase == TouchPhase.Began) return true;
        foreach (var key in Enum.GetValues<Key>()) if (key != Key.None && input.WasPressed(key)) return true;
        return false;
    }

    private void End()
    {
        var utility = MainUtility.instance;
        if (utility != null) utility.tapToSkip();
        else Entity.SetActive(false);
    }
}
