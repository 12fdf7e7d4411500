namespace ParkDrive.Platform.Audio;

public enum Wave { Sine, Triangle, Square, Saw, Noise }

/// <summary>
/// Attack, decay, sustain, release: seconds to full volume, seconds down to the sustain level (0..1),
/// and seconds to fade after the note is let go.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A quick strike that dies away (plucks, clicks).</summary>
    public static readonly Envelope Strike = new(0.002f, 0.25f, 0f, 0.05f);
    /// <summary>A held note with soft ends.</summary>
    public static readonly Envelope Held = new(0.01f, 0.1f, 0.8f, 0.1f);
    /// <summary>A slow swell (pads, strings).</summary>
    public static readonly Envelope Swell = new(0.25f, 0.3f, 0.8f, 0.6f);

    /// <summary>Gain at time t of a note held for <paramref name="hold"/> seconds (its release follows).</summary>
    public float At(float t, float hold)
    {
        if (t < 0f) return 0f;
        float level;
        if (t < Attack) level = t / MathF.Max(Attack, 1e-5f);
        else if (t < Attack + Decay) level = 1f + (Sustain - 1f) * Curve((t - Attack) / MathF.Max(Decay, 1e-5f));
        else level = Sustain;
        if (t <= hold) return level;
        // Released: fade from the level reached at the release point.
        float atRelease = hold < Attack ? hold / MathF.Max(Attack, 1e-5f)
            : hold < Attack + Decay ? 1f + (Sustain - 1f) * Curve((hold - Attack) / MathF.Max(Decay, 1e-5f)) : Sustain;
        float r = (t - hold) / MathF.Max(Release, 1e-5f);
        return r >= 1f ? 0f : atRelease * (1f - Curve(r));
    }

    /// <summary>Seconds the note sounds in all: hold plus release.</summary>
    public float Span(float hold) => hold + Release;

    // An exponential-looking fall that still reaches its end.
    private static float Curve(float x) => x >= 1f ? 1f : (1f - MathF.Exp(-5f * x)) / (1f - MathF.Exp(-5f));
}

/// <summary>Sounds of the note maker.</summary>
public enum Instrument
{
    /// <summary>A bright piano-like tone that dies away.</summary>
    Piano,
    /// <summary>A soft bell-like electric piano.</summary>
    ElectricPiano,
    /// <summary>A plucked string (nylon guitar, harp).</summary>
    Pluck,
    /// <summary>A steel-string guitar.</summary>
    Guitar,
    /// <summary>A round bass.</summary>
    Bass,
    /// <summary>A synth bass with bite.</summary>
    SynthBass,
    Organ,
    /// <summary>A buzzy lead that sings with vibrato (fiddle, synth lead).</summary>
    Lead,
    /// <summary>A warm, wide chord bed.</summary>
    Pad,
    Strings,
    Bell,
    Brass,
    Flute,
    /// <summary>A distorted power-chord guitar.</summary>
    Distorted,
}

/// <summary>
/// A mono sound being built: notes, tones, noise and drums are added at times (seconds) into a
/// buffer of fixed length, then filtered, levelled and turned into a clip. With <c>wrap</c> set,
/// whatever rings past the end continues from the start, so the clip loops without a seam.
/// Everything is deterministic (the noise is seeded).
/// </summary>
public sealed class SynthBuffer
{
    private uint seed;

    public SynthBuffer(float seconds, int sampleRate = ClipSynth.SampleRate, bool wrap = false, uint noiseSeed = 12345)
    {
        if (seconds <= 0f || seconds > 600f) throw new ArgumentOutOfRangeException(nameof(seconds), "A synthesised clip is between 0 and 600 seconds long.");
        Rate = sampleRate;
        Data = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
        Wrap = wrap;
        seed = noiseSeed == 0 ? 1u : noiseSeed;
    }

    public int Rate { get; }
    public float[] Data { get; }
    public bool Wrap { get; }
    public float Seconds => Data.Length / (float)Rate;

