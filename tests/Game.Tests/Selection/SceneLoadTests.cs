/*
 * Runs the loading routine against a recording display and two empty scenes, and checks how long
 * the bar takes, what it shows and whether the scene opens. Setup provides the host and the
 * display, which lives in the starting scene and runs the routine. A last test checks the rounding
 * of the percentage text by itself.
 */
using ParkDrive.Game.Selection;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;

namespace ParkDrive.Game.Tests.Selection;

public class SceneLoadTests
{
    /// <summary>
    /// Keeps every text in order, so a test can check the first and the last, but only the latest
    /// bar value.
    /// </summary>
    private sealed class Display : Behaviour, IProgressDisplay
    {
        public float CurrentValue { get; set; }
        public float TargetValue { get; set; }
        public float ProgressAnimationMultiplier => 0.25f;
        public List<string> Texts = new();
        public float Bar;
        public void ShowText(string text) => Texts.Add(text);
        public void ShowBar(float value) => Bar = value;
    }

    /// <summary>
    /// Build indices follow the order of adding: From is 0 and To is 1. The caller must dispose the
    /// host.
    /// </summary>
    private static (HeadlessHost, Display) Setup()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Add("From", _ => { });
        host.Engine.Scenes.Add("To", _ => { });
        host.Open(0);
        return (host, new Entity("Loader").Add<Display>());
    }

    [Fact]
    public void A_fast_load_still_fills_the_bar_at_a_quarter_a_second_and_opens_at_100_percent()
    {
        var (host, d) = Setup();
        using (host)
        {
            d.StartRoutine(SceneLoadWithProgress.Run(d, 1, resetBar: true));
            bool opened = host.RunUntil(() => host.Engine.Scenes.Active.Name == "To", 10f);
            Assert.True(opened);
            float seconds = host.Engine.Clock.UnscaledTime;
            // A full bar at 0.25 a second takes 1 / 0.25 = 4 s; the range allows a little more for
            // the steps around it.
            Assert.InRange(seconds, 4.1f, 4.3f);
            Assert.Equal("100 %", d.Texts[^1]);
            Assert.Equal("0 %", d.Texts[0]);
        }
    }

    [Fact]
    public void A_load_stuck_at_0_45_settles_at_50_percent_and_never_opens()
    {
        var (host, d) = Setup();
        using (host)
        {
            host.Engine.Scenes.StallProgressAt = 0.45f;
            d.StartRoutine(SceneLoadWithProgress.Run(d, 1, resetBar: true));
            // Eight seconds is twice what a full bar needs, so the bar has come to rest by then.
            host.RunSeconds(8f);
            Assert.Equal("50 %", d.Texts[^1]);
            Assert.Equal(0.5f, d.Bar, 4);
            Assert.Equal("From", host.Engine.Scenes.Active.Name);
        }
    }

    /// <summary>
    /// 0.625 is 62.5 percent and goes down to the even 62, where rounding halves up would give 63;
    /// 63.5 goes up to 64.
    /// </summary>
    [Theory]
    [InlineData(0.625f, "62 %")]
    [InlineData(0.635f, "64 %")]
    [InlineData(0f, "0 %")]
    [InlineData(1f, "100 %")]
    public void Percentages_round_halves_to_even(float value, string text) => Assert.Equal(text, SceneLoadWithProgress.Percent(value));
}
