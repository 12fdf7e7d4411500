/*
 * Checks which renderers a frame plan draws, how it batches and orders them, and how shadows,
 * lighting and quality levels are worked out, all without looking at pixels. The plan tests build
 * a scene through RenderFixture.Host, get a plan from RenderFixture.Plan and read its lists; a
 * batch points to a run of plan.Instances through FirstInstance and InstanceCount. The shadow
 * fitting tests need only a camera from such a host, and the quality tests need no host.
 * SceneLook.Active follows the open scene, so it is used only after the host exists.
 */
using System.Numerics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Platform.Tests.Rendering;

public class FramePlanTests
{
    /// <summary>
    /// One instance for all the tests, because batches are matched by the mesh object itself; a
    /// second box of the same size would be another mesh.
    /// </summary>
    private static readonly Mesh Cube = MeshBuilder.Box(Vector3.One);

    [Fact]
    public void Renderers_sharing_mesh_and_material_become_one_instanced_batch_and_the_rest_stay_apart()
    {
        var shared = new Material("Shared");
        var other = new Material("Other");
        var sphere = MeshBuilder.Sphere(0.5f);
        using var host = RenderFixture.Host(_ =>
        {
            RenderFixture.CameraAt(new Vector3(0, 10, -30), new Vector3(0, 0, 10));
            // Integer division makes five rows of ten: x runs from -5 to 4, and z is 0, 3, 6, 9 or
            // 12.
            for (int i = 0; i < 50; i++) RenderFixture.Renderer("Cone", Cube, shared, new Vector3(i % 10 - 5, 0, i / 10 * 3));
            RenderFixture.Renderer("Odd material", Cube, other, new Vector3(0, 0, 5));
            RenderFixture.Renderer("Odd mesh", sphere, shared, new Vector3(2, 0, 5));
        });
        var plan = RenderFixture.Plan(host);
        // One batch for the fifty, one for the odd material and one for the odd mesh: a renderer
        // must match in both to join.
        Assert.Equal(3, plan.Opaque.Count);
        var big = Assert.Single(plan.Opaque, b => b.InstanceCount == 50);
        Assert.Same(Cube, big.Mesh);
        Assert.Same(shared, big.Material);
        // The batch's transforms are the renderers' world matrices.
        var xs = Enumerable.Range(big.FirstInstance, big.InstanceCount).Select(i => plan.Instances[i].Translation.X).ToHashSet();
        // Ten columns give ten different x values. If the run pointed at the wrong matrices or
        // repeated one, the count would differ.
        Assert.Equal(10, xs.Count);
        Assert.Equal(52, plan.VisibleRenderers);
    }

    /// <summary>
    /// The renderers share one mesh and material, so one drawn by mistake would join the same
    /// batch; that is why the instance count is checked as well as the number of batches. The
    /// excluded ones in front of the camera stand at (1, 1, 1), so the translation shows that the
    /// one left is "Seen".
    /// </summary>
    [Fact]
    public void Hidden_culled_other_layer_and_switched_off_renderers_are_not_drawn()
    {
        var mat = new Material();
        MeshRenderer? hidden = null, off = null, layered = null, removed = null;
        using var host = RenderFixture.Host(_ =>
        {
            var cam = RenderFixture.CameraAt(new Vector3(0, 0, -10), Vector3.Zero);
            cam.CullingMask = ~(1 << 3);
            RenderFixture.Renderer("Seen", Cube, mat, Vector3.Zero);
            RenderFixture.Renderer("Behind", Cube, mat, new Vector3(0, 0, -30));
            hidden = RenderFixture.Renderer("Hidden", Cube, mat, Vector3.One);
            hidden.Visible = false;
            off = RenderFixture.Renderer("Off", Cube, mat, Vector3.One);
            layered = RenderFixture.Renderer("Layer 3", Cube, mat, Vector3.One);
            layered.Entity.Layer = 3;
            removed = RenderFixture.Renderer("Removed", Cube, mat, Vector3.One);
        });
        // Switched off and removed after the scene is open, so the plan has to notice changes made
        // to renderers it already knew.
        off!.Entity.SetActive(false);
        removed!.Entity.Remove();
        var plan = RenderFixture.Plan(host);
        var batch = Assert.Single(plan.Opaque);
        Assert.Equal(1, batch.InstanceCount);
        Assert.Equal(Vector3.Zero, plan.Instances[batch.FirstInstance].Translation);
        // Only "Behind" counts as culled, being outside the view. The hidden, inactive, removed
        // and masked ones are left out without being counted.
        Assert.Equal(1, plan.CulledRenderers);
    }

