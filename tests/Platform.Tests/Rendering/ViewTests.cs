/*
 * Checks the camera and culling maths: which camera is active, how world points map to the
 * viewport and back to rays, how the field of view follows the window's shape, and how the frustum
 * and bounds behave. The camera tests build their scene through RenderFixture.Host, which opens
 * and steps it once before the asserts, and catch the camera in a local set inside the build
 * callback. In viewport positions X and Y run from 0 to 1 with Y growing downwards, and Z is
 * positive ahead of the camera.
 */
using System.Numerics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Platform.Tests.Rendering;

public class ViewTests
{
    [Fact]
    public void The_active_camera_is_the_enabled_one_on_an_active_entity_with_the_highest_depth()
    {
        Camera? low = null, high = null, tieLater = null;
        using var host = RenderFixture.Host(_ =>
        {
            low = RenderFixture.CameraAt(new Vector3(0, 5, -10), Vector3.Zero, depth: 0);
            high = RenderFixture.CameraAt(new Vector3(0, 5, -10), Vector3.Zero, depth: 5);
            tieLater = RenderFixture.CameraAt(new Vector3(0, 5, -10), Vector3.Zero, depth: 5);
        });
        var registry = RenderRegistry.Of(host.Engine);
        Assert.Same(high, registry.ActiveCamera); // of equal depths, the first enabled
        high!.Enabled = false;
        Assert.Same(tieLater, registry.ActiveCamera);
        tieLater!.Entity.SetActive(false);
        Assert.Same(low, registry.ActiveCamera);
        // The entity of tieLater is still inactive, so high wins on depth alone, 5 over 0, and the
        // tie rule plays no part.
        high.Enabled = true;
        Assert.Same(high, Camera.Active);
        high.Entity.Remove();
        low!.Entity.Remove();
        // The third camera is still enabled here, but it sits on an inactive entity, so it does
        // not count.
        Assert.Null(registry.ActiveCamera);
    }

    [Fact]
    public void World_points_land_where_the_camera_sees_them_and_rays_go_back_through_them()
    {
        Camera? cam = null;
        using var host = RenderFixture.Host(_ => cam = RenderFixture.CameraAt(new Vector3(0, 2, -10), new Vector3(0, 2, 0)));
        float aspect = 16f / 9f;
        var centre = cam!.WorldToViewport(new Vector3(0, 2, 0), aspect);
        Assert.Equal(0.5f, centre.X, 4);
        Assert.Equal(0.5f, centre.Y, 4);
        Assert.Equal(10f, centre.Z, 3);

        // The camera's right hand is on the right of the picture, up is at the top.
        var right = cam.WorldToViewport(new Vector3(0, 2, 0) + cam.Entity.Right, aspect);
        var up = cam.WorldToViewport(new Vector3(0, 3, 0), aspect);
        Assert.True(right.X > 0.5f);
        Assert.True(up.Y < 0.5f);
        Assert.True(cam.WorldToViewport(new Vector3(0, 2, -20), aspect).Z < 0);

        // Round trip: project a point, drop its depth, and cast a ray back through the same
        // viewport position. For unit vectors a dot product above 0.9999 means less than about 0.8
        // degrees apart.
        foreach (var point in new[] { new Vector3(3, 1, 5), new Vector3(-2, 4, 20), new Vector3(0.5f, 2, 1) })
        {
            var vp = cam.WorldToViewport(point, aspect);
            var (origin, dir) = cam.ViewportRay(new Vector2(vp.X, vp.Y), aspect);
            var toPoint = Vector3.Normalize(point - origin);
            Assert.True(Vector3.Dot(toPoint, dir) > 0.9999f, $"ray misses {point}");
        }
    }

