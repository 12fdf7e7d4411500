/*
 * Checks the built-in sounds and pictures by measuring their raw samples and pixels, with no host
 * or engine started. Clips are looked up by name in SynthClips.All and held to a length, a
 * loudness and a smooth loop join, while the pictures in UiIcons.All are held to a share of
 * painted and clear pixels. A clip is covered only once it has a row in Expected, which gives its
 * shortest and longest length in seconds.
 */
using ParkDrive.Game.Stock;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Tests.Stock;

/// <summary>The game's stock sounds.</summary>
public sealed class SynthClipTests
{
    public static TheoryData<string, float, float> Expected => new()
    {
        { "Click", 0.05f, 0.15f }, { "Close", 0.1f, 0.3f }, { "Start", 0.4f, 1.2f }, { "CoinTick", 0.04f, 0.12f },
        { "CoinPickup", 0.2f, 0.6f }, { "UnlockJingle", 0.8f, 2.5f }, { "PanelSwoosh", 0.2f, 0.6f }, { "CollisionThump", 0.2f, 0.8f },
        { "Beep", 0.1f, 0.4f }, { "EngineLoop", 0.5f, 2f }, { "EngineStart", 1f, 3f }, { "Victory", 1.5f, 5f }, { "Defeat", 1.5f, 5f },
        { "MusicLanding", 12f, 40f }, { "MusicCountry", 12f, 40f }, { "MusicCity", 12f, 40f }, { "MusicStadium", 12f, 40f }, { "MusicMountain", 12f, 40f },
    };

    [Theory]
    [MemberData(nameof(Expected))]
    public void Every_stock_sound_is_audible_unclipped_and_of_a_fitting_length(string name, float minSeconds, float maxSeconds)
    {
        var clip = SynthClips.All.Single(c => c.Name == name);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        float peak = clip.Samples.Max(MathF.Abs);
        double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:0.0000})");
    }

    [Theory]
    [InlineData("EngineLoop")]
    [InlineData("MusicLanding")]
    [InlineData("MusicCountry")]
    [InlineData("MusicCity")]
    [InlineData("MusicStadium")]
    [InlineData("MusicMountain")]
    public void Loops_join_without_a_jump(string name)
    {
        var s = SynthClips.All.Single(c => c.Name == name).Samples;
        var steps = new float[s.Length - 1];
        for (int i = 0; i + 1 < s.Length; i++) steps[i] = MathF.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // The step at the 99th percentile: of 1000 sorted steps this is index 990, so a few sharp
        // transients do not set the limit.
        float typicalBigStep = steps[(int)(steps.Length * 0.99)];
        // A looping clip plays its first sample right after its last, so that pair is one more
        // step. The small constant keeps very quiet clips from failing.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typicalBigStep * 1.5f + 1e-3f, $"{name} jumps by {MathF.Abs(s[0] - s[^1]):0.000} at the loop point");
    }
}

/// <summary>The game's stock pictures, with the widgets' own.</summary>
public sealed class StockPictureTests
{
    [Fact]
    public void Every_stock_picture_has_a_shape_with_clear_surroundings()
    {
        foreach (var s in UiIcons.All)
        {
            var img = s.Image;
            int opaque = 0, clear = 0;
            // Alpha is the fourth byte of a pixel, hence the start at 3. Soft edges, from 10 to
            // 240, count as neither opaque nor clear.
            for (int i = 3; i < img.Pixels.Length; i += 4)
            {
                if (img.Pixels[i] > 240) opaque++;
                else if (img.Pixels[i] < 10) clear++;
            }
            bool isBackground = !s.Border.IsEmpty || s.Name is "Circle" or "CircleButton" or "Glow" or "SoftShadow" or "FadeDown";
            // For a 64 by 64 picture the limits are 204 opaque and 819 clear pixels.
            if (s.Name is not ("Glow" or "SoftShadow")) Assert.True(opaque > img.Width * img.Height / 20, $"{s.Name} has too little painted");
            if (!isBackground) Assert.True(clear > img.Width * img.Height / 5, $"{s.Name} fills its whole square");
        }
    }
}