    /// <summary>
    /// Near to far lets opaque surfaces hide later ones early, while see-through surfaces blend
    /// over what is already drawn and so must come far to near. The depths are added as 20, 5, 40,
    /// so keeping the order of adding would fail both checks.
    /// </summary>
    [Fact]
    public void Opaque_batches_come_nearest_first_and_see_through_ones_far_to_near()
    {
        var glass = new Material("Glass") { Transparent = true, Color = new Rgba(1, 1, 1, 0.5f) };
        using var host = RenderFixture.Host(_ =>
        {
            RenderFixture.CameraAt(Vector3.Zero, new Vector3(0, 0, 1));
            foreach (var z in new[] { 20f, 5f, 40f })
            {
                // Each solid gets its own material so that it stays a batch of its own and can be
                // told by name.
                RenderFixture.Renderer($"Solid {z}", Cube, new Material($"M{z}"), new Vector3(0, 0, z));
                RenderFixture.Renderer($"Glass {z}", Cube, glass, new Vector3(1, 0, z + 1));
            }
        });
        var plan = RenderFixture.Plan(host);
        Assert.Equal(new[] { "M5", "M20", "M40" }, plan.Opaque.Select(b => b.Material.Name));
        // The glass pieces share mesh and material but still come out as three batches, since
        // their order matters. They stand one metre behind the solids, at 21, 6 and 41.
        Assert.Equal(new[] { 41f, 21f, 6f }, plan.Transparent.Select(b => plan.Instances[b.FirstInstance].Translation.Z));
    }

    [Fact]
    public void Draw_distance_and_fog_end_limit_what_is_drawn()
    {
        var mat = new Material();
        using var host = RenderFixture.Host(scene =>
        {
            // Fog is off and the far plane is moved out to 2000 m, so at first the quality's draw
            // distance alone decides.
            SceneLook.Of(scene).FogEnabled = false;
            RenderFixture.CameraAt(Vector3.Zero, new Vector3(0, 0, 1)).Far = 2000f;
            RenderFixture.Renderer("Near", Cube, mat, new Vector3(0, 0, 100));
            RenderFixture.Renderer("Far", Cube, mat, new Vector3(0, 0, 500));
        });
        Assert.Equal(2, RenderFixture.Plan(host, quality: 5).VisibleRenderers);   // 650 m draw distance
        Assert.Equal(1, RenderFixture.Plan(host, quality: 0).VisibleRenderers);   // 160 m
        // The same host is planned again after the look has changed, so the plan must read the fog
        // afresh. Even the nearer cube, at 100 m, lies beyond the fog's end at 60.
        SceneLook.Active.FogEnabled = true;
        SceneLook.Active.FogStart = 20f;
        SceneLook.Active.FogEnd = 60f;
        Assert.Equal(0, RenderFixture.Plan(host, quality: 5).VisibleRenderers);   // all hidden in fog
    }

    /// <summary>
    /// One scene planned at three levels: blobs at 2, a shadow map at 3, and neither at 0. The two
    /// kinds of shadow never appear together.
    /// </summary>
    [Fact]
    public void Shadow_casters_and_blobs_follow_the_quality()
    {
        using var host = RenderFixture.Host(_ =>
        {
            RenderFixture.CameraAt(new Vector3(0, 5, -12), Vector3.Zero);
            var car = RenderFixture.Renderer("Car", Cube, new Material(), new Vector3(0, 0.5f, 0));
            car.Entity.Add(new BlobShadow());
            // The ground has its own material name and casts no shadow, so the single caster found
            // at level 3 has to be the car, whose unnamed material is called "Material".
            RenderFixture.Renderer("Ground", MeshBuilder.Plane(100, 100), new Material("Ground"), Vector3.Zero).CastShadows = false;
        });
        var medium = RenderFixture.Plan(host, quality: 2);
        Assert.Single(medium.Blobs);
        Assert.Empty(medium.ShadowCasters);
        Assert.False(medium.HasShadowMap);

        var high = RenderFixture.Plan(host, quality: 3);
        Assert.Empty(high.Blobs);
        Assert.True(high.HasShadowMap);
        Assert.Equal("Material", Assert.Single(high.ShadowCasters).Material.Name);

        var lowest = RenderFixture.Plan(host, quality: 0);
        Assert.Empty(lowest.Blobs);
        Assert.Empty(lowest.ShadowCasters);
    }

