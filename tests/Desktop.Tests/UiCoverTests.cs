using ParkDrive.Desktop.Render;

namespace ParkDrive.Desktop.Tests;

public class UiCoverTests
{
    private static readonly UiCover Card = new(293, 100, 694, 380);

    [Fact]
    public void Drawn_straight_into_the_window_a_cover_is_marked_where_it_is()
    {
        var into = new List<UiCover>();
        SceneRenderer.MapCovers([Card], new DrawArea(0, 0, 1280, 720), 1f, 1f, into);
        Assert.Equal([Card], into);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.63f)]
    [InlineData(0.8f)]
    [InlineData(1f / 1.7f)]
    public void Off_screen_every_marked_texel_and_the_two_around_it_the_stretch_reads_lie_under_the_cover(float scale)
    {
        var area = new DrawArea(0, 0, 1280, 720);
        var into = new List<UiCover>();
        var covers = new[] { Card, new UiCover(491, 464, 298, 32), new UiCover(0, 0, 1280, 720) };
        SceneRenderer.MapCovers(covers, area, scale, scale, into);
        Assert.Equal(covers.Length, into.Count);
        for (int i = 0; i < covers.Length; i++)
        {
            var (c, m) = (covers[i], into[i]);
            // The window pixels the marked texels and two more each way stretch over.
            Assert.True((m.X - 2) / scale >= c.X && (m.X + m.Width + 2) / scale <= c.X + c.Width + 1e-3f, $"{m} across {c} at {scale}");
            Assert.True((m.Y - 2) / scale >= c.Y && (m.Y + m.Height + 2) / scale <= c.Y + c.Height + 1e-3f, $"{m} down {c} at {scale}");
        }
    }

    [Fact]
    public void A_cover_too_small_for_the_picture_is_left_out()
    {
        var into = new List<UiCover>();
        SceneRenderer.MapCovers([new UiCover(100, 100, 6, 40)], new DrawArea(0, 0, 1280, 720), 0.5f, 0.5f, into);
        Assert.Empty(into);
    }
}
