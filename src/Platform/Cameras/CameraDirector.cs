using ParkDrive.Platform.Rendering;

namespace ParkDrive.Platform.Cameras;

/// <summary>
/// Puts the real camera on its entity where the live <see cref="VirtualCamera"/> proposes. When the
/// live camera changes, the view glides from the one on screen to the new camera's over
/// <see cref="BlendSeconds"/> (eased in and out), never cutting; a change in the middle of a glide
/// starts the next glide from wherever the view is. Works after every late step of the frame, so it
/// sees where rigs and targets have moved to. With no live camera it leaves its entity alone.
/// </summary>
public sealed class CameraDirector : Behaviour
{
    private VirtualCamera? live;
    private CameraView from;
    private float blendTime;
    private bool hasShown;

    /// <summary>Seconds a switch between virtual cameras takes.</summary>
    public float BlendSeconds { get; set; } = 1f;

    /// <summary>The virtual camera shown (or being blended to).</summary>
    public VirtualCamera? Live => live;

    /// <summary>The view put on the camera this frame.</summary>
    public CameraView Shown { get; private set; }

    /// <summary>True while gliding from one virtual camera to another.</summary>
    public bool IsBlending => hasShown && live != null && blendTime < BlendSeconds;

    /// <summary>How far the running glide has come, 0 to 1 (1 when none runs).</summary>
    public float BlendProgress => IsBlending && BlendSeconds > 0f ? blendTime / BlendSeconds : 1f;

    protected internal override void OnEnable() => CameraDirectors.Of(Engine.Current).Add(this);

    protected internal override void OnDisable() => CameraDirectors.Of(Engine.Current).Remove(this);

    /// <summary>One frame: picks the live camera and places the real one.</summary>
    internal void Direct(VirtualCamera? best, float dt)
    {
        if (best != live)
        {
            if (best != null && hasShown)
            {
                from = Shown;
                blendTime = 0f;
            }
            else blendTime = BlendSeconds;
            live = best;
        }
        if (live == null) return;

        var target = live.View;
        CameraView view;
        if (blendTime < BlendSeconds)
        {
            blendTime += dt;
            float t = BlendSeconds <= 0f ? 1f : Math.Clamp(blendTime / BlendSeconds, 0f, 1f);
            view = CameraView.Lerp(from, target, Ease(t));
        }
        else view = target;

        Shown = view;
        hasShown = true;
        Entity.SetPositionAndRotation(view.Position, view.Rotation);
        var camera = Entity.Get<Camera>();
        if (camera != null) camera.FieldOfView = view.FieldOfView;
    }

    /// <summary>Eases in and out: slow at both ends of the glide.</summary>
    public static float Ease(float t) => t * t * (3f - 2f * t);
}

/// <summary>The virtual cameras and directors of an engine; moves the real cameras after the late steps.</summary>
public sealed class CameraDirectors : IEngineModule
{
    private readonly List<VirtualCamera> cameras = new();
    private readonly List<CameraDirector> directors = new();
    private long order;

    public static CameraDirectors Of(Engine engine) => engine.Module<CameraDirectors>();

    internal long Register(VirtualCamera camera)
    {
        if (!cameras.Contains(camera)) cameras.Add(camera);
        return ++order;
    }

    internal void Unregister(VirtualCamera camera) => cameras.Remove(camera);

    internal void Add(CameraDirector director)
    {
        if (!directors.Contains(director)) directors.Add(director);
    }

    internal void Remove(CameraDirector director) => directors.Remove(director);

    /// <summary>The live virtual camera: the running one of highest priority, of equals the one switched on last.</summary>
    public VirtualCamera? LiveCamera
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var c in cameras)
            {
                if (!c.IsRunning) continue;
                if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.liveOrder > best.liveOrder)) best = c;
            }
            return best;
        }
    }

    void IEngineModule.AfterLateUpdate(Engine engine)
    {
        cameras.RemoveAll(c => c.IsGone);
        directors.RemoveAll(d => d.IsGone);
        if (directors.Count == 0) return;
        float dt = engine.Clock.UnscaledDeltaTime;
        foreach (var c in cameras)
            if (c.IsRunning) c.Refresh(dt);
        var best = LiveCamera;
        foreach (var d in directors)
            if (d.IsRunning) d.Direct(best, dt);
    }
}