    /// <summary>
    /// Tries random points against both frustums: whatever the camera sees within 60 m must also
    /// lie inside the light's box, or its shadow would be missing. The same aspect ratio and
    /// distance must go into both, otherwise the two volumes do not belong together.
    /// </summary>
    [Fact]
    public void The_shadow_map_covers_what_the_camera_sees_up_to_the_shadow_distance()
    {
        Camera? cam = null;
        using var host = RenderFixture.Host(_ => cam = RenderFixture.CameraAt(new Vector3(5, 4, -8), new Vector3(20, 0, 30)));
        var sun = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        var lightFrustum = new Frustum(FramePlan.FitShadow(cam!, 16f / 9f, sun, 60f, 1024).ViewProjection);
        var viewFrustum = new Frustum(cam!.ViewProjection(16f / 9f, 60f));
        // A fixed seed gives the same points in each run on the same runtime, so a failure can be
        // repeated.
        var rng = new Random(3);
        int seen = 0;
        for (int i = 0; i < 4000; i++)
        {
            // Points span 160 m each way around the origin but only 0 to 10 m in height, near the
            // ground where things stand.
            var p = new Vector3(rng.NextSingle() * 160 - 80, rng.NextSingle() * 10, rng.NextSingle() * 160 - 80);
            if (!viewFrustum.Contains(p)) continue;
            seen++;
            Assert.True(lightFrustum.Contains(p), $"{p} is seen but outside the shadow map");
        }
        // Guards against an empty pass: if the camera saw hardly any points, the loop would have
        // proved nothing.
        Assert.True(seen > 50);
    }

    [Theory]
    [InlineData(0f, 3f, -6f, 0f, 1f, 20f)]     // a chase view along the road
    [InlineData(0f, 40f, -1f, 0f, 0f, 0f)]     // looking down from high above
    [InlineData(10f, 1.5f, 0f, -30f, 2f, 60f)] // low, to one side
    public void The_shadow_map_is_boxed_tightly_around_the_view_and_moves_in_whole_texels(float x, float y, float z, float tx, float ty, float tz)
    {
        Camera? cam = null;
        using var host = RenderFixture.Host(_ => cam = RenderFixture.CameraAt(new Vector3(x, y, z), new Vector3(tx, ty, tz)));
        var sun = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        var fit = FramePlan.FitShadow(cam!, 16f / 9f, sun, 80f, 1024);
        // A ball round every corner of an 80 m slice of this view is some 190 m across; the view
        // cut to where things stand and boxed as the sun sees it fits in less, so each texel is finer.
        Assert.InRange(fit.TexelSize, 0.01f, 165f / 1024);
        Assert.True(fit.DepthRange > 80f, $"depth {fit.DepthRange} m leaves no room for casters towards the sun");

        // A small step of the camera moves the map by whole texels: a point keeps its place within its texel.
        var before = Vector3.Transform(new Vector3(3, 0, 25), fit.ViewProjection);
        cam!.Entity.Position += new Vector3(0.013f, 0, 0.007f);
        var moved = FramePlan.FitShadow(cam, 16f / 9f, sun, 80f, 1024);
        // Places within a texel can be compared only while the texels keep their size, so the
        // check is skipped if the small move changed the fit.
        if (moved.TexelSize == fit.TexelSize)
        {
            var after = Vector3.Transform(new Vector3(3, 0, 25), moved.ViewProjection);
            // Maps -1..1 to 0..1024, so 0 becomes 512, and the remainder by 1 is the place within
            // the texel. Vector3.Transform does not divide by w, so this holds for a parallel
            // projection.
            float texels(float ndc) => (ndc * 0.5f + 0.5f) * 1024;
            Assert.Equal(texels(before.X) % 1f, texels(after.X) % 1f, 2);
            Assert.Equal(texels(before.Y) % 1f, texels(after.Y) % 1f, 2);
        }
    }

