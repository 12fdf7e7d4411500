namespace ParkDrive.Platform.Audio;

/// <summary>How one playing voice sounds: volume (0..1), pitch (1 = as recorded, 2 = an octave up and twice as fast), loop, paused.</summary>
public readonly record struct VoiceSettings(float Volume = 1f, float Pitch = 1f, bool Loop = false, bool Paused = false)
{
    /// <summary>Full volume, normal pitch, once, playing.</summary>
    public VoiceSettings() : this(1f, 1f, false, false) { }
}

/// <summary>
/// Plays many voices (clips) at once and mixes them to stereo float samples. Each voice has its own
/// volume, pitch (by resampling), loop and pause; the master volume scales the mix. Thread-safe:
/// the game changes voices on its thread while an audio device pulls samples on another.
/// It can also just move time on without producing sound (<see cref="Advance"/>), which is how the
/// silent backend keeps clips playing for the right length.
/// </summary>
public sealed class AudioMixer
{
    private sealed class Voice
    {
        public required AudioClip Clip;
        public VoiceSettings Settings;
        public double Frame;          // position in clip frames
        public float Gain;            // the gain applied at the end of the last mix, for smooth changes
        public bool Started;
        public bool Stopping;         // fading out after Stop
        public bool Done;
    }

    private readonly object gate = new();
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<Voice> order = new();
    private readonly List<int> finishedIds = new();
    private int nextId = 1;
    private float masterVolume = 1f;
    private float masterGain = 1f;

    public AudioMixer(int outputRate = 44100)
    {
        if (outputRate < 8000) throw new ArgumentOutOfRangeException(nameof(outputRate));
        OutputRate = outputRate;
    }

    public int OutputRate { get; }

    /// <summary>Scales everything, 0 to 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set { lock (gate) masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Voices that are still sounding (playing or paused).</summary>
    public int VoiceCount
    {
        get { lock (gate) return order.Count(v => !v.Done && !v.Stopping); }
    }

    /// <summary>Starts a voice and returns its id (never 0).</summary>
    public int Start(AudioClip clip, VoiceSettings settings, double startSeconds = 0)
    {
        lock (gate)
        {
            int id = nextId++;
            var v = new Voice { Clip = clip, Settings = Sanitize(settings) };
            v.Frame = Math.Clamp(startSeconds * clip.SampleRate, 0, Math.Max(0, clip.Frames - 1));
            voices[id] = v;
            order.Add(v);
            return id;
        }
    }

    public void Update(int id, VoiceSettings settings)
    {
        lock (gate)
            if (voices.TryGetValue(id, out var v) && !v.Done && !v.Stopping) v.Settings = Sanitize(settings);
    }

    /// <summary>Stops a voice; it fades out over a few milliseconds so that it does not click.</summary>
    public void Stop(int id)
    {
        lock (gate)
        {
            if (!voices.Remove(id, out var v)) return;
            if (v.Gain <= 0f || !v.Started) { v.Done = true; return; }
            v.Stopping = true;
        }
    }

    public void StopAll()
    {
        lock (gate)
        {
            foreach (var v in voices.Values) { if (v.Gain <= 0f || !v.Started) v.Done = true; else v.Stopping = true; }
            voices.Clear();
        }
    }

    /// <summary>True while the voice has not played out or been stopped (paused voices count).</summary>
    public bool IsAlive(int id)
    {
        lock (gate) return voices.TryGetValue(id, out var v) && !v.Done;
    }

    /// <summary>Seconds into the voice's clip.</summary>
    public double TimeOf(int id)
    {
        lock (gate) return voices.TryGetValue(id, out var v) ? v.Frame / v.Clip.SampleRate : 0;
    }

    public void Seek(int id, double seconds)
    {
        lock (gate)
            if (voices.TryGetValue(id, out var v)) v.Frame = Math.Clamp(seconds * v.Clip.SampleRate, 0, Math.Max(0, v.Clip.Frames - 1));
    }

    private static VoiceSettings Sanitize(VoiceSettings s) => s with
    {
        Volume = float.IsNaN(s.Volume) ? 0f : Math.Clamp(s.Volume, 0f, 1f),
        Pitch = float.IsNaN(s.Pitch) ? 1f : Math.Clamp(s.Pitch, 0f, 8f),
    };