    [Theory]
    [InlineData(4f / 3f)]
    [InlineData(5f / 4f)]
    [InlineData(16f / 9f)]
    [InlineData(21f / 9f)]
    [InlineData(32f / 9f)]
    public void The_view_is_never_narrower_than_at_16_by_9_and_never_shorter_than_the_set_field_of_view(float aspect)
    {
        Camera? cam = null;
        using var host = RenderFixture.Host(_ => cam = RenderFixture.CameraAt(Vector3.Zero, new Vector3(0, 0, 1)));
        // At 60 degrees the 16:9 view is 0.577 high and 1.026 wide from its centre, one unit
        // ahead. At 4:3 the width is kept, so the half-height grows to 1.026 / 1.333 = 0.770; at
        // 21:9 the height is kept and the half-width grows to 1.347.
        cam!.FieldOfView = 60f;
        float wideHalf = MathF.Tan(30f * MathF.PI / 180f) * 16f / 9f; // half-width of the 16:9 view at 1 m

        // The points at the edges of the picture, one metre ahead.
        var (_, right) = cam.ViewportRay(new Vector2(1f, 0.5f), aspect);
        var (_, top) = cam.ViewportRay(new Vector2(0.5f, 0f), aspect);
        // Dividing by Z carries each ray to the plane one unit ahead, so the results compare
        // directly with tangents, whatever the length of the direction.
        float halfWidth = right.X / right.Z, halfHeight = top.Y / top.Z;

        Assert.True(MathF.Abs(halfWidth) >= wideHalf - 1e-4f, $"at {aspect:0.00} the view is narrower than at 16:9");
        Assert.True(MathF.Abs(halfHeight) >= MathF.Tan(30f * MathF.PI / 180f) - 1e-4f);
        if (aspect <= 16f / 9f) Assert.Equal(wideHalf, MathF.Abs(halfWidth), 3);            // narrower windows see more above and below
        else Assert.Equal(60f, cam.VerticalFieldOfView(aspect), 3);                        // wider ones more to the sides
        // The projection the renderer draws with agrees with the rays.
        var edge = cam.WorldToViewport(new Vector3(halfWidth, 0, 1), aspect);
        // The minimum is 0 when the point lands on either side edge of the picture.
        Assert.Equal(0f, MathF.Min(edge.X, 1f - edge.X), 3);

        cam.Orthographic = true;
        cam.OrthographicSize = 10f;
        // The orthographic size follows the same rule: at 4:3 the half-height becomes 10 * 1.778 /
        // 1.333 = 13.33, which keeps the 16:9 width.
        Assert.Equal(aspect < 16f / 9f ? 10f * 16f / 9f / aspect : 10f, cam.OrthographicHalfHeight(aspect), 3);
    }

    [Fact]
    public void Frustum_keeps_what_is_in_front_and_culls_what_is_behind_beside_or_beyond_far()
    {
        Camera? cam = null;
        using var host = RenderFixture.Host(_ =>
        {
            cam = RenderFixture.CameraAt(Vector3.Zero, new Vector3(0, 0, 1));
            cam.Far = 100f;
        });
        var frustum = new Frustum(cam!.ViewProjection(1f));
        Bounds Box(float x, float y, float z) => Bounds.FromCenterSize(new Vector3(x, y, z), Vector3.One);
        Assert.True(frustum.Intersects(Box(0, 0, 10)));
        // This box reaches from 99.3 to 100.3 in depth, across the far plane at 100.
        Assert.True(frustum.Intersects(Box(0, 0, 99.8f)));         // straddles the far plane
        Assert.False(frustum.Intersects(Box(0, 0, -5)));           // behind
        Assert.False(frustum.Intersects(Box(40, 0, 10)));          // far to one side
        Assert.False(frustum.Intersects(Box(0, 0, 150)));          // beyond far
        // All eight corners of this slab lie outside the view, so a test of corners alone would
        // cull ground that is in sight.
        Assert.True(frustum.Intersects(new Bounds(new Vector3(-500, -1, -500), new Vector3(500, 0, 500)))); // ground under the camera
        Assert.False(frustum.Intersects(Bounds.Empty));
    }

    [Fact]
    public void Transformed_bounds_hold_every_transformed_corner()
    {
        var b = new Bounds(new Vector3(-1, -2, -3), new Vector3(4, 5, 6));
        var m = Matrix4x4.CreateScale(2, 1, 0.5f) * Matrix4x4.CreateFromYawPitchRoll(0.4f, -0.9f, 1.3f) * Matrix4x4.CreateTranslation(7, -3, 2);
        var t = b.Transformed(m);
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose Max over Min for X, Y and Z: i = 5 gives (4, -2, 6).
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            // The corners that set the box's extent lie right on its faces, so a small margin
            // absorbs rounding.
            Assert.True(t.Expanded(1e-4f).Contains(Vector3.Transform(corner, m)));
        }
    }
}
