using ParkDrive.Desktop.Render;
using ParkDrive.Platform;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Desktop.Tests;

public class LitVariantTests
{
    private static readonly TextureImage Picture = new(2, 2, Rgba.White, "test");

    [Theory]
    // lit, gloss, textured, the map's read  ->  read, highlight, texture
    [InlineData(true, 0f, false, (int)ShadowRead.Soft, (int)ShadowRead.Soft, false, false)]   // matt paint: the sun masked, nothing else
    [InlineData(true, 0.6f, false, (int)ShadowRead.One, (int)ShadowRead.One, true, false)]    // car paint keeps its highlight
    [InlineData(true, 0f, true, (int)ShadowRead.None, (int)ShadowRead.None, false, true)]     // asphalt keeps its texture
    [InlineData(true, 0.3f, true, (int)ShadowRead.Soft, (int)ShadowRead.Soft, true, true)]    // glossy and textured: both
    [InlineData(false, 0.8f, true, (int)ShadowRead.Soft, (int)ShadowRead.None, false, true)]  // a lamp takes no sunlight: no shadow read, no highlight
    public void A_material_is_drawn_by_the_variant_that_does_what_it_needs_and_no_more(
        bool lit, float gloss, bool textured, int mapRead, int read, bool highlight, bool texture)
    {
        var m = new Material("m", Rgba.White, textured ? Picture : null) { Lit = lit, Gloss = gloss };
        foreach (bool instanced in new[] { false, true })
        foreach (bool points in new[] { false, true })
        {
            var v = LitVariant.For(instanced, (ShadowRead)mapRead, points, m);
            Assert.Equal(new LitVariant(instanced, (ShadowRead)read, points, highlight, texture), v);
            // Every variant a material can ask for is one the programs are built in.
            Assert.Contains(v, LitVariant.All(instanced));
        }
    }
}
