/*
 * Checks the ghost run's byte format and the store that keeps one file per map and level. Drive
 * makes an artificial run, Encode and TryDecode take it to bytes and back, and the store's tests
 * load and replace files in the data directory of a headless host. GameSetup is installed before
 * the store is used. A shorter run wins over a longer one, and a file that cannot be read counts
 * as no ghost.
 */
using System.Numerics;
using ParkDrive.Game.Assist;
using ParkDrive.Game.Content;
using ParkDrive.Platform.Hosting;

namespace ParkDrive.Game.Tests.Assist;

/// <summary>The ghost's file: written and read back to the same samples, compact, and a damaged one ignored with one log line.</summary>
public class GhostFileTests
{
    /// <summary>A 40-second run at 20 samples a second: a drive along a curve at up to 15 m/s, turning all the way round.</summary>
    private static GhostRun Drive(float seconds = 40f, int map = 2, int level = 7)
    {
        // Both ends are included, so 40 seconds give 801 samples. The heading grows by 9.3 degrees
        // a second and reaches 372 at the end, stored as 12, so a long run also crosses the jump
        // from 360 to 0.
        var samples = new List<GhostSample>();
        for (int i = 0; i <= seconds * 20; i++)
        {
            float t = i / 20f;
            samples.Add(new GhostSample(new Vector3(120f * MathF.Sin(t / 8f) - 3.25f, 0.4f * MathF.Sin(t), -70f + 14f * t), (t * 9.3f) % 360f));
        }
        return new GhostRun(map, level, 3, 20, samples, seconds);
    }

    [Fact]
    public void A_run_reads_back_to_the_same_samples_to_the_millimetre_and_takes_a_few_kilobytes()
    {
        var run = Drive();
        var bytes = run.Encode();
        // For 801 samples, 8 KB leaves about 10 bytes each. Four plain floats a sample would take
        // 16 bytes and fail.
        Assert.InRange(bytes.Length, 1000, 8 * 1024);
        var back = GhostRun.TryDecode(bytes, 100_000, out var problem);
        Assert.Null(problem);
        Assert.NotNull(back);
        Assert.Equal((run.Map, run.Level, run.Vehicle, run.SamplesPerSecond, run.Seconds), (back!.Map, back.Level, back.Vehicle, back.SamplesPerSecond, back.Seconds));
        Assert.Equal(run.Samples.Count, back.Samples.Count);
        for (int i = 0; i < run.Samples.Count; i++)
        {
            Assert.True(Vector3.Distance(run.Samples[i].Position, back.Samples[i].Position) < 0.001f, $"sample {i}: {run.Samples[i].Position} read back as {back.Samples[i].Position}");
            // The difference is taken the short way round the circle. For 359.995 against 0 it is
            // 359.995; adding 540 and taking the remainder by 360 gives 179.995, and less 180 that
            // is -0.005, not almost a full turn.
            float turn = MathF.Abs(((run.Samples[i].Heading - back.Samples[i].Heading) % 360f + 540f) % 360f - 180f);
            Assert.True(turn < 0.01f, $"sample {i}: heading {run.Samples[i].Heading} read back as {back.Samples[i].Heading}");
        }
    }

    [Fact]
    public void Between_samples_the_ghost_moves_smoothly_and_turns_the_short_way()
    {
        // Two samples at 20 a second are 0.05 s apart, so 0.025 is halfway. From 350 to 10 the
        // short way passes 0; plain averaging would give 180 and point the ghost backwards.
        var run = new GhostRun(1, 0, 0, 20, [new GhostSample(Vector3.Zero, 350f), new GhostSample(new Vector3(0, 0, 1), 10f)], 0.05f);
        var half = run.At(0.025f);
        Assert.Equal(0.5f, half.Position.Z, 3);
        Assert.Equal(0f, (half.Heading % 360f + 360f) % 360f, 3);
        Assert.Equal(new Vector3(0, 0, 1), run.At(5f).Position); // after its end it stands at its last sample
    }

    public static TheoryData<string> Damage => new() { "empty", "truncated", "flipped byte", "not a ghost", "longer", "future format" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_ignored_with_one_log_line(string damage)
    {
        using var host = new HeadlessHost();
        GameSetup.Install(host.Engine);
        var good = Drive(10f).Encode();
        // Each arm damages the same valid file differently. The last arm serves "future format",
        // where the byte at index 4 is changed.
        byte[] bad = damage switch
        {
            "empty" => [],
            "truncated" => good[..(good.Length / 2)],
            "flipped byte" => Flip(good, good.Length / 3),
            "not a ghost" => "{\"ints\":{}}"u8.ToArray(),
            "longer" => [.. good, 0, 0, 0, 0, 0, 0, 0, 0],
            _ => Flip(good, 4),
        };
        string path = GhostStore.PathOf(host.Engine, 2, 7);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bad);
        // Setting up may have logged already, so only lines added after this count belong to the
        // load.
        int linesBefore = host.Engine.Log.Lines.Count;
        Assert.Null(GhostStore.Load(host.Engine, 2, 7));
        var lines = host.Engine.Log.Lines.Skip(linesBefore).ToList();
        Assert.Single(lines);
        Assert.Contains("map2-level07.ghost", lines[0]);

        // The next best run replaces it.
        Assert.True(GhostStore.KeepIfBest(host.Engine, Drive(10f)));
        Assert.NotNull(GhostStore.Load(host.Engine, 2, 7));
    }

    [Fact]
    public void Only_a_faster_run_replaces_the_kept_ghost_and_the_write_leaves_no_temporary_file()
    {
        using var host = new HeadlessHost();
        GameSetup.Install(host.Engine);
        Assert.True(GhostStore.KeepIfBest(host.Engine, Drive(30f)));
        Assert.False(GhostStore.KeepIfBest(host.Engine, Drive(35f)));
        Assert.Equal(30f, GhostStore.Load(host.Engine, 2, 7)!.Seconds);
        Assert.True(GhostStore.KeepIfBest(host.Engine, Drive(25f)));
        Assert.Equal(25f, GhostStore.Load(host.Engine, 2, 7)!.Seconds);
        // Another level's file is a file of its own.
        Assert.Null(GhostStore.Load(host.Engine, 2, 8));
        // The whole folder is compared, so a leftover temporary file, or one created by merely
        // asking for level 8, would show up as an extra name.
        Assert.Equal(["map2-level07.ghost"], Directory.GetFiles(Path.Combine(host.Engine.DataDirectory, GhostStore.FolderName)).Select(Path.GetFileName));
    }

    /// <summary>
    /// Works on a copy, so the caller's bytes stay intact. XOR with a value other than zero is sure
    /// to change the byte.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }
}