    private void Put(long i, float v)
    {
        var d = Data;
        if ((ulong)i < (ulong)d.Length) { d[i] += v; return; }
        if (Wrap) d[(int)(((i % d.Length) + d.Length) % d.Length)] += v;
    }

    /// <summary>White noise, -1 to 1.</summary>
    public float NextNoise()
    {
        seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
        return (seed / (float)uint.MaxValue) * 2f - 1f;
    }

    private float Osc(Wave w, double phase)
    {
        float p = (float)(phase - Math.Floor(phase));
        return w switch
        {
            Wave.Sine => MathF.Sin(p * 2f * MathF.PI),
            Wave.Triangle => p < 0.5f ? 4f * p - 1f : 3f - 4f * p,
            Wave.Square => p < 0.5f ? 0.9f : -0.9f,
            Wave.Saw => 2f * p - 1f,
            _ => NextNoise(),
        };
    }

    /// <summary>The envelope of a note sampled every few samples; <see cref="EnvAt"/> reads it back smoothly.</summary>
    private static float[] EnvTable(Envelope e, float hold, int samples, int rate)
    {
        var t = new float[samples / EnvStep + 2];
        for (int k = 0; k < t.Length; k++) t[k] = e.At(k * EnvStep / (float)rate, hold);
        return t;
    }

    private const int EnvStep = 16;

    private static float EnvAt(float[] table, int i)
    {
        int k = i / EnvStep;
        float f = (i - k * EnvStep) / (float)EnvStep;
        return table[k] + (table[k + 1] - table[k]) * f;
    }

