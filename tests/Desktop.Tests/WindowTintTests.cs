using ParkDrive.Desktop.Render;

namespace ParkDrive.Desktop.Tests;

public class WindowTintTests
{
    // Premultiplied "over": what the window's blend does with a UI quad.
    private static double Over(double src, double srcAlpha, double dst) => src + dst * (1 - srcAlpha);

    [Theory]
    [InlineData(0, 0, 0, 140)]       // the modal card's black dim
    [InlineData(20, 30, 60, 120)]    // a navy one
    [InlineData(255, 255, 255, 255)] // fully covering
    public void The_tint_folded_into_the_view_and_the_quads_beneath_gives_the_picture_of_the_tint_drawn_over_them(byte r, byte g, byte b, byte a)
    {
        var tint = new WindowTint(r, g, b, a);
        var t = tint.ForCompose;
        var random = new Random(5);
        for (int i = 0; i < 500; i++)
        {
            double scene = random.Next(256);
            byte qa = (byte)random.Next(256);
            byte q = (byte)random.Next(qa + 1); // premultiplied: never above its coverage
            // As drawn today: the quad over the scene, then the tint over both.
            double drawn = Over(tint.R, a / 255.0, Over(q, qa / 255.0, scene));
            // Folded: the scene tinted as it is composed, then the quad in its tinted colour.
            double composed = scene * (1 - t.W) + t.X * 255;
            var (under, _, _) = tint.Under(q, q, q, qa);
            double folded = Over(under, qa / 255.0, composed);
            Assert.True(Math.Abs(drawn - folded) <= 1.5, $"quad {q}/{qa} over {scene}: drawn {drawn:0.0}, folded {folded:0.0}");
        }
    }

    [Fact]
    public void Under_a_black_dim_a_textured_quad_takes_the_dim_on_through_its_colour_alone()
    {
        var tint = new WindowTint(0, 0, 0, 140);
        var random = new Random(9);
        for (int i = 0; i < 500; i++)
        {
            double scene = random.Next(256);
            // A texel (premultiplied) times the quad's colour, as the window's shader draws it.
            double ta = random.Next(256) / 255.0, tc = random.Next((int)(ta * 255) + 1) / 255.0;
            byte qa = (byte)random.Next(256);
            byte q = (byte)random.Next(qa + 1);
            double drawn = Over(0, 140 / 255.0, Over(tc * q, ta * qa / 255.0, scene));
            var (under, _, _) = tint.Under(q, q, q, qa);
            double folded = Over(tc * under, ta * qa / 255.0, scene * (1 - 140 / 255.0));
            Assert.True(Math.Abs(drawn - folded) <= 1.5, $"texel {tc:0.00}/{ta:0.00}, quad {q}/{qa} over {scene}: drawn {drawn:0.0}, folded {folded:0.0}");
        }
    }
}
