/*
 * Covers what prepares or decorates a scene for drawing: static batching, particle bursts, blob
 * shadows, procedural textures and template copies. Most tests set up entities in the
 * RenderFixture.Host callback, then read results from the component, from the RenderRegistry or
 * from a frame plan. Nothing is compared as a rendered image; the checks use vertex positions,
 * counts, pixel values and simple kinematics. Particle tests depend on the host's clock, so how
 * far they run and at which time scale decides the expected values.
 */
using System.Numerics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Platform.Tests.Rendering;

public class BatchingAndEffectsTests
{
    /// <summary>
    /// Checks the merge three ways: how renderers are grouped, where the vertices end up, and what
    /// the frame plan then draws.
    /// </summary>
    [Fact]
    public void Static_batching_merges_by_material_in_place_and_switches_the_originals_off()
    {
        var grass = new Material("Grass");
        var kerb = new Material("Kerb");
        var box = MeshBuilder.Box(Vector3.One);
        Entity? level = null;
        BatchReport? report = null;
        var originals = new List<MeshRenderer>();
        using var host = RenderFixture.Host(_ =>
        {
            // The level is shifted and turned, and the grass row below is scaled, so merging
            // vertices in the wrong space would move them visibly.
            level = new Entity("Level") { Position = new Vector3(100, 0, 0), Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f) };
            for (int i = 0; i < 30; i++) originals.Add(RenderFixture.Renderer("Kerb", box, kerb, new Vector3(i, 0, 3), level));
            var row = new Entity("Row", level) { LocalPosition = new Vector3(0, 0, 10), LocalScale = new Vector3(2, 2, 2) };
            for (int i = 0; i < 5; i++) originals.Add(RenderFixture.Renderer("Grass", box, grass, new Vector3(i, 0, 0), row));
            var noShadow = RenderFixture.Renderer("Flat", box, grass, new Vector3(0, 5, 0), level);
            // Same mesh and material as the grass row; only the shadow flag differs, and that
            // alone must force a third batch, since one batch has one CastShadows value.
            noShadow.CastShadows = false;
            originals.Add(noShadow);
            report = StaticBatcher.Batch(level);
            RenderFixture.CameraAt(new Vector3(100, 50, -60), new Vector3(100, 0, 0));
        });

        // 30 kerbs, 5 grass boxes in the row and 1 without shadows make 36.
        Assert.Equal(36, report!.MergedRenderers);
        Assert.Equal(3, report.Batches.Count); // kerb, grass, grass without shadows
        Assert.All(originals, r => Assert.False(r.Enabled));
        var kerbBatch = Assert.Single(report.Batches, b => b.Material == kerb);
        Assert.Equal(30 * box.VertexCount, kerbBatch.Mesh!.VertexCount);