    [Fact]
    public void Lighting_takes_the_first_sun_and_adds_ambient_lights_to_the_look()
    {
        using var host = RenderFixture.Host(scene =>
        {
            var look = SceneLook.Of(scene);
            look.AmbientColor = new Rgba(1, 1, 1);
            look.AmbientIntensity = 0.2f;
        });
        var registry = RenderRegistry.Of(host.Engine);
        var look = SceneLook.Active;
        // Without a Light in the scene, the sun's direction comes from the look, normalised.
        var fallback = Lighting.Resolve(registry, look);
        Assert.Equal(Vector3.Normalize(look.SunDirection), fallback.SunDirection);

        // Lights added after the scene is open reach the registry without a frame being run.
        var sunEntity = new Entity("Sun");
        sunEntity.LocalEulerAngles = new Vector3(90, 0, 0); // straight down
        sunEntity.Add(new Light { Color = new Rgba(1, 0.5f, 0.5f), Intensity = 2f });
        new Entity("Fill").Add(new Light { Kind = LightKind.Ambient, Color = new Rgba(0, 0, 1), Intensity = 0.5f });
        var lit = Lighting.Resolve(registry, look);
        Assert.Equal(-1f, lit.SunDirection.Y, 3);
        // Colour times intensity: (1, 0.5, 0.5) x 2. The ambient light adds to the look's own 0.2,
        // so blue becomes 0.2 + 1 x 0.5 = 0.7 while red stays at 0.2.
        Assert.Equal(new Vector3(2, 1, 1), lit.SunColor);
        Assert.Equal(0.2f, lit.Ambient.X, 4);
        Assert.Equal(0.7f, lit.Ambient.Z, 4);
    }

    /// <summary>
    /// Levels outside the range, such as -3 and 9, are accepted and behave like the nearest end.
    /// </summary>
    [Theory]
    [InlineData(-3, ShadowMode.None)]
    [InlineData(0, ShadowMode.None)]
    [InlineData(2, ShadowMode.Blobs)]
    [InlineData(3, ShadowMode.ShadowMap)]
    [InlineData(9, ShadowMode.ShadowMap)]
    public void Quality_levels_map_to_shadows_and_grow_the_draw_distance(int level, ShadowMode shadows)
    {
        var q = RenderQuality.For(level);
        Assert.Equal(shadows, q.Shadows);
        Assert.Equal(shadows == ShadowMode.ShadowMap, q.ShadowMapSize >= 1024);
        // Each level must draw farther than the one below it. Level 0 and lower have none to
        // compare with, and above 5 the distance need not grow any more.
        if (level > 0) Assert.True(q.DrawDistance > RenderQuality.For(level - 1).DrawDistance || level > 5);
    }

    /// <summary>
    /// The side is the quality's own size times the scale, rounded to a multiple of 64 and then
    /// held between 256 and the full size. At level 3 and scale 0.1, 1024 gives 102.4, which rounds
    /// to 128 and is raised to 256. A quality without a shadow map stays at 0 and is not raised to
    /// that minimum.
    /// </summary>
    [Theory]
    [InlineData(4, 1f, 2048)]
    [InlineData(4, 0.7f, 1408)]  // 1433.6 texels, to the nearest 64
    [InlineData(4, 0.5f, 1024)]  // half the pixels each way, half the texels each way
    [InlineData(3, 0.5f, 512)]
    [InlineData(3, 0.1f, 256)]   // never below 256
    [InlineData(5, 1.5f, 2048)]  // never above the quality's own
    [InlineData(2, 1f, 0)]       // no map at all
    public void The_shadow_map_shrinks_with_the_view_it_is_drawn_for(int level, float scale, int side)
    {
        Assert.Equal(side, RenderQuality.For(level).ShadowMapSizeAt(scale));
    }
}
