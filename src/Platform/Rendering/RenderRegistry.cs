namespace ParkDrive.Platform.Rendering;

/// <summary>
/// The running engine's list of what can be drawn: every enabled renderer, camera, light, blob
/// shadow and particle burst on an active entity of a live scene. Components enter it when they
/// are enabled and leave when they are disabled or removed, so a drawing host never has to walk the scene tree.
/// </summary>
public sealed class RenderRegistry : IEngineModule
{
    private readonly Roster<MeshRenderer> renderers = new();
    private readonly Roster<Camera> cameras = new();
    private readonly Roster<Light> lights = new();
    private readonly Roster<BlobShadow> blobs = new();
    private readonly Roster<ParticleBurst> bursts = new();
    private long enableCounter;

    public static RenderRegistry Of(Engine engine) => engine.Module<RenderRegistry>();

    public IReadOnlyList<MeshRenderer> Renderers => renderers.Items;
    public IReadOnlyList<Camera> Cameras => cameras.Items;
    public IReadOnlyList<Light> Lights => lights.Items;
    public IReadOnlyList<BlobShadow> BlobShadows => blobs.Items;
    public IReadOnlyList<ParticleBurst> ParticleBursts => bursts.Items;

    /// <summary>Goes up whenever a renderer enters or leaves (hosts use it to know when to look again).</summary>
    public int RendererChanges { get; private set; }

    /// <summary>
    /// The camera that draws the screen: the enabled camera on an active entity with the highest
    /// depth; of equal depths, the one enabled first. Null when there is none.
    /// </summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            var items = cameras.Items;
            for (int i = 0; i < items.Count; i++)
            {
                var c = items[i];
                if (!c.IsRunning) continue;
                if (best is null || c.Depth > best.Depth || (c.Depth == best.Depth && c.enableOrder < best.enableOrder)) best = c;
            }
            return best;
        }
    }

    /// <summary>The first running sun, or null.</summary>
    public Light? Sun
    {
        get
        {
            var items = lights.Items;
            for (int i = 0; i < items.Count; i++)
                if (items[i].IsRunning && items[i].Kind == LightKind.Sun) return items[i];
            return null;
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the running point lights that reach nearest to
    /// <paramref name="eye"/> (distance less range), nearest first; returns how many. A light whose
    /// reach ends more than <paramref name="farthest"/> metres away is left out. Allocates nothing.
    /// </summary>
    public int NearestPointLights(System.Numerics.Vector3 eye, float farthest, Span<Light> into)
    {
        int n = 0;
        Span<float> keys = stackalloc float[into.Length];
        var items = lights.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var l = items[i];
            if (!l.IsRunning || l.Kind != LightKind.Point || l.Intensity <= 0f) continue;
            float key = System.Numerics.Vector3.Distance(l.Entity.Position, eye) - l.Range;
            if (key > farthest) continue;
            if (n == into.Length && key >= keys[n - 1]) continue;
            int j = n < into.Length ? n++ : n - 1;
            while (j > 0 && keys[j - 1] > key) { keys[j] = keys[j - 1]; into[j] = into[j - 1]; j--; }
            keys[j] = key;
            into[j] = l;
        }
        return n;
    }

    internal void Add(MeshRenderer r) { renderers.Add(r, ref r.slot); RendererChanges++; }
    internal void Remove(MeshRenderer r) { renderers.Remove(r, ref r.slot); RendererChanges++; }
    internal void Add(Camera c) { c.enableOrder = ++enableCounter; cameras.Add(c, ref c.slot); }
    internal void Remove(Camera c) => cameras.Remove(c, ref c.slot);
    internal void Add(Light l) => lights.Add(l, ref l.slot);
    internal void Remove(Light l) => lights.Remove(l, ref l.slot);
    internal void Add(BlobShadow b) => blobs.Add(b, ref b.slot);
    internal void Remove(BlobShadow b) => blobs.Remove(b, ref b.slot);
    internal void Add(ParticleBurst p) => bursts.Add(p, ref p.slot);
    internal void Remove(ParticleBurst p) => bursts.Remove(p, ref p.slot);

    /// <summary>An unordered list with constant-time removal; each member remembers its place.</summary>
    private sealed class Roster<T> where T : Component
    {
        public readonly List<T> Items = new();

        public void Add(T item, ref int slot)
        {
            if (slot >= 0 && slot < Items.Count && ReferenceEquals(Items[slot], item)) return;
            slot = Items.Count;
            Items.Add(item);
        }

        public void Remove(T item, ref int slot)
        {
            if (slot < 0 || slot >= Items.Count || !ReferenceEquals(Items[slot], item)) { slot = -1; return; }
            int last = Items.Count - 1;
            if (slot != last)
            {
                var moved = Items[last];
                Items[slot] = moved;
                SetSlot(moved, slot);
            }
            Items.RemoveAt(last);
            slot = -1;
        }

        private static void SetSlot(T item, int slot)
        {
            switch (item)
            {
                case MeshRenderer r: r.slot = slot; break;
                case Camera c: c.slot = slot; break;
                case Light l: l.slot = slot; break;
                case BlobShadow b: b.slot = slot; break;
                case ParticleBurst p: p.slot = slot; break;
            }
        }
    }
}
