using System.Numerics;

namespace ParkDrive.Platform.Rendering;

/// <summary>The sun's view-projection for the shadow map, with the size of one of its texels and its depth, in metres.</summary>
public readonly record struct ShadowFit(Matrix4x4 ViewProjection, float TexelSize, float DepthRange);

/// <summary>
/// One group of identical things to draw: a mesh with a material at one or more places
/// (<see cref="InstanceCount"/> transforms from <see cref="FramePlan.Instances"/>, starting at <see cref="FirstInstance"/>).
/// A drawing host draws a batch of one with a plain draw and a larger one with one instanced draw.
/// </summary>
public readonly record struct DrawBatch(Mesh Mesh, Material Material, int FirstInstance, int InstanceCount, float Distance);

/// <summary>
/// What to draw this frame, worked out without any graphics device: the active camera's
/// matrices, the light, the renderers that survive culling by bounds (against the view and the
/// draw distance) grouped into batches of the same mesh and material, the shadow casters for
/// the sun's shadow map, the blob shadows and the particle bursts. Reused from frame to frame.
/// </summary>
public sealed class FramePlan
{
    private readonly Dictionary<(Mesh, Material), Group> groups = new();
    private readonly List<Group> usedGroups = new();
    private readonly Stack<Group> spareGroups = new();
    private readonly List<Matrix4x4> instances = new();
    private readonly List<(MeshRenderer r, float d)> transparent = new();
    private readonly List<(MeshRenderer r, float d)> overlay = new();

