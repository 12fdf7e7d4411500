namespace ParkDrive.Platform.Audio;

/// <summary>
/// The sound part of the frame: it owns the backend (silent until a host installs a real one),
/// the listener's master volume, and moves playing sources on at the end of every frame.
/// </summary>
public sealed class AudioModule : IEngineModule, IDisposable
{
    private readonly List<AudioSource> playing = new();
    private IAudioBackend backend = new NullAudioBackend();
    private float masterVolume = 1f;
    private bool silenced;

    public IAudioBackend Backend => backend;

    /// <summary>The listener volume, 0 to 1: scales every sound.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            backend.MasterVolume = OutputVolume;
        }
    }

    /// <summary>
    /// Silences the whole output while set (the host's window is minimised), leaving the volume the
    /// player chose and every source as they are.
    /// </summary>
    public bool Silenced
    {
        get => silenced;
        set
        {
            silenced = value;
            backend.MasterVolume = OutputVolume;
        }
    }

    private float OutputVolume => silenced ? 0f : masterVolume;

    private readonly HashSet<SoundGroup> mutedGroups = new();

    /// <summary>Whether every source of the group is silenced.</summary>
    public bool IsGroupMuted(SoundGroup group) => mutedGroups.Contains(group);

    /// <summary>
    /// Silences every source of a group, or lets it be heard again: what plays goes on playing,
    /// unheard, and what starts later starts silent. Each source keeps its own volume.
    /// </summary>
    public void SetGroupMuted(SoundGroup group, bool muted)
    {
        if (muted ? !mutedGroups.Add(group) : !mutedGroups.Remove(group)) return;
        foreach (var s in playing.ToArray())
            if (s != null && s.Group == group) s.Push();
    }

    /// <summary>True while the game's time scale is 0 (sources that follow game time hold).</summary>
    public bool GameTimeStopped { get; private set; }

    /// <summary>Sources with something playing.</summary>
    public int PlayingSources => playing.Count;

    /// <summary>Switches to another backend (the silent one when null); what plays moves over.</summary>
    public void UseBackend(IAudioBackend? next)
    {
        next ??= new NullAudioBackend();
        if (ReferenceEquals(next, backend)) return;
        var old = backend;
        backend = next;
        backend.MasterVolume = OutputVolume;
        foreach (var s in playing.ToArray())
            if (s != null) s.MoveTo(old, backend);
        old.Dispose();
    }

    internal void Track(AudioSource s)
    {
        if (!playing.Contains(s)) playing.Add(s);
    }

    public void FrameEnd(Engine engine)
    {
        GameTimeStopped = engine.Clock.TimeScale == 0f;
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            if (s == null || !s.Tick(GameTimeStopped)) playing.RemoveAt(i);
        }
        backend.Advance(engine.Clock.UnscaledDeltaTime);
        for (int i = playing.Count - 1; i >= 0; i--)
            if (playing[i] == null || !playing[i].Tick(GameTimeStopped)) playing.RemoveAt(i);
    }

    public void Dispose()
    {
        playing.Clear();
        backend.Dispose();
    }
}

/// <summary>Static access to the running engine's listener volume.</summary>
public static class MasterAudio
{
    public static float Volume
    {
        get => Engine.Current.Module<AudioModule>().MasterVolume;
        set => Engine.Current.Module<AudioModule>().MasterVolume = value;
    }
}

/// <summary>The kinds of sound the listener can silence as a whole.</summary>
public enum SoundGroup
{
    /// <summary>Everything that is not music: clicks, engines, beeps, the world's sounds.</summary>
    Effects = 0,
    Music = 1,
}
