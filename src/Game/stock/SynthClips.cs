/*
 * Each sound is a recipe held in a Lazy field: it makes a SynthBuffer of a set length in seconds,
 * mixes tones, notes, noise and drums into it at given start times, shapes the mix, and turns it
 * into a named AudioClip. The public properties read the Lazy's Value, so the first reader pays
 * for the synthesis and later readers get the same clip. PreloadAsync forces those values ahead of
 * time on worker threads and needs no set order with the properties. The music recipes share one
 * scheme: tempo gives the seconds per beat, eight bars of four beats give the buffer length, and
 * tables indexed by bar give the harmony and tune, which Melody places.
 */
using ParkDrive.Platform.Audio;

namespace ParkDrive.Game.Stock;

/// <summary>
/// The game's stock sounds, synthesised on first use: interface clicks, coin ticks, jingles, an engine
/// loop, victory and defeat stingers, and five music loops (the menu, and one for each map: country,
/// city, stadium, mountain). Music loops repeat without a seam.
/// </summary>
public static class SynthClips
{
    /// <summary>
    /// Creating the Lazy only stores the recipe; nothing is synthesised when the class is
    /// initialised. ExecutionAndPublication lets one thread run the recipe while others asking for
    /// the same clip wait, so a property read during PreloadAsync does not build it twice. If a
    /// recipe throws, this mode keeps the exception and throws it again on later reads instead of
    /// trying anew.
    /// </summary>
    private static Lazy<AudioClip> Make(Func<AudioClip> build) => new(build, LazyThreadSafetyMode.ExecutionAndPublication);

    // A note in a bar: start beat, length in beats, MIDI note.
    private readonly record struct N(float Beat, float Len, int Midi);

    /// <summary>
    /// Turns one bar of a tune from beats into seconds. beat is the length of a beat in seconds,
    /// and legato is the share of a note's written length that sounds, leaving a small gap before
    /// the next. At 112 bpm (beat 0.536 s), a note at beat 2.5 of bar 2 with length 1.5 starts at
    /// 10.5 beats = 5.625 s and is held for about 0.74 s.
    /// </summary>
    private static void Melody(SynthBuffer b, float beat, int bar, N[] notes, Instrument ins, float gain, float legato = 0.92f)
    {
        // The 4 fixes the metre at four beats a bar, matching t0 in the music recipes. Beat counts
        // from 0 within the bar, so a value of 4 or more would land in the next bar.
        foreach (var n in notes) b.Note((bar * 4 + n.Beat) * beat, n.Len * beat * legato, n.Midi, ins, gain);
    }

    // ---------------------------------------------------------------- interface sounds

    private static readonly Lazy<AudioClip> click = Make(() =>
    {
        var b = new SynthBuffer(0.09f);
        // The snap comes from three layers starting together: a sine dropping from 2100 to 1300
        // Hz, a lower triangle for body and a very short burst of high noise for the contact.
        b.Tone(0, 0.004f, 2100f, Wave.Sine, new Envelope(0.0008f, 0.035f, 0f, 0.02f), 0.55f, glideTo: 1300f);
        b.Tone(0, 0.004f, 700f, Wave.Triangle, new Envelope(0.0008f, 0.025f, 0f, 0.01f), 0.35f);
        b.Noise(0, 0.002f, new Envelope(0.0005f, 0.008f, 0f, 0.004f), 0.25f, highPass: 2500f);
        return b.Normalize(0.8f).ToClip("Click");
    });

    private static readonly Lazy<AudioClip> close = Make(() =>
    {
        var b = new SynthBuffer(0.2f);
        // Two notes falling by a fifth (880 to 587 Hz, a ratio of about 1.5), the second starting
        // 0.065 s after the first.
        b.Tone(0, 0.03f, 880f, Wave.Triangle, new Envelope(0.002f, 0.05f, 0f, 0.02f), 0.5f);
        b.Tone(0.065f, 0.04f, 587f, Wave.Triangle, new Envelope(0.002f, 0.08f, 0f, 0.03f), 0.5f);
        return b.Normalize(0.75f).ToClip("Close");
    });

    private static readonly Lazy<AudioClip> start = Make(() =>
    {
        var b = new SynthBuffer(0.9f);
        // The noise opens from 700 to 6000 Hz while the tone below slides up one octave, 392 to
        // 784 Hz. Both lead to 0.2 s, where the bell and brass notes enter together; if the
        // lead-in length changes, those four start times have to move with it.
        b.Noise(0, 0.22f, new Envelope(0.12f, 0.1f, 0f, 0.1f), 0.25f, lowPass: 700f, highPass: 300f, lowPassEnd: 6000f);
        b.Tone(0, 0.2f, 392f, Wave.Triangle, new Envelope(0.01f, 0.2f, 0.4f, 0.05f), 0.35f, glideTo: 784f);
        b.Note(0.2f, 0.4f, 84, Instrument.Bell, 0.35f);
        b.Note(0.2f, 0.4f, 88, Instrument.Bell, 0.25f);
        b.Note(0.2f, 0.3f, 72, Instrument.Brass, 0.3f);
        b.Note(0.2f, 0.3f, 76, Instrument.Brass, 0.25f);
        return b.FadeOut(0.1f).Normalize(0.85f).ToClip("Start");
    });