        // Every merged vertex sits where the original drew it.
        var expected = originals.Where(r => r.Material == kerb).SelectMany(r => r.Mesh!.Positions.Select(p => Vector3.Transform(p, r.Entity.WorldMatrix))).ToList();
        var actual = kerbBatch.Mesh.Positions.Select(p => Vector3.Transform(p, kerbBatch.Entity.WorldMatrix)).ToList();
        Assert.Equal(expected.Count, actual.Count);
        // Compared index by index, so the merge must keep both the order of the renderers and the
        // order of vertices within each mesh. The 1 mm tolerance absorbs rounding from going
        // through the batch's own matrix.
        for (int i = 0; i < expected.Count; i++) Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-3f);
        Assert.False(report.Batches.Single(b => b.Mesh!.Name.Contains("no shadows")).CastShadows);

        var plan = RenderFixture.Plan(host);
        // Three opaque batches of one instance each show that the switched-off originals are not
        // drawn a second time.
        Assert.Equal(3, plan.Opaque.Count);
        Assert.All(plan.Opaque, b => Assert.Equal(1, b.InstanceCount));
    }

    [Fact]
    public void Static_batches_are_split_into_cells_and_under_the_vertex_limit()
    {
        var mat = new Material();
        var sphere = MeshBuilder.Sphere(1f, 24, 32); // about 850 vertices
        Entity? level = null;
        using var host = RenderFixture.Host(_ =>
        {
            level = new Entity("Level");
            // Lays out a 10 by 10 grid with 5 m spacing; i / 10 is integer division, so both X and
            // Z run from 0 to 45.
            for (int i = 0; i < 100; i++) RenderFixture.Renderer("Ball", sphere, mat, new Vector3(i % 10 * 5, 0, i / 10 * 5), level);
        });
        // Works on a copy because batching switches the source renderers off, and the same level
        // is batched again below. 100 spheres of about 850 vertices make some 85,000, more than
        // one batch of 65,535 can hold.
        var one = StaticBatcher.Batch(level!.Copy());
        Assert.True(one.Batches.Count >= 2);
        Assert.All(one.Batches, b => Assert.True(b.Mesh!.VertexCount <= 65535));
        // The triangle total has to survive the split, so no sphere is dropped or doubled at a
        // batch boundary.
        Assert.Equal(100 * sphere.TriangleCount, one.Batches.Sum(b => b.Mesh!.TriangleCount));

        var cells = StaticBatcher.Batch(level, cellSize: 25f);
        // Cells of 25 m part the positions 0 to 20 from 25 to 45 on both axes, giving 2 x 2 cells.
        // Each holds 25 spheres, about 21,000 vertices, so the vertex limit adds no further split.
        Assert.Equal(4, cells.Batches.Count);
    }

    [Fact]
    public void Particle_bursts_fly_fall_and_die_in_game_time()
    {
        ParticleBurst? burst = null;
        using var host = RenderFixture.Host(_ =>
        {
            var e = new Entity("Fireworks") { Position = new Vector3(0, 10, 0) };
            // Zero speed and a fixed one-second life leave gravity as the only influence, so
            // height and time of death can be worked out by hand.
            burst = e.Add(new ParticleBurst { Count = 50, SpeedMin = 0, SpeedMax = 0, Gravity = 10f, LifetimeMin = 1f, LifetimeMax = 1f, Colors = [Rgba.Red, Rgba.Blue] });
        });
        burst!.Emit();
        // Counted before any frame has run: Emit creates its particles at once.
        Assert.Equal(50, burst.AliveCount);
        Assert.All(burst.Particles.ToArray(), p => Assert.Contains(p.Color, new[] { Rgba.Red, Rgba.Blue }));

        host.Engine.Clock.TimeScale = 0f;
        host.RunFrames(30);
        Assert.Equal(10f, burst.Particles[0].Position.Y, 4); // paused with the game

        host.Engine.Clock.TimeScale = 1f;
        host.RunSeconds(0.5f);
        // Half a second of fall at 10 m/s² is 0.5 * 10 * 0.25 = 1.25 m, so about 8.75. The 0.2
        // either way covers the error of moving in whole frames.
        Assert.InRange(burst.Particles[0].Position.Y, 10f - 0.5f * 10f * 0.25f - 0.2f, 10f - 0.5f * 10f * 0.25f + 0.2f);
        Assert.True(burst.Particles[0].Size < burst.StartSize);

        host.RunSeconds(0.6f);
        // 0.5 s and 0.6 s add up to 1.1 s, past the one-second life; the paused frames did not
        // count.
        Assert.Equal(0, burst.AliveCount);
        Assert.False(burst.IsPlaying);

        burst.Capacity = 20;
        burst.Emit(100);
        // Emitting more than Capacity is cut to the capacity and does not throw.
        Assert.Equal(20, burst.AliveCount);
    }

    [Fact]
    public void Particle_bursts_are_the_same_for_the_same_seed_and_stay_within_their_cone()
    {
        // Builds a fresh host and burst on each call, so equal results cannot come from shared
        // state.
        Vector3[] Run()
        {
            ParticleBurst? burst = null;
            using var host = RenderFixture.Host(_ => burst = new Entity("Puff").Add(new ParticleBurst { Count = 30, Spread = 30f, Direction = Vector3.UnitX, Gravity = 0 }));
            burst!.Emit();
            // The particles must have left the origin before their positions are normalized below;
            // a zero vector would give NaN and fail the check.
            host.RunFrames(5);
            return burst.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        var a = Run();
        Assert.Equal(a, Run());
        // With no gravity and a start at the origin, each position points along its flight
        // direction. Spread is therefore checked as the angle from the axis: the cosine must be at
        // least cos 30°, about 0.866.
        Assert.All(a, p => Assert.True(Vector3.Dot(Vector3.Normalize(p), Vector3.UnitX) >= MathF.Cos(30f * MathF.PI / 180f) - 1e-4f));
    }

    [Fact]
    public void Blob_shadows_fit_their_renderers_and_fade_as_they_rise()
    {
        BlobShadow? blob = null;
        using var host = RenderFixture.Host(_ =>
        {
            var car = new Entity("Car") { Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) };
            // The box is 1 high and centred at 0.75, so its underside hangs 0.25 above the car's
            // origin; the height checks below build on that.
            new Entity("Body", car) { LocalPosition = new Vector3(0, 0.75f, 0) }.Add(new MeshRenderer(MeshBuilder.Box(new Vector3(2, 1, 4)), new Material()));
            blob = car.Add(new BlobShadow { FadeHeight = 4f });
        });
        var look = SceneLook.Active;
        Assert.True(blob!.TryGetQuad(look, out var q));
        // Turned a quarter about Y: its length lies along X, and the footprint spans the car's own length.
        Assert.True(MathF.Abs(q.HalfAlong.X) > 2f && MathF.Abs(q.HalfAlong.Z) < 1e-3f);
        // The box is 4 long and 2 wide, a ratio of 2; asking for 1.9 leaves room for a margin
        // around the footprint.
        Assert.True(q.HalfAlong.Length() > q.HalfAcross.Length() * 1.9f);
        Assert.Equal(0f, q.Center.Y, 4);
        float onGround = q.Alpha;

        blob.Entity.Position = new Vector3(0, 2.0f, 0);
        Assert.True(blob.TryGetQuad(look, out var up));
        // The underside is now 2.25 above the ground, within the fade height of 4, so the shadow
        // is weaker but still there.
        Assert.True(up.Alpha < onGround);
        blob.Entity.Position = new Vector3(0, 5f, 0);
        // At 5.25 the underside is beyond the fade height, and no quad is given at all.
        Assert.False(blob.TryGetQuad(look, out _));

        look.GroundProbe = p => p.Y; // ground as high as the car's origin: its underside is as far above it as before
        Assert.True(blob.TryGetQuad(look, out var probed));
        Assert.Equal(5f, probed.Center.Y, 4);
        Assert.Equal(onGround, probed.Alpha, 3);
    }

    [Fact]
    public void Procedural_textures_repeat_for_the_same_arguments_and_have_the_expected_pattern()
    {
        // Arrays are compared by content here, so this checks pixel values and not that one cached
        // array comes back.
        Assert.Equal(ProceduralTextures.Asphalt(64, 5).Pixels, ProceduralTextures.Asphalt(64, 5).Pixels);
        Assert.NotEqual(ProceduralTextures.Asphalt(64, 5).Pixels, ProceduralTextures.Asphalt(64, 6).Pixels);

        var checker = ProceduralTextures.Checker(64, 4, Rgba.White, Rgba.Black);
        Assert.Equal(Rgba.White, checker.GetPixel(0, 0));
        // 4 squares over 64 pixels are 16 pixels each, so x = 16 is the first pixel of the second
        // square, and (16, 16) lies on the diagonal with the first colour again.
        Assert.Equal(Rgba.Black, checker.GetPixel(16, 0));
        Assert.Equal(Rgba.White, checker.GetPixel(16, 16));

        var spot = ProceduralTextures.SoftSpot(32);
        Assert.Equal(1f, spot.GetPixel(16, 16).A, 2);
        Assert.Equal(0f, spot.GetPixel(0, 0).A, 2);

        var road = ProceduralTextures.RoadLines(128, lanes: 2);
        // 128 / 24 is 5 in integer division, so this samples column 6.
        Assert.True(road.GetPixel(128 / 24 + 1, 3).R > 0.7f);   // edge line
        Assert.True(road.GetPixel(30, 3).R < 0.45f);             // asphalt
        Assert.True(road.GetPixel(64, 8).R > 0.7f);              // a dash of the centre line
        Assert.True(road.GetPixel(64, 100).R < 0.45f);           // the gap after it

        Assert.Throws<ArgumentOutOfRangeException>(() => new TextureImage(0, 10));
    }

    [Fact]
    public void Copies_of_a_template_draw_with_the_shared_material_and_register_on_their_own()
    {
        var paint = new Material("Paint", Rgba.Red);
        var template = Entity.Template("Car");
        template.Add(new MeshRenderer(MeshBuilder.Box(Vector3.One), paint));
        template.Add(new BlobShadow());
        using var host = RenderFixture.Host(_ => RenderFixture.CameraAt(new Vector3(0, 5, -10), Vector3.Zero));
        var a = template.Copy(new Vector3(-2, 0, 0), Quaternion.Identity);
        var b = template.Copy(new Vector3(2, 0, 0), Quaternion.Identity);
        var registry = RenderRegistry.Of(host.Engine);
        // Two and not three: the template itself must stay out of the registry.
        Assert.Equal(2, registry.Renderers.Count);
        Assert.Equal(2, registry.BlobShadows.Count);
        Assert.Same(a.Get<MeshRenderer>()!.Material, b.Get<MeshRenderer>()!.Material);
        // Changing the shared material after copying must reach both copies, which also keeps them
        // in one instanced batch.
        paint.Color = Rgba.Blue;
        var batch = Assert.Single(RenderFixture.Plan(host).Opaque);
        Assert.Equal(2, batch.InstanceCount);
        Assert.Equal(Rgba.Blue, batch.Material.Color);

        a.Remove();
        host.Engine.Scenes.Load(0);
        host.Step();
        // One copy was removed by hand and the other goes with its scene, so a renderer that fails
        // to unregister on either path would remain here.
        Assert.Empty(registry.Renderers);
    }
}
