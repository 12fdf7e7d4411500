using System.Numerics;

namespace ParkDrive.Platform.Rendering;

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
            LightViewProjection = FitShadow(cam, Aspect, Lighting.SunDirection, MathF.Min(quality.ShadowDistance, Far), quality.ShadowMapSize);
            HasShadowMap = true;
            var lightFrustum = new Frustum(LightViewProjection);
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!r.CastShadows || !r.IsDrawable || r.Material!.Transparent || !cam.SeesLayer(r.Entity.Layer)) continue;
                var wb = r.WorldBounds;
                // Flat, level things (ground, road paint) cast no shadow on anything; leave them out of the map.
                if (wb.Size.Y < 0.02f || !lightFrustum.Intersects(wb)) continue;
                GroupFor(r.Mesh!, r.Material).Transforms.Add(r.Entity.WorldMatrix);
            }
            FlushGroups(ShadowCasters);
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

    /// <summary>Distance from a point to a box (0 inside it).</summary>
    public static float DistanceTo(in Bounds b, Vector3 p)
    {
        var c = Vector3.Clamp(p, b.Min, b.Max);
        return Vector3.Distance(c, p);
    }

    /// <summary>
    /// The sun's view-projection for a shadow map covering what the camera sees out to
    /// <paramref name="distance"/>: an orthographic box around that part of the view, moved in whole
    /// shadow-map texels so the shadows do not shimmer as the camera moves.
    /// </summary>
    public static Matrix4x4 FitShadow(Camera cam, float aspect, Vector3 sunDirection, float distance, int mapSize)
    {
        var e = cam.Entity;
        var eye = e.Position;
        var fwd = e.Forward;
        float near = cam.Near;
        distance = MathF.Max(distance, near + 1f);
        // Bounding sphere of the slice of the view between near and distance.
        Vector3 center;
        float radius;
        if (cam.Orthographic)
        {
            float hh = cam.OrthographicHalfHeight(aspect), hw = hh * aspect;
            center = eye + fwd * ((near + distance) * 0.5f);
            radius = new Vector3(hw, hh, (distance - near) * 0.5f).Length();
        }
        else
        {
            float t = MathF.Tan(cam.VerticalFieldOfView(aspect) * MathF.PI / 360f);
            float farH = distance * t, farW = farH * aspect;
            // The sphere through the far corners whose centre sits on the view axis.
            float diag2 = farH * farH + farW * farW;
            float nearDiag2 = (near * t) * (near * t) * (1 + aspect * aspect);
            float z = Math.Clamp((diag2 - nearDiag2 + distance * distance - near * near) / (2f * (distance - near)), near, distance);
            center = eye + fwd * z;
            radius = MathF.Sqrt(diag2 + (distance - z) * (distance - z));
        }
        var dir = sunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(sunDirection) : -Vector3.UnitY;
        var lightUp = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lightView = Matrix4x4.CreateLookAt(Vector3.Zero, dir, lightUp);
        var c = Vector3.Transform(center, lightView);
        float texel = 2f * radius / Math.Max(1, mapSize);
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        const float behind = 80f; // room for casters between the sun and the covered area (tall props, ramps)
        float zNear = -(c.Z + radius + behind), zFar = -(c.Z - radius);
        return lightView * OrthoOffCenter(c.X - radius, c.X + radius, c.Y - radius, c.Y + radius, zNear, zFar);
    }

    /// <summary>An OpenGL-style off-centre orthographic projection (row-vector convention).</summary>
    public static Matrix4x4 OrthoOffCenter(float left, float right, float bottom, float top, float near, float far) => new(
        2f / (right - left), 0, 0, 0,
        0, 2f / (top - bottom), 0, 0,
        0, 0, -2f / (far - near), 0,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);
}
