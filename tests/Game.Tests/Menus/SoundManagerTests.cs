/*
 * Exercises the sound manager in a small headless scene: first-start defaults, the volume slider,
 * the music and effects switches, the graphics choice and the fade between tracks. A test creates
 * a Rig, whose scene builder runs again on each load. Loading scene 0 and stepping once therefore
 * yields a fresh manager that can know earlier choices only through the preferences or through
 * engine state that outlives the scene. The builder also reassigns the rig's fields, so a test
 * that needs the old manager keeps its own reference.
 */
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
        /// <summary>
        /// Created by the initialiser, before the constructor body, so the preferences callback
        /// already has an engine to write to.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public SoundManager Sound = null!;
        public UiSlider Slider = null!;
        public UiText Percent = null!;
        public Entity Touch = null!, Wheel = null!, Low = null!, Med = null!, High = null!;

        public Rig(bool withSlider = true, Action? prefs = null)
        {
            // Stored settings must be in place before the scene opens, because the manager applies
            // them as it starts.
            prefs?.Invoke();
            Host.Engine.Scenes.Add("S", _ =>
            {
                var canvas = new Entity("Canvas");
                canvas.Add<UiCanvas>();
                Slider = new Entity("Slider", canvas).Add<UiSlider>();
                Percent = new Entity("Percent", canvas).Add<UiText>();
                Touch = new Entity("Touch"); Wheel = new Entity("Wheel");
                Low = new Entity("Low"); Med = new Entity("Med"); High = new Entity("High");
                // The manager is added last, once the widgets, indicators and sources handed to it
                // exist.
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
        // The stored choice and the device's level are different scales: medium is choice 1 but
        // device level 2, while low is 0 on both.
        Assert.Equal(2, Device.QualityLevel);
        Assert.Equal("100 %", r.Percent.Text);
        Assert.Equal(1f, r.Master);
        // The -1 default can't be mistaken for a written volume, so this proves that the key was
        // stored.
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
        // A source can sound through its own clip or through one-shots, so both are checked for
        // silence.
        Assert.False(r.Sound.volumeSource!.IsPlaying);
        Assert.Equal(0, r.Sound.volumeSource.OneShotsPlaying);
        r.Sound.PlayClip(ClipName.CityBGMusic);
        Assert.True(r.Sound.musicSource!.IsPlaying);

        r.Host.Engine.Scenes.Load(0);
        r.Host.Step();
        // The default of 1 makes a lost key visible: reading 0 means that the zero was stored and
        // was not replaced by the first-start volume.
        Assert.Equal(0f, Prefs.GetFloat("Sound", 1f));
        Assert.Equal(0f, r.Master);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    public void The_music_and_effects_switches_work_at_any_volume_and_hold_in_the_next_scene(float volume)
    {
        using var r = new Rig();
        r.Sound.SoundControl(volume);
        r.Sound.PlayClip(ClipName.CityBGMusic);
        r.Sound.ChangeMusicSetting();
        r.Sound.ChangeSoundSetting();
        // Reading with -1 as the default tells a stored "off" (0) from a switch that was never
        // written.
        Assert.Equal((0, 0), (Prefs.GetInt("MusicSetting", -1), Prefs.GetInt("EffectsSetting", -1)));
        Assert.False(r.Host.Engine.Prefs.IsDirty); // saved at once
        Assert.Equal(volume, r.Master);            // the slider's volume is its own matter
        Assert.True(r.Sound.musicSource!.Silenced);
        // A silenced source doesn't even start the one-shot, whatever the volume: the count stays
        // 0 although the slider may stand at 1.
        r.Sound.PlayClip(ClipName.ClickBtnSound);
        Assert.Equal(0, r.Sound.volumeSource!.OneShotsPlaying);

        // The next scene's sound manager starts with both switches as they were left.
        var first = r.Sound;
        r.Host.Engine.Scenes.Load(0);
        r.Host.Step();
        var next = SoundManager.Instance!;
        // Shows that the load really built a new manager; otherwise the silenced flags below could
        // be left over from the old one.
        Assert.NotSame(first, next);
        Assert.True(next.musicSource!.Silenced);
        Assert.True(next.volumeSource!.Silenced);

        next.ChangeMusicSetting();
        next.ChangeSoundSetting();
        // The same calls that switched both off now switch them on, because each call flips the
        // stored value: 0 becomes 1.
        Assert.Equal((1, 1), (Prefs.GetInt("MusicSetting", -1), Prefs.GetInt("EffectsSetting", -1)));
        Assert.False(next.musicSource.Silenced);
        Assert.False(next.volumeSource.Silenced);
        next.PlayClip(ClipName.ClickBtnSound);
        Assert.Equal(1, next.volumeSource.OneShotsPlaying);
        Assert.Equal(volume, r.Master);
    }

    [Fact]
    public void Music_switched_off_in_an_earlier_run_starts_off()
    {
        // Only the music key is stored, so the effects source must come up audible: a missing
        // switch counts as on.
        using var r = new Rig(prefs: () => Prefs.SetInt("MusicSetting", 0));
        Assert.True(r.Sound.musicSource!.Silenced);
        Assert.False(r.Sound.volumeSource!.Silenced);
        Assert.Equal(1f, r.Master);
    }

    [Theory]
    [InlineData(4, 0, 4, "High")]    // started with a quality: the stored "low" does not undo it
    [InlineData(0, 2, 0, "Low")]
    [InlineData(null, 0, 0, "Low")]  // no quality given: the stored choice
    public void A_quality_the_game_was_started_with_holds_over_the_stored_choice_until_the_player_picks_one(int? pinned, int stored, int expected, string ticked)
    {
        using var r = new Rig(prefs: () =>
        {
            Prefs.SetInt("QualityLevel", stored);
            // The pin has to precede the scene's opening, as the first manager already decides
            // between the pinned level and the stored choice. A null case skips the pin.
            if (pinned is int q) Engine.Current.Device.PinQualityLevel(q);
        });
        Assert.Equal(expected, Device.QualityLevel);
        // Any name other than "Low" or "Medium" selects the high indicator, so a misspelt case
        // would check that one.
        Assert.True((ticked switch { "Low" => r.Low, "Medium" => r.Med, _ => r.High }).ActiveSelf);
        r.Host.Engine.Scenes.Load(0);
        r.Host.Step();
        Assert.Equal(expected, Device.QualityLevel); // every scene's sound manager leaves it

        // An explicit pick ends the hold of the pinned level. With 4 pinned, choice 1 gives device
        // level 2, and the next scene's manager applies it again from the stored value.
        SoundManager.Instance!.SetMobileGraphics(1);
        r.Host.Engine.Scenes.Load(0);
        r.Host.Step();
        Assert.Equal(2, Device.QualityLevel);
        Assert.Equal(1, Prefs.GetInt("QualityLevel"));
    }

    [Fact]
    public void Asking_for_the_same_track_does_nothing_and_a_new_track_fades_the_old_one_out_over_a_second()
    {
        using var r = new Rig();
        var music = r.Sound.musicSource!;
        // With no track playing there is nothing to fade, so the clip and its volume of 0.2 are
        // set at once.
        r.Sound.PlayClip(ClipName.LandingScreenMusic);
        Assert.Same(SynthClips.MusicLanding, music.Clip);
        Assert.Equal(0.2f, music.Volume);
        // A restart or a fade would have lowered the volume within the next step, so an unchanged
        // 0.2 shows that the repeat was ignored.
        r.Sound.PlayClip(ClipName.LandingScreenMusic);
        r.Host.Step();
        Assert.Equal(0.2f, music.Volume);

        r.Sound.PlayClip(ClipName.CityBGMusic);
        // Halfway through the one-second fade, 0.2 has dropped to about 0.1; the range allows for
        // frame rounding. The old clip stays on the source until the fade ends.
        r.Host.RunSeconds(0.5f);
        Assert.Same(SynthClips.MusicLanding, music.Clip);
        Assert.InRange(music.Volume, 0.05f, 0.15f);
        // At 1.1 s in total the fade is over, and the new track plays at its own volume of 0.4
        // instead of the old one's 0.2.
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

        // The value 2 is stored although it selects no scheme. The next manager then leaves the
        // current scheme alone, so the steering wheel chosen at the start stays in force.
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
        // Adding the component is enough to make it the instance; no frame has to run in between.
        var second = e.Add(new SoundManager());
        Assert.Same(second, SoundManager.Instance);
        // The local still holds its reference, so this is true only through the type's own ==
        // operator, which treats the replaced manager as null. A plain reference check such as
        // Assert.Null would not do.
        Assert.True(first == null);
    }
}
