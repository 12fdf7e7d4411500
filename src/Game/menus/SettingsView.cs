using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Menus;

/// <summary>
/// Shows on the settings panel's music and effects buttons whether each is on: music follows the
/// master volume that the music button switches, effects the effects source's volume that the
/// effects button switches.
/// </summary>
public class SettingsView : Behaviour
{
    public UiText? musicState;
    public UiImage? musicIcon;
    public UiText? effectsState;
    public UiImage? effectsIcon;
    public UiColor onColor = UiColor.White;
    public UiColor offColor = new(1f, 1f, 1f, 0.45f);

    protected override void OnLateUpdate()
    {
        float master = Engine.Current.Module<AudioModule>().MasterVolume;
        Show(musicState, musicIcon, master > 0f, UiIcons.Music, UiIcons.Music);
        var sound = SoundManager.Instance;
        float effects = sound != null && sound.volumeSource != null ? sound.volumeSource.Volume : 1f;
        Show(effectsState, effectsIcon, effects > 0f, UiIcons.SpeakerOn, UiIcons.SpeakerOff);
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