    /// <summary>Moves every playing voice on by this many seconds without producing sound.</summary>
    public void Advance(double seconds)
    {
        if (seconds <= 0) return;
        lock (gate)
        {
            foreach (var v in order)
            {
                if (v.Done) continue;
                if (v.Stopping) { v.Done = true; continue; }
                if (v.Settings.Paused) continue;
                v.Started = true;
                v.Gain = v.Settings.Volume;
                v.Frame += seconds * v.Clip.SampleRate * v.Settings.Pitch;
                Wrap(v);
            }
            Sweep();
        }
    }

    private static void Wrap(Voice v)
    {
        int frames = v.Clip.Frames;
        if (frames == 0) { v.Done = true; return; }
        if (v.Frame < frames) return;
        if (v.Settings.Loop) v.Frame %= frames;
        else v.Done = true;
    }

    /// <summary>Mixes the next stretch of sound into an interleaved stereo buffer (overwriting it) and moves the voices on.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        lock (gate)
        {
            float mTarget = masterVolume;
            foreach (var v in order)
            {
                if (v.Done) continue;
                float target = v.Stopping ? 0f : v.Settings.Paused ? 0f : v.Settings.Volume;
                if (v.Settings.Paused && v.Gain <= 0f && !v.Stopping) continue;
                v.Started = true;
                MixVoice(v, stereo, frames, target);
                if (v.Stopping && v.Gain <= 0f) v.Done = true;
            }
            // Master gain ramps across the buffer too.
            float m0 = masterGain, dm = (mTarget - m0) / frames;
            for (int i = 0; i < frames; i++)
            {
                float m = m0 + dm * (i + 1);
                stereo[i * 2] = SoftClip(stereo[i * 2] * m);
                stereo[i * 2 + 1] = SoftClip(stereo[i * 2 + 1] * m);
            }
            masterGain = mTarget;
            Sweep();
        }
    }

    private void MixVoice(Voice v, Span<float> outBuf, int frames, float targetGain)
    {
        var clip = v.Clip;
        var s = clip.Samples;
        int clipFrames = clip.Frames;
        int ch = clip.Channels;
        double step = clip.SampleRate / (double)OutputRate * v.Settings.Pitch;
        bool paused = v.Settings.Paused;
        // Fades: at most ~5 ms per buffer change of gain, so a stop or a jump is smooth.
        float g0 = v.Gain;
        int rampFrames = Math.Min(frames, Math.Max(1, OutputRate / 200));
        float dg = (targetGain - g0) / rampFrames;
        double pos = v.Frame;
        for (int i = 0; i < frames; i++)
        {
            float g = i < rampFrames ? g0 + dg * (i + 1) : targetGain;
            if (pos >= clipFrames)
            {
                if (v.Settings.Loop && clipFrames > 0) pos %= clipFrames;
                else { v.Done = true; break; }
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= clipFrames) i1 = v.Settings.Loop ? 0 : i0;
            if (ch == 1)
            {
                float x = s[i0] + (s[i1] - s[i0]) * frac;
                outBuf[i * 2] += x * g;
                outBuf[i * 2 + 1] += x * g;
            }
            else
            {
                float l = s[i0 * 2] + (s[i1 * 2] - s[i0 * 2]) * frac;
                float r = s[i0 * 2 + 1] + (s[i1 * 2 + 1] - s[i0 * 2 + 1]) * frac;
                outBuf[i * 2] += l * g;
                outBuf[i * 2 + 1] += r * g;
            }
            if (!paused) pos += step;
        }
        v.Gain = targetGain;
        v.Frame = pos;
        if (!v.Done) Wrap(v);
    }

    /// <summary>Leaves quiet signals alone and rounds off peaks above 0.8 so a loud mix does not crackle.</summary>
    internal static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        float over = a - 0.8f;
        float y = 0.8f + 0.2f * (over / (over + 0.2f));
        return MathF.CopySign(y, x);
    }

    private void Sweep()
    {
        order.RemoveAll(v => v.Done);
        if (voices.Count == 0) return;
        finishedIds.Clear();
        foreach (var (id, v) in voices) if (v.Done) finishedIds.Add(id);
        // Finished voices stay in the table as done until asked about, so IsAlive answers false; drop them now.
        foreach (var id in finishedIds) voices.Remove(id);
    }
}
