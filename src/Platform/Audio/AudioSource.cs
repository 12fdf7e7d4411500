namespace ParkDrive.Platform.Audio;

/// <summary>
/// Plays clips: one main clip (<see cref="Clip"/> with <see cref="Play"/>, <see cref="Stop"/>,
/// <see cref="Pause"/>, <see cref="Loop"/>), plus any number of overlapping one-shots
/// (<see cref="PlayOneShot"/>). Sound runs on real time, so it goes on while the game is paused,
/// unless <see cref="FollowsGameTime"/> is set (an engine sound): then it holds while the time scale is 0.
/// A source that is switched off or removed falls silent.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private bool paused;
    private bool heldByGameTime;
    private int mainVoice;
    private List<(int voice, float scale)> oneShots = new();
    private AudioModule? module;

    /// <summary>The main clip. Changing it stops the main clip that was playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            StopMain();
        }
    }

    /// <summary>0 to 1; scales the main clip and the one-shots.</summary>
    public float Volume
    {
        get => volume;
        set { volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); Push(); }
    }

    /// <summary>Silences the source without changing its <see cref="Volume"/>; what plays goes on playing, unheard.</summary>
    public bool Mute
    {
        get => muted;
        set { muted = value; Push(); }
    }

    private bool muted;
    private SoundGroup group;

    /// <summary>
    /// What kind of sound the source plays: an effect (the default) or music. The listener can mute
    /// a whole group (<see cref="AudioModule.SetGroupMuted"/>), whatever each source's volume.
    /// </summary>
    public SoundGroup Group
    {
        get => group;
        set { group = value; Push(); }
    }

    /// <summary>Nothing of this source is heard: it is muted, or its group is.</summary>
    public bool Silenced => muted || (module ?? Engine.TryCurrent?.FindModule<AudioModule>())?.IsGroupMuted(group) == true;

    private float Heard => Silenced ? 0f : volume;

    /// <summary>Playback speed and pitch: 1 as recorded, 2 an octave up (and twice as fast). 0 to 8.</summary>
    public float Pitch
    {
        get => pitch;
        set { pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 8f); Push(); }
    }

    public bool Loop
    {
        get => loop;
        set { loop = value; Push(); }
    }

    /// <summary>Plays the clip when the source is switched on.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Holds the sound while the game's time scale is 0.</summary>
    public bool FollowsGameTime { get; set; }

    /// <summary>The main clip is playing (not paused, not played out).</summary>
    public bool IsPlaying => mainVoice != 0 && !paused && Backend?.IsAlive(mainVoice) == true;

    public bool IsPaused => paused && mainVoice != 0 && Backend?.IsAlive(mainVoice) == true;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotsPlaying
    {
        get
        {
            var b = Backend;
            return b is null ? 0 : oneShots.Count(o => b.IsAlive(o.voice));
        }
    }

    /// <summary>Seconds into the main clip.</summary>
    public float Time
    {
        get => mainVoice != 0 && Backend is { } b && b.IsAlive(mainVoice) ? (float)b.TimeOf(mainVoice) : 0f;
        set { if (mainVoice != 0) Backend?.Seek(mainVoice, Math.Max(0f, value)); }
    }

    private IAudioBackend? Backend => module?.Backend;

    private AudioModule? Module()
    {
        if (module is not null) return module;
        var engine = Engine.TryCurrent;
        if (engine is null) return null;
        module = engine.Module<AudioModule>();
        return module;
    }

    /// <summary>Plays the main clip from the start (restarting it if it was playing).</summary>
    public void Play()
    {
        if (!IsRunning)
        {
            Engine.TryCurrent?.Log.Line($"Audio source on '{Entity?.Name}' is switched off; it does not play");
            return;
        }
        StopMain();
        paused = false;
        if (clip is null) return;
        var m = Module();
        if (m is null) return;
        heldByGameTime = FollowsGameTime && m.GameTimeStopped;
        mainVoice = m.Backend.Start(clip, new VoiceSettings(Heard, pitch, loop, heldByGameTime));
        m.Track(this);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        var b = Backend;
        if (b is not null) foreach (var o in oneShots) b.Stop(o.voice);
        oneShots.Clear();
        paused = false;
    }

    /// <summary>Holds the main clip where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (mainVoice == 0) return;
        paused = true;
        Push();
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        Push();
    }

    /// <summary>Plays a clip once on top of whatever this source plays, at Volume x <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        if (!IsRunning)
        {
            Engine.TryCurrent?.Log.Line($"Audio source on '{Entity?.Name}' is switched off; it does not play");
            return;
        }
        var m = Module();
        if (m is null) return;
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        heldByGameTime = FollowsGameTime && m.GameTimeStopped;
        int v = m.Backend.Start(oneShot, new VoiceSettings(Math.Min(1f, Heard * scale), pitch, false, heldByGameTime));
        oneShots.Add((v, scale));
        m.Track(this);
    }

    private void StopMain()
    {
        if (mainVoice != 0) Backend?.Stop(mainVoice);
        mainVoice = 0;
        paused = false;
    }

    /// <summary>Hands the source's settings to the voices it plays (after a change of its own or of its group's mute).</summary>
    internal void Push()
    {
        var b = Backend;
        if (b is null) return;
        if (mainVoice != 0) b.Update(mainVoice, new VoiceSettings(Heard, pitch, loop, paused || heldByGameTime));
        foreach (var o in oneShots) b.Update(o.voice, new VoiceSettings(Math.Min(1f, Heard * o.scale), pitch, false, heldByGameTime));
    }

    /// <summary>Once a frame, before the backend moves on: follow the time scale and forget finished voices. False when nothing is left.</summary>
    internal bool Tick(bool gameTimeStopped)
    {
        var b = Backend;
        if (b is null) return false;
        bool hold = FollowsGameTime && gameTimeStopped;
        if (hold != heldByGameTime)
        {
            heldByGameTime = hold;
            Push();
        }
        // Drop finished one-shots in place (no closure: this runs every frame for every playing source).
        int kept = 0;
        for (int i = 0; i < oneShots.Count; i++)
            if (b.IsAlive(oneShots[i].voice)) oneShots[kept++] = oneShots[i];
        if (kept < oneShots.Count) oneShots.RemoveRange(kept, oneShots.Count - kept);
        if (mainVoice != 0 && !b.IsAlive(mainVoice)) { mainVoice = 0; paused = false; }
        return mainVoice != 0 || oneShots.Count > 0;
    }

    /// <summary>Moves what plays to a new backend (the main clip keeps its place; one-shots are dropped).</summary>
    internal void MoveTo(IAudioBackend from, IAudioBackend to)
    {
        double at = mainVoice != 0 && from.IsAlive(mainVoice) ? from.TimeOf(mainVoice) : -1;
        if (mainVoice != 0) from.Stop(mainVoice);
        foreach (var o in oneShots) from.Stop(o.voice);
        oneShots.Clear();
        mainVoice = 0;
        if (at >= 0 && clip is not null)
            mainVoice = to.Start(clip, new VoiceSettings(Heard, pitch, loop, paused || heldByGameTime), at);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnCopied()
    {
        mainVoice = 0;
        oneShots = new();
        paused = false;
        module = null;
    }
}
