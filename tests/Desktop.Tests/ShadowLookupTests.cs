using System.Numerics;
using ParkDrive.Desktop.Render;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Desktop.Tests;

public class ShadowLookupTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0.5f, 0.5f, 0f)]       // the middle of the sun's near side
    [InlineData(-20f, -10f, -50f, 0f, 0f, 0.5f)]   // a corner, half way down
    [InlineData(20f, 10f, -100f, 1f, 1f, 1f)]      // the far corner
    public void The_lookup_takes_a_point_to_the_maps_texture_coordinates_and_its_depth_less_four_centimetres(
        float x, float y, float z, float u, float v, float depth)
    {
        // The sun's box: 40 m by 20 m across, 100 m deep, looking down -z.
        var fit = new ShadowFit(FramePlan.OrthoOffCenter(-20, 20, -10, 10, 0, 100), 0.02f, 100f);
        var p = Vector4.Transform(new Vector4(x, y, z, 1), SceneRenderer.ShadowLookup(fit));
        Assert.Equal(1f, p.W, 5);
        Assert.Equal(u, p.X, 4);
        Assert.Equal(v, p.Y, 4);
        // A surface 4 cm behind the nearest thing the sun sees still reads as lit.
        Assert.Equal(depth - 0.04f / 100f, p.Z, 5);
    }
}
