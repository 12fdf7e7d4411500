using System.Buffers.Binary;
using System.Numerics;

namespace ParkDrive.Game.Assist;

/// <summary>One moment of a recorded run: where the vehicle stood and which way it faced (degrees about the vertical).</summary>
public readonly record struct GhostSample(Vector3 Position, float Heading);

/// <summary>
/// A recorded run of a level: the vehicle's position and heading sampled at a fixed rate from the
/// moment the player could drive. It is kept in a compact binary file: a header (the mark "PDGH",
/// the format version, the map, the level, the vehicle, the sample rate, the count and the run's
/// seconds), the first position in full, then every sample as millimetre steps from the one before
/// and the heading in 1/65536 of a turn (8 bytes a sample), and a checksum of it all.
/// </summary>
public sealed class GhostRun
{
    public const int Version = 1;
    private const int HeaderBytes = 4 + 1 + 1 + 1 + 1 + 2 + 4 + 4 + 12;
    private const int SampleBytes = 8;
    private static ReadOnlySpan<byte> Mark => "PDGH"u8;

    public GhostRun(int map, int level, int vehicle, int samplesPerSecond, IReadOnlyList<GhostSample> samples, float seconds)
    {
        if (map is < 0 or > 255 || level is < 0 or > 255 || vehicle is < 0 or > 255) throw new ArgumentOutOfRangeException(nameof(map), "map, level and vehicle must each fit in a byte");
        if (samplesPerSecond is < 1 or > 1000) throw new ArgumentOutOfRangeException(nameof(samplesPerSecond));
        if (samples.Count == 0) throw new ArgumentException("A run needs at least one sample.", nameof(samples));
        if (!(seconds >= 0f) || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        Map = map;
        Level = level;
        Vehicle = vehicle;
        SamplesPerSecond = samplesPerSecond;
        Samples = samples;
        Seconds = seconds;
    }

    public int Map { get; }
    public int Level { get; }
    public int Vehicle { get; }
    public int SamplesPerSecond { get; }
    public IReadOnlyList<GhostSample> Samples { get; }

    /// <summary>How long the run took, from the moment the player could drive to the goal.</summary>
    public float Seconds { get; }

    /// <summary>Where the run was <paramref name="time"/> seconds after its start, between the two samples around it.</summary>
    public GhostSample At(float time)
    {
        float f = MathF.Max(0f, time) * SamplesPerSecond;
        int i = (int)f;
        if (i >= Samples.Count - 1) return Samples[^1];
        float t = f - i;
        var a = Samples[i];
        var b = Samples[i + 1];
        float turn = ((b.Heading - a.Heading) % 360f + 540f) % 360f - 180f;
        return new GhostSample(Vector3.Lerp(a.Position, b.Position, t), a.Heading + turn * t);
    }

    /// <summary>The file's bytes. Positions are kept to the millimetre, headings to 0.006 degrees.</summary>
    public byte[] Encode()
    {
        var bytes = new byte[HeaderBytes + (Samples.Count - 1) * SampleBytes + 2 + 4];
        var s = bytes.AsSpan();
        Mark.CopyTo(s);
        s[4] = Version;
        s[5] = (byte)Map;
        s[6] = (byte)Level;
        s[7] = (byte)Vehicle;
        BinaryPrimitives.WriteUInt16LittleEndian(s[8..], (ushort)SamplesPerSecond);
        BinaryPrimitives.WriteInt32LittleEndian(s[10..], Samples.Count);
        BinaryPrimitives.WriteSingleLittleEndian(s[14..], Seconds);
        var first = Samples[0].Position;
        BinaryPrimitives.WriteSingleLittleEndian(s[18..], first.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[22..], first.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[26..], first.Z);
        // The first heading sits after the header; each step after it carries its own heading.
        int at = HeaderBytes;
        BinaryPrimitives.WriteUInt16LittleEndian(s[at..], HeadingCode(Samples[0].Heading));
        at += 2;
        // Steps are taken from where the decoder will be, so rounding never adds up along the run.
        long x = 0, y = 0, z = 0;
        for (int i = 1; i < Samples.Count; i++)
        {
            var d = (Samples[i].Position - first) * 1000f;
            short dx = Step(d.X, ref x), dy = Step(d.Y, ref y), dz = Step(d.Z, ref z);
            BinaryPrimitives.WriteInt16LittleEndian(s[at..], dx);
            BinaryPrimitives.WriteInt16LittleEndian(s[(at + 2)..], dy);
            BinaryPrimitives.WriteInt16LittleEndian(s[(at + 4)..], dz);
            BinaryPrimitives.WriteUInt16LittleEndian(s[(at + 6)..], HeadingCode(Samples[i].Heading));
            at += SampleBytes;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(s[at..], Checksum(s[..at]));
        return bytes;
    }

    /// <summary>Reads a ghost file; null with the reason (one short phrase) when it is not a whole, sound ghost file.</summary>
    public static GhostRun? TryDecode(ReadOnlySpan<byte> s, int maxSamples, out string? problem)
    {
        problem = null;
        if (s.Length < HeaderBytes + 2 + 4 || !s[..4].SequenceEqual(Mark)) return Fail("it is not a ghost file", out problem);
        if (s[4] != Version) return Fail($"it is of format {s[4]}, not {Version}", out problem);
        int count = BinaryPrimitives.ReadInt32LittleEndian(s[10..]);
        if (count < 1 || count > maxSamples) return Fail($"it holds {count} samples", out problem);
        int length = HeaderBytes + 2 + (count - 1) * SampleBytes;
        if (s.Length != length + 4) return Fail($"it is {s.Length} bytes, not {length + 4}", out problem);
        if (BinaryPrimitives.ReadUInt32LittleEndian(s[length..]) != Checksum(s[..length])) return Fail("its checksum does not match", out problem);
        int rate = BinaryPrimitives.ReadUInt16LittleEndian(s[8..]);
        float seconds = BinaryPrimitives.ReadSingleLittleEndian(s[14..]);
        var first = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s[18..]), BinaryPrimitives.ReadSingleLittleEndian(s[22..]), BinaryPrimitives.ReadSingleLittleEndian(s[26..]));
        if (rate < 1 || !(seconds >= 0f) || !float.IsFinite(seconds) || !float.IsFinite(first.X + first.Y + first.Z))
            return Fail("its header holds impossible figures", out problem);
        var samples = new GhostSample[count];
        int at = HeaderBytes;
        samples[0] = new GhostSample(first, HeadingOf(BinaryPrimitives.ReadUInt16LittleEndian(s[at..])));
        at += 2;
        long x = 0, y = 0, z = 0;
        for (int i = 1; i < count; i++)
        {
            x += BinaryPrimitives.ReadInt16LittleEndian(s[at..]);
            y += BinaryPrimitives.ReadInt16LittleEndian(s[(at + 2)..]);
            z += BinaryPrimitives.ReadInt16LittleEndian(s[(at + 4)..]);
            samples[i] = new GhostSample(first + new Vector3(x, y, z) / 1000f, HeadingOf(BinaryPrimitives.ReadUInt16LittleEndian(s[(at + 6)..])));
            at += SampleBytes;
        }
        return new GhostRun(s[5], s[6], s[7], rate, samples, seconds);
    }

    private static GhostRun? Fail(string why, out string? problem)
    {
        problem = why;
        return null;
    }

    /// <summary>The millimetre step from the decoder's running position to <paramref name="target"/>, clamped to what a step can hold.</summary>
    private static short Step(float target, ref long running)
    {
        long step = Math.Clamp((long)MathF.Round(target) - running, short.MinValue, short.MaxValue);
        running += step;
        return (short)step;
    }

    private static ushort HeadingCode(float degrees) => (ushort)((int)MathF.Round(((degrees % 360f) + 360f) % 360f / 360f * 65536f) & 0xFFFF);

    private static float HeadingOf(ushort code) => code * 360f / 65536f;

    /// <summary>FNV-1a, 32 bits: enough to tell a torn or altered file from a sound one.</summary>
    private static uint Checksum(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (var b in bytes) h = (h ^ b) * 16777619;
        return h;
    }
}
