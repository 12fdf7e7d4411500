namespace ParkDrive.Platform;

/// <summary>One loaded scene: its entities in creation order and its physics world.</summary>
public sealed class Scene
{
    internal readonly List<Entity> entities = new();
    internal readonly List<Entity> roots = new();
    private bool live;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the build list; -1 for the scene of objects kept across scene changes.</summary>
    public int BuildIndex { get; }

    /// <summary>True while the scene runs: its behaviours are called each frame.</summary>
    public bool IsLive => live && !IsUnloaded;
    public bool IsUnloaded { get; private set; }

    public IReadOnlyList<Entity> Roots => roots;
    public IReadOnlyList<Entity> Entities => entities;

    /// <summary>Per-scene services attached by platform modules (the physics world, for one).</summary>
    public Dictionary<Type, object> Services { get; } = new();

    /// <summary>The work this scene still does in steps after opening (see <see cref="SceneDirector.Prepare"/>).</summary>
    internal ScenePreparation Preparation { get; } = new();

    public T GetService<T>(Func<Scene, T> create) where T : class
    {
        if (Services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        Services[typeof(T)] = made;
        return made;
    }

    internal void AddEntity(Entity e, bool asRoot = true)
    {
        entities.Add(e);
        if (asRoot && e.Parent is null) roots.Add(e);
    }

    internal void RemoveEntity(Entity e)
    {
        // Entities are dropped lazily from the creation list (see Compact); roots at once.
        roots.Remove(e);
        dirty = true;
    }

    private bool dirty;

    internal void Compact()
    {
        if (!dirty) return;
        dirty = false;
        entities.RemoveAll(e => e.IsGone || !ReferenceEquals(e.scene, this));
    }

    internal void GoLive()
    {
        live = true;
        foreach (var e in entities.ToArray())
            if (e.Parent is null) e.RefreshActivity();
    }

    internal void Unload(bool runCallbacks)
    {
        if (IsUnloaded) return;
        if (runCallbacks && live)
        {
            foreach (var root in roots.ToArray())
                if (!root.IsGone) root.Remove();
        }
        IsUnloaded = true;
        live = false;
        foreach (var e in entities)
            if (ReferenceEquals(e.scene, this)) e.MarkUnloaded(); // moved-away entities (kept ones) live on
        foreach (var s in Services.Values)
            if (s is IDisposable d) d.Dispose();
        Services.Clear();
        entities.Clear();
        roots.Clear();
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