    /// <summary>
    /// A tone from <paramref name="at"/> held for <paramref name="hold"/> seconds (then its release),
    /// gliding to <paramref name="glideTo"/> Hz when set, with optional vibrato (Hz, semitones) and a
    /// one-pole low-pass (Hz; 0 for none).
    /// </summary>
    public SynthBuffer Tone(float at, float hold, float freq, Wave wave = Wave.Sine, Envelope? env = null, float gain = 0.5f,
        float glideTo = 0f, float vibratoHz = 0f, float vibratoSemitones = 0f, float lowPass = 0f)
    {
        var e = env ?? Envelope.Held;
        int n = (int)(e.Span(hold) * Rate);
        long start = (long)(at * Rate);
        var envT = EnvTable(e, hold, n, Rate);
        double phase = 0;
        float lp = 0f, a = lowPass > 0 ? 1f - MathF.Exp(-2f * MathF.PI * lowPass / Rate) : 1f;
        float span = MathF.Max(e.Span(hold), 1e-4f);
        float glideRatio = glideTo > 0 ? glideTo / freq : 1f;
        float vibDepth = vibratoSemitones / 12f * MathF.Log(2f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = glideTo > 0 ? freq * MathF.Pow(glideRatio, MathF.Min(1f, t / span)) : freq;
            if (vibratoHz > 0) f *= 1f + vibDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t) * MathF.Min(1f, t * 4f);
            phase += f / Rate;
            float x = Osc(wave, phase);
            lp += a * (x - lp);
            Put(start + i, lp * EnvAt(envT, i) * gain);
        }
        return this;
    }

    /// <summary>Noise shaped by an envelope and filtered: low-pass (optionally sweeping to <paramref name="lowPassEnd"/>) and high-pass, in Hz (0 for none).</summary>
    public SynthBuffer Noise(float at, float hold, Envelope env, float gain, float lowPass = 0f, float highPass = 0f, float lowPassEnd = 0f)
    {
        int n = (int)(env.Span(hold) * Rate);
        long start = (long)(at * Rate);
        var envT = EnvTable(env, hold, n, Rate);
        float lp = 0f, hpState = 0f, lp2 = 0f;
        float aHp = highPass > 0 ? 1f - MathF.Exp(-2f * MathF.PI * highPass / Rate) : 0f;
        float a = lowPass > 0 ? 1f - MathF.Exp(-2f * MathF.PI * lowPass / Rate) : 1f;
        float span = MathF.Max(env.Span(hold), 1e-4f);
        for (int i = 0; i < n; i++)
        {
            float x = NextNoise();
            if (highPass > 0) { hpState += aHp * (x - hpState); x -= hpState; }
            if (lowPass > 0)
            {
                if (lowPassEnd > 0 && i % EnvStep == 0)
                {
                    float fc = lowPass * MathF.Pow(lowPassEnd / lowPass, MathF.Min(1f, i / (float)Rate / span));
                    a = 1f - MathF.Exp(-2f * MathF.PI * fc / Rate);
                }
                lp += a * (x - lp);
                lp2 += a * (lp - lp2);
                x = lp2 * 1.6f;
            }
            Put(start + i, x * EnvAt(envT, i) * gain);
        }
        return this;
    }

    /// <summary>A tone built from harmonics; each harmonic k dies away <paramref name="damping"/> x k times faster.</summary>
    public SynthBuffer Harmonics(float at, float hold, float freq, float[] amplitudes, Envelope env, float gain, float damping = 0f, float detuneCents = 0f)
    {
        int n = (int)(env.Span(hold) * Rate);
        long start = (long)(at * Rate);
        var envT = EnvTable(env, hold, n, Rate);
        float det = MathF.Pow(2f, detuneCents / 1200f);
        int count = 0;
        var step = new float[amplitudes.Length];
        var level = new float[amplitudes.Length];
        var fall = new float[amplitudes.Length];
        var phase = new float[amplitudes.Length];
        for (int k = 0; k < amplitudes.Length; k++)
        {
            float fk = freq * (k + 1) * (k % 2 == 1 ? det : 1f);
            if (fk > Rate * 0.45f) break;
            step[k] = fk / Rate;
            level[k] = amplitudes[k];
            fall[k] = damping > 0 ? MathF.Exp(-damping * (k + 1) / Rate) : 1f;
            count = k + 1;
        }
        for (int i = 0; i < n; i++)
        {
            float x = 0f;
            for (int k = 0; k < count; k++)
            {
                phase[k] += step[k];
                if (phase[k] >= 1f) phase[k] -= 1f;
                x += level[k] * MathF.Sin(phase[k] * 2f * MathF.PI);
                level[k] *= fall[k];
            }
            Put(start + i, x * EnvAt(envT, i) * gain);
        }
        return this;
    }

    /// <summary>Frequency modulation: a carrier at freq modulated at freq x ratio with an index that falls from indexStart to indexEnd.</summary>
    public SynthBuffer Fm(float at, float hold, float freq, float ratio, float indexStart, float indexEnd, Envelope env, float gain, float indexSeconds = 0.5f)
    {
        int n = (int)(env.Span(hold) * Rate);
        long start = (long)(at * Rate);
        var envT = EnvTable(env, hold, n, Rate);
        float pc = 0f, pm = 0f, sc = freq / Rate, sm = freq * ratio / Rate;
        float extra = indexStart - indexEnd, fall = MathF.Exp(-1f / (MathF.Max(indexSeconds, 1e-3f) * Rate));
        for (int i = 0; i < n; i++)
        {
            pc += sc; if (pc >= 1f) pc -= 1f;
            pm += sm; if (pm >= 1f) pm -= MathF.Floor(pm);
            float x = MathF.Sin(2f * MathF.PI * pc + (indexEnd + extra) * MathF.Sin(2f * MathF.PI * pm));
            extra *= fall;
            Put(start + i, x * EnvAt(envT, i) * gain);
        }
        return this;
    }

    /// <summary>A plucked string (Karplus-Strong): brightness 0 (dull) to 1 (bright), sustain 0 (short) to 1 (long ring).</summary>
    public SynthBuffer Pluck(float at, float seconds, float freq, float gain, float brightness = 0.6f, float sustain = 0.5f)
    {
        int period = Math.Max(2, (int)MathF.Round(Rate / freq));
        var line = new float[period];
        float prev = 0f;
        float cut = 0.25f + 0.7f * Math.Clamp(brightness, 0f, 1f);
        for (int i = 0; i < period; i++)
        {
            float x = NextNoise();
            prev += cut * (x - prev);
            line[i] = prev;
        }
        float decay = 0.985f + 0.0145f * Math.Clamp(sustain, 0f, 1f);
        int n = (int)(seconds * Rate);
        long start = (long)(at * Rate);
        int idx = 0;
        float fadeStart = n - Rate * 0.03f;
        for (int i = 0; i < n; i++)
        {
            int next = (idx + 1) % period;
            float y = line[idx];
            line[idx] = decay * 0.5f * (line[idx] + line[next]);
            idx = next;
            float fade = i > fadeStart ? (n - i) / (n - fadeStart) : 1f;
            float attack = MathF.Min(1f, i / (Rate * 0.002f));
            Put(start + i, y * gain * fade * attack);
        }
        return this;
    }

    /// <summary>Several notes struck together; <paramref name="strum"/> seconds between strings.</summary>
    public SynthBuffer Chord(float at, float hold, IEnumerable<int> midiNotes, Instrument instrument, float gain, float strum = 0f)
    {
        int k = 0;
        foreach (var m in midiNotes) Note(at + strum * k++, hold, m, instrument, gain);
        return this;
    }

    /// <summary>A note of an instrument: MIDI number (60 = middle C), held for <paramref name="hold"/> seconds.</summary>
    public SynthBuffer Note(float at, float hold, int midi, Instrument instrument, float gain)
    {
        float f = ClipSynth.Frequency(midi);
        switch (instrument)
        {
            case Instrument.Piano:
                return Harmonics(at, hold, f, [1f, 0.55f, 0.3f, 0.18f, 0.1f, 0.06f], new Envelope(0.003f, 1.6f, 0.0f, 0.25f), gain, damping: 1.2f, detuneCents: 3f);
            case Instrument.ElectricPiano:
                Fm(at, hold, f, 1f, 1.6f, 0.2f, new Envelope(0.003f, 1.4f, 0.25f, 0.35f), gain * 0.8f, 0.35f);
                return Fm(at, hold, f * 2f, 7f, 0.9f, 0f, new Envelope(0.001f, 0.12f, 0f, 0.05f), gain * 0.12f, 0.05f);
            case Instrument.Pluck:
                return Pluck(at, hold + 0.6f, f, gain * 1.3f, 0.45f, 0.55f);
            case Instrument.Guitar:
                return Pluck(at, hold + 0.5f, f, gain * 1.2f, 0.8f, 0.7f);
            case Instrument.Bass:
                Tone(at, hold, f, Wave.Sine, new Envelope(0.006f, 0.3f, 0.6f, 0.08f), gain * 0.9f);
                return Tone(at, hold, f, Wave.Saw, new Envelope(0.006f, 0.15f, 0.3f, 0.08f), gain * 0.35f, lowPass: f * 3f);
            case Instrument.SynthBass:
                Tone(at, hold, f, Wave.Saw, new Envelope(0.004f, 0.18f, 0.45f, 0.06f), gain * 0.7f, lowPass: 700f);
                return Tone(at, hold, f / 2f, Wave.Sine, new Envelope(0.004f, 0.2f, 0.7f, 0.06f), gain * 0.6f);
            case Instrument.Organ:
                return Harmonics(at, hold, f, [1f, 0.7f, 0.45f, 0.3f, 0f, 0.15f], new Envelope(0.01f, 0.05f, 0.9f, 0.08f), gain * 0.8f);
            case Instrument.Lead:
                return Tone(at, hold, f, Wave.Saw, new Envelope(0.025f, 0.15f, 0.75f, 0.12f), gain * 0.7f, vibratoHz: 5.5f, vibratoSemitones: 0.25f, lowPass: 2600f);
            case Instrument.Pad:
                Tone(at, hold, f, Wave.Saw, Envelope.Swell, gain * 0.3f, lowPass: 1300f);
                Tone(at, hold, f * 1.006f, Wave.Saw, Envelope.Swell, gain * 0.3f, lowPass: 1300f);
                return Tone(at, hold, f * 0.994f, Wave.Triangle, Envelope.Swell, gain * 0.35f);
            case Instrument.Strings:
                Tone(at, hold, f, Wave.Saw, new Envelope(0.15f, 0.2f, 0.85f, 0.4f), gain * 0.3f, vibratoHz: 5f, vibratoSemitones: 0.08f, lowPass: 2200f);
                return Tone(at, hold, f * 1.004f, Wave.Saw, new Envelope(0.18f, 0.2f, 0.85f, 0.4f), gain * 0.3f, vibratoHz: 4.6f, vibratoSemitones: 0.08f, lowPass: 2200f);
            case Instrument.Bell:
                Fm(at, hold, f, 3.5f, 2.2f, 0.1f, new Envelope(0.001f, 2.0f, 0f, 0.4f), gain * 0.7f, 0.6f);
                return Tone(at, hold, f * 2f, Wave.Sine, new Envelope(0.001f, 0.8f, 0f, 0.2f), gain * 0.2f);
            case Instrument.Brass:
                return Brass(at, hold, f, gain);
            case Instrument.Flute:
                Tone(at, hold, f, Wave.Sine, new Envelope(0.06f, 0.1f, 0.85f, 0.12f), gain * 0.8f, vibratoHz: 5f, vibratoSemitones: 0.18f);
                Tone(at, hold, f * 2f, Wave.Sine, new Envelope(0.06f, 0.1f, 0.8f, 0.12f), gain * 0.08f);
                return Noise(at, hold, new Envelope(0.04f, 0.1f, 0.5f, 0.1f), gain * 0.06f, lowPass: f * 3f, highPass: f * 0.8f);
            case Instrument.Distorted:
                return Distorted(at, hold, f, gain);
            default:
                return Tone(at, hold, f, Wave.Sine, Envelope.Held, gain);
        }
    }

    /// <summary>A brass note: a saw whose filter opens with the attack, so it blares and then mellows.</summary>
    private SynthBuffer Brass(float at, float hold, float f, float gain, float vibrato = 0.12f)
    {
        var env = new Envelope(0.045f, 0.2f, 0.8f, 0.12f);
        int n = (int)(env.Span(hold) * Rate);
        long start = (long)(at * Rate);
        var envT = EnvTable(env, hold, n, Rate);
        float p1 = 0f, p2 = 0f, a = 0f;
        float lp = 0f, lp2 = 0f;
        float vibDepth = vibrato / 12f * MathF.Log(2f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float level = EnvAt(envT, i);
            if (i % EnvStep == 0)
            {
                float cutoff = f * (1.5f + 6f * level * MathF.Exp(-t * 2.5f) + 2f * level);
                a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(cutoff, 9000f) / Rate);
            }
            float vib = 1f + vibDepth * MathF.Sin(2f * MathF.PI * 5.2f * t) * MathF.Min(1f, MathF.Max(0f, t - 0.15f) * 3f);
            p1 += f * vib / Rate; if (p1 >= 1f) p1 -= 1f;
            p2 += f * 1.003f * vib / Rate; if (p2 >= 1f) p2 -= 1f;
            float x = (p1 * 2f - 1f) * 0.5f + (p2 * 2f - 1f) * 0.5f;
            lp += a * (x - lp);
            lp2 += a * (lp - lp2);
            Put(start + i, lp2 * level * gain);
        }
        return this;
    }

    /// <summary>A power chord on a distorted guitar (root, fifth and octave), palm-muted when short.</summary>
    private SynthBuffer Distorted(float at, float hold, float f, float gain)
    {
        var env = new Envelope(0.004f, hold < 0.2f ? 0.12f : 0.5f, hold < 0.2f ? 0.2f : 0.6f, 0.06f);
        int n = (int)(env.Span(hold) * Rate);
        long start = (long)(at * Rate);
        var envT = EnvTable(env, hold, n, Rate);
        float a1 = 0f, a2 = 0f, a3 = 0f;
        float lp = 0f, lp2 = 0f;
        float cut = hold < 0.2f ? 1400f : 2600f;
        float ca = 1f - MathF.Exp(-2f * MathF.PI * cut / Rate);
        for (int i = 0; i < n; i++)
        {
            a1 += f / Rate; if (a1 >= 1f) a1 -= 1f;
            a2 += f * 1.4983f / Rate; if (a2 >= 1f) a2 -= 1f;
            a3 += f * 2.003f / Rate; if (a3 >= 1f) a3 -= 1f;
            float x = (a1 * 2f - 1f) + 0.8f * (a2 * 2f - 1f) + 0.5f * (a3 * 2f - 1f);
            x = MathF.Tanh(x * 3.5f) * 0.6f;
            lp += ca * (x - lp);
            lp2 += ca * (lp - lp2);
            Put(start + i, lp2 * EnvAt(envT, i) * gain);
        }
        return this;
    }

    // ---------------------------------------------------------------- drums

    public SynthBuffer Kick(float at, float gain = 0.9f)
    {
        int n = (int)(0.42f * Rate);
        long start = (long)(at * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 45f + 110f * MathF.Exp(-t * 28f);
            phase += f / Rate;
            float body = (float)Math.Sin(phase * 2 * Math.PI) * MathF.Exp(-t * 7.5f);
            float click = t < 0.004f ? NextNoise() * MathF.Min(1f, t / 0.0005f) * (1f - t / 0.004f) * 0.5f : 0f;
            Put(start + i, (MathF.Tanh(body * 1.6f) + click) * gain);
        }
        return this;
    }

    public SynthBuffer Snare(float at, float gain = 0.6f)
    {
        Noise(at, 0.02f, new Envelope(0.001f, 0.18f, 0f, 0.05f), gain * 0.9f, lowPass: 7000f, highPass: 900f);
        return Tone(at, 0.01f, 190f, Wave.Triangle, new Envelope(0.001f, 0.08f, 0f, 0.03f), gain * 0.6f, glideTo: 160f);
    }

    public SynthBuffer HiHat(float at, float gain = 0.25f, bool open = false) =>
        Noise(at, 0.005f, new Envelope(0.001f, open ? 0.28f : 0.045f, 0f, 0.02f), gain, highPass: 7000f);

    public SynthBuffer Clap(float at, float gain = 0.5f)
    {
        for (int k = 0; k < 3; k++) Noise(at + k * 0.011f, 0.002f, new Envelope(0.001f, 0.012f, 0f, 0.005f), gain * 0.8f, lowPass: 2500f, highPass: 800f);
        return Noise(at + 0.033f, 0.01f, new Envelope(0.001f, 0.16f, 0f, 0.05f), gain, lowPass: 2400f, highPass: 900f);
    }

    /// <summary>A soft brush or shaker stroke.</summary>
    public SynthBuffer Shaker(float at, float gain = 0.15f) =>
        Noise(at, 0.01f, new Envelope(0.02f, 0.05f, 0f, 0.03f), gain, lowPass: 9000f, highPass: 4500f);

    /// <summary>A crash cymbal.</summary>
    public SynthBuffer Crash(float at, float gain = 0.3f) =>
        Noise(at, 0.02f, new Envelope(0.002f, 1.6f, 0f, 0.2f), gain, highPass: 3500f, lowPass: 12000f);

    /// <summary>A low drum (timpani, tom).</summary>
    public SynthBuffer Tom(float at, float freq, float gain = 0.6f) =>
        Tone(at, 0.02f, freq * 1.4f, Wave.Sine, new Envelope(0.002f, 0.45f, 0f, 0.1f), gain, glideTo: freq);

    // ---------------------------------------------------------------- whole-buffer work

    public SynthBuffer LowPass(float hz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * hz / Rate);
        float y = Wrap ? SettledState(a) : 0f;
        for (int i = 0; i < Data.Length; i++) { y += a * (Data[i] - y); Data[i] = y; }
        return this;
    }

    public SynthBuffer HighPass(float hz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * hz / Rate);
        float y = Wrap ? SettledState(a) : 0f;
        for (int i = 0; i < Data.Length; i++) { y += a * (Data[i] - y); Data[i] -= y; }
        return this;
    }

    // For a loop the filter must start where it would be after the end of the loop, or the join clicks:
    // run it once over the whole buffer (without writing) to find that state.
    private float SettledState(float a)
    {
        float y = 0f;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < Data.Length; i++) y += a * (Data[i] - y);
        return y;
    }

    /// <summary>Adds echoes <paramref name="delay"/> seconds apart, each <paramref name="feedback"/> as loud as the one before.</summary>
    public SynthBuffer Echo(float delay, float feedback, float mix)
    {
        int d = Math.Max(1, (int)(delay * Rate));
        var wet = new float[Data.Length];
        int passes = Wrap ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
            for (int i = 0; i < Data.Length; i++)
            {
                int j = i - d;
                float prev = j >= 0 ? wet[j] + Data[j] : Wrap ? wet[j + Data.Length] + Data[j + Data.Length] : 0f;
                wet[i] = prev * feedback;
            }
        for (int i = 0; i < Data.Length; i++) Data[i] += wet[i] * mix;
        return this;
    }

    /// <summary>Scales the buffer so its loudest sample is at <paramref name="peak"/>.</summary>
    public SynthBuffer Normalize(float peak = 0.9f)
    {
        float max = 0f;
        foreach (var s in Data) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-6f) return this;
        float k = peak / max;
        for (int i = 0; i < Data.Length; i++) Data[i] *= k;
        return this;
    }

    public SynthBuffer FadeOut(float seconds)
    {
        int n = Math.Min(Data.Length, (int)(seconds * Rate));
        for (int i = 0; i < n; i++) Data[Data.Length - 1 - i] *= i / (float)n;
        return this;
    }

    public SynthBuffer FadeIn(float seconds)
    {
        int n = Math.Min(Data.Length, (int)(seconds * Rate));
        for (int i = 0; i < n; i++) Data[i] *= i / (float)n;
        return this;
    }

    /// <summary>Removes any constant offset, so the clip sits around zero.</summary>
    public SynthBuffer Center()
    {
        double mean = 0;
        foreach (var s in Data) mean += s;
        float m = (float)(mean / Data.Length);
        for (int i = 0; i < Data.Length; i++) Data[i] -= m;
        return this;
    }

    public AudioClip ToClip(string name) => new(name, (float[])Data.Clone(), Rate, 1);
}

