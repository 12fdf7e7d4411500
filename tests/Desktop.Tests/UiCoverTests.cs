/*
 * Checks the two steps that spare the scene's picture the work beneath opaque UI.
 * SceneRenderer.MapCovers turns covers given in window pixels into rectangles of the scaled
 * picture, and SceneTarget.Uncovered splits the window area into the pieces that remain around the
 * covers. Both have to err towards doing too much, because a visible pixel that was skipped would
 * show as a hole. The tests therefore compare the results with the covers pixel by pixel or by
 * area, and do not expect particular pieces.
 */
using ParkDrive.Desktop.Render;

namespace ParkDrive.Desktop.Tests;

public class UiCoverTests
{
    /// <summary>
    /// At a scale of 0.5 its left edge falls on 146.5, between two texels, so the mapping has to
    /// round.
    /// </summary>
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
        // Beside the card there is a strip only 32 pixels high, where the margins take up much of
        // the height, and a cover as large as the window.
        var covers = new[] { Card, new UiCover(491, 464, 298, 32), new UiCover(0, 0, 1280, 720) };
        SceneRenderer.MapCovers(covers, area, scale, scale, into);
        Assert.Equal(covers.Length, into.Count);
        for (int i = 0; i < covers.Length; i++)
        {
            // Pairing by index relies on the result keeping the covers' order. For the card at 0.5
            // the edges lie at 146.5 and 493.5, so with two texels to spare the marked part may
            // start at 149 at the earliest and end at 491 at the latest.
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
        // Six window pixels are three texels at this scale, fewer than the four that the margins
        // of two on each side need, so nothing is left to mark.
        SceneRenderer.MapCovers([new UiCover(100, 100, 6, 40)], new DrawArea(0, 0, 1280, 720), 0.5f, 0.5f, into);
        Assert.Empty(into);
    }
}

public class StretchAroundCoversTests
{
    // Covers as x, y, width, height in a row.
    public static TheoryData<string, int[]> Cases => new()
    {
        { "none", [] },
        { "a card in the middle", [300, 200, 400, 250] },
        { "a button on the card, overlapping it", [300, 200, 400, 250, 450, 400, 120, 90] },
        { "a bar along the edge, partly outside", [-20, 0, 200, 480] },
        { "the whole area", [0, 0, 800, 480] },
        { "one too small to cut and one outside", [10, 10, 20, 200, 900, 100, 100, 100] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_stretch_covers_every_pixel_outside_the_covers_once_and_none_under_them(string name, int[] rects)
    {
        // Each group of four numbers makes one cover, and an empty row makes none.
        var covers = rects.Chunk(4).Select(r => new UiCover(r[0], r[1], r[2], r[3])).ToArray();
        var area = new DrawArea(0, 0, 800, 480);
        using var target = new SceneTarget();
        var pieces = target.Uncovered(area, covers);
        // Sized to the area exactly, so a piece that reached outside it would fail with an index
        // error.
        var count = new int[area.Width, area.Height];
        foreach (var p in pieces)
            for (int x = p.X; x < p.X + p.Width; x++)
                for (int y = p.Y; y < p.Y + p.Height; y++) count[x, y]++;
        // States the expected result on its own terms. A cover below the minimum in either
        // direction is ignored and stretched over, right and bottom edges are exclusive, and a
        // pixel under two overlapping covers is cut just the same as under one.
        bool Cut(int x, int y) => covers.Any(c => c.Width >= SceneTarget.MinCutPixels && c.Height >= SceneTarget.MinCutPixels
            && x >= c.X && x < c.X + c.Width && y >= c.Y && y < c.Y + c.Height);
        for (int x = 0; x < area.Width; x++)
            for (int y = 0; y < area.Height; y++)
                Assert.True(count[x, y] == (Cut(x, y) ? 0 : 1), $"{name}: pixel {x},{y} stretched {count[x, y]} times");
    }

    [Fact]
    public void Many_covers_stop_at_the_piece_limit_and_still_leave_no_pixel_unstretched()
    {
        var area = new DrawArea(0, 0, 1280, 720);
        // A grid of ten by four squares, 120 apart across and 170 down. The last one ends at 1160
        // by 590, so they all lie inside the area and do not overlap, which lets their sizes
        // simply be added up below.
        var covers = Enumerable.Range(0, 40).Select(i => new UiCover(20 + i % 10 * 120, 20 + i / 10 * 170, 60, 60)).ToArray();
        using var target = new SceneTarget();
        var pieces = target.Uncovered(area, covers);
        Assert.InRange(pieces.Count, 2, SceneTarget.MaxPieces);
        long open = pieces.Sum(p => (long)p.Width * p.Height);
        long cut = covers.Sum(c => (long)c.Width * c.Height);
        // The area has 921600 pixels and the covers 144000, so at least 777600 must be stretched.
        // Staying below the whole area shows that some covers were still cut when the limit
        // stopped the rest.
        Assert.True(open >= area.Width * area.Height - cut && open < area.Width * area.Height, $"{open} pixels stretched");
    }
}