    private static readonly Lazy<AudioClip> coinTick = Make(() =>
    {
        var b = new SynthBuffer(0.075f);
        // The partials sit at about 1, 1.5 and 2 times 2637 Hz. The higher ones are quieter and
        // have shorter envelopes, so the tick is bright at its start and mellows as it dies away.
        b.Tone(0, 0.002f, 2637f, Wave.Sine, new Envelope(0.0008f, 0.05f, 0f, 0.015f), 0.6f);
        b.Tone(0, 0.002f, 3951f, Wave.Sine, new Envelope(0.0008f, 0.03f, 0f, 0.01f), 0.3f);
        b.Tone(0, 0.002f, 5274f, Wave.Sine, new Envelope(0.0005f, 0.015f, 0f, 0.005f), 0.15f);
        return b.FadeOut(0.01f).Normalize(0.8f).ToClip("CoinTick");
    });

    private static readonly Lazy<AudioClip> coinPickup = Make(() =>
    {
        var b = new SynthBuffer(0.45f);
        // A step up of a fourth, 988 to 1319 Hz; the second note starts at 0.07 s, just after the
        // first one's 0.06 s. The sine at 2637 Hz doubles the second note an octave higher.
        b.Tone(0, 0.06f, 988f, Wave.Square, new Envelope(0.002f, 0.02f, 0.8f, 0.01f), 0.3f, lowPass: 6000f);
        b.Tone(0.07f, 0.05f, 1319f, Wave.Square, new Envelope(0.002f, 0.3f, 0.0f, 0.05f), 0.3f, lowPass: 6000f);
        b.Tone(0.07f, 0.05f, 2637f, Wave.Sine, new Envelope(0.002f, 0.2f, 0.0f, 0.05f), 0.12f);
        return b.FadeOut(0.03f).Normalize(0.8f).ToClip("CoinPickup");
    });

    private static readonly Lazy<AudioClip> unlock = Make(() =>
    {
        var b = new SynthBuffer(1.6f);
        // A rising C major arpeggio in MIDI notes, played by the pluck as written and by the bell
        // 12 semitones higher. The fifth note starts at 4 * 0.085 = 0.34 s, so the run is complete
        // before the chord enters at 0.45 s.
        int[] up = [72, 76, 79, 84, 88];
        for (int i = 0; i < up.Length; i++)
        {
            b.Note(i * 0.085f, 0.25f, up[i] + 12, Instrument.Bell, 0.22f);
            b.Note(i * 0.085f, 0.3f, up[i], Instrument.Pluck, 0.3f);
        }
        b.Chord(0.45f, 0.7f, [72, 76, 79, 84], Instrument.ElectricPiano, 0.22f);
        // Ten glints over the chord. (i * 7) % 5 runs 0, 2, 4, 1, 3 and repeats, which scatters
        // the pitches (4200, 6000, 7800, 5100, 6900 Hz) instead of climbing in order. Dividing by
        // 12f rather than by the count of 10 leaves the last glint a quarter of the first one's
        // gain; the f also matters, since an integer division would give 0 each time and no
        // fading.
        for (int i = 0; i < 10; i++) b.Tone(0.45f + i * 0.07f, 0.01f, 4200f + 900f * ((i * 7) % 5), Wave.Sine, new Envelope(0.001f, 0.08f, 0f, 0.02f), 0.08f * (1f - i / 12f));
        return b.FadeOut(0.3f).Normalize(0.85f).ToClip("UnlockJingle");
    });

    private static readonly Lazy<AudioClip> swoosh = Make(() =>
    {
        var b = new SynthBuffer(0.45f);
        // The movement is in the low-pass, which opens from 450 to 4500 Hz as the noise plays. The
        // second layer does the same in a higher band, 0.03 s later and more quietly, to add air.
        b.Noise(0, 0.16f, new Envelope(0.14f, 0.12f, 0f, 0.1f), 0.9f, lowPass: 450f, highPass: 180f, lowPassEnd: 4500f);
        b.Noise(0.03f, 0.1f, new Envelope(0.12f, 0.1f, 0f, 0.08f), 0.4f, lowPass: 2500f, highPass: 1500f, lowPassEnd: 7000f);
        return b.FadeOut(0.05f).Normalize(0.7f).ToClip("PanelSwoosh");
    });

    private static readonly Lazy<AudioClip> thump = Make(() =>
    {
        var b = new SynthBuffer(0.5f);
        // The weight of the hit is this sine falling from 120 to 38 Hz. The noise bursts after it
        // add the crunch, each in a higher band and quieter than the one before, with the last
        // delayed to 0.03 s as a small rattle.
        b.Tone(0, 0.02f, 120f, Wave.Sine, new Envelope(0.002f, 0.32f, 0f, 0.1f), 0.9f, glideTo: 38f);
        b.Noise(0, 0.01f, new Envelope(0.001f, 0.09f, 0f, 0.05f), 0.7f, lowPass: 900f);
        b.Noise(0.005f, 0.005f, new Envelope(0.001f, 0.05f, 0f, 0.03f), 0.3f, lowPass: 4000f, highPass: 1500f);
        b.Noise(0.03f, 0.005f, new Envelope(0.001f, 0.06f, 0f, 0.03f), 0.15f, lowPass: 5000f, highPass: 2500f);
        return b.FadeOut(0.05f).Normalize(0.9f).ToClip("CollisionThump");
    });

    private static readonly Lazy<AudioClip> beep = Make(() =>
    {
        var b = new SynthBuffer(0.22f);
        // A square wave with a faint sine an octave above it. The 0.17 s length leaves 0.05 s of
        // the buffer for the sound to end before the clip does.
        b.Tone(0, 0.17f, 1046f, Wave.Square, new Envelope(0.004f, 0.02f, 0.85f, 0.02f), 0.4f, lowPass: 3500f);
        b.Tone(0, 0.17f, 2093f, Wave.Sine, new Envelope(0.004f, 0.02f, 0.85f, 0.02f), 0.1f);
        return b.Normalize(0.7f).ToClip("Beep");
    });

