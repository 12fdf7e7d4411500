using System.Collections;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Menus;

/// <summary>The sounds <see cref="SoundManager.PlayClip"/> knows.</summary>
public enum ClipName
{
    ClickBtnSound = 0,
    CloseBtnSound = 1,
    StartBtnSound = 2,
    CountingCoinSound = 3,
    CoinPickUpSound = 4,
    NewTruckUnlockSound = 5,
    PanelMoveSound = 6,
    LandingScreenMusic = 7,
    FirstThemeBGMusic = 8,
    CityBGMusic = 9,
    StadiumBGMusic = 10,
    MountainBGMusic = 11,
    OpenStuntBGMusic = 12,
    DefeatMusic = 13,
    VictoryMusic = 14,
    CollisionSound = 15,
}

/// <summary>
/// Plays every sound of the game by name (effects on one source, music on another with a fade when
/// the track changes) and owns the player's settings: volume, music and effects switches, control
/// scheme and graphics quality. Each scene has one; the newest one is <see cref="Instance"/>.
/// </summary>
public class SoundManager : Behaviour
{
    [ThreadStatic] private static SoundManager? instance;

    /// <summary>The sound manager every other part calls.</summary>
    public static SoundManager? Instance { get => instance; set => instance = value; }

    public UiSlider? soundSlider;
    public UiText? SoundText;
    public Entity? touchCheck;
    public Entity? steeringCheck;
    public Entity? lowGrChk, medGrChk, highGrChk, highestGrChk;
    public AudioSource? volumeSource;
    public AudioSource? musicSource;
    public AudioClip? clickBtnSound, mountainBGMusic, openStuntBGMusic, cityBGMusic, stadiumBGMusic, firstThemeBGMusic,
        panelMoveSound, coinPickUpSound, closeBtnSound, startBtnSound, countingCoinSound, collisionSound,
        newtruckUnlockSound, longJumpSound, landingScreenMusic, gameplayBGMusic, defeatMusic, victoryMusic;

    private static AudioModule Audio => Engine.Current.Module<AudioModule>();

    protected override void OnCreate()
    {
        ApplyControlType(Prefs.GetInt(PrefKeys.ControlType, 0));
        // A quality chosen on the command line holds for the whole run, over the stored choice.
        if (!Device.QualityPinned) ApplyQuality(Prefs.GetInt(PrefKeys.QualityLevel, 1));
        else ShowQuality(Device.QualityLevel);
        ApplySwitches();

        // A second sound manager replaces the first: the newest one plays, the old one goes.
        var old = Instance;
        Instance = this;
        if (old != null && !ReferenceEquals(old, this)) old.Entity.Remove();

        if (soundSlider != null)
        {
            float volume = 1f;
            if (Prefs.HasKey(PrefKeys.Sound)) volume = Prefs.GetFloat(PrefKeys.Sound, 1f);
            else Prefs.SetFloat(PrefKeys.Sound, 1f);
            if (volumeSource != null) volumeSource.Volume = volume;
            soundSlider.SetValueWithoutNotify(volume);
            Audio.MasterVolume = volume;
            ShowPercent(volume);
        }
    }

    protected override void OnRemove()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---------------------------------------------------------------- playing

    /// <summary>How each clip of the table plays: its clip, its way (effect, coin, music), and the volume and looping of its two columns.</summary>
    private enum Way { Effect, Coin, Music }

    private sealed record ClipRow(Func<SoundManager, AudioClip?> Clip, Way Way, float Volume, float LouderVolume, bool Loop = false, bool LouderLoop = false);

