using System.Numerics;
using Raylib_cs;
using ParkDrive.Platform;
using ParkDrive.Platform.Rendering;
using Material = ParkDrive.Platform.Rendering.Material;
using Mesh = ParkDrive.Platform.Rendering.Mesh;

namespace ParkDrive.Desktop.Render;

/// <summary>
/// Draws the active camera's view of the scene over the whole window, at the window's shape: sky, the sun's
/// shadow map (high quality), opaque batches nearest first (one instanced draw per group of
/// renderers sharing mesh and material), blob shadows (medium quality) in one batched pass,
/// see-through surfaces far to near, and particles as camera-facing quads in one batched pass.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const uint InstanceLocation = 8;
    // How far a surface may lie behind the nearest thing the sun sees and still count as lit: a few
    // centimetres, so a wheel's shadow starts where the wheel meets the ground.
    private const float ShadowBiasMetres = 0.04f;
    private const int MatrixBytes = 64;
    private static readonly bool[] GlowPasses = [false, true];

    private readonly Action<string> log;
    private readonly FramePlan plan = new();
    private readonly GpuMeshes meshes = new();
    private readonly GpuTextures textures = new();
    private readonly ShaderPrograms shaders;
    private readonly TextureImage spot = ProceduralTextures.SoftSpot(64, 0.4f);
    private ShadowMap? shadowMap;
    private readonly ShadowMapContents shadowContents = new();
    // The sun's view the map was drawn with, its texel and depth in metres: what surfaces read it by.
    private ShadowFit shadowDrawn;
    private bool shadowMapFailed;
    private int pass;
    private Matrix4x4 shadowPassMatrix;
    private readonly SceneTarget target = new();
    private bool targetFailed;
    // A ring of instance buffers: writing into the one the device may still be reading from
    // last frame would make the software renderer finish that frame first.
    private readonly uint[] instanceVbos = new uint[3];
    private readonly int[] instanceCapacities = new int[3];
    private uint instanceVbo;
    private Matrix4x4[] instanceData = new Matrix4x4[256];
    private int frame;
    private int sweepAtFrame = SweepEveryFrames;
    private ShaderProgram? bound;
    private bool cullingOn = true;

    // The point lights of this frame (street lamps, headlights): the nearest few to the eye.
    public const int MaxPointLights = 6;
    private readonly Light[] nearLights = new Light[MaxPointLights];
    private readonly Vector4[] pointPos = new Vector4[MaxPointLights];
    private readonly Vector3[] pointColor = new Vector3[MaxPointLights];
    private int pointCount;

    public SceneRenderer(string shaderDirectory, Action<string> log)
    {
        this.log = log;
        NativeHeap.KeepFrameBuffers(log);
        shaders = new ShaderPrograms(shaderDirectory);
    }

    public RenderQuality Quality { get; set; } = RenderQuality.For(2);

    /// <summary>Draw calls of the last frame's scene passes.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// The same object is rebuilt by the next Draw, so read it between frames and do not keep its
    /// lists.
    /// </summary>
    public FramePlan LastPlan => plan;

    /// <summary>Call when a new scene has opened: what the old one left on the device is let go soon.</summary>
    public void SceneChanged()
    {
        sweepAtFrame = frame + SweepIdleFrames;
        uploadCursor = 0;
    }

    private int uploadCursor;

    /// <summary>
    /// While a new scene prepares behind its loading display: sends the meshes and textures its
    /// renderers show to the device, as many as fit in <paramref name="budget"/> (always one), and
    /// once all are up, builds the frame plan once, so the scene's first frame of play draws without
    /// uploading. True when nothing is left. Draws nothing (see <see cref="DrawBackdrop(DrawArea, WindowTint?)"/>).
    /// </summary>
    public bool UploadSome(Engine engine, DrawArea area, TimeSpan budget)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var registry = RenderRegistry.Of(engine);
        var renderers = registry.Renderers;
        while (uploadCursor < renderers.Count)
        {
            var r = renderers[uploadCursor++];
            bool sent = false;
            if (r.Mesh is { } mesh) sent |= meshes.Upload(mesh, frame);
            if (r.Material?.Texture is { } texture) sent |= textures.Upload(texture, frame);
            if (sent && System.Diagnostics.Stopwatch.GetElapsedTime(start) >= budget) return false;
        }
        plan.Build(registry, SceneLook.Of(engine.Scenes.Active), Quality, area.Aspect);
        return true;
    }

    /// <summary>True when a renderer of the scene shows a mesh or texture that is not on the device yet.</summary>
    public bool HasUploadsPending(Engine engine)
    {
        var renderers = RenderRegistry.Of(engine).Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is { } mesh && !meshes.Has(mesh)) return true;
            if (r.Material?.Texture is { } texture && !textures.Has(texture)) return true;
        }
        return false;
    }

    /// <summary>The window's calm backdrop alone (a scene of UI only, or one behind its loading display); true when the tint went into it.</summary>
    public bool DrawBackdrop(DrawArea area, WindowTint? tint)
    {
        frame++;
        DrawCalls = 0;
        LastScale = 1f;
        return Backdrop(area, tint);
    }

    private bool Backdrop(DrawArea area, WindowTint? tint)
    {
        var backdrop = new Color(22, 26, 34, 255);
        if (tint is { } t)
        {
            var (r, g, b) = t.Under(backdrop.R, backdrop.G, backdrop.B, 255);
            backdrop = new Color(r, g, b, (byte)255);
        }
        Raylib.DrawRectangle(area.X, area.Y, area.Width, area.Height, backdrop);
        DrawCalls++;
        return tint is not null;
    }

    /// <summary>
    /// If SceneChanged is called at frame 1000, the sweep falls due at 1120, just when meshes last
    /// drawn at 1000 have been idle for 120 frames. Otherwise a sweep comes 600 frames after the
    /// last.
    /// </summary>
    private const int SweepIdleFrames = 120, SweepEveryFrames = 600;
    private readonly HashSet<Mesh> meshesInUse = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<TextureImage> texturesInUse = new(ReferenceEqualityComparer.Instance);

    /// <summary>Frees device copies of meshes and textures that no enabled renderer uses any more.</summary>
    private void Sweep(RenderRegistry registry)
    {
        meshesInUse.Clear();
        texturesInUse.Clear();
        // No material holds the spot that blobs and particles share, so it is kept here by hand.
        texturesInUse.Add(spot);
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not null) meshesInUse.Add(r.Mesh);
            if (r.Material?.Texture is { } t) texturesInUse.Add(t);
        }
        meshes.Sweep(meshesInUse, frame, SweepIdleFrames);
        textures.Sweep(texturesInUse, frame, SweepIdleFrames);
    }

    /// <summary>
    /// Draws the scene into the area of the window. Below a <paramref name="scale"/> of 1, or with
    /// smoothed edges, the view is drawn into the off-screen picture first and then stretched over
    /// the area; otherwise straight into the window. A <paramref name="tint"/> the UI lays over the
    /// whole window is mixed in where that costs nothing: in the stretch, in the backdrop of a
    /// scene of UI only, or, drawn straight and black, in the colours the view is drawn in (see
    /// <see cref="DrawView"/>). Returns true when it was, and the UI must not draw it again.
    /// Nothing is shaded where the UI's opaque <paramref name="covers"/> will hide the view.
    /// </summary>
    public bool Draw(Engine engine, DrawArea area, float scale = 1f, WindowTint? tint = null, IReadOnlyList<UiCover>? covers = null)
    {
        frame++;
        DrawCalls = 0;
        bound = null;
        SceneTarget.FollowWindow();
        var quality = Quality;
        if (quality.Shadows == ShadowMode.ShadowMap && shadowMapFailed) quality = quality with { Shadows = ShadowMode.Blobs };
        else if (quality.Shadows == ShadowMode.ShadowMap) quality = SizedForView(quality, targetFailed ? RenderScale.Max : scale);
        plan.Build(RenderRegistry.Of(engine), SceneLook.Of(engine.Scenes.Active), quality, area.Aspect);
        LastScale = 1f;

        if (plan.Camera is null)
        {
            // A scene of UI only: a calm backdrop for its panels.
            return Backdrop(area, tint);
        }

        UploadInstances();
        GatherPointLights(RenderRegistry.Of(engine), plan.Look);
        bool shadows = plan.HasShadowMap && PrepareShadowMap(quality.ShadowMapSize);
        if (shadows && !ShadowMapHoldsPlan())
        {
            shadowDrawn = new ShadowFit(plan.LightViewProjection, plan.ShadowTexelSize, plan.ShadowDepthRange);
            DrawShadowPass(shadowMap!, plan.ShadowCasters, plan.LightViewProjection);
        }
        pass++;

        bool tinted = false;
        bool offscreen = scale < RenderScale.Max || quality.SmoothEdges;
        if (offscreen && !targetFailed)
        {
            var (tw, th) = SceneTarget.SizeFor(area, scale);
            if (target.Begin(tw, th))
            {
                DrawView(new DrawArea(0, 0, tw, th), shadows, keep: 1f, Covers(covers, area, tw / (float)area.Width, th / (float)area.Height));
                target.End();
                // Edges are smoothed at full size; a smaller picture is softened by its stretch already.
                bool fullSize = tw == area.Width && th == area.Height;
                target.Compose(area, shaders.Compose(quality.SmoothEdges && fullSize, tint?.HasColour ?? false), tint, covers);
                tinted = tint is not null;
                DrawCalls++;
                LastScale = tw / (float)area.Width;
            }
            else
            {
                targetFailed = true;
                log("The 3D view cannot be drawn off screen on this device; it is drawn at the window's full size without smoothed edges");
                tinted = DrawStraight(area, shadows, tint, covers);
            }
        }
        else tinted = DrawStraight(area, shadows, tint, covers);

        if (frame >= sweepAtFrame)
        {
            sweepAtFrame = frame + SweepEveryFrames;
            Sweep(RenderRegistry.Of(engine));
        }
        return tinted;
    }

    /// <summary>
    /// The view straight into the window, which is cleared first for its depth (the sky then covers
    /// whatever the scene leaves). Drawn through the off-screen picture, the window needs no clear at
    /// all: the stretch covers every pixel, as the backdrop of a scene of UI only does. A black tint
    /// is taken into the view's own colours; true when it was.
    /// </summary>
    private bool DrawStraight(DrawArea area, bool shadows, WindowTint? tint, IReadOnlyList<UiCover>? covers)
    {
        Raylib.ClearBackground(Color.Black);
        bool dim = tint is { R: 0, G: 0, B: 0 };
        DrawView(area, shadows, dim ? 1f - tint!.Value.A / 255f : 1f, Covers(covers, area, 1f, 1f));
        return dim;
    }

    /// <summary>The share of the area's width the last frame's 3D view was drawn at (1 when drawn straight into the window).</summary>
    public float LastScale { get; private set; } = 1f;

    /// <summary>
    /// Sky and the scene passes into an area of the bound framebuffer (the window, or the off-screen
    /// picture). Every colour drawn is scaled by <paramref name="keep"/>, a black dim's remainder:
    /// the same picture as the dim blended over the view afterwards, without that pass over every
    /// pixel. Blended surfaces come out the same too, their colour and the one beneath both scaled.
    /// </summary>
    private void DrawView(DrawArea area, bool shadows, float keep, List<UiCover> covers)
    {
        this.keep = keep;
        int fbw = Rlgl.GetFramebufferWidth(), fbh = Rlgl.GetFramebufferHeight();
        Raylib.BeginMode3D(new Camera3D { Position = plan.Eye, Target = plan.Eye + Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        Rlgl.Viewport(area.X, fbh - (area.Y + area.Height), area.Width, area.Height);
        // The immediate-mode passes (blobs, particles) use the same matrices as the batches.
        LoadMatrices(plan.Projection, plan.View);

        if (shadows) BindShadowMap();

        Rlgl.DisableColorBlend();
        MarkCovers(area, covers);
        DrawBatches(plan.Opaque, shadowPass: false, shadows);
        Rlgl.EnableColorBlend();
        FinishDirectDraws();

        DrawBackdrop(area);
        DrawBlobs();

        if (plan.Transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            DrawBatches(plan.Transparent, shadowPass: false, shadows);
            FinishDirectDraws();
            Rlgl.EnableDepthMask();
        }

        DrawParticles();

        if (plan.Overlay.Count > 0)
        {
            // Markers the player must find wherever they are: over everything drawn so far.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            DrawBatches(plan.Overlay, shadowPass: false, shadows);
            FinishDirectDraws();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }

        if (shadows) UnbindShadowMap();
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, fbw, fbh);
    }

    // ---------------------------------------------------------------- passes

    private readonly List<UiCover> viewCovers = new();

    private List<UiCover> Covers(IReadOnlyList<UiCover>? covers, DrawArea area, float sx, float sy)
    {
        MapCovers(covers, area, sx, sy, viewCovers);
        return viewCovers;
    }

    /// <summary>
    /// The UI's covers in the pixels of the picture the view is drawn into: the window's area itself
    /// (<paramref name="sx"/> and <paramref name="sy"/> 1), or the off-screen picture that share of
    /// its size, where each is taken two texels further in, as the stretch and the edge filter read
    /// the picture's neighbours. A cover too small to keep a texel is left out.
    /// </summary>
    internal static void MapCovers(IReadOnlyList<UiCover>? covers, DrawArea area, float sx, float sy, List<UiCover> into)
    {
        into.Clear();
        if (covers is null) return;
        bool straight = sx == 1f && sy == 1f;
        int inset = straight ? 0 : 2;
        int ox = straight ? area.X : 0, oy = straight ? area.Y : 0;
        foreach (var c in covers)
        {
            int x0 = (int)MathF.Ceiling((c.X - area.X) * sx) + inset, x1 = (int)MathF.Floor((c.X + c.Width - area.X) * sx) - inset;
            int y0 = (int)MathF.Ceiling((c.Y - area.Y) * sy) + inset, y1 = (int)MathF.Floor((c.Y + c.Height - area.Y) * sy) - inset;
            if (x1 > x0 && y1 > y0) into.Add(new UiCover(ox + x0, oy + y0, x1 - x0, y1 - y0));
        }
    }

    /// <summary>
    /// Writes the nearest depth, and no colour, where the UI will cover the view: every later pass
    /// of the view fails the depth test there and shades nothing (the UI paints those pixels whole).
    /// </summary>
    private void MarkCovers(DrawArea area, List<UiCover> covers)
    {
        if (covers.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        LoadMatrices(CoverProjection(area), Matrix4x4.Identity);
        Rlgl.ColorMask(false, false, false, false);
        Raylib.BeginShaderMode(shaders.Flat);
        foreach (var c in covers) Raylib.DrawRectangle(c.X, c.Y, c.Width, c.Height, Color.Black);
        Raylib.EndShaderMode();
        Rlgl.ColorMask(true, true, true, true);
        LoadMatrices(plan.Projection, plan.View);
        DrawCalls++;
    }

    /// <summary>As <see cref="BackdropProjection"/>, every point a millionth of the depth range behind the near plane: in front of all the scene draws.</summary>
    internal static Matrix4x4 CoverProjection(DrawArea area)
    {
        var m = BackdropProjection(area);
        m.M43 = -BackdropDepth;
        return m;
    }

    /// <summary>The sun's shadow map on texture unit 1.</summary>
    private void BindShadowMap()
    {
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadowMap!.DepthTexture);
        Rlgl.ActiveTextureSlot(0);
    }

    private static void UnbindShadowMap()
    {
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    private RenderQuality? sizedFrom, sized;

    /// <summary>The quality with its shadow map sized for the view's scale (kept, not made anew each frame).</summary>
    private RenderQuality SizedForView(RenderQuality quality, float scale)
    {
        int size = quality.ShadowMapSizeAt(Math.Clamp(scale, RenderScale.Min, RenderScale.Max));
        if (size == quality.ShadowMapSize) return quality;
        if (!ReferenceEquals(sizedFrom, quality) || sized!.ShadowMapSize != size)
        {
            sizedFrom = quality;
            sized = quality with { ShadowMapSize = size };
        }
        return sized;
    }

    /// <summary>
    /// True when the shadow map already holds this frame's sun view and casters (nothing that casts
    /// a shadow moved, nor the camera): then its pass, a clear of every texel and the casters, is skipped.
    /// </summary>
    private bool ShadowMapHoldsPlan()
    {
        shadowContents.Begin();
        shadowContents.View(plan.LightViewProjection);
        shadowContents.Casters(plan.ShadowCasters, plan.Instances);
        return shadowContents.End();
    }

    private void DrawShadowPass(ShadowMap map, List<DrawBatch> casters, Matrix4x4 lightViewProjection)
    {
        pass++;
        shadowPassMatrix = lightViewProjection;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(map.Framebuffer);
        Rlgl.Viewport(0, 0, map.Size, map.Size);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableColorBlend();
        DrawBatches(casters, shadowPass: true, shadows: false);
        FinishDirectDraws();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
    }

    private unsafe void DrawBatches(List<DrawBatch> batches, bool shadowPass, bool shadows)
    {
        foreach (var b in batches)
        {
            var gpu = meshes.Get(b.Mesh, frame);
            bool instanced = b.InstanceCount > 1;
            var prog = shadowPass ? shaders.Depth(instanced)
                : shaders.Lit(LitVariant.For(instanced, shadows ? ShadowReadFor(plan.Quality) : ShadowRead.None, pointCount > 0, b.Material));
            Use(prog, shadowPass);
            if (!shadowPass) SetMaterial(prog, b.Material);
            SetCulling(!b.Material.DoubleSided);
            foreach (var (vao, _, _, count) in gpu.Pieces)
            {
                Rlgl.EnableVertexArray(vao);
                if (instanced)
                {
                    Rlgl.EnableVertexBuffer(instanceVbo);
                    for (uint i = 0; i < 4; i++)
                    {
                        Rlgl.EnableVertexAttribute(InstanceLocation + i);
                        Rlgl.SetVertexAttribute(InstanceLocation + i, 4, Rlgl.FLOAT, false, MatrixBytes, b.FirstInstance * MatrixBytes + (int)i * 16);
                        Rlgl.SetVertexAttributeDivisor(InstanceLocation + i, 1);
                    }
                    Rlgl.DrawVertexArrayElementsInstanced(0, count, null, b.InstanceCount);
                    for (uint i = 0; i < 4; i++) Rlgl.DisableVertexAttribute(InstanceLocation + i);
                    Rlgl.DisableVertexBuffer();
                }
                else
                {
                    prog.SetMatrix(prog.MatModel, plan.Instances[b.FirstInstance]);
                    Rlgl.DrawVertexArrayElements(0, count, null);
                }
                DrawCalls++;
            }
        }
    }

    private void Use(ShaderProgram prog, bool shadowPass)
    {
        if (!ReferenceEquals(prog, bound))
        {
            Rlgl.EnableShader(prog.Id);
            bound = prog;
        }
        // Each pass sets a program's figures once, the first time it binds it.
        if (prog.FrameSet == pass) return;
        prog.FrameSet = pass;
        if (shadowPass)
        {
            prog.SetMatrix(prog.MatViewProj, shadowPassMatrix);
            return;
        }
        var look = plan.Look;
        var light = plan.Lighting;
        prog.SetMatrix(prog.MatViewProj, plan.ViewProjection);
        prog.SetVec3(prog.SunDir, light.SunDirection);
        prog.SetVec3(prog.SunColor, light.SunColor);
        prog.SetVec3(prog.Ambient, light.Ambient);
        prog.SetVec3(prog.Eye, plan.Eye);
        prog.SetVec3(prog.FogColor, look.EffectiveFogColor.ToVector3());
        prog.SetFloat(prog.Keep, keep);
        bool fog = look.FogEnabled && look.FogEnd > look.FogStart;
        prog.SetVec2(prog.FogRange, fog ? new Vector2(look.FogStart, 1f / (look.FogEnd - look.FogStart)) : Vector2.Zero);
        prog.SetInt(prog.PointCount, pointCount);
        if (pointCount > 0)
        {
            prog.SetVec4s(prog.PointPos, pointPos.AsSpan(0, pointCount));
            prog.SetVec3s(prog.PointColor, pointColor.AsSpan(0, pointCount));
        }
        if (plan.HasShadowMap && shadowMap is not null)
        {
            prog.SetMatrix(prog.LightViewProj, ShadowLookup(shadowDrawn));
            prog.SetFloat(prog.ShadowTexel, 1f / shadowMap.Size);
            prog.SetFloat(prog.ShadowNormalOffset, shadowDrawn.TexelSize * 1.5f);
        }
    }

    /// <summary>
    /// World to the shadow map's texture coordinates (0 to 1 each way) and depth (0 to 1), less the
    /// bias, so the lit shader reads it with no arithmetic of its own: a surface counts as lit up to
    /// a few centimetres behind the nearest thing the sun sees there.
    /// </summary>
    internal static Matrix4x4 ShadowLookup(in ShadowFit fit)
    {
        float bias = ShadowBiasMetres / MathF.Max(1f, fit.DepthRange);
        return fit.ViewProjection * Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f - bias);
    }

    private static ShadowRead ShadowReadFor(RenderQuality quality) => quality.SoftShadows ? ShadowRead.Soft : ShadowRead.One;

    private void GatherPointLights(RenderRegistry registry, SceneLook look)
    {
        float reach = look.FogEnabled ? look.FogEnd : 400f;
        pointCount = registry.NearestPointLights(plan.Eye, reach, nearLights);
        for (int i = 0; i < pointCount; i++)
        {
            var l = nearLights[i];
            pointPos[i] = new Vector4(l.Entity.Position, MathF.Max(0.1f, l.Range));
            pointColor[i] = l.Color.ToVector3() * l.Intensity;
            nearLights[i] = null!;
        }
    }

    private void SetMaterial(ShaderProgram prog, Material m)
    {
        prog.SetVec4(prog.ColDiffuse, m.Color.ToVector4());
        prog.SetVec4(prog.TexTransform, new Vector4(m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, m.TextureOffset.Y));
        prog.SetFloat(prog.Lit, m.Lit ? 1f : 0f);
        prog.SetFloat(prog.Gloss, Math.Clamp(m.Gloss, 0f, 1f));
        // Slot 0 must be active before textures.Get, since an upload binds and unbinds in the
        // active slot and could drop the shadow map from slot 1. Without a texture, raylib's white
        // default leaves the colour as it is.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(m.Texture is null ? Rlgl.GetTextureIdDefault() : textures.Get(m.Texture, frame));
    }

    private void SetCulling(bool on)
    {
        if (on == cullingOn) return;
        cullingOn = on;
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Leaves the device as raylib's own drawing expects it.</summary>
    private void FinishDirectDraws()
    {
        // Raylib's batch would otherwise draw with this class's shader, vertex array or culling.
        // Clearing bound makes the next Use enable its shader again.
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        bound = null;
        SetCulling(true);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
    }

    /// <summary>
    /// The sky (or the camera's clear colour) behind the opaque scene: drawn after it at the far
    /// plane without blending, so only the pixels nothing covers are shaded, a fraction of the
    /// window on most views, where drawing it first would shade every pixel once more.
    /// </summary>
    private void DrawBackdrop(DrawArea area)
    {
        Rlgl.DrawRenderBatchActive();
        // Set outright, not pushed: rlgl's model-view push turns on a transform of its own for
        // every vertex that follows.
        LoadMatrices(BackdropProjection(area), Matrix4x4.Identity);
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(shaders.Flat);
        if (plan.Camera!.Clear == CameraClear.SolidColor) Raylib.DrawRectangle(area.X, area.Y, area.Width, area.Height, Dimmed(plan.Camera.ClearColor));
        else DrawSky(area);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        LoadMatrices(plan.Projection, plan.View);
        DrawCalls++;
    }

    /// <summary>The matrices rlgl's own drawing (the 2D batch) uses, given in the row-vector convention of System.Numerics.</summary>
    private static void LoadMatrices(in Matrix4x4 projection, in Matrix4x4 view)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
    }

    /// <summary>
    /// The area's pixels as 2D drawing has them (y down), every point put at a depth just short of
    /// the far plane: behind everything the scene drew (the depth test passes where the cleared
    /// depth is still there), yet never clipped away.
    /// </summary>
    internal static Matrix4x4 BackdropProjection(DrawArea area)
    {
        var m = Matrix4x4.CreateOrthographicOffCenter(area.X, area.X + area.Width, area.Y + area.Height, area.Y, -1f, 1f);
        m.M13 = m.M23 = m.M33 = 0f;
        m.M43 = BackdropDepth;
        return m;
    }

    // In clip space (-1 near, 1 far): a millionth of the depth range short of the far plane.
    internal const float BackdropDepth = 1f - 2e-6f;

    private void DrawSky(DrawArea area)
    {
        var look = plan.Look;
        var fwd = plan.Camera!.Entity.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        float horizon01;
        if (flat.LengthSquared() < 1e-6f) horizon01 = fwd.Y < 0 ? -1f : 2f;
        else
        {
            var p = plan.Eye + Vector3.Normalize(flat) * 10000f;
            var clip = Vector4.Transform(new Vector4(p, 1f), plan.ViewProjection);
            horizon01 = clip.W <= 1e-6f ? (fwd.Y < 0 ? -1f : 2f) : 0.5f - clip.Y / clip.W * 0.5f;
        }
        float top = area.Y, bottom = area.Y + area.Height;
        float hy = area.Y + horizon01 * area.Height;
        float skySpan = area.Height * 0.9f, belowSpan = area.Height * 0.2f;
        Rgba At(float y) => y <= hy
            ? Rgba.Lerp(look.SkyHorizon, look.SkyTop, Math.Clamp((hy - y) / skySpan, 0f, 1f))
            : Rgba.Lerp(look.SkyHorizon, look.SkyBelow, Math.Clamp((y - hy) / belowSpan, 0f, 1f));
        float split = Math.Clamp(hy, top, bottom);
        if (split > top)
            Raylib.DrawRectangleGradientV(area.X, area.Y, area.Width, (int)MathF.Ceiling(split - top), Dimmed(At(top)), Dimmed(At(split)));
        if (split < bottom)
            Raylib.DrawRectangleGradientV(area.X, (int)split, area.Width, (int)MathF.Ceiling(bottom - split), Dimmed(At(split)), Dimmed(At(bottom)));
    }

    private void DrawBlobs()
    {
        if (plan.Blobs.Count == 0) return;
        var look = plan.Look;
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(textures.Get(spot, frame));
        Rlgl.Begin(DrawMode.Quads);
        foreach (var q in plan.Blobs)
        {
            // Shadows fade with the fog; black spots would otherwise stand out from fogged ground.
            float alpha = q.Alpha * (1f - FogAt(look, Vector3.Distance(q.Center, plan.Eye)));
            byte a = (byte)Math.Clamp((int)(alpha * 255f), 0, 255);
            if (a == 0) continue;
            // Lifted by 0.03 so that the quad does not fight the ground for depth.
            var c = q.Center + new Vector3(0, 0.03f, 0);
            var p0 = c - q.HalfAcross - q.HalfAlong;
            var p1 = c + q.HalfAcross - q.HalfAlong;
            var p2 = c + q.HalfAcross + q.HalfAlong;
            var p3 = c - q.HalfAcross + q.HalfAlong;
            // Culling is on, so a quad wound downwards would vanish. With HalfAcross (1, 0, 0) and
            // HalfAlong (0, 0, 1) the cross product's Y is -4, and swapping two corners turns it
            // to 4.
            if (Vector3.Cross(p1 - p0, p2 - p0).Y < 0) (p1, p3) = (p3, p1); // face up
            Rlgl.Color4ub(0, 0, 0, a);
            Corner(p0, 0, 1); Corner(p1, 1, 1); Corner(p2, 1, 0); Corner(p3, 0, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quads reach the device at this flush, not at End, so depth writes must stay off
        // until after it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }

    private void DrawParticles()
    {
        if (plan.Bursts.Count == 0) return;
        var v = plan.View;
        var right = new Vector3(v.M11, v.M21, v.M31);
        var up = new Vector3(v.M12, v.M22, v.M32);
        int budget = plan.Quality.MaxParticles;
        Rlgl.DisableDepthMask();
        foreach (bool glow in GlowPasses)
        {
            bool any = false;
            foreach (var burst in plan.Bursts)
            {
                if (burst.Glow != glow || budget <= 0) continue;
                if (!any)
                {
                    if (glow) Raylib.BeginBlendMode(BlendMode.Additive);
                    Rlgl.SetTexture(textures.Get(spot, frame));
                    Rlgl.Begin(DrawMode.Quads);
                    any = true;
                }
                var fogColor = plan.Look.EffectiveFogColor;
                foreach (ref readonly var p in burst.Particles)
                {
                    if (budget-- <= 0) break;
                    float fog = FogAt(plan.Look, Vector3.Distance(p.Position, plan.Eye));
                    var c = Scaled(glow ? p.Color : Rgba.Lerp(p.Color, fogColor, fog), keep);
                    float alpha = burst.AlphaOf(p) * (glow ? 1f - fog : 1f);
                    Rlgl.Color4ub(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)(alpha * 255f), 0, 255));
                    float s = p.Size * 0.5f;
                    var r = right * s;
                    var u = up * s;
                    Corner(p.Position - r - u, 0, 1); Corner(p.Position + r - u, 1, 1);
                    Corner(p.Position + r + u, 1, 0); Corner(p.Position - r + u, 0, 0);
                }
            }
            if (!any) continue;
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            if (glow) Raylib.EndBlendMode();
            DrawCalls++;
        }
        Rlgl.EnableDepthMask();
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        // The coordinate comes first because Vertex3f stores the vertex with the current one.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static float FogAt(SceneLook look, float distance) =>
        !look.FogEnabled || look.FogEnd <= look.FogStart ? 0f : Math.Clamp((distance - look.FogStart) / (look.FogEnd - look.FogStart), 0f, 1f);

    // ---------------------------------------------------------------- warm-up

    /// <summary>
    /// Draws a small quad once with each program in each state the passes use, into the window
    /// and into the off-screen picture (and into the shadow map when the quality has one), where
    /// nothing of it stays: the software renderer prepares its code for every such combination the
    /// first time it meets it, which takes long enough to make the frame that opens a scene late.
    /// Called when the window opens and when the quality changes; the next frame clears it all.
    /// </summary>
    public unsafe void WarmUp()
    {
        var quad = MeshBuilder.Plane(1f, 1f);
        var materials = new[]
        {
            new Material("warm plain"),
            new Material("warm textured", Rgba.White, warmTexture),
            new Material("warm glossy") { Gloss = 0.5f },
            new Material("warm glossy textured", Rgba.White, warmTexture) { Gloss = 0.5f },
        };
        var gpu = meshes.Get(quad, frame);
        var identity = Matrix4x4.Identity;
        uint vbo = Rlgl.LoadVertexBuffer(&identity, MatrixBytes, false);
        bool withShadows = Quality.Shadows == ShadowMode.ShadowMap && !shadowMapFailed && PrepareShadowMap(Quality.ShadowMapSize);
        try
        {
            if (withShadows)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableFramebuffer(shadowMap!.Framebuffer);
                shadowContents.Forget();
                Rlgl.Viewport(0, 0, 8, 8);
                Rlgl.EnableDepthTest();
                Rlgl.DisableColorBlend();
                foreach (bool inst in TwoWays) WarmDraw(gpu, shaders.Depth(inst), null, vbo);
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthTest();
                Rlgl.DisableFramebuffer();
            }
            int w = Rlgl.GetFramebufferWidth(), h = Rlgl.GetFramebufferHeight();
            foreach (bool offscreen in TwoWays)
            {
                if (offscreen && (targetFailed || !target.Begin(8, 8))) continue;
                Rlgl.Viewport(0, 0, 8, 8);
                // The sky and the immediate passes: opaque, blended and added quads of the 2D batch,
                // and the depth alone where the UI covers the view.
                Rlgl.DisableColorBlend();
                Raylib.BeginShaderMode(shaders.Flat);
                Rlgl.EnableDepthTest();
                Rlgl.DisableDepthMask();
                Raylib.DrawRectangleGradientV(0, 0, 8, 8, Color.SkyBlue, Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
                Rlgl.ColorMask(false, false, false, false);
                Raylib.DrawRectangle(0, 0, 8, 8, Color.Black);
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(true, true, true, true);
                Raylib.EndShaderMode();
                Rlgl.DisableDepthTest();
                Rlgl.EnableColorBlend();
                Rlgl.EnableDepthTest();
                if (withShadows) BindShadowMap();
                foreach (var shadowed in withShadows ? [ShadowRead.None, ShadowReadFor(Quality)] : NoShadowRead)
                foreach (bool points in TwoWays)
                {
                    foreach (var m in materials)
                    {
                        Rlgl.DisableColorBlend();
                        foreach (bool inst in TwoWays) WarmDraw(gpu, shaders.Lit(LitVariant.For(inst, shadowed, points, m)), m, vbo);
                        Rlgl.EnableColorBlend();
                        Rlgl.DisableDepthMask();
                        WarmDraw(gpu, shaders.Lit(LitVariant.For(false, shadowed, points, m)), m, vbo);
                        Rlgl.EnableDepthMask();
                    }
                    Rlgl.DisableDepthTest();
                    WarmDraw(gpu, shaders.Lit(LitVariant.For(false, shadowed, points, materials[0])), materials[0], vbo);
                    Rlgl.EnableDepthTest();
                }
                if (withShadows) UnbindShadowMap();
                FinishDirectDraws();
                Rlgl.DisableDepthMask();
                foreach (bool glow in GlowPasses)
                {
                    if (glow) Raylib.BeginBlendMode(BlendMode.Additive);
                    Rlgl.SetTexture(textures.Get(spot, frame));
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(255, 255, 255, 128);
                    Corner(new Vector3(-1, -1, 0), 0, 1); Corner(new Vector3(1, -1, 0), 1, 1);
                    Corner(new Vector3(1, 1, 0), 1, 0); Corner(new Vector3(-1, 1, 0), 0, 0);
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    Rlgl.DrawRenderBatchActive();
                    if (glow) Raylib.EndBlendMode();
                }
                Rlgl.EnableDepthMask();
                Rlgl.DisableDepthTest();
                if (offscreen)
                {
                    target.End();
                    foreach (var program in shaders.ComposePrograms) target.Compose(new DrawArea(0, 0, 8, 8), program);
                }
            }
            Rlgl.Viewport(0, 0, w, h);
        }
        finally
        {
            Rlgl.UnloadVertexBuffer(vbo);
        }
    }

    private static readonly bool[] TwoWays = [false, true];
    private static readonly ShadowRead[] NoShadowRead = [ShadowRead.None];
    private readonly TextureImage warmTexture = new(4, 4, Rgba.White, "warm-up") { Smooth = true, Repeat = true };

    private unsafe void WarmDraw(GpuMesh gpu, ShaderProgram prog, Material? material, uint instances)
    {
        Rlgl.EnableShader(prog.Id);
        bound = prog;
        if (material is not null) SetMaterial(prog, material);
        var (vao, _, _, count) = gpu.Pieces[0];
        Rlgl.EnableVertexArray(vao);
        if (prog.Instanced)
        {
            Rlgl.EnableVertexBuffer(instances);
            for (uint i = 0; i < 4; i++)
            {
                Rlgl.EnableVertexAttribute(InstanceLocation + i);
                Rlgl.SetVertexAttribute(InstanceLocation + i, 4, Rlgl.FLOAT, false, MatrixBytes, (int)i * 16);
                Rlgl.SetVertexAttributeDivisor(InstanceLocation + i, 1);
            }
            Rlgl.DrawVertexArrayElementsInstanced(0, count, null, 1);
            for (uint i = 0; i < 4; i++) Rlgl.DisableVertexAttribute(InstanceLocation + i);
            Rlgl.DisableVertexBuffer();
        }
        else
        {
            prog.SetMatrix(prog.MatModel, Matrix4x4.Identity);
            Rlgl.DrawVertexArrayElements(0, count, null);
        }
        Rlgl.DisableVertexArray();
    }

    // ---------------------------------------------------------------- resources

    private unsafe void UploadInstances()
    {
        int n = plan.Instances.Count;
        if (n == 0) return;
        // At least doubles, so growth is rare: 300 matrices turn 256 into 512. Old contents need
        // no copy, as they are rewritten below.
        if (instanceData.Length < n) instanceData = new Matrix4x4[Math.Max(n, instanceData.Length * 2)];
        for (int i = 0; i < n; i++) instanceData[i] = plan.Instances[i]; // row-vector memory is what a column-major mat4 attribute reads
        int slot = frame % instanceVbos.Length;
        fixed (Matrix4x4* p = instanceData)
        {
            // Capacity is counted in matrices and covers the whole array, leaving room for later
            // growth. Each of the three buffers grows when its own turn comes, and creating one
            // already uploads the data.
            if (instanceVbos[slot] == 0 || instanceCapacities[slot] < n)
            {
                if (instanceVbos[slot] != 0) Rlgl.UnloadVertexBuffer(instanceVbos[slot]);
                instanceCapacities[slot] = instanceData.Length;
                instanceVbos[slot] = Rlgl.LoadVertexBuffer(p, instanceData.Length * MatrixBytes, true);
            }
            else Rlgl.UpdateVertexBuffer(instanceVbos[slot], p, n * MatrixBytes, 0);
        }
        instanceVbo = instanceVbos[slot];
    }

    private bool PrepareShadowMap(int size)
    {
        if (shadowMap is not null && shadowMap.Size == size) return true;
        shadowMap?.Dispose();
        shadowContents.Forget();
        shadowMap = ShadowMap.TryCreate(size, out var problem);
        if (shadowMap is null)
        {
            shadowMapFailed = true;
            log($"Sun shadows are off: {problem}; soft round shadows are used instead");
            return false;
        }
        return true;
    }

    /// <summary>Lets go of the shadow map when the quality no longer asks for one.</summary>
    public void QualityChanged()
    {
        WarmUp();
        if (Quality.Shadows != ShadowMode.ShadowMap)
        {
            shadowMap?.Dispose();
            shadowMap = null;
        }
    }

    private static Color ToColor(Rgba c) => new(c.R8, c.G8, c.B8, c.A8);

    // The share of its colour the view keeps under a black dim (1: no dim); see DrawView.
    private float keep = 1f;

    private Color Dimmed(Rgba c) => ToColor(Scaled(c, keep));

    private static Rgba Scaled(Rgba c, float k) => k >= 1f ? c : c with { R = c.R * k, G = c.G * k, B = c.B * k };

    public void Dispose()
    {
        shadowMap?.Dispose();
        shadowMap = null;
        target.Dispose();
        foreach (var vbo in instanceVbos)
            if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        Array.Clear(instanceVbos);
        instanceVbo = 0;
        meshes.Dispose();
        textures.Dispose();
        shaders.Dispose();
    }
}
