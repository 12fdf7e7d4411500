using System.Collections;
using System.Diagnostics;

namespace ParkDrive.Platform;

/// <summary>The build list of scenes, the active scene and scene changes.</summary>
public sealed class SceneDirector
{
    private sealed record Entry(string Name, Action<Scene> Build);

    private readonly Engine engine;
    private readonly List<Entry?> buildList = new();
    private readonly List<SceneLoad> loads = new();
    private int? immediateRequest;
    private Scene? building;

    internal SceneDirector(Engine engine)
    {
        this.engine = engine;
        Kept = new Scene("(kept across scenes)", -1);
        Kept.GoLive();
        Active = new Scene("(empty)", -1);
        Active.GoLive();
    }

    /// <summary>How many frames a background load takes to prepare before it reports 0.9.</summary>
    public int BackgroundLoadFrames { get; set; } = 2;

    /// <summary>
    /// How long (real time) a background load may wait, before it builds its scene, for the work handed
    /// to <see cref="BuildAfter"/>: a real background load reads its assets first, and building while
    /// that work is still under way would only stall the frame on it. Zero (the default) never waits,
    /// so hosts that run on game time alone stay deterministic; the desktop host sets a few seconds.
    /// </summary>
    public TimeSpan MaxWaitForWork { get; set; } = TimeSpan.Zero;

    /// <summary>Background work (resources read or painted on worker threads) that background loads wait for; see <see cref="MaxWaitForWork"/>.</summary>
    public void BuildAfter(Task work)
    {
        ArgumentNullException.ThrowIfNull(work);
        workBeforeBuilds.RemoveAll(t => t.IsCompleted);
        if (!work.IsCompleted) workBeforeBuilds.Add(work);
    }

    private readonly List<Task> workBeforeBuilds = new();

    /// <summary>True while a load should hold off building because handed-over work is still running.</summary>
    private bool WaitsForWork(SceneLoad load)
    {
        if (MaxWaitForWork <= TimeSpan.Zero || workBeforeBuilds.TrueForAll(t => t.IsCompleted)) return false;
        if (load.waitForWorkSince == 0) load.waitForWorkSince = System.Diagnostics.Stopwatch.GetTimestamp();
        if (System.Diagnostics.Stopwatch.GetElapsedTime(load.waitForWorkSince) < MaxWaitForWork) return true;
        engine.Log.Line($"Background work still running after {MaxWaitForWork.TotalSeconds:0.#} s; building '{load.SceneName}' anyway");
        workBeforeBuilds.Clear();
        return false;
    }

    /// <summary>When set, background loads stall at this progress (to try out slow loads).</summary>
    public float? StallProgressAt { get; set; }

    /// <summary>The scene that holds entities kept across scene changes.</summary>
    public Scene Kept { get; }
    public Scene Active { get; private set; }

    /// <summary>Raised after a new scene has opened.</summary>
    public event Action<Scene>? SceneOpened;

    /// <summary>Raised just before the active scene is thrown away.</summary>
    public event Action<Scene>? SceneClosing;

    internal Scene SceneForNewObjects => building ?? Active;

    public int Count => buildList.Count;

    /// <summary>Adds a scene to the end of the build list; its index is its position.</summary>
    public int Add(string name, Action<Scene> build)
    {
        AddAt(buildList.Count, name, build);
        return buildList.Count - 1;
    }

