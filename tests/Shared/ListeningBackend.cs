using ParkDrive.Platform.Audio;

namespace ParkDrive.Tests.Support;

/// <summary>
/// A sound backend for tests that mixes what plays every frame, as a sound device would, and keeps
/// each voice's clip and settings: it tells what a player would hear, not only what was started.
/// </summary>
public sealed class ListeningBackend : IAudioBackend
{
    // A low rate keeps the mixing cheap; loud or silent is all a test asks.
    private readonly AudioMixer mixer = new(8000);
    private readonly Dictionary<int, (AudioClip Clip, VoiceSettings Settings)> voices = new();

    public string Name => "listening";

    public float MasterVolume
    {
        get => mixer.MasterVolume;
        set => mixer.MasterVolume = value;
    }

    /// <summary>The loudest sample of the last frame's mix (0 when nothing was heard).</summary>
    public float LastPeak { get; private set; }

    /// <summary>The loudest sample of every frame since <see cref="ResetPeak"/>.</summary>
    public float Peak { get; private set; }

    public void ResetPeak() => Peak = 0f;

    /// <summary>Names of the clips playing now (not paused, not played out), whatever their volume.</summary>
    public IReadOnlyList<string> Playing => Live(heardOnly: false);

    /// <summary>Names of the clips playing now at a volume above 0.</summary>
    public IReadOnlyList<string> Heard => Live(heardOnly: true);

    private List<string> Live(bool heardOnly) =>
        voices.Where(v => mixer.IsAlive(v.Key) && !v.Value.Settings.Paused && (!heardOnly || v.Value.Settings.Volume > 0f))
            .Select(v => v.Value.Clip.Name).Distinct().ToList();

    public int Start(AudioClip clip, VoiceSettings settings, double startSeconds = 0)
    {
        int id = mixer.Start(clip, settings, startSeconds);
        voices[id] = (clip, settings);
        return id;
    }

    public void Update(int voice, VoiceSettings settings)
    {
        mixer.Update(voice, settings);
        if (voices.TryGetValue(voice, out var v)) voices[voice] = (v.Clip, settings);
    }

    public void Stop(int voice)
    {
        mixer.Stop(voice);
        voices.Remove(voice);
    }

    public bool IsAlive(int voice) => mixer.IsAlive(voice);
    public double TimeOf(int voice) => mixer.TimeOf(voice);
    public void Seek(int voice, double seconds) => mixer.Seek(voice, seconds);

    public void Advance(float realSeconds)
    {
        int frames = Math.Max(1, (int)MathF.Round(realSeconds * mixer.OutputRate));
        var buffer = new float[frames * 2];
        mixer.Mix(buffer);
        float peak = 0f;
        foreach (var x in buffer) peak = MathF.Max(peak, MathF.Abs(x));
        LastPeak = peak;
        Peak = MathF.Max(Peak, peak);
        foreach (var id in voices.Keys.Where(id => !mixer.IsAlive(id)).ToList()) voices.Remove(id);
    }

    public void Dispose() => mixer.StopAll();
}
