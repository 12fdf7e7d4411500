using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Storage;

namespace ParkDrive.Game.Menus;

/// <summary>
/// The settings panel's render scale row: automatic (the window follows the frame time) or the 3D
/// view drawn at a fixed half, three quarters or all of the window's width and height. The choice
/// is stored and applied when the game starts; a scale given on the command line holds for that
/// run until the player picks one here.
/// </summary>
public class RenderScaleSetting : Behaviour
{
    /// <summary>The row's choices in order: automatic, then the fixed scales.</summary>
    public static readonly float[] Choices = [DeviceServices.AutoRenderScale, 0.5f, 0.75f, 1f];

    /// <summary>The tick of each choice's button, in the order of <see cref="Choices"/>.</summary>
    public Entity?[] ticks = new Entity?[Choices.Length];

    /// <summary>Applies the stored choice unless the command line pinned one for this run.</summary>
    public static void ApplyStored(PrefsStore prefs, DeviceServices device)
    {
        if (device.RenderScalePinned) return;
        device.SetRenderScale(prefs.GetFloat(PrefKeys.RenderScale, DeviceServices.AutoRenderScale));
    }

    public void Choose(int index)
    {
        if (index < 0 || index >= Choices.Length) return;
        Device.UnpinRenderScale(); // the player's choice takes over from the command line's
        Device.SetRenderScale(Choices[index]);
        Prefs.SetFloat(PrefKeys.RenderScale, Choices[index]);
        SoundManager.Instance?.PlayClip(ClipName.ClickBtnSound);
    }

    /// <summary>The choice shown for a scale: automatic, else the nearest fixed scale.</summary>
    public static int ChoiceOf(float scale)
    {
        if (scale == DeviceServices.AutoRenderScale) return 0;
        int best = 1;
        for (int i = 2; i < Choices.Length; i++)
            if (MathF.Abs(Choices[i] - scale) < MathF.Abs(Choices[best] - scale)) best = i;
        return best;
    }

    protected override void OnLateUpdate()
    {
        int chosen = ChoiceOf(Device.RenderScale);
        for (int i = 0; i < ticks.Length; i++) ticks[i]?.SetActive(i == chosen);
    }
}