    // The clip table: the plain column (PlayClip) and the louder one (PlayClipWithWait).
    private static readonly Dictionary<ClipName, ClipRow> ClipTable = new()
    {
        [ClipName.ClickBtnSound] = new(m => m.clickBtnSound, Way.Effect, 0.6f, 1f),
        [ClipName.CloseBtnSound] = new(m => m.closeBtnSound, Way.Effect, 1f, 1f),
        [ClipName.StartBtnSound] = new(m => m.startBtnSound, Way.Effect, 0.7f, 1f),
        [ClipName.CountingCoinSound] = new(m => m.countingCoinSound, Way.Coin, 0.2f, 0.2f),
        [ClipName.CoinPickUpSound] = new(m => m.coinPickUpSound, Way.Effect, 1f, 1f),
        [ClipName.NewTruckUnlockSound] = new(m => m.newtruckUnlockSound, Way.Effect, 1f, 1f),
        [ClipName.PanelMoveSound] = new(m => m.panelMoveSound, Way.Effect, 1f, 1f),
        [ClipName.LandingScreenMusic] = new(m => m.landingScreenMusic, Way.Music, 0.2f, 0.4f, Loop: true, LouderLoop: true),
        [ClipName.FirstThemeBGMusic] = new(m => m.firstThemeBGMusic, Way.Music, 0.7f, 0.7f),
        [ClipName.CityBGMusic] = new(m => m.cityBGMusic, Way.Music, 0.4f, 0.4f, Loop: true, LouderLoop: true),
        [ClipName.StadiumBGMusic] = new(m => m.stadiumBGMusic, Way.Music, 0.4f, 0.4f, Loop: true, LouderLoop: true),
        [ClipName.MountainBGMusic] = new(m => m.mountainBGMusic, Way.Music, 0.4f, 0.4f, Loop: true, LouderLoop: true),
        [ClipName.OpenStuntBGMusic] = new(m => m.openStuntBGMusic, Way.Music, 1f, 1f, Loop: true, LouderLoop: true),
        [ClipName.DefeatMusic] = new(m => m.defeatMusic, Way.Music, 1f, 1f, Loop: true),
        [ClipName.VictoryMusic] = new(m => m.victoryMusic, Way.Music, 1f, 1f, Loop: true),
    };

    /// <summary>Plays a clip of the table by its plain column.</summary>
    public void PlayClip(ClipName clipName) => PlayFromTable(clipName, louder: false);

    private void PlayFromTable(ClipName clipName, bool louder)
    {
        if (!ClipTable.TryGetValue(clipName, out var row)) return;
        var clip = row.Clip(this);
        float volume = louder ? row.LouderVolume : row.Volume;
        switch (row.Way)
        {
            case Way.Effect: PlaySound(clip, volume); break;
            case Way.Coin: PlayCoinSound(clip, volume); break;
            default: PlayMusic(clip, louder ? row.LouderLoop : row.Loop, volume); break;
        }
    }

    /// <summary>The cheer of a long jump in the stunt park: an effect at full volume.</summary>
    public void PlayLongJump() => PlaySound(longJumpSound, 1f);

    /// <summary>Waits, then plays the clip by the louder column of the clip table.</summary>
    public IEnumerator PlayClipWithWait(ClipName clipName, float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        PlayFromTable(clipName, louder: true);
    }

    /// <summary>An effect: a one-shot on the effects source, unless the stored volume is 0.</summary>
    public void PlaySound(AudioClip? sound, float volume)
    {
        if (Prefs.GetFloat(PrefKeys.Sound, 1f) == 0f || !EffectsOn || sound == null || volumeSource == null) return;
        volumeSource.Volume = volume;
        volumeSource.PlayOneShot(sound);
    }

    /// <summary>A coin tick: dropped while the previous tick still plays.</summary>
    public void PlayCoinSound(AudioClip? sound, float volume)
    {
        if (Prefs.GetFloat(PrefKeys.Sound, 1f) == 0f || !EffectsOn || sound == null || volumeSource == null || volumeSource.IsPlaying) return;
        volumeSource.Volume = volume;
        volumeSource.Clip = sound;
        volumeSource.Play();
    }

    /// <summary>Music with a one-second fade-out of the track that plays.</summary>
    public void PlayMusic(AudioClip? music, bool isLoop, float volume)
    {
        if (!MusicAllowed(music) || musicSource == null) return;
        if (musicSource.IsPlaying) StartRoutine(FadeOut(1f, music, isLoop, volume));
        else SetMusic(music, isLoop, volume);
    }

    /// <summary>Music that replaces the track at once.</summary>
    public void PlayMusicInstant(AudioClip? music, bool isLoop, float volume)
    {
        if (!MusicAllowed(music) || musicSource == null) return;
        SetMusic(music, isLoop, volume);
    }

    private bool MusicAllowed(AudioClip? music) =>
        Prefs.GetFloat(PrefKeys.Music, 1f) != 0f && musicSource != null && !ReferenceEquals(musicSource.Clip, music);

    private void SetMusic(AudioClip? music, bool isLoop, float volume)
    {
        musicSource!.Clip = music;
        musicSource.Loop = isLoop;
        musicSource.Volume = volume;
        musicSource.Play();
    }

    public IEnumerator FadeOut(float FadeTime, AudioClip? music, bool isLoop, float volume)
    {
        if (musicSource == null) yield break;
        float startVolume = musicSource.Volume;
        while (musicSource.Volume > 0f)
        {
            musicSource.Volume -= startVolume * Clock.DeltaTime / FadeTime;
            yield return null;
        }
        musicSource.Stop();
        musicSource.Volume = startVolume;
        SetMusic(music, isLoop, volume);
    }