    private sealed class Group
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        public readonly List<Matrix4x4> Transforms = new();
        public float Distance;
    }

    public Camera? Camera { get; private set; }
    public float Aspect { get; private set; } = 16f / 9f;
    public Vector3 Eye { get; private set; }
    public float Far { get; private set; }
    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;
    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;
    public Lighting Lighting { get; private set; }
    public SceneLook Look { get; private set; } = new();
    public RenderQuality Quality { get; private set; } = RenderQuality.For(2);

    /// <summary>Opaque batches, nearest first.</summary>
    public List<DrawBatch> Opaque { get; } = new();

    /// <summary>See-through renderers one by one, furthest first.</summary>
    public List<DrawBatch> Transparent { get; } = new();

    /// <summary>Renderers drawn over everything else, one by one, furthest first (<see cref="Material.ShowsThroughWalls"/>).</summary>
    public List<DrawBatch> Overlay { get; } = new();

    /// <summary>Batches for the sun's shadow map (empty unless the quality asks for one).</summary>
    public List<DrawBatch> ShadowCasters { get; } = new();

    /// <summary>The transforms every batch points into (row-vector world matrices).</summary>
    public IReadOnlyList<Matrix4x4> Instances => instances;

    public List<BlobQuad> Blobs { get; } = new();
    public List<ParticleBurst> Bursts { get; } = new();

    /// <summary>World to the sun's shadow-map clip space, when <see cref="HasShadowMap"/>.</summary>
    public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;
    public bool HasShadowMap { get; private set; }

    /// <summary>How wide one shadow-map texel is on the ground, in metres (the larger side).</summary>
    public float ShadowTexelSize { get; private set; }

    /// <summary>How deep the shadow map's box is, in metres (from the sun's side to the far side).</summary>
    public float ShadowDepthRange { get; private set; } = 1f;

    public int VisibleRenderers { get; private set; }
    public int CulledRenderers { get; private set; }

    /// <summary>Triangles of the camera's opaque and see-through batches (instances counted).</summary>
    public long SceneTriangles
    {
        get
        {
            long n = 0;
            foreach (var b in Opaque) n += (long)b.Mesh.TriangleCount * b.InstanceCount;
            foreach (var b in Transparent) n += (long)b.Mesh.TriangleCount * b.InstanceCount;
            foreach (var b in Overlay) n += (long)b.Mesh.TriangleCount * b.InstanceCount;
            return n;
        }
    }

    /// <summary>Draw calls the plan asks for in the scene passes (each batch once; blobs and particles one each when present).</summary>
    public int SceneDrawCalls => Opaque.Count + Transparent.Count + Overlay.Count + ShadowCasters.Count + (Blobs.Count > 0 ? 1 : 0) + (Bursts.Count > 0 ? 1 : 0);

    public void Build(RenderRegistry registry, SceneLook look, RenderQuality quality, float aspect)
    {
        Reset();
        Look = look;
        Quality = quality;
        Aspect = aspect > 0 ? aspect : 16f / 9f;
        var cam = registry.ActiveCamera;
        Camera = cam;
        if (cam is null) return;

        float far = MathF.Min(cam.Far, quality.DrawDistance);
        if (look.FogEnabled && look.FogEnd > look.FogStart) far = MathF.Min(far, look.FogEnd * 1.02f);
        Far = MathF.Max(far, cam.Near * 2f);
        Eye = cam.Entity.Position;
        View = cam.ViewMatrix;
        Projection = cam.ProjectionMatrix(Aspect, Far);
        ViewProjection = View * Projection;
        Lighting = Lighting.Resolve(registry, look);
        var frustum = new Frustum(ViewProjection);

        // Visible renderers, grouped by mesh and material.
        transparent.Clear();
        overlay.Clear();
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsDrawable || !cam.SeesLayer(r.Entity.Layer)) continue;
            var wb = r.WorldBounds;
            if (!frustum.Intersects(wb)) { CulledRenderers++; continue; }
            VisibleRenderers++;
            float d = Vector3.Distance(wb.Center, Eye);
            if (r.Material!.ShowsThroughWalls) { overlay.Add((r, d)); continue; }
            if (r.Material.Transparent) { transparent.Add((r, d)); continue; }
            var g = GroupFor(r.Mesh!, r.Material);
            g.Transforms.Add(r.Entity.WorldMatrix);
            g.Distance = MathF.Min(g.Distance, d);
        }
        FlushGroups(Opaque);
        Opaque.Sort((a, b) => a.Distance.CompareTo(b.Distance));

        transparent.Sort((a, b) => b.d.CompareTo(a.d));
        foreach (var (r, d) in transparent)
        {
            Transparent.Add(new DrawBatch(r.Mesh!, r.Material!, instances.Count, 1, d));
            instances.Add(r.Entity.WorldMatrix);
        }
        overlay.Sort((a, b) => b.d.CompareTo(a.d));
        foreach (var (r, d) in overlay)
        {
            Overlay.Add(new DrawBatch(r.Mesh!, r.Material!, instances.Count, 1, d));
            instances.Add(r.Entity.WorldMatrix);
        }

        if (quality.Shadows == ShadowMode.ShadowMap && quality.ShadowMapSize > 0)
        {
            float reach = MathF.Min(quality.ShadowDistance, Far);
            var fit = FitShadow(cam, Aspect, Lighting.SunDirection, reach, quality.ShadowMapSize);
            LightViewProjection = fit.ViewProjection;
            ShadowTexelSize = fit.TexelSize;
            ShadowDepthRange = fit.DepthRange;
            HasShadowMap = true;
            CollectCasters(renderers, cam, fit.ViewProjection, ShadowCasters);
        }
        else if (quality.Shadows == ShadowMode.Blobs)
        {
            // Blobs lean a little away from the sun, as a real shadow would.
            var lean = new Vector3(Lighting.SunDirection.X, 0, Lighting.SunDirection.Z);
            lean = lean.LengthSquared() > 1e-6f ? Vector3.Normalize(lean) * 0.3f : Vector3.Zero;
            var blobs = registry.BlobShadows;
            for (int i = 0; i < blobs.Count; i++)
            {
                var b = blobs[i];
                if (!b.IsRunning || !cam.SeesLayer(b.Entity.Layer)) continue;
                if (!b.TryGetQuad(look, out var q)) continue;
                float reach = q.HalfAcross.Length() + q.HalfAlong.Length();
                var qb = Bounds.FromCenterSize(q.Center, new Vector3(reach * 2f, 0.2f, reach * 2f));
                if (!frustum.Intersects(qb)) continue;
                float dist = Vector3.Distance(q.Center, Eye);
                float fade = Math.Clamp((Far - dist) / (Far * 0.25f), 0f, 1f);
                if (fade <= 0.01f) continue;
                Blobs.Add(q with { Center = q.Center + lean, Alpha = q.Alpha * fade });
            }
        }

        var bursts = registry.ParticleBursts;
        for (int i = 0; i < bursts.Count; i++)
            if (bursts[i] is var p && p.IsRunning && p.AliveCount > 0 && cam.SeesLayer(p.Entity.Layer)) Bursts.Add(p);
    }

    private void Reset()
    {
        Camera = null;
        HasShadowMap = false;
        LightViewProjection = Matrix4x4.Identity;
        Opaque.Clear();
        Transparent.Clear();
        Overlay.Clear();
        ShadowCasters.Clear();
        Blobs.Clear();
        Bursts.Clear();
        instances.Clear();
        VisibleRenderers = 0;
        CulledRenderers = 0;
    }

    private Group GroupFor(Mesh mesh, Material material)
    {
        if (groups.TryGetValue((mesh, material), out var g)) return g;
        g = spareGroups.Count > 0 ? spareGroups.Pop() : new Group();
        g.Mesh = mesh;
        g.Material = material;
        g.Distance = float.MaxValue;
        g.Transforms.Clear();
        groups[(mesh, material)] = g;
        usedGroups.Add(g);
        return g;
    }

    private void FlushGroups(List<DrawBatch> into)
    {
        foreach (var g in usedGroups)
        {
            into.Add(new DrawBatch(g.Mesh, g.Material, instances.Count, g.Transforms.Count, g.Distance));
            instances.AddRange(g.Transforms);
            g.Transforms.Clear();
            g.Mesh = null!;
            g.Material = null!;
            spareGroups.Push(g);
        }
        usedGroups.Clear();
        groups.Clear();
    }

    private void CollectCasters(IReadOnlyList<MeshRenderer> renderers, Camera cam, in Matrix4x4 lightViewProjection, List<DrawBatch> into)
    {
        var lightFrustum = new Frustum(lightViewProjection);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastShadows || !r.IsDrawable || r.Material!.Transparent || !cam.SeesLayer(r.Entity.Layer)) continue;
            var wb = r.WorldBounds;
            // Flat, level things (ground, road paint) cast no shadow on anything; leave them out of the map.
            if (wb.Size.Y < 0.02f || !lightFrustum.Intersects(wb)) continue;
            GroupFor(r.Mesh!, r.Material).Transforms.Add(r.Entity.WorldMatrix);
        }
        FlushGroups(into);
    }

    /// <summary>Distance from a point to a box (0 inside it).</summary>
    public static float DistanceTo(in Bounds b, Vector3 p)
    {
        var c = Vector3.Clamp(p, b.Min, b.Max);
        return Vector3.Distance(c, p);
    }

    /// <summary>
    /// The sun's view-projection for a shadow map fitted to what the camera sees out to
    /// <paramref name="distance"/>: the part of the view between the near plane and that distance,
    /// cut to the heights where things stand (from 30 m below the eye to 20 m above it; the sky
    /// above receives no shadow), boxed as tightly as the sun sees it. Its sides grow in steps of
    /// 2 m and it moves in whole shadow-map texels, so shadows do not shimmer as the camera moves.
    /// </summary>
    public static ShadowFit FitShadow(Camera cam, float aspect, Vector3 sunDirection, float distance, int mapSize)
    {
        var e = cam.Entity;
        var eye = e.Position;
        var fwd = e.Forward;
        var up = e.Up;
        var right = Vector3.Cross(up, fwd);
        float near = cam.Near;
        distance = MathF.Max(distance, near + 1f);
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            float d = (i & 4) == 0 ? near : distance;
            float hh, hw;
            if (cam.Orthographic) { hh = cam.OrthographicHalfHeight(aspect); hw = hh * aspect; }
            else { hh = d * MathF.Tan(cam.VerticalFieldOfView(aspect) * MathF.PI / 360f); hw = hh * aspect; }
            corners[i] = eye + fwd * d + right * ((i & 1) == 0 ? -hw : hw) + up * ((i & 2) == 0 ? -hh : hh);
        }

        var dir = sunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(sunDirection) : -Vector3.UnitY;
        var lightUp = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lightView = Matrix4x4.CreateLookAt(Vector3.Zero, dir, lightUp);
        float low = eye.Y - 30f, high = eye.Y + 20f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        void Take(Vector3 p)
        {
            var l = Vector3.Transform(p, lightView);
            min = Vector3.Min(min, l);
            max = Vector3.Max(max, l);
        }
        // The slice cut to the height band: its corners inside the band, and where its edges cross the band's planes.
        for (int i = 0; i < 8; i++)
            if (corners[i].Y >= low && corners[i].Y <= high) Take(corners[i]);
        ReadOnlySpan<(int a, int b)> edges = [(0, 1), (2, 3), (4, 5), (6, 7), (0, 2), (1, 3), (4, 6), (5, 7), (0, 4), (1, 5), (2, 6), (3, 7)];
        foreach (var (ia, ib) in edges)
        {
            Vector3 pa = corners[ia], pb = corners[ib];
            foreach (float y in (ReadOnlySpan<float>)[low, high])
            {
                if ((pa.Y - y) * (pb.Y - y) > 0f || MathF.Abs(pb.Y - pa.Y) < 1e-6f) continue;
                Take(Vector3.Lerp(pa, pb, (y - pa.Y) / (pb.Y - pa.Y)));
            }
        }
        if (min.X > max.X)
        {
            // Nothing of the view in the band (looking straight up or down from far away): the whole slice.
            foreach (var c in corners) Take(c);
        }

        const float step = 2f;
        float width = MathF.Ceiling((max.X - min.X + 1f) / step) * step;
        float height = MathF.Ceiling((max.Y - min.Y + 1f) / step) * step;
        int texels = Math.Max(1, mapSize);
        float texelX = width / texels, texelY = height / texels;
        float left = MathF.Floor((min.X - 0.5f) / texelX) * texelX;
        float bottom = MathF.Floor((min.Y - 0.5f) / texelY) * texelY;
        const float behind = 80f; // room for casters between the sun and the covered area (tall props, ramps)
        float zNear = -(max.Z + behind), zFar = -(min.Z - 1f);
        var projection = OrthoOffCenter(left, left + width, bottom, bottom + height, zNear, zFar);
        return new ShadowFit(lightView * projection, MathF.Max(texelX, texelY), zFar - zNear);
    }

    /// <summary>An OpenGL-style off-centre orthographic projection (row-vector convention).</summary>
    public static Matrix4x4 OrthoOffCenter(float left, float right, float bottom, float top, float near, float far) => new(
        2f / (right - left), 0, 0, 0,
        0, 2f / (top - bottom), 0, 0,
        0, 0, -2f / (far - near), 0,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);
}
