using ParkDrive.Desktop.Render;

namespace ParkDrive.Desktop.Tests;

public class RenderScaleTests
{
    private const double Budget = 1000.0 / 60;

    /// <summary>
    /// Runs automatic scale against a machine whose frames cost a fixed part plus a part that grows
    /// with the pixels drawn; returns the scale of every frame.
    /// </summary>
    private static List<float> Run(RenderScale scale, int frames, Func<int, double> fixedMs, double pixelMsAtFull, double jitter = 0.15)
    {
        var random = new Random(3);
        var seen = new List<float>(frames);
        for (int i = 0; i < frames; i++)
        {
            float s = scale.For(0f);
            seen.Add(s);
            double ms = (fixedMs(i) + pixelMsAtFull * s * s) * (1 + jitter * (random.NextDouble() - 0.5));
            scale.Observe(ms);
        }
        return seen;
    }

    private static int Changes(List<float> scales, int from = 0)
    {
        int n = 0;
        for (int i = Math.Max(1, from); i < scales.Count; i++) if (scales[i] != scales[i - 1]) n++;
        return n;
    }

    [Theory]
    [InlineData(4.0, 8.0, 1.0f)]   // room at full size: it stays there
    [InlineData(4.0, 40.0, 0.5f)]  // far too slow: down to the floor and no further
    [InlineData(5.0, 13.0, 0.8f)]  // full size and 0.9 are late, 0.8 fits
    public void Automatic_settles_on_the_largest_scale_that_keeps_the_frame_budget(double fixedMs, double pixelMs, float settled)
    {
        var scales = Run(new RenderScale(Budget), 60 * 120, _ => fixedMs, pixelMs);
        Assert.Equal(settled, scales[^1]);
        // Settled: after the first half minute it barely moves (a few tries upwards that back off ever longer).
        Assert.True(Changes(scales, 60 * 30) <= 6, $"{Changes(scales, 60 * 30)} changes after settling");
        Assert.All(scales, s => Assert.InRange(s, 0.5f, 1f));
    }

    [Fact]
    public void A_busy_spell_lowers_the_scale_and_it_comes_back_up_when_the_machine_is_quiet_again()
    {
        var scale = new RenderScale(Budget);
        // Quiet for 10 s, then another program takes the machine for 20 s, then quiet again.
        var scales = Run(scale, 60 * 60, i => i is >= 600 and < 1800 ? 14.0 : 3.0, 9.0);
        Assert.Equal(1f, scales[599]);
        Assert.True(scales[1700] <= 0.6f, $"busy: {scales[1700]}");
        Assert.Equal(1f, scales[^1]);
        // It comes down within a couple of seconds of the frames running late.
        Assert.True(scales[600 + 150] < 1f);
    }

    [Fact]
    public void A_fixed_choice_is_used_as_it_is_and_frames_of_a_scene_being_built_do_not_count()
    {
        var scale = new RenderScale(Budget);
        Assert.Equal(0.75f, scale.For(0.75f));
        Assert.Equal(0.5f, scale.For(0.2f));
        for (int i = 0; i < RenderScale.FramesPerJudgement - 1; i++) scale.Observe(200); // a scene building
        scale.Restart();
        for (int i = 0; i < RenderScale.FramesPerJudgement - 1; i++) scale.Observe(5);
        scale.Observe(5);
        Assert.Equal(1f, scale.For(0f));
    }
}
