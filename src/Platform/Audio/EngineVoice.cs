namespace ParkDrive.Platform.Audio;

/// <summary>
/// A combustion engine's sound, synthesised: the firing pulses any engine clip is made of, and the
/// idle loop the vehicles' engine voice plays when it is given no clip of its own.
/// </summary>
public static class EngineVoice
{
    /// <summary>One second of idle engine: exactly 30 firing pulses, so the loop has no seam. Raise the pitch with the revs.</summary>
    private static readonly Lazy<AudioClip> idleLoop = new(() =>
    {
        var b = new SynthBuffer(1f, wrap: true, noiseSeed: 777);
        Pulses(b, 0f, 1f, 30f, 30f, 1f);
        return b.LowPass(2600f).Center().Normalize(0.8f).ToClip("EngineLoop");
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static AudioClip IdleLoop => idleLoop.Value;

    /// <summary>Firing pulses from <paramref name="at"/> for so many seconds, the firing rate gliding from f0 to f1 per second, with the body hum.</summary>
    public static void Pulses(SynthBuffer b, float at, float seconds, float f0, float f1, float gain)
    {
        float t = 0f;
        int k = 0;
        while (t < seconds - 1e-4f)
        {
            float f = f0 + (f1 - f0) * (t / seconds);
            float amp = (0.82f + 0.18f * MathF.Abs(b.NextNoise())) * (k % 2 == 0 ? 1f : 0.86f) * gain;
            Fire(b, at + t, amp);
            t += 1f / f;
            k++;
        }
        // Body hum at the firing rate.
        b.Tone(at, seconds, f0, Wave.Sine, new Envelope(0.01f, 0.01f, 1f, 0.02f), 0.12f * gain, glideTo: f0 == f1 ? 0f : f1);
        b.Tone(at, seconds, f0 * 2f, Wave.Sine, new Envelope(0.01f, 0.01f, 1f, 0.02f), 0.07f * gain, glideTo: f0 == f1 ? 0f : f1 * 2f);
    }

    private static void Fire(SynthBuffer b, float at, float amp)
    {
        int n = (int)(0.06f * b.Rate);
        long start = (long)MathF.Round(at * b.Rate);
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)b.Rate;
            float x = 0.9f * MathF.Sin(2f * MathF.PI * 92f * t) * MathF.Exp(-t / 0.016f)
                    + 0.45f * MathF.Sin(2f * MathF.PI * 205f * t) * MathF.Exp(-t / 0.008f)
                    + 0.2f * MathF.Sin(2f * MathF.PI * 470f * t) * MathF.Exp(-t / 0.0035f);
            float noise = b.NextNoise();
            lp += 0.18f * (noise - lp);
            x += lp * 0.9f * MathF.Exp(-t / 0.006f);
            long idx = start + i;
            int len = b.Data.Length;
            if (b.Wrap) b.Data[(int)(((idx % len) + len) % len)] += x * amp;
            else if (idx >= 0 && idx < len) b.Data[idx] += x * amp;
        }
    }
}