    /// <summary>Puts a scene at a given index of the build list; indices left out stay empty until filled.</summary>
    public void AddAt(int index, string name, Action<Scene> build)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        if (IndexOf(name) >= 0) throw new ArgumentException($"A scene named '{name}' is already in the build list.");
        while (buildList.Count <= index) buildList.Add(null);
        if (buildList[index] is not null) throw new ArgumentException($"Scene index {index} is already taken by '{buildList[index]!.Name}'.");
        buildList[index] = new Entry(name, build);
    }

    public int IndexOf(string name) => buildList.FindIndex(e => e is not null && e.Name == name);
    public string NameOf(int index) => buildList[index]!.Name;
    public bool Contains(int index) => index >= 0 && index < buildList.Count && buildList[index] is not null;

    /// <summary>Switches to the scene at the end of this frame. Unknown scenes write a log line and change nothing.</summary>
    public bool Load(int index)
    {
        if (!Contains(index))
        {
            engine.Log.Line($"Scene {index} is not in the build list; staying in '{Active.Name}'");
            return false;
        }
        immediateRequest = index;
        return true;
    }

    public bool Load(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            engine.Log.Line($"Scene '{name}' is not in the build list; staying in '{Active.Name}'");
            return false;
        }
        return Load(index);
    }

    /// <summary>Starts loading a scene in the background. Returns null (with a log line) for an unknown scene.</summary>
    public SceneLoad? LoadInBackground(int index)
    {
        if (!Contains(index))
        {
            engine.Log.Line($"Scene {index} is not in the build list; staying in '{Active.Name}'");
            return null;
        }
        var load = new SceneLoad(index, buildList[index]!.Name) { framesLeft = Math.Max(1, BackgroundLoadFrames) };
        loads.Add(load);
        return load;
    }

    public SceneLoad? LoadInBackground(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            engine.Log.Line($"Scene '{name}' is not in the build list; staying in '{Active.Name}'");
            return null;
        }
        return LoadInBackground(index);
    }

    /// <summary>Moves an entity's whole tree into the scene that outlives scene changes.</summary>
    public void KeepAcrossScenes(Entity entity)
    {
        if (entity.IsGone) return;
        var root = entity.Root;
        root.MoveToScene(Kept);
    }

    /// <summary>The scene-switch phase, at the very end of a frame.</summary>
    internal void SwitchPhase()
    {
        Active.Compact();
        Kept.Compact();

        if (immediateRequest is int now)
        {
            immediateRequest = null;
            foreach (var l in loads) l.cancelled = true;
            loads.Clear();
            Open(Prepare(now));
            return;
        }

        for (int i = 0; i < loads.Count; i++)
        {
            var load = loads[i];
            if (load.prepared is null)
            {
                if (StallProgressAt is float stall)
                {
                    load.Progress = Math.Clamp(stall, 0f, 0.9f);
                    continue;
                }
                load.Progress = Math.Min(0.9f, load.Progress + 0.9f / (load.framesLeft + 1));
                if (--load.framesLeft > 0) continue;
                if (WaitsForWork(load))
                {
                    load.framesLeft = 1;
                    continue;
                }
                load.prepared = Prepare(load.BuildIndex);
                load.Progress = 0.9f;
            }
            if (load.AllowActivation)
            {
                loads.RemoveAt(i);
                Open(load.prepared);
                load.Progress = 1f;
                load.IsDone = true;
                // Loads that were started before this one stay queued.
                return;
            }
        }
    }

    private Scene Prepare(int index)
    {
        var entry = buildList[index]!;
        var scene = new Scene(entry.Name, index);
        var before = building;
        building = scene;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            entry.Build(scene);
        }
        catch (Exception ex)
        {
            engine.Log.Line($"Building scene '{entry.Name}' failed: {ex.Message}");
            engine.Log.Exception(ex);
        }
        finally
        {
            building = before;
        }
        LastBuildMilliseconds = watch.Elapsed.TotalMilliseconds;
        return scene;
    }

    /// <summary>How long the last scene took to build, in milliseconds.</summary>
    public double LastBuildMilliseconds { get; private set; }

    private void Open(Scene scene)
    {
        var old = Active;
        SceneClosing?.Invoke(old);
        old.Unload(runCallbacks: true);
        engine.MarkRemoved();
        bool wasPreparing = Preparing;
        playHolders.Clear();
        Active = scene;
        preparingSince = Stopwatch.GetTimestamp();
        openedAtFrame = engine.Clock.FrameCount;
        scene.GoLive();
        if (wasPreparing != Preparing) engine.PreparationChanged();
        SceneOpened?.Invoke(scene);
    }

    // ---------------------------------------------------------------- preparation

    private readonly HashSet<object> playHolders = new(ReferenceEqualityComparer.Instance);
    private long preparingSince;
    private int openedAtFrame;

    /// <summary>
    /// How much of each frame the active scene's preparation may take. Null (the default) runs every
    /// piece of work to its end where it is handed over, as if nothing were stepped: tests and tools see
    /// a scene whole as soon as it has opened. The desktop host sets a few milliseconds.
    /// </summary>
    public TimeSpan? PreparationBudget { get; set; }

    /// <summary>
    /// Hands heavy work of the scene being built or the active scene (a level, a vehicle) to the frames
    /// after it opens, in steps: each <c>yield return null</c> of <paramref name="steps"/> ends one, and a
    /// yielded enumerator runs within it. Until all of it and every hold (<see cref="HoldPlay"/>) is done
    /// the scene prepares: its behaviours wait (no per-frame, late, physics, routine or timed step of the
    /// scene runs, but for behaviours that show the wait; the starts still queued run, one a step, once the
    /// work handed over is done), game time stands still and the game's input reads as nothing. Play starts
    /// in the frame after. Work runs in the order it was handed over; <paramref name="expectedSteps"/> is a
    /// guess of its steps, for the progress.
    /// </summary>
    public void Prepare(IEnumerator steps, int expectedSteps = 1, string what = "scene")
    {
        ArgumentNullException.ThrowIfNull(steps);
        var scene = SceneForNewObjects;
        if (PreparationBudget is null)
        {
            ScenePreparation.RunAtOnce(steps, what, engine);
            return;
        }
        bool was = Preparing;
        scene.Preparation.Add(steps, expectedSteps, what);
        if (ReferenceEquals(scene, Active) && !was)
        {
            preparingSince = Stopwatch.GetTimestamp();
            engine.PreparationChanged();
        }
    }

    /// <summary>True while the active scene prepares: work handed to <see cref="Prepare"/> is left, or something holds play back.</summary>
    public bool Preparing => Active.Preparation.HasWork || playHolders.Count > 0;

    /// <summary>True while work handed to <see cref="Prepare"/> is left for the active scene.</summary>
    public bool HasPreparationWork => Active.Preparation.HasWork;

    /// <summary>How far the active scene's preparation is, 0 to 1 (1 once its work is done).</summary>
    public float PreparationProgress => Active.Preparation.Progress;

    /// <summary>How long the last preparation took, in milliseconds, from the scene's opening to its end.</summary>
    public double LastPreparationMilliseconds { get; private set; }

    /// <summary>Raised when the last piece of the active scene's work is done; a handler may still hold play back (<see cref="HoldPlay"/>).</summary>
    public event Action<Scene>? PreparationWorkDone;

    /// <summary>Raised when the active scene has finished preparing: play starts in the next frame.</summary>
    public event Action<Scene>? SceneReady;

    /// <summary>Holds the active scene's play back (the host sending its pictures to the device) until <see cref="ReleasePlay"/>; a new scene lets every hold go.</summary>
    public void HoldPlay(object holder)
    {
        bool was = Preparing;
        if (playHolders.Add(holder) && !was) engine.PreparationChanged();
    }

    public void ReleasePlay(object holder)
    {
        if (playHolders.Remove(holder)) EndIfReady();
    }

    /// <summary>The preparation phase of a frame: runs steps of the active scene's work within the budget.</summary>
    internal void RunPreparation()
    {
        var prep = Active.Preparation;
        // The scene's first frame only shows its loading display: it stays as cheap as it can be.
        if (!prep.HasWork || engine.Clock.FrameCount == openedAtFrame + 1) return;
        var budget = PreparationBudget ?? TimeSpan.MaxValue;
        long start = Stopwatch.GetTimestamp();
        while (true)
        {
            if (!prep.Run(budget - Stopwatch.GetElapsedTime(start), engine)) return;
            if (!HandOverNextStage(prep)) break;
            // What is left of the frame's budget goes to the next stage.
            if (Stopwatch.GetElapsedTime(start) >= budget) return;
        }
        PreparationWorkDone?.Invoke(Active);
        EndIfReady();
    }

    /// <summary>
    /// Once the scene's own work is done: the start-ups of its behaviours come next (they make what the
    /// first frame of play would otherwise make, such as the vehicle's wheels and sounds, and may hand
    /// over work of their own), then the modules' parts (the physics made solid). True when one was handed over.
    /// </summary>
    private bool HandOverNextStage(ScenePreparation prep)
    {
        if (!prep.StartsHandedOver)
        {
            prep.StartsHandedOver = true;
            int starts = engine.PendingStartCount;
            if (starts > 0) prep.Add(Starts(prep), (starts + StartsPerStep - 1) / StartsPerStep, "the scene's start-ups");
            if (prep.HasWork) return true;
        }
        if (!prep.ModulesAsked)
        {
            prep.ModulesAsked = true;
            foreach (var work in engine.ModulesPreparing(Active)) prep.Add(work, 2, "the scene's " + work.GetType().DeclaringType?.Name);
            if (prep.HasWork) return true;
        }
        return false;
    }

    /// <summary>
    /// A few start-ups a step, in the order they were queued (most take a fraction of a millisecond; the
    /// frame's budget is looked at between steps): the updates, routines and timers they begin wait for
    /// play. A start-up that hands over work of its own holds the rest back until that is done.
    /// </summary>
    private IEnumerator Starts(ScenePreparation prep)
    {
        int handed = prep.HandedOver;
        for (int run = 1; engine.RunNextStart(); run++)
        {
            if (prep.HandedOver != handed)
            {
                prep.StartsHandedOver = false;
                yield break;
            }
            if (engine.PendingStartCount == 0) yield break;
            if (run % StartsPerStep == 0) yield return null;
        }
    }

    private const int StartsPerStep = 8;

    private void EndIfReady()
    {
        if (Preparing) return;
        LastPreparationMilliseconds = Stopwatch.GetElapsedTime(preparingSince).TotalMilliseconds;
        engine.PreparationChanged();
        SceneReady?.Invoke(Active);
    }

    /// <summary>Opens a scene at once, outside the frame loop (used by hosts at start-up).</summary>
    public void OpenNow(int index)
    {
        if (!Contains(index)) throw new ArgumentOutOfRangeException(nameof(index), $"Scene {index} is not in the build list.");
        Open(Prepare(index));
    }

    internal void UnloadAll()
    {
        Active.Unload(runCallbacks: true);
        Kept.Unload(runCallbacks: true);
    }

    // ---------------------------------------------------------------- finding

    private IEnumerable<Scene> LiveScenes()
    {
        yield return Kept;
        yield return Active;
    }

    public Entity? FindWithTag(string tag)
    {
        Entity? best = null;
        foreach (var s in LiveScenes())
            foreach (var e in s.entities)
                if (e.Tag == tag && e.ActiveInHierarchy) { if (best is null || e.serial < best.serial) best = e; break; }
        return best;
    }

    public List<Entity> FindAllWithTag(string tag)
    {
        var list = new List<Entity>();
        foreach (var s in LiveScenes())
            foreach (var e in s.entities)
                if (e.Tag == tag && e.ActiveInHierarchy) list.Add(e);
        list.Sort((a, b) => a.serial.CompareTo(b.serial));
        return list;
    }

    public T? FindFirst<T>() where T : class
    {
        T? best = null;
        long bestSerial = long.MaxValue;
        foreach (var s in LiveScenes())
            foreach (var e in s.entities)
            {
                if (e.serial >= bestSerial || !e.ActiveInHierarchy) continue;
                foreach (var c in e.components)
                    if (c is T t && !c.IsGone) { best = t; bestSerial = e.serial; break; }
                if (best is not null && bestSerial == e.serial) break;
            }
        return best;
    }

    public List<T> FindAll<T>() where T : class
    {
        var found = new List<(long, T)>();
        foreach (var s in LiveScenes())
            foreach (var e in s.entities)
            {
                if (!e.ActiveInHierarchy) continue;
                foreach (var c in e.components)
                    if (c is T t && !c.IsGone) found.Add((e.serial, t));
            }
        found.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return found.ConvertAll(p => p.Item2);
    }

    public Entity? FindByPath(string path)
    {
        var parts = path.Split('/', 2);
        foreach (var s in new[] { Active, Kept })
            foreach (var root in s.roots)
            {
                if (root.IsGone || root.Name != parts[0]) continue;
                var e = parts.Length == 1 ? root : root.Find(parts[1]);
                if (e is not null) return e;
            }
        return null;
    }
}