/// <summary>Shortcuts for making clips in code.</summary>
public static class ClipSynth
{
    public const int SampleRate = 44100;

    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>A single tone as a clip.</summary>
    public static AudioClip Tone(string name, float freq, float seconds, Wave wave = Wave.Sine, float gain = 0.6f)
    {
        var env = new Envelope(0.005f, 0.05f, 0.9f, MathF.Min(0.05f, seconds * 0.3f));
        var b = new SynthBuffer(seconds + env.Release);
        b.Tone(0, seconds, freq, wave, env, gain);
        return b.ToClip(name);
    }

    /// <summary>A chord of MIDI notes on an instrument as a clip.</summary>
    public static AudioClip Chord(string name, int[] midiNotes, float seconds, Instrument instrument, float gain = 0.3f)
    {
        var b = new SynthBuffer(seconds + 0.8f);
        b.Chord(0, seconds, midiNotes, instrument, gain);
        return b.Normalize(0.85f).ToClip(name);
    }

    /// <summary>MIDI notes of a triad or seventh: "maj", "min", "7", "maj7", "min7", "5" (power chord).</summary>
    public static int[] ChordNotes(int root, string quality = "maj") => quality switch
    {
        "min" => [root, root + 3, root + 7],
        "7" => [root, root + 4, root + 7, root + 10],
        "maj7" => [root, root + 4, root + 7, root + 11],
        "min7" => [root, root + 3, root + 7, root + 10],
        "5" => [root, root + 7, root + 12],
        "sus4" => [root, root + 5, root + 7],
        _ => [root, root + 4, root + 7],
    };
}
