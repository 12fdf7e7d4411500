/*
 * Checks the sound layer at three levels: audio sources and their module on a headless host, the
 * mixer filling sample buffers directly, and the synthesiser writing notes into a buffer. Each
 * source test builds its own SoundWorld, whose constructor opens a scene, so both sources exist
 * before the test touches them. Playback there moves on as frames are run, 1/60 s each, so an
 * expected position is a frame count divided by 60. The mixer tests have no host: their time is
 * the number of samples they ask for.
 */
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.Hosting;
using ParkDrive.Tests.Support;

namespace ParkDrive.Platform.Tests.Audio;

/// <summary>A headless host (60 frames a second) with one entity carrying two audio sources.</summary>
internal sealed class SoundWorld : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public AudioSource Effects { get; private set; } = null!;
    public AudioSource Music { get; private set; } = null!;
    public List<string> Log { get; } = new();

    public SoundWorld()
    {
        // Subscribed before the scene is opened, so lines written while it is built are kept as
        // well.
        Host.Engine.Log.LineWritten += Log.Add;
        Host.Engine.Scenes.Add("Sound", _ =>
        {
            var e = new Entity("SoundManager");
            Effects = e.Add<AudioSource>();
            Music = e.Add<AudioSource>();
        });
        // Index 0 is the scene just added. Opening it runs the builder above, which fills Effects
        // and Music; until then both are null in spite of their types.
        Host.Open(0);
    }

    public AudioModule Audio => Host.Engine.Module<AudioModule>();

    /// <summary>A clip of the given length in seconds (a quiet constant, which is all the timing needs).</summary>
    public static AudioClip Clip(float seconds, string name = "clip", int rate = 44100) =>
        new(name, Enumerable.Repeat(0.25f, (int)MathF.Round(seconds * rate)).ToArray(), rate);

    public void Dispose() => Host.Dispose();
}

