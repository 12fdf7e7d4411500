using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Tests.Menus;

public class SoundManagerTests
{
    /// <summary>A scene with a sound manager, its two sources and (optionally) the settings panel's widgets.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public SoundManager Sound = null!;
        public UiSlider Slider = null!;
        public UiText Percent = null!;
        public Entity Touch = null!, Wheel = null!, Low = null!, Med = null!, High = null!;

        public Rig(bool withSlider = true, Action? prefs = null)
        {
            prefs?.Invoke();
            Host.Engine.Scenes.Add("S", _ =>
            {
                var canvas = new Entity("Canvas");
                canvas.Add<UiCanvas>();
                Slider = new Entity("Slider", canvas).Add<UiSlider>();
                Percent = new Entity("Percent", canvas).Add<UiText>();
                Touch = new Entity("Touch"); Wheel = new Entity("Wheel");
                Low = new Entity("Low"); Med = new Entity("Med"); High = new Entity("High");
                var e = new Entity("SoundManager");
                var fx = new Entity("Fx", e).Add<AudioSource>();
                var music = new Entity("Music", e).Add<AudioSource>();
                Sound = e.Add(SoundLibrary.Fill(new SoundManager
                {
                    soundSlider = withSlider ? Slider : null, SoundText = Percent, volumeSource = fx, musicSource = music,
                    touchCheck = Touch, steeringCheck = Wheel, lowGrChk = Low, medGrChk = Med, highGrChk = High,
                }));
            });
            Host.Open(0);
        }

        public float Master => Host.Engine.Module<AudioModule>().MasterVolume;
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void First_start_chooses_touch_buttons_medium_graphics_and_full_volume_and_writes_only_the_volume()
    {
        using var r = new Rig();
        Assert.True(r.Touch.ActiveSelf);
        Assert.False(r.Wheel.ActiveSelf);
        Assert.Equal(ControlSchemeKind.TouchButtons, ControlScheme.Current);
        Assert.Equal(new[] { false, true, false }, new[] { r.Low.ActiveSelf, r.Med.ActiveSelf, r.High.ActiveSelf });
        Assert.Equal(2, Device.QualityLevel);
        Assert.Equal("100 %", r.Percent.Text);
        Assert.Equal(1f, r.Master);
        Assert.Equal(1f, Prefs.GetFloat("Sound", -1f));
        Assert.False(Prefs.HasKey("ControlType"));
        Assert.False(Prefs.HasKey("QualityLevel"));
        Assert.Same(r.Sound, SoundManager.Instance);
    }

    [Fact]
    public void A_slider_at_zero_stops_effects_but_music_still_starts_and_the_next_manager_keeps_zero()
    {
        using var r = new Rig();
        r.Sound.SoundControl(0f);
        Assert.Equal(0f, r.Master);
        Assert.Equal("0 %", r.Percent.Text);
        r.Sound.PlayClip(ClipName.ClickBtnSound);
        r.Sound.PlayClip(ClipName.CountingCoinSound);
        Assert.False(r.Sound.volumeSource!.IsPlaying);
        Assert.Equal(0, r.Sound.volumeSource.OneShotsPlaying);
        r.Sound.PlayClip(ClipName.CityBGMusic);
        Assert.True(r.Sound.musicSource!.IsPlaying);

        r.Host.Engine.Scenes.Load(0);
        r.Host.Step();
        Assert.Equal(0f, Prefs.GetFloat("Sound", 1f));
        Assert.Equal(0f, r.Master);
    }

    [Fact]
    public void The_music_button_leaves_a_half_volume_alone_and_stores_it_truncated()
    {
        using var r = new Rig();
        r.Sound.SoundControl(0.5f);
        r.Sound.ChangeMusicSetting();
        Assert.Equal(0.5f, r.Master);
        Assert.Equal(0, Prefs.GetInt("MusicSetting", -1));

        r.Sound.SoundControl(1f);
        r.Sound.ChangeMusicSetting();
        Assert.Equal(0f, r.Master);
        Assert.True(r.Host.Engine.Log.Contains("Vol 0ff"));
        Assert.False(r.Host.Engine.Prefs.IsDirty); // flushed at once
    }

    [Fact]
    public void Asking_for_the_same_track_does_nothing_and_a_new_track_fades_the_old_one_out_over_a_second()
    {
        using var r = new Rig();
        var music = r.Sound.musicSource!;
        r.Sound.PlayClip(ClipName.LandingScreenMusic);
        Assert.Same(SynthClips.MusicLanding, music.Clip);
        Assert.Equal(0.2f, music.Volume);
        r.Sound.PlayClip(ClipName.LandingScreenMusic);
        r.Host.Step();
        Assert.Equal(0.2f, music.Volume);

        r.Sound.PlayClip(ClipName.CityBGMusic);
        r.Host.RunSeconds(0.5f);
        Assert.Same(SynthClips.MusicLanding, music.Clip);
        Assert.InRange(music.Volume, 0.05f, 0.15f);
        r.Host.RunSeconds(0.6f);
        Assert.Same(SynthClips.MusicCity, music.Clip);
        Assert.Equal(0.4f, music.Volume);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Collision_sound_plays_nothing_and_an_unknown_control_type_keeps_the_scheme()
    {
        using var r = new Rig(prefs: () => { Prefs.SetInt("ControlType", 1); });
        Assert.Equal(ControlSchemeKind.SteeringWheel, ControlScheme.Current);
        r.Sound.PlayClip(ClipName.CollisionSound);
        Assert.Equal(0, r.Sound.volumeSource!.OneShotsPlaying);

        r.Sound.SetMobileController(2);
        Assert.Equal(2, Prefs.GetInt("ControlType"));
        r.Host.Engine.Scenes.Load(0);
        r.Host.Step();
        Assert.Equal(ControlSchemeKind.SteeringWheel, ControlScheme.Current);
    }

    [Fact]
    public void A_second_sound_manager_replaces_the_first()
    {
        using var r = new Rig();
        var first = r.Sound;
        var e = new Entity("Second");
        var second = e.Add(new SoundManager());
        Assert.Same(second, SoundManager.Instance);
        Assert.True(first == null);
    }
}
