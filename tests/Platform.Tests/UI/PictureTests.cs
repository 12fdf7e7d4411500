/*
 * Checks the picture types on their own, without a UiWorld: UiImage's fill and aspect handling,
 * SpritePainter's shapes and gradients, and the bounds checks of Sprite and SpriteImage. Painting
 * goes through a SpritePainter, whose Finish returns the image that the tests then sample pixel by
 * pixel.
 */
using System.Numerics;
using ParkDrive.Platform.UI;

namespace ParkDrive.Platform.Tests.UI;

public sealed class PictureTests
{
    /// <summary>
    /// NaN needs its own row because an ordinary clamp lets it through: every comparison with NaN
    /// is false.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_stays_between_0_and_1(float set, float expected)
    {
        var img = new UiImage { FillAmount = set };
        Assert.Equal(expected, img.FillAmount);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_and_centres_it()
    {
        var sprite = new Sprite("wide", new SpriteImage(200, 100));
        var img = new UiImage { Sprite = sprite, PreserveAspect = true };

        // The 200x100 sprite is scaled by the smaller ratio, 0.5, to 100x50, and the 50 units left
        // over are split above and below. In the 300x100 box the height decides instead, leaving
        // 50 on either side.
        Assert.Equal(new UiBox(0, 25, 100, 50), img.DrawBox(new UiBox(0, 0, 100, 100)));
        Assert.Equal(new UiBox(50, 0, 200, 100), img.DrawBox(new UiBox(0, 0, 300, 100)));
        img.PreserveAspect = false;
        Assert.Equal(new UiBox(0, 0, 100, 100), img.DrawBox(new UiBox(0, 0, 100, 100)));
    }

    [Fact]
    public void Painted_shapes_are_solid_inside_clear_outside_and_soft_at_the_edge()
    {
        var p = new SpritePainter(64, 64);
        p.Circle(new Vector2(32, 32), 20.5f, UiColor.White);
        // The mode applies to the shapes drawn after it, so this circle cuts a hole in the one
        // already painted.
        p.Mode = PaintMode.Erase;
        p.Circle(new Vector2(32, 32), 6, UiColor.White);
        var img = p.Finish();

        Assert.Equal(1, img.Version);
        Assert.Equal(0f, img.GetPixel(32, 32).A, 2);             // the hole
        Assert.Equal(1f, img.GetPixel(32, 20).A, 2);             // the ring
        Assert.Equal(0f, img.GetPixel(2, 2).A, 2);               // outside
        // The rim lies at 32 + 20.5 = 52.5, in the middle of this pixel. The range accepts any
        // reasonable soft edge but neither a fully solid nor a fully clear one.
        float edge = img.GetPixel(52, 32).A;                     // the pixel the rim crosses
        Assert.InRange(edge, 0.2f, 0.8f);
    }

    [Fact]
    public void Gradients_blend_from_one_colour_to_the_other()
    {
        var p = new SpritePainter(4, 100);
        p.Gradient(new UiBox(0, 0, 4, 100), UiColor.Hex("#FF0000"), UiColor.Hex("#0000FF"));
        var img = p.Finish();
        Assert.True(img.GetPixel(1, 2).R > 0.9f);
        Assert.True(img.GetPixel(1, 97).B > 0.9f);
        Assert.InRange(img.GetPixel(1, 50).R, 0.4f, 0.6f);
    }

    [Fact]
    public void Sprites_refuse_regions_outside_their_image()
    {
        var img = new SpriteImage(32, 32);
        // 16 + 32 = 48 runs past the 32 pixel width, though the height would fit. The last case
        // ends exactly on the edge, 16 + 16 = 32, which is allowed.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite("bad", img, 16, 16, 32, 8));
        Assert.Throws<ArgumentException>(() => new SpriteImage(4, 4, new byte[10]));
        Assert.Equal(16, new Sprite("ok", img, 16, 0, 16, 32).Width);
    }
}
