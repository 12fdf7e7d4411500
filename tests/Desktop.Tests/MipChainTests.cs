using ParkDrive.Desktop.Render;

namespace ParkDrive.Desktop.Tests;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(4, 4, 3)]     // 4, 2, 1
    [InlineData(256, 64, 9)]  // the long side decides
    [InlineData(5, 3, 3)]     // 5x3, 2x1, 1x1
    public void A_picture_has_levels_down_to_one_pixel(int w, int h, int levels)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        var pixels = new byte[w * h * 4];
        var into = new byte[MipChain.Bytes(w, h)];
        Assert.Equal(levels, MipChain.Build(pixels, w, h, into));
    }

    [Fact]
    public void Each_level_averages_the_blocks_of_the_one_before_and_keeps_the_picture_itself_first()
    {
        // 4x2: a left half of red and black pixels, a right half all white but half see-through.
        byte[] R = [255, 0, 0, 255], K = [0, 0, 0, 255], W = [255, 255, 255, 128];
        byte[] pixels = [.. R, .. K, .. W, .. W, .. K, .. R, .. W, .. W];
        var into = new byte[MipChain.Bytes(4, 2)];
        Assert.Equal(3, MipChain.Build(pixels, 4, 2, into));
        Assert.Equal(pixels, into[..32]);
        // 2x1: each 2x2 block averaged (rounded).
        Assert.Equal(new byte[] { 128, 0, 0, 255, 255, 255, 255, 128 }, into[32..40]);
        // 1x1: the last row of one pixel is not halved again.
        Assert.Equal(new byte[] { 192, 128, 128, 192 }, into[40..44]);
    }
}
