namespace ParkDrive.Platform.Audio;

/// <summary>
/// Where sound goes: a device, or nowhere. Voices are numbered by the backend; a voice is alive
/// until its clip (at its pitch) has played out, unless it loops, or until it is stopped.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short name for logs ("silent", "raylib").</summary>
    string Name { get; }

    /// <summary>The listener volume that scales everything, 0 to 1.</summary>
    float MasterVolume { get; set; }

    int Start(AudioClip clip, VoiceSettings settings, double startSeconds = 0);
    void Update(int voice, VoiceSettings settings);
    void Stop(int voice);
    bool IsAlive(int voice);
    double TimeOf(int voice);
    void Seek(int voice, double seconds);

    /// <summary>Called once a frame with the real seconds that passed.</summary>
    void Advance(float realSeconds);
}

/// <summary>
/// The backend for tests and machines without sound: nothing is heard, but every voice plays
/// for exactly as long as it would (its clip's length divided by its pitch, in real frame time).
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly AudioMixer mixer = new();

    public string Name => "silent";

    public float MasterVolume
    {
        get => mixer.MasterVolume;
        set => mixer.MasterVolume = value;
    }

    /// <summary>Voices that are still sounding.</summary>
    public int VoiceCount => mixer.VoiceCount;

    public int Start(AudioClip clip, VoiceSettings settings, double startSeconds = 0) => mixer.Start(clip, settings, startSeconds);
    public void Update(int voice, VoiceSettings settings) => mixer.Update(voice, settings);
    public void Stop(int voice) => mixer.Stop(voice);
    public bool IsAlive(int voice) => mixer.IsAlive(voice);
    public double TimeOf(int voice) => mixer.TimeOf(voice);
    public void Seek(int voice, double seconds) => mixer.Seek(voice, seconds);
    public void Advance(float realSeconds) => mixer.Advance(realSeconds);
    public void Dispose() => mixer.StopAll();
}
