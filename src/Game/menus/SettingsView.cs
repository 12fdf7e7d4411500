using ParkDrive.Game.Assist;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Menus;

/// <summary>
/// Shows on the settings panel's music and effects buttons whether each is switched on (the
/// stored switches, whatever the volume), the same for the driving aids' switches, whether the game
/// is full screen (F11 switches it with the panel open too) and the frame cap in force.
/// </summary>
public class SettingsView : Behaviour
{
    public UiText? musicState;
    public UiImage? musicIcon;
    public UiText? effectsState;
    public UiImage? effectsIcon;
    public UiText? sensorsState;
    public UiText? ghostState;
    public UiText? fullScreenState;
    public UiText? frameCapState;
    public UiColor onColor = UiColor.White;
    public UiColor offColor = new(1f, 1f, 1f, 0.45f);

    protected override void OnLateUpdate()
    {
        Show(musicState, musicIcon, SoundManager.MusicOn, UiIcons.Music, UiIcons.Music);
        Show(effectsState, effectsIcon, SoundManager.EffectsOn, UiIcons.SpeakerOn, UiIcons.SpeakerOff);
        Show(sensorsState, null, AssistSettings.SensorsOn, UiIcons.SpeakerOn, UiIcons.SpeakerOff);
        Show(ghostState, null, AssistSettings.GhostOn, UiIcons.Play, UiIcons.Play);
        if (fullScreenState != null) fullScreenState.Text = Device.FullScreen.Value ? "ON" : "OFF";
        if (frameCapState != null) frameCapState.Text = GraphicsSettings.FrameCapCaption(Device.FrameRateCap.Value);
    }

    private void Show(UiText? label, UiImage? icon, bool on, Sprite onSprite, Sprite offSprite)
    {
        if (label != null) label.Text = on ? "ON" : "OFF";
        if (icon != null)
        {
            icon.Sprite = on ? onSprite : offSprite;
            icon.Color = on ? onColor : offColor;
        }
    }
}