    // ---------------------------------------------------------------- settings

    /// <summary>The volume slider moved.</summary>
    public void SoundControl(float val)
    {
        Audio.MasterVolume = val;
        Prefs.SetFloat(PrefKeys.Sound, val);
        ShowPercent(val);
    }

    /// <summary>Music is switched on ("MusicSetting" 1); the volume slider is a separate matter.</summary>
    public static bool MusicOn => Prefs.GetInt(PrefKeys.MusicSetting, 1) != 0;

    /// <summary>Effects are switched on ("EffectsSetting" 1).</summary>
    public static bool EffectsOn => Prefs.GetInt(PrefKeys.EffectsSetting, 1) != 0;

    /// <summary>The music on/off button: switches music off or on at any volume and saves at once.</summary>
    public void ChangeMusicSetting()
    {
        bool on = !MusicOn;
        Log.Line(on ? "Vol on" : "Vol 0ff");
        Prefs.SetInt(PrefKeys.MusicSetting, on ? 1 : 0);
        Prefs.Flush();
        ApplySwitches();
    }

    /// <summary>The effects on/off button: switches the effects off or on at any volume and saves at once.</summary>
    public void ChangeSoundSetting()
    {
        bool on = !EffectsOn;
        Log.Line(on ? "Vol on" : "Vol 0ff");
        Prefs.SetInt(PrefKeys.EffectsSetting, on ? 1 : 0);
        Prefs.Flush();
        ApplySwitches();
    }

    /// <summary>Applies the stored music and effects switches (done at every scene start).</summary>
    public void LoadSetting() => ApplySwitches();

    private void ApplySwitches()
    {
        // The switches mute whole groups of the listener, so every sound of the scene follows them:
        // this manager's sources and every other one (engines, beeps, the world's sounds), which are
        // effects unless they play music. Music off keeps the scene's track running unheard, so
        // switching it back on brings it back.
        if (musicSource != null) musicSource.Group = SoundGroup.Music;
        Audio.SetGroupMuted(SoundGroup.Music, !MusicOn);
        Audio.SetGroupMuted(SoundGroup.Effects, !EffectsOn);
    }

    /// <summary>Control scheme option: 0 touch buttons, 1 steering wheel.</summary>
    public void SetMobileController(int index)
    {
        ApplyControlType(index);
        Prefs.SetInt(PrefKeys.ControlType, index);
        PlaySound(clickBtnSound, 0.6f);
    }

    /// <summary>Graphics option: 0 low, 1 medium, 2 high, 3 highest.</summary>
    public void SetMobileGraphics(int index)
    {
        if (index < 0 || index >= GraphicsSettings.QualityLevels.Length) return;
        Device.UnpinQuality(); // the player's new choice takes over from the one the game was started with
        ApplyQuality(index);
        Prefs.SetInt(PrefKeys.QualityLevel, index);
        PlaySound(clickBtnSound, 0.6f);
    }

    private void ApplyControlType(int type)
    {
        if (type == 1)
        {
            touchCheck?.SetActive(false);
            steeringCheck?.SetActive(true);
            VehicleHooks.SetControlScheme(VehicleHooks.SteeringWheelScheme);
        }
        else if (type == 0)
        {
            touchCheck?.SetActive(true);
            steeringCheck?.SetActive(false);
            VehicleHooks.SetControlScheme(VehicleHooks.TouchScheme);
        }
    }

    private void ApplyQuality(int choice)
    {
        if (choice < 0 || choice >= GraphicsSettings.QualityLevels.Length) return;
        Ticks(choice);
        Device.SetQualityLevel(GraphicsSettings.QualityLevels[choice], true);
    }

    /// <summary>Ticks the choice nearest to an engine quality level.</summary>
    private void ShowQuality(int engineLevel) => Ticks(GraphicsSettings.QualityChoiceOf(engineLevel));

    private void Ticks(int choice)
    {
        lowGrChk?.SetActive(choice == 0);
        medGrChk?.SetActive(choice == 1);
        highGrChk?.SetActive(choice == 2);
        highestGrChk?.SetActive(choice == 3);
    }

    private void ShowPercent(float value)
    {
        if (SoundText != null) SoundText.Text = ((int)MathF.Round(value * 100f, MidpointRounding.ToEven)) + " %";
    }
}