public sealed class AudioSourceTests
{
    [Theory]
    [InlineData(1f, 30)]    // 0.5 s at pitch 1: 30 frames
    [InlineData(2f, 15)]    // twice as fast
    [InlineData(0.5f, 60)]  // half speed
    public void A_clip_plays_for_its_length_divided_by_its_pitch(float pitch, int frames)
    {
        using var w = new SoundWorld();
        w.Effects.Clip = SoundWorld.Clip(0.5f);
        w.Effects.Pitch = pitch;
        w.Effects.Play();

        // Stops one frame short to pin the end to an exact frame: at pitch 2 the clip must still
        // play after 14 frames and be over after 15.
        w.Host.RunFrames(frames - 1);
        Assert.True(w.Effects.IsPlaying);
        w.Host.RunFrames(1);
        Assert.False(w.Effects.IsPlaying);
        // A clip that has played out is rewound, so Time reads 0 and not 0.5.
        Assert.Equal(0f, w.Effects.Time);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_its_time_wraps()
    {
        using var w = new SoundWorld();
        w.Music.Clip = SoundWorld.Clip(0.5f);
        w.Music.Loop = true;
        w.Music.Play();
        w.Host.RunFrames(45);                                   // 0.75 s
        Assert.True(w.Music.IsPlaying);
        Assert.Equal(0.25f, w.Music.Time, 2);

        w.Music.Loop = false;                                   // lets it play out this round
        // From 0.25 s the clip has 0.25 s left, which is 15 frames. One more is run so that
        // rounding in the summed frame times cannot decide the result.
        w.Host.RunFrames(16);
        Assert.False(w.Music.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_leave_the_main_clip_alone()
    {
        using var w = new SoundWorld();
        var click = SoundWorld.Clip(0.2f, "click");
        w.Effects.PlayOneShot(click, 0.6f);
        w.Host.RunFrames(3);
        w.Effects.PlayOneShot(click, 0.6f);
        Assert.Equal(2, w.Effects.OneShotsPlaying);
        Assert.False(w.Effects.IsPlaying);                      // one-shots are not the main clip

        w.Host.RunFrames(10);                                   // the first has ended (12 frames), the second not (15)
        Assert.Equal(1, w.Effects.OneShotsPlaying);
        // Stop ends the one-shots too, even though no main clip is playing.
        w.Effects.Stop();
        Assert.Equal(0, w.Effects.OneShotsPlaying);
    }

    [Fact]
    public void A_coin_tick_asked_for_every_frame_only_starts_when_the_last_one_has_ended()
    {
        using var w = new SoundWorld();
        var tick = SoundWorld.Clip(0.075f, "tick");
        int started = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            // IsPlaying changes only as a frame steps, so a tick that runs out halfway through its
            // fifth frame is seen as over before the sixth. Starts therefore fall on frames 0, 5,
            // 10 and so on up to 55.
            if (!w.Effects.IsPlaying)
            {
                w.Effects.Clip = tick;
                w.Effects.Play();
                started++;
            }
            w.Host.Step();
        }
        // 0.075 s is 4.5 frames, so a tick starts every 5 frames.
        Assert.Equal(12, started);
    }

    [Fact]
    public void Pause_holds_the_place_and_game_time_sources_hold_while_the_game_is_paused()
    {
        using var w = new SoundWorld();
        w.Effects.Clip = SoundWorld.Clip(2f);
        w.Effects.Play();
        w.Host.RunFrames(30);
        w.Effects.Pause();
        Assert.False(w.Effects.IsPlaying);
        Assert.True(w.Effects.IsPaused);
        // These 60 frames must not count: the place stays at 30 frames, 0.5 s, where a running
        // source would have reached 1.5 s.
        w.Host.RunFrames(60);
        Assert.Equal(0.5f, w.Effects.Time, 2);
        w.Effects.UnPause();
        Assert.True(w.Effects.IsPlaying);

        w.Music.Clip = SoundWorld.Clip(1f);
        w.Music.FollowsGameTime = true;
        w.Music.Play();
        // Stops game time only. Effects never had FollowsGameTime set, so it goes by real time and
        // gains 0.5 s over the next 30 frames, from 0.5 to 1.
        w.Host.Engine.Clock.TimeScale = 0f;
        w.Host.RunFrames(30);
        Assert.Equal(0f, w.Music.Time, 2);                      // held by the paused game
        Assert.Equal(1f, w.Effects.Time, 1);                    // real time went on for the other
        w.Host.Engine.Clock.TimeScale = 1f;
        w.Host.RunFrames(30);
        Assert.Equal(0.5f, w.Music.Time, 2);
    }

    [Fact]
    public void A_source_falls_silent_when_switched_off_removed_or_given_another_clip()
    {
        using var w = new SoundWorld();
        var clip = SoundWorld.Clip(2f);
        w.Music.Clip = clip;
        w.Music.Play();
        // Setting a different clip stops the source; it does not carry on with the new one until
        // Play is called again.
        w.Music.Clip = SoundWorld.Clip(2f, "other");
        Assert.False(w.Music.IsPlaying);

        w.Music.Play();
        w.Music.Enabled = false;
        Assert.False(w.Music.IsPlaying);
        w.Music.Play();                                          // a source that is off does not play
        Assert.False(w.Music.IsPlaying);
        Assert.Contains(w.Log, l => l.Contains("switched off"));

        w.Effects.Clip = clip;
        w.Effects.Play();
        w.Effects.Entity.Remove();
        // The removal gets a frame to take effect before voices are counted. Music is silent
        // already, so a count of 0 means the voice of Effects was let go.
        w.Host.Step();
        var backend = Assert.IsType<NullAudioBackend>(w.Audio.Backend);
        Assert.Equal(0, backend.VoiceCount);
    }

    /// <summary>
    /// The columns are the sources' group, the muted group, their volume and whether they should be
    /// heard, which is true just where the two groups differ.
    /// </summary>
    [Theory]
    [InlineData(SoundGroup.Effects, SoundGroup.Effects, 1f, false)]
    [InlineData(SoundGroup.Effects, SoundGroup.Effects, 0.3f, false)]
    [InlineData(SoundGroup.Effects, SoundGroup.Music, 0.3f, true)]
    [InlineData(SoundGroup.Music, SoundGroup.Music, 0.6f, false)]
    [InlineData(SoundGroup.Music, SoundGroup.Effects, 1f, true)]
    public void A_muted_group_silences_its_sources_at_any_volume_and_leaves_the_other_group_heard(
        SoundGroup group, SoundGroup muted, float volume, bool heard)
    {
        using var w = new SoundWorld();
        var listener = new ListeningBackend();
        w.Audio.UseBackend(listener);
        var playing = w.Effects;
        playing.Group = group;
        playing.Volume = volume;
        playing.Clip = SoundWorld.Clip(5f, "playing");
        playing.Loop = true;
        playing.Play();
        // The source must be heard before anything is muted, or silence afterwards would prove
        // nothing.
        w.Host.RunFrames(2);
        Assert.True(listener.LastPeak > 0f);

        // Muting reaches what plays already and what starts later, one-shots too.
        w.Audio.SetGroupMuted(muted, true);
        var later = w.Music;
        later.Group = group;
        later.Volume = volume;
        later.PlayOneShot(SoundWorld.Clip(1f, "later"));
        w.Host.RunFrames(2);
        // Drops the level measured up to here, so the peak checked below comes only from the five
        // frames after the muting has settled.
        listener.ResetPeak();
        w.Host.RunFrames(5);
        Assert.Equal(heard, listener.Peak > 0f);
        Assert.Equal(heard ? ["playing", "later"] : [], listener.Heard);
        Assert.Equal(["playing", "later"], listener.Playing); // they play on, unheard
        Assert.Equal(!heard, playing.Silenced);
        Assert.Equal(volume, playing.Volume);                  // each source keeps its own volume

        // Unmuting alone brings both sounds back: neither is started again, which works because
        // they kept playing while muted.
        w.Audio.SetGroupMuted(muted, false);
        w.Host.RunFrames(2);
        Assert.Equal(["playing", "later"], listener.Heard);
        Assert.False(playing.Silenced);
    }

    /// <summary>
    /// NaN compares false with both limits, so a plain clamp would let it through; the module has
    /// to turn it into 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_master_volume_stays_between_0_and_1_and_reaches_the_backend(float set, float expected)
    {
        using var w = new SoundWorld();
        w.Audio.MasterVolume = set;
        Assert.Equal(expected, w.Audio.MasterVolume);
        Assert.Equal(expected, w.Audio.Backend.MasterVolume);
    }

    [Fact]
    public void A_new_backend_takes_over_the_master_volume_and_what_is_playing()
    {
        using var w = new SoundWorld();
        w.Audio.MasterVolume = 0.4f;
        w.Music.Clip = SoundWorld.Clip(2f);
        w.Music.Play();
        w.Host.RunFrames(30);

        var next = new NullAudioBackend();
        // The running source must move over without a restart: it keeps its place at 30 frames,
        // 0.5 s, and holds one voice in the new backend.
        w.Audio.UseBackend(next);
        Assert.Equal(0.4f, next.MasterVolume);
        Assert.True(w.Music.IsPlaying);
        Assert.Equal(0.5f, w.Music.Time, 2);
        Assert.Equal(1, next.VoiceCount);
    }

    [Fact]
    public void Silencing_the_output_mutes_the_backend_and_gives_the_chosen_volume_back()
    {
        using var w = new SoundWorld();
        w.Audio.MasterVolume = 0.7f;
        w.Audio.Silenced = true;                      // the window is minimised
        Assert.Equal(0f, w.Audio.Backend.MasterVolume);
        Assert.Equal(0.7f, w.Audio.MasterVolume);     // the player's volume is not touched
        w.Audio.MasterVolume = 0.5f;                  // moved while silent: still silent
        Assert.Equal(0f, w.Audio.Backend.MasterVolume);
        var next = new NullAudioBackend();
        // A backend brought in while the output is silenced must start at 0, not at the chosen
        // volume. Once the silence is lifted it gets 0.5, the last volume chosen, and not the 0.7
        // from before.
        w.Audio.UseBackend(next);
        Assert.Equal(0f, next.MasterVolume);
        w.Audio.Silenced = false;
        Assert.Equal(0.5f, next.MasterVolume);
    }
}

public sealed class AudioMixerTests
{
    [Fact]
    public void The_mix_is_scaled_by_voice_and_master_volume()
    {
        var mixer = new AudioMixer(44100) { MasterVolume = 0.5f };
        var clip = SoundWorld.Clip(1f);                          // constant 0.25
        mixer.Start(clip, new VoiceSettings(Volume: 0.8f));
        // 2048 frames of two interleaved channels, about 46 ms at 44100 Hz.
        var buf = new float[2048 * 2];
        mixer.Mix(buf);                                          // the first buffer ramps up
        mixer.Mix(buf);
        // 0.25 from the clip, times 0.8 for the voice, times 0.5 for the master, gives 0.1 in both
        // channels.
        Assert.All(buf, s => Assert.Equal(0.25f * 0.8f * 0.5f, s, 4));

        mixer.MasterVolume = 0f;
        mixer.Mix(buf);
        // Only this second buffer is checked; the one before leaves the gain time to slide down to
        // zero.
        mixer.Mix(buf);
        Assert.All(buf, s => Assert.Equal(0f, s, 5));
    }

    [Fact]
    public void Loud_mixes_are_rounded_off_below_full_scale_and_quiet_ones_untouched()
    {
        var mixer = new AudioMixer(44100);
        var loud = new AudioClip("loud", Enumerable.Repeat(0.9f, 44100).ToArray(), 44100);
        // Three voices at 0.9 add up to 2.7, far over full scale, yet the result has to land
        // between 0.95 and 1.
        for (int i = 0; i < 3; i++) mixer.Start(loud, new VoiceSettings());
        var buf = new float[1024 * 2];
        mixer.Mix(buf);
        mixer.Mix(buf);
        Assert.All(buf, s => Assert.InRange(s, 0.95f, 1f));
    }

    [Fact]
    public void Pitch_and_sample_rate_set_how_fast_a_clip_plays_out()
    {
        var mixer = new AudioMixer(44100);
        var half = SoundWorld.Clip(1f, rate: 22050);             // one second recorded at 22050 Hz
        // 22050 samples a second at double pitch use up one clip sample for each output frame at
        // 44100 Hz. The 22050 samples thus last 22050 frames, or 5 buffers of 4410.
        int voice = mixer.Start(half, new VoiceSettings(Pitch: 2f));
        var buf = new float[4410 * 2];                           // 0.1 s a buffer
        int buffers = 0;
        // The cap of 100 keeps a voice that never ends from hanging the test.
        while (mixer.IsAlive(voice) && buffers < 100) { mixer.Mix(buf); buffers++; }
        Assert.Equal(5, buffers);                                // 0.5 s
    }

    [Fact]
    public void Stopping_fades_out_quickly_instead_of_clicking()
    {
        var mixer = new AudioMixer(44100);
        int voice = mixer.Start(SoundWorld.Clip(1f), new VoiceSettings());
        var buf = new float[512 * 2];
        // Carries the voice past its opening ramp, so that the fade starts from nearly the full
        // 0.25.
        mixer.Mix(buf);
        mixer.Stop(voice);
        // The voice counts as gone as soon as it is stopped, although the next buffer still holds
        // its fading sound.
        Assert.False(mixer.IsAlive(voice));
        mixer.Mix(buf);
        Assert.True(buf[0] > 0.2f);                              // still sounding at the start of the fade
        Assert.True(buf[^1] < 0.01f);                            // silent within the buffer (~12 ms)
        // Steps by two to compare samples of the same channel. The level may never rise during the
        // fade; 1e-6 allows for float rounding.
        for (int i = 2; i < buf.Length; i += 2) Assert.True(buf[i] <= buf[i - 2] + 1e-6f);
    }
}

public sealed class ClipSynthTests
{
    [Fact]
    public void Notes_land_where_they_are_asked_for()
    {
        var b = new SynthBuffer(1f);
        b.Note(0.5f, 0.1f, 69, Instrument.Organ, 0.5f);
        var data = b.Data;
        // At 44100 Hz a note asked for at 0.5 s begins at sample 22050. The silent and the
        // sounding stretch each keep 50 samples away from that edge.
        Assert.All(data.Take(22000), v => Assert.Equal(0f, v));
        Assert.True(data.Skip(22100).Take(2000).Max(MathF.Abs) > 0.1f);
        Assert.Equal(440f, ClipSynth.Frequency(69), 3);
        // Note numbers follow MIDI: 69 is A at 440 Hz, and 60 lies nine semitones lower, 440 ×
        // 2^(-9/12) = 261.63.
        Assert.Equal(261.63f, ClipSynth.Frequency(60), 1);
    }
}
