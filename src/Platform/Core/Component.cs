using System.Numerics;

namespace ParkDrive.Platform;

/// <summary>
/// A piece attached to an entity. The engine calls its lifecycle steps:
/// creation (once, when the entity is first active in a live scene), enable, start-up (once,
/// before the first per-frame step), per-frame, late per-frame, physics step, trigger
/// enter / stay / exit, disable, and removal.
/// </summary>
public abstract class Component : SceneThing
{
    internal Entity entity = null!;
    internal bool created;
    internal bool running;
    internal bool started;
    internal bool startQueued;
    private bool enabled = true;

    public Entity Entity => entity;
    public override bool IsGone => removed || entity is null || entity.IsGone;

    /// <summary>True between enable and disable: enabled, on an active entity, in a live scene.</summary>
    public bool IsRunning => running && !IsGone;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (entity?.scene is not null && entity.scene.IsLive && !removed) Sync();
        }
    }

    // Shortcuts to the entity.
    public string Name => entity.Name;
    public string Tag => entity.Tag;
    public Vector3 Position { get => entity.Position; set => entity.Position = value; }
    public Quaternion Rotation { get => entity.Rotation; set => entity.Rotation = value; }
    public T? Get<T>() where T : class => entity.Get<T>();
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => entity.GetInChildren<T>(includeInactive);
    public T? GetInParent<T>() where T : class => entity.GetInParent<T>();

    /// <summary>Removes this component from its entity.</summary>
    public void Remove()
    {
        if (removed || entity is null) return;
        Removing(entity.scene is not null && entity.scene.IsLive);
        entity.DetachComponent(this);
    }

    // ---------------------------------------------------------------- steps for subclasses

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnTriggerEnter(ICollider other) { }
    protected internal virtual void OnTriggerStay(ICollider other) { }
    protected internal virtual void OnTriggerExit(ICollider other) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnRemove() { }

    /// <summary>
    /// True for a component that keeps its per-frame steps while its scene prepares (a loading display,
    /// its turning wheel); every other one of the scene waits for the end of the preparation.
    /// </summary>
    protected internal virtual bool RunsWhileScenePrepares => false;

    /// <summary>Called when the component is attached to an entity, before anything else.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>
    /// Called on a fresh copy made from a template, before it is attached, so that a component
    /// holding engine-side state (a physics body, a sound voice) can drop what it shared with the original.
    /// </summary>
    protected internal virtual void OnCopied() { }

    // ---------------------------------------------------------------- engine side

    internal void Attached() => OnAttached();

    /// <summary>Brings the component's state in line with its entity and enabled flag.</summary>
    internal void Sync()
    {
        if (removed) return;
        var engine = Engine.TryCurrent;
        if (engine is null) return;
        bool active = entity.activeInHierarchy && entity.scene is not null && entity.scene.IsLive && !entity.IsGone;
        if (active && !created)
        {
            created = true;
            engine.Register(this);
            OnCreate();
            if (removed) return;
            active = entity.activeInHierarchy && !entity.IsGone;
        }
        bool shouldRun = active && enabled;
        if (shouldRun && !running)
        {
            running = true;
            OnEnable();
            if (!started && !startQueued && !removed)
            {
                startQueued = true;
                engine.QueueStart(this);
            }
        }
        else if (!shouldRun && running)
        {
            running = false;
            OnDisable();
            if (!entity.activeInHierarchy && this is Behaviour b) b.StopAllRoutines();
        }
    }

    internal void RunStart()
    {
        startQueued = false;
        if (started || !running || IsGone) return;
        started = true;
        OnStart();
    }

    internal void Removing(bool live)
    {
        if (removed) return;
        if (live && running)
        {
            running = false;
            OnDisable();
        }
        if (live && created) OnRemove();
        if (this is Behaviour b) b.StopAllRoutines();
        removed = true;
        Engine.TryCurrent?.MarkRemoved();
    }

    internal void ResetForCopy()
    {
        entity = null!;
        created = false;
        running = false;
        started = false;
        startQueued = false;
        removed = false;
    }

    internal Component CloneRaw() => (Component)MemberwiseClone();
}