    // ---------------------------------------------------------------- engine

    private static readonly Lazy<AudioClip> engineStart = Make(() =>
    {
        var b = new SynthBuffer(1.9f, noiseSeed: 99);
        // The starter motor cranks: a whirring buzz that dips with each compression stroke.
        int n = (int)(0.75f * b.Rate);
        // Phase in cycles, summed sample by sample because the pitch changes all the time; working
        // it out as frequency times t would make the wave jump whenever the frequency moved. A
        // double keeps the small steps exact as the sum grows.
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            // Seconds since the start. The cast keeps the fraction, which the envelope and the
            // crank curve both depend on.
            float t = i / (float)b.Rate;
            // Strength of the cranking, from 0.55 to 1, with nine dips a second (at t = 0, 0.111,
            // 0.222 and so on). The power of 0.6 broadens the peaks and narrows the dips. Abs has
            // to come before Pow, as a negative number raised to a fraction gives NaN.
            float crank = 0.55f + 0.45f * MathF.Pow(MathF.Abs(MathF.Sin(MathF.PI * 9f * t)), 0.6f);
            // The motor slows under load: the pitch moves with crank between 173.75 Hz (160 + 25 *
            // 0.55) and 185 Hz.
            ph += (160f + 25f * crank) / b.Rate;
            // The fractional part of the phase, stretched from 0..1 to -1..1, is a sawtooth; a
            // little noise roughens it.
            float buzz = (float)((ph - Math.Floor(ph)) * 2 - 1) * 0.3f + b.NextNoise() * 0.15f;
            // Fades in over 0.02 s and out from 0.7 to 0.75 s, which is where the loop stops; at
            // 0.725 s the factor is 0.5. The 0.75 here and the one that sets n belong together:
            // with different values the buzz would be cut off with a click or go negative.
            float env = MathF.Min(1f, t / 0.02f) * (t > 0.7f ? (0.75f - t) / 0.05f : 1f);
            // Adds to the buffer rather than overwriting it, like the other layers. The index
            // stays in range because the buffer's 1.9 s are longer than the 0.75 s of cranking.
            b.Data[i] += buzz * crank * env * 0.5f;
        }
        // It catches: pulses speed up from the first firing, overshoot and settle to idle.
        EngineVoice.Pulses(b, 0.6f, 0.45f, 16f, 48f, 1.1f);
        // Starts where the run-up ends (0.6 + 0.45 = 1.05 s) and lasts to the end of the buffer
        // (1.05 + 0.85 = 1.9 s), so changing one stage's length means moving the other. The run-up
        // itself begins 0.15 s before the starter stops, which blends the two.
        EngineVoice.Pulses(b, 1.05f, 0.85f, 44f, 30f, 1f);
        // The filtering and fade work on the starter and the firings together. Normalize comes
        // last, here as in the other recipes, so the level is set on the finished mix.
        return b.LowPass(3000f).Center().FadeOut(0.35f).Normalize(0.85f).ToClip("EngineStart");
    });

    /// <summary>Engine firings from <paramref name="at"/> for <paramref name="seconds"/>, the firing rate moving from f0 to f1 Hz.</summary>
    // One exhaust pulse: a thud ringing in the pipe, with a little hiss.
    // ---------------------------------------------------------------- stingers

    private static readonly Lazy<AudioClip> victory = Make(() =>
    {
        var b = new SynthBuffer(3.0f);
        // Three short pick-up notes, 0.13 s apart, rise to the chord. Brass chord, strings, bass,
        // the second tom and the crash share the start time 0.4 s and must move together.
        b.Note(0f, 0.1f, 67, Instrument.Brass, 0.35f);
        b.Note(0.13f, 0.1f, 72, Instrument.Brass, 0.35f);
        b.Note(0.26f, 0.1f, 76, Instrument.Brass, 0.35f);
        b.Chord(0.4f, 1.5f, [72, 76, 79, 84], Instrument.Brass, 0.28f);
        b.Chord(0.4f, 1.5f, [60, 67], Instrument.Strings, 0.3f);
        b.Note(0.4f, 1.6f, 48, Instrument.Bass, 0.45f);
        // The drums can be chained because each call hands back a buffer. The second tom, on the
        // chord, is about a fifth lower than the first (98 to 65 Hz).
        b.Tom(0f, 98f, 0.4f).Tom(0.4f, 65f, 0.6f);
        b.Crash(0.4f, 0.22f);
        int[] sparkle = [84, 88, 91, 96, 100];
        for (int i = 0; i < sparkle.Length; i++) b.Note(0.45f + i * 0.07f, 0.3f, sparkle[i], Instrument.Bell, 0.12f);
        return b.FadeOut(0.5f).Normalize(0.85f).ToClip("Victory");
    });

    private static readonly Lazy<AudioClip> defeat = Make(() =>
    {
        var b = new SynthBuffer(3.2f);
        // Three brass notes, each a semitone lower, doubled by the bass an octave down. They come
        // 0.55 s apart, so the long last note at 1.65 s (3 * 0.55) falls in the same rhythm, and
        // its note 52 continues the descent.
        int[] fall = [55, 54, 53];
        for (int i = 0; i < 3; i++)
        {
            b.Note(i * 0.55f, 0.42f, fall[i], Instrument.Brass, 0.42f);
            b.Note(i * 0.55f, 0.42f, fall[i] - 12, Instrument.Bass, 0.3f);
        }
        b.Tone(1.65f, 1.1f, ClipSynth.Frequency(52), Wave.Saw, new Envelope(0.05f, 0.3f, 0.75f, 0.3f), 0.32f, vibratoHz: 5f, vibratoSemitones: 0.5f, lowPass: 900f);
        // The same note tuned 0.4 % higher. Against the first saw (about 164.8 Hz) it beats
        // slowly, roughly 0.66 times a second, which thickens the wail. Timing, envelope and
        // vibrato have to match the line above, or the pair would be heard as two separate notes.
        b.Tone(1.65f, 1.1f, ClipSynth.Frequency(52) * 1.004f, Wave.Saw, new Envelope(0.05f, 0.3f, 0.75f, 0.3f), 0.28f, vibratoHz: 5f, vibratoSemitones: 0.5f, lowPass: 900f);
        b.Note(1.65f, 1.2f, 40, Instrument.Bass, 0.35f);
        b.Tom(1.65f, 55f, 0.45f);
        return b.FadeOut(0.4f).Normalize(0.8f).ToClip("Defeat");
    });

    // ---------------------------------------------------------------- music loops

    private static readonly Lazy<AudioClip> musicLanding = Make(() =>
    {
        const float bpm = 112f; float beat = 60f / bpm;
        // Exactly 32 beats, about 17.14 s at 112 bpm, so the repeat falls on the beat. The loops
        // pass wrap: true and the one-shot sounds do not; the loops also skip FadeOut, which would
        // make a dip at each repeat.
        var b = new SynthBuffer(8 * 4 * beat, wrap: true, noiseSeed: 11);
        // One root for each bar. This table, chords and tune are all read with the bar number, so
        // each needs eight entries; a shorter one would throw an index error when the clip is
        // built.
        int[] roots = [48, 43, 45, 41, 48, 43, 41, 43];
        int[][] chords = [[60, 64, 67], [59, 62, 67], [60, 64, 69], [60, 65, 69], [60, 64, 67], [59, 62, 67], [60, 65, 69], [59, 62, 67]];
        N[][] tune =
        [
            [new(0, 0.5f, 76), new(0.5f, 0.5f, 79), new(1, 1, 84), new(2, 0.5f, 83), new(2.5f, 1.5f, 79)],
            [new(0, 0.5f, 74), new(0.5f, 0.5f, 79), new(1, 1, 83), new(2, 1, 81), new(3, 1, 79)],
            [new(0, 0.5f, 76), new(0.5f, 0.5f, 81), new(1, 1, 84), new(2, 0.5f, 83), new(2.5f, 0.5f, 81), new(3, 1, 79)],
            [new(0, 1.5f, 77), new(1.5f, 0.5f, 76), new(2, 2, 74)],
            [new(0, 0.5f, 76), new(0.5f, 0.5f, 79), new(1, 1, 84), new(2, 0.5f, 83), new(2.5f, 1.5f, 79)],
            [new(0, 0.5f, 74), new(0.5f, 0.5f, 79), new(1, 1, 83), new(2, 1, 86), new(3, 1, 83)],
            [new(0, 1, 81), new(1, 0.5f, 79), new(1.5f, 0.5f, 77), new(2, 1, 76), new(3, 1, 74)],
            [new(0, 1, 74), new(1, 1, 71), new(2, 2, 79)],
        ];
        for (int bar = 0; bar < 8; bar++)
        {
            // Start of the bar in seconds; the patterns below are written in beats and added to
            // it.
            float t0 = bar * 4 * beat;
            foreach (var (at, len) in new[] { (0f, 1.4f), (1.5f, 0.4f), (2f, 1.4f), (3.5f, 0.4f) })
                b.Chord(t0 + at * beat, len * beat, chords[bar], Instrument.ElectricPiano, 0.16f);
            // The same chord an octave lower as a quiet bed, held for 3.9 of the bar's 4 beats so
            // that it lets go just before the harmony changes.
            b.Chord(t0, 3.9f * beat, chords[bar].Select(m => m - 12), Instrument.Pad, 0.07f);
            int r = roots[bar];
            // One bass figure for each bar, given as steps from the root: 12 is the octave and 7
            // the fifth. For root 48 it plays 48, 48, 60, 48, 55, 60.
            foreach (var (at, m) in new[] { (0f, r), (0.75f, r), (1.5f, r + 12), (2f, r), (2.75f, r + 7), (3.5f, r + 12) })
                b.Note(t0 + at * beat, 0.4f * beat, m - 12 + 12, Instrument.Bass, 0.34f);
            Melody(b, beat, bar, tune[bar], Instrument.Bell, 0.2f);
            b.Kick(t0, 0.55f).Kick(t0 + 2 * beat, 0.55f).Kick(t0 + 2.5f * beat, 0.35f);
            b.Snare(t0 + beat, 0.32f).Snare(t0 + 3 * beat, 0.32f);
            // Eighth notes, with those on the beat louder. The open hat sounds only on the last
            // eighth of bars 3 and 7, closing each half of the loop.
            for (int h = 0; h < 8; h++) b.HiHat(t0 + h * 0.5f * beat, h % 2 == 0 ? 0.12f : 0.08f, open: h == 7 && bar % 4 == 3);
        }
        // Outside the bar loop, so it sounds once per repeat and marks the return to the start.
        b.Crash(0, 0.12f);
        return b.HighPass(30f).Normalize(0.8f).ToClip("MusicLanding");
    });

    private static readonly Lazy<AudioClip> musicCountry = Make(() =>
    {
        const float bpm = 124f; float beat = 60f / bpm;
        var b = new SynthBuffer(8 * 4 * beat, wrap: true, noiseSeed: 22);
        int[] roots = [43, 48, 43, 50, 43, 48, 50, 43];
        // The bass note for the middle of each bar: the fifth of the chord, taken above or below
        // the root to stay in a low range. Root 43 goes up to 50, while 48 goes down to 43.
        int[] fifths = [50, 43, 50, 45, 50, 43, 45, 50];
        // Chord shapes of five notes, low to high. The chords table refers to these same arrays,
        // so editing g changes bars 0, 2, 4 and 7 at once.
        int[] g = [55, 59, 62, 67, 71], c = [55, 60, 64, 67, 72], d = [57, 62, 66, 69, 74];
        int[][] chords = [g, c, g, d, g, c, d, g];
        N[][] tune =
        [
            [new(0, 0.5f, 74), new(0.5f, 0.5f, 71), new(1, 0.5f, 74), new(1.5f, 0.5f, 76), new(2, 1, 79), new(3, 0.5f, 76), new(3.5f, 0.5f, 74)],
            [new(0, 1, 76), new(1, 0.5f, 72), new(1.5f, 0.5f, 76), new(2, 1.5f, 79), new(3.5f, 0.5f, 76)],
            [new(0, 0.5f, 74), new(0.5f, 0.5f, 71), new(1, 1, 67), new(2, 0.5f, 71), new(2.5f, 0.5f, 74), new(3, 1, 71)],
            [new(0, 1, 69), new(1, 0.5f, 66), new(1.5f, 0.5f, 69), new(2, 2, 74)],
            [new(0, 0.5f, 74), new(0.5f, 0.5f, 71), new(1, 0.5f, 74), new(1.5f, 0.5f, 76), new(2, 1, 79), new(3, 0.5f, 76), new(3.5f, 0.5f, 74)],
            [new(0, 1, 76), new(1, 0.5f, 79), new(1.5f, 0.5f, 81), new(2, 1, 84), new(3, 1, 79)],
            [new(0, 0.5f, 78), new(0.5f, 0.5f, 76), new(1, 1, 74), new(2, 0.5f, 72), new(2.5f, 0.5f, 69), new(3, 1, 66)],
            [new(0, 2, 67), new(2, 0.5f, 71), new(2.5f, 0.5f, 74), new(3, 1, 71)],
        ];
        for (int bar = 0; bar < 8; bar++)
        {
            float t0 = bar * 4 * beat;
            b.Note(t0, 0.8f * beat, roots[bar], Instrument.Bass, 0.5f);
            b.Note(t0 + 2 * beat, 0.8f * beat, fifths[bar], Instrument.Bass, 0.45f);
            // Only bars 3 and 7 get this extra bass note, two semitones above their root (52 and
            // 45), as a push into the next bar.
            if (bar % 4 == 3) b.Note(t0 + 3.5f * beat, 0.4f * beat, roots[bar] + 2, Instrument.Bass, 0.35f);
            // The guitar answers on beats 1 and 3, between the bass notes on beats 0 and 2; that
            // alternation gives the country feel.
            b.Chord(t0 + beat, 0.3f * beat, chords[bar], Instrument.Guitar, 0.09f, strum: 0.012f);
            b.Chord(t0 + 3 * beat, 0.3f * beat, chords[bar], Instrument.Guitar, 0.09f, strum: 0.012f);
            // Skips the two lowest notes, so just the top three are brushed: 62, 67 and 71 for g.
            b.Chord(t0 + 3.5f * beat, 0.2f * beat, chords[bar].Skip(2), Instrument.Guitar, 0.06f, strum: 0.008f);
            Melody(b, beat, bar, tune[bar], Instrument.Lead, 0.11f, legato: 0.85f);
            b.Kick(t0, 0.4f).Kick(t0 + 2 * beat, 0.35f);
            b.Snare(t0 + beat, 0.18f).Snare(t0 + 3 * beat, 0.18f);
            // The louder strokes are the odd eighths, between the beats.
            for (int h = 0; h < 8; h++) b.Shaker(t0 + h * 0.5f * beat, h % 2 == 1 ? 0.16f : 0.1f);
        }
        return b.HighPass(30f).Normalize(0.8f).ToClip("MusicCountry");
    });

    private static readonly Lazy<AudioClip> musicCity = Make(() =>
    {
        // beat is 0.625 s here, which makes the loop exactly 20 s long.
        const float bpm = 96f; float beat = 60f / bpm;
        var b = new SynthBuffer(8 * 4 * beat, wrap: true, noiseSeed: 33);
        int[] roots = [45, 38, 43, 48, 41, 38, 40, 40];
        int[][] chords = [[57, 60, 64, 67], [57, 60, 62, 65], [55, 59, 62, 65], [55, 59, 60, 64], [57, 60, 64, 65], [57, 60, 62, 65], [56, 59, 62, 64], [56, 59, 62, 64]];
        N[][] tune =
        [
            [new(2, 0.5f, 76), new(2.5f, 0.5f, 79), new(3, 1, 81)],
            [new(0, 1, 79), new(1, 0.5f, 77), new(1.5f, 0.5f, 76), new(2, 2, 74)],
            [new(2, 0.5f, 74), new(2.5f, 0.5f, 77), new(3, 1, 79)],
            [new(0, 1.5f, 76), new(1.5f, 0.5f, 74), new(2, 2, 71)],
            [new(2, 0.5f, 72), new(2.5f, 0.5f, 76), new(3, 1, 77)],
            [new(0, 1, 76), new(1, 1, 74), new(2, 2, 72)],
            [new(0, 1, 71), new(1, 0.5f, 74), new(1.5f, 0.5f, 76), new(2, 2, 80)],
            [new(0, 1, 76), new(1, 1, 74), new(2, 1, 71), new(3, 1, 68)],
        ];
        for (int bar = 0; bar < 8; bar++)
        {
            float t0 = bar * 4 * beat;
            foreach (var (at, len) in new[] { (0f, 0.35f), (0.75f, 0.2f), (1.5f, 0.45f), (2.75f, 0.3f), (3.5f, 0.4f) })
                b.Chord(t0 + at * beat, len * beat, chords[bar], Instrument.ElectricPiano, 0.13f);
            int r = roots[bar];
            // Start, length and note of the bass figure, the lengths being cut to 90 % when
            // played. The steps from the root are a fifth (7), a minor seventh (10) and an octave
            // (12): root 45 gives 45, 45, 57, 52, 55, 57, 52.
            foreach (var (at, len, m) in new[] { (0f, 0.5f, r), (0.75f, 0.25f, r), (1.5f, 0.25f, r + 12), (2f, 0.5f, r + 7), (2.75f, 0.25f, r + 10), (3.25f, 0.25f, r + 12), (3.5f, 0.5f, r + 7) })
                b.Note(t0 + at * beat, len * beat * 0.9f, m, Instrument.SynthBass, 0.3f);
            Melody(b, beat, bar, tune[bar], Instrument.Flute, 0.16f);
            b.Kick(t0, 0.6f).Kick(t0 + 1.75f * beat, 0.45f).Kick(t0 + 2.5f * beat, 0.5f);
            b.Snare(t0 + beat, 0.34f).Snare(t0 + 3 * beat, 0.34f).Clap(t0 + 3 * beat, 0.14f);
            // Sixteenth notes at three levels: 0.11 halfway between beats (h = 2, 6, 10, 14), 0.08
            // on the beat and 0.045 for the rest. The % 4 test has to come first, as those steps
            // are even too and would otherwise get 0.08. Odd bars open the hat at beat 3.5.
            for (int h = 0; h < 16; h++) b.HiHat(t0 + h * 0.25f * beat, h % 4 == 2 ? 0.11f : h % 2 == 0 ? 0.08f : 0.045f, open: h == 14 && bar % 2 == 1);
        }
        return b.HighPass(30f).Normalize(0.8f).ToClip("MusicCity");
    });

    private static readonly Lazy<AudioClip> musicStadium = Make(() =>
    {
        const float bpm = 132f; float beat = 60f / bpm;
        var b = new SynthBuffer(8 * 4 * beat, wrap: true, noiseSeed: 44);
        int[] roots = [40, 36, 43, 38, 40, 36, 43, 38];
        N[][] tune =
        [
            [new(0, 1, 71), new(1, 1, 71), new(2, 0.5f, 74), new(2.5f, 0.5f, 71), new(3, 1, 67)],
            [new(0, 1.5f, 67), new(1.5f, 0.5f, 64), new(2, 2, 67)],
            [new(0, 1, 71), new(1, 1, 74), new(2, 1, 79), new(3, 1, 78)],
            [new(0, 2, 74), new(2, 1, 69), new(3, 1, 66)],
            [new(0, 1, 71), new(1, 1, 71), new(2, 0.5f, 74), new(2.5f, 0.5f, 71), new(3, 1, 67)],
            [new(0, 1, 72), new(1, 1, 71), new(2, 1, 69), new(3, 1, 67)],
            [new(0, 1, 71), new(1, 1, 74), new(2, 1, 79), new(3, 1, 83)],
            [new(0, 2, 81), new(2, 2, 78)],
        ];
        for (int bar = 0; bar < 8; bar++)
        {
            float t0 = bar * 4 * beat;
            int r = roots[bar];
            b.Note(t0, 0.95f * beat, r + 12, Instrument.Distorted, 0.2f);
            // Starts at step 2 because the long note above fills the first beat, that is steps 0
            // and 1. The bass line below plays the same root an octave lower on all eight steps.
            for (int e = 2; e < 8; e++) b.Note(t0 + e * 0.5f * beat, 0.3f * beat, r + 12, Instrument.Distorted, e % 2 == 0 ? 0.17f : 0.13f);
            for (int e = 0; e < 8; e++) b.Note(t0 + e * 0.5f * beat, 0.42f * beat, r, Instrument.Bass, 0.32f);
            Melody(b, beat, bar, tune[bar], Instrument.Brass, 0.16f);
            for (int k = 0; k < 4; k++) b.Kick(t0 + k * beat, 0.55f);
            b.Snare(t0 + beat, 0.38f).Snare(t0 + 3 * beat, 0.38f).Clap(t0 + beat, 0.2f).Clap(t0 + 3 * beat, 0.2f);
            for (int h = 0; h < 8; h++) b.HiHat(t0 + h * 0.5f * beat, h % 2 == 1 ? 0.12f : 0.07f, open: h % 2 == 1);
            // Bars 0 and 4, the start of each four-bar half.
            if (bar % 4 == 0) b.Crash(t0, 0.2f);
        }
        return b.HighPass(35f).Normalize(0.8f).ToClip("MusicStadium");
    });

    private static readonly Lazy<AudioClip> musicMountain = Make(() =>
    {
        const float bpm = 84f; float beat = 60f / bpm;
        var b = new SynthBuffer(8 * 4 * beat, wrap: true, noiseSeed: 55);
        int[] roots = [50, 43, 45, 50, 47, 43, 45, 45];
        int[][] chords = [[62, 66, 69], [62, 67, 71], [61, 64, 69], [62, 66, 69], [62, 66, 71], [62, 67, 71], [62, 64, 69], [61, 64, 69]];
        N[][] tune =
        [
            [new(0, 1.5f, 78), new(1.5f, 0.5f, 76), new(2, 2, 74)],
            [new(0, 1, 71), new(1, 1, 74), new(2, 2, 79)],
            [new(0, 1.5f, 76), new(1.5f, 0.5f, 74), new(2, 1, 73), new(3, 1, 69)],
            [new(0, 4, 74)],
            [new(0, 1, 74), new(1, 1, 76), new(2, 2, 78)],
            [new(0, 1, 79), new(1, 1, 78), new(2, 2, 74)],
            [new(0, 1.5f, 76), new(1.5f, 0.5f, 78), new(2, 2, 76)],
            [new(0, 2, 73), new(2, 2, 69)],
        ];
        for (int bar = 0; bar < 8; bar++)
        {
            float t0 = bar * 4 * beat;
            var ch = chords[bar];
            int r = roots[bar];
            // Eight notes for the eight half beats: root, up through the chord to its first note
            // an octave higher, and back down. Bar 0 gives 50, 62, 66, 69, 74, 69, 66, 62. It
            // reads three chord notes, so each entry of chords needs at least three.
            int[] arp = [r, ch[0], ch[1], ch[2], ch[0] + 12, ch[2], ch[1], ch[0]];
            for (int e = 0; e < 8; e++) b.Note(t0 + e * 0.5f * beat, 0.45f * beat, arp[e], Instrument.Pluck, 0.14f);
            b.Chord(t0, 3.9f * beat, ch, Instrument.Strings, 0.08f);
            b.Note(t0, 3.8f * beat, r - 12, Instrument.Bass, 0.34f);
            Melody(b, beat, bar, tune[bar], Instrument.Flute, 0.2f);
            b.Tom(t0, 73f, 0.3f);
            b.Tom(t0 + 2.5f * beat, 98f, 0.14f);
            for (int h = 0; h < 4; h++) b.Shaker(t0 + (h + 0.5f) * beat, 0.09f);
        }
        // The echo time is taken from the beat (three quarters of it, about 0.54 s), so the
        // repeats stay in rhythm if the tempo changes. Normalize follows the echo because the
        // repeats add to the level.
        return b.Echo(beat * 0.75f, 0.3f, 0.35f).HighPass(30f).Normalize(0.8f).ToClip("MusicMountain");
    });

    private static readonly Lazy<AudioClip> longJump = Make(() =>
    {
        // A rushing whoosh, a brass fanfare on top and the crowd roaring under it.
        var b = new SynthBuffer(2.2f, noiseSeed: 66);
        b.Noise(0, 0.35f, new Envelope(0.3f, 0.25f, 0f, 0.2f), 0.7f, lowPass: 500f, highPass: 150f, lowPassEnd: 6000f);
        int[] fanfare = [67, 72, 76, 79];
        // The notes start at 0.25, 0.36, 0.47 and 0.58 s; the next step would be 0.69 s, so the
        // chord and crash at 0.7 s arrive as the fifth beat of the run.
        for (int i = 0; i < fanfare.Length; i++) b.Note(0.25f + i * 0.11f, 0.18f, fanfare[i], Instrument.Brass, 0.28f);
        b.Chord(0.7f, 0.9f, [72, 76, 79, 84], Instrument.Brass, 0.2f);
        b.Noise(0.35f, 1.2f, new Envelope(0.25f, 0.4f, 0.5f, 0.5f), 0.35f, lowPass: 2200f, highPass: 500f);
        b.Crash(0.7f, 0.25f);
        return b.FadeOut(0.4f).Normalize(0.85f).ToClip("LongJump");
    });

    private static readonly Lazy<AudioClip> musicStunt = Make(() =>
    {
        const float bpm = 150f; float beat = 60f / bpm;
        var b = new SynthBuffer(8 * 4 * beat, wrap: true, noiseSeed: 77);
        // This loop has no chord table; the harmony comes from these roots and the fifths played
        // over them.
        int[] roots = [45, 45, 41, 43, 45, 45, 48, 43];
        N[][] tune =
        [
            [new(0, 0.5f, 76), new(0.5f, 0.5f, 76), new(1, 1, 79), new(2, 0.5f, 76), new(2.5f, 1.5f, 74)],
            [new(0, 1, 72), new(1, 1, 74), new(2, 2, 76)],
            [new(0, 0.5f, 77), new(0.5f, 0.5f, 77), new(1, 1, 81), new(2, 2, 79)],
            [new(0, 1, 79), new(1, 1, 77), new(2, 2, 74)],
            [new(0, 0.5f, 76), new(0.5f, 0.5f, 76), new(1, 1, 79), new(2, 0.5f, 81), new(2.5f, 1.5f, 84)],
            [new(0, 2, 83), new(2, 2, 79)],
            [new(0, 1, 84), new(1, 1, 83), new(2, 1, 81), new(3, 1, 79)],
            [new(0, 4, 81)],
        ];
        for (int bar = 0; bar < 8; bar++)
        {
            float t0 = bar * 4 * beat;
            int r = roots[bar];
            for (int e = 0; e < 8; e++)
            {
                b.Note(t0 + e * 0.5f * beat, 0.4f * beat, r + 12, Instrument.Distorted, e % 2 == 0 ? 0.2f : 0.15f);
                // Together with the note above (r + 12) this forms a bare fifth, for example 57
                // and 64 over root 45. With no third in it, the same figure suits major and minor
                // bars alike.
                b.Note(t0 + e * 0.5f * beat, 0.4f * beat, r + 19, Instrument.Distorted, 0.08f);
                b.Note(t0 + e * 0.5f * beat, 0.42f * beat, r, Instrument.Bass, 0.3f);
            }
            Melody(b, beat, bar, tune[bar], Instrument.Brass, 0.15f);
            for (int k = 0; k < 4; k++) b.Kick(t0 + k * beat, 0.6f);
            // An extra kick between beats 2 and 3, on top of the four on the beat.
            b.Kick(t0 + 2.5f * beat, 0.4f);
            b.Snare(t0 + beat, 0.42f).Snare(t0 + 3 * beat, 0.42f);
            for (int h = 0; h < 8; h++) b.HiHat(t0 + h * 0.5f * beat, h % 2 == 1 ? 0.1f : 0.07f);
            if (bar % 4 == 0) b.Crash(t0, 0.22f);
        }
        return b.HighPass(35f).Normalize(0.8f).ToClip("MusicStunt");
    });

    // The parking sensors: a short pip repeated as the gap closes, and a steady tone (a seamless
    // loop: whole periods in the buffer) when it is nearly shut.
    private static readonly Lazy<AudioClip> sensorPip = Make(() =>
    {
        var b = new SynthBuffer(0.09f);
        // The same two pitches as sensorTone, 1320 and 2640 Hz, so going from pips to the steady
        // tone changes the rhythm but not the note.
        b.Tone(0, 0.06f, 1320f, Wave.Square, new Envelope(0.003f, 0.01f, 0.9f, 0.015f), 0.35f, lowPass: 3000f);
        b.Tone(0, 0.06f, 2640f, Wave.Sine, new Envelope(0.003f, 0.01f, 0.9f, 0.015f), 0.08f);
        return b.Normalize(0.6f).ToClip("SensorPip");
    });

    private static readonly Lazy<AudioClip> sensorTone = Make(() =>
    {
        var b = new SynthBuffer(0.5f, wrap: true);
        // 0.5 s holds exactly 660 periods of 1320 Hz and 1320 periods of 2640 Hz, so the end meets
        // the start. At 1321 Hz the buffer would stop halfway through a period (660.5) and click
        // at each repeat; a new pitch or length has to keep the product whole.
        b.Tone(0, 0.5f, 1320f, Wave.Sine, null, 0.4f);
        b.Tone(0, 0.5f, 2640f, Wave.Sine, null, 0.08f);
        return b.Normalize(0.5f).ToClip("SensorTone");
    });

    // ---------------------------------------------------------------- the library

    public static AudioClip Click => click.Value;
    public static AudioClip Close => close.Value;
    public static AudioClip Start => start.Value;
    public static AudioClip CoinTick => coinTick.Value;
    public static AudioClip CoinPickup => coinPickup.Value;
    public static AudioClip UnlockJingle => unlock.Value;
    public static AudioClip PanelSwoosh => swoosh.Value;
    public static AudioClip CollisionThump => thump.Value;
    public static AudioClip Beep => beep.Value;
    public static AudioClip SensorPip => sensorPip.Value;
    public static AudioClip SensorTone => sensorTone.Value;
    /// <summary>
    /// This one comes from EngineVoice rather than from a field here, which is why PreloadAsync
    /// adds it separately.
    /// </summary>
    public static AudioClip EngineLoop => EngineVoice.IdleLoop;
    public static AudioClip EngineStart => engineStart.Value;
    public static AudioClip Victory => victory.Value;
    public static AudioClip Defeat => defeat.Value;
    public static AudioClip MusicLanding => musicLanding.Value;
    public static AudioClip MusicCountry => musicCountry.Value;
    public static AudioClip MusicCity => musicCity.Value;
    public static AudioClip MusicStadium => musicStadium.Value;
    public static AudioClip MusicMountain => musicMountain.Value;
    public static AudioClip MusicStunt => musicStunt.Value;
    public static AudioClip LongJump => longJump.Value;

    /// <summary>
    /// Makes every stock clip on worker threads (the music takes a moment), so that a later first use
    /// does not hold up a frame. Safe to call more than once.
    /// </summary>
    public static Task PreloadAsync()
    {
        // A clip left out of this list still works, but is then built by whoever reads it first,
        // on that thread. A new clip therefore has to be added here as well as to All.
        Lazy<AudioClip>[] all = [musicLanding, musicCountry, musicCity, musicStadium, musicMountain, musicStunt, longJump, victory, defeat, engineStart,
            click, close, start, coinTick, coinPickup, unlock, swoosh, thump, beep, sensorPip, sensorTone];
        // One task for each clip, each doing no more than reading Value. Clips already built
        // return at once, so a second call costs little. The returned task ends when the last clip
        // is done, and is faulted if a recipe threw.
        return Task.WhenAll(all.Select(l => Task.Run(() => l.Value)).Append(Task.Run(() => EngineVoice.IdleLoop)));
    }

    /// <summary>Every stock clip.</summary>
    public static IReadOnlyList<AudioClip> All => new[]
    {
        Click, Close, Start, CoinTick, CoinPickup, UnlockJingle, PanelSwoosh, CollisionThump, Beep, SensorPip, SensorTone, EngineLoop, EngineStart,
        Victory, Defeat, MusicLanding, MusicCountry, MusicCity, MusicStadium, MusicMountain, MusicStunt, LongJump,
    };
}
