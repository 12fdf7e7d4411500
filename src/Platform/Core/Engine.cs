using System.Collections.Concurrent;
using System.Reflection;
using ParkDrive.Platform.Logging;
using ParkDrive.Platform.Storage;

namespace ParkDrive.Platform;

/// <summary>
/// A platform module that takes part in the frame: UI pointer handling, physics, audio and the like.
/// Every step has an empty default.
/// </summary>
public interface IEngineModule
{
    /// <summary>Right after the host has filled the input state.</summary>
    void AfterInput(Engine engine) { }

    /// <summary>One fixed physics step, after the behaviours' physics steps.</summary>
    void PhysicsStep(Engine engine, float dt) { }

    /// <summary>After the late per-frame steps, before drawing.</summary>
    void AfterLateUpdate(Engine engine) { }

    /// <summary>At the very end of the frame, after the end-of-frame routines.</summary>
    void FrameEnd(Engine engine) { }

    /// <summary>
    /// Once the work a scene handed to <see cref="SceneDirector.Prepare"/> is done: the module's own
    /// part of making the scene ready, in steps (null for none). Play waits for it too.
    /// </summary>
    System.Collections.IEnumerator? PrepareScene(Engine engine, Scene scene) => null;
}

public sealed class EngineOptions
{
    /// <summary>The folder for the preferences file and the log; created when missing.</summary>
    public required string DataDirectory { get; init; }
    public int Seed { get; init; } = 1;
    public bool LogToConsole { get; init; } = true;
    public DeviceServices? Device { get; init; }
}

/// <summary>
/// The engine: clock, scenes, behaviours, routines, timed calls, preferences, log, resources
/// and device services. One engine runs on one thread; <see cref="Current"/> is that thread's engine.
/// Frame order: input, fixed physics steps (with their trigger events), per-frame steps,
/// routines and timed calls, late steps, drawing, end-of-frame routines, scene switch.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? current;

    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> physicsSteppers = new();
    private readonly List<Component> pendingStarts = new();
    // Modules are walked from an array that is replaced when one is added, so a module can join
    // from anywhere (a click handler, a physics report) without upsetting a walk under way.
    private IEngineModule[] modules = [];
    private readonly Dictionary<Type, IEngineModule> moduleByType = new();
    private readonly ConcurrentQueue<Action> posted = new();
    private bool needsCompaction;

    public Engine(EngineOptions options)
    {
        current = this;
        DataDirectory = options.DataDirectory;
        Directory.CreateDirectory(DataDirectory);
        Log = new LogSink(Path.Combine(DataDirectory, "game.log"), options.LogToConsole);
        Prefs = new PrefsStore(Path.Combine(DataDirectory, PrefsStore.FileName), Log.Line);
        Random = new Random(options.Seed);
        Seed = options.Seed;
        Device = options.Device ?? new HeadlessDevice();
        Clock = new GameClock();
        Routines = new RoutineScheduler(this);
        Timers = new TimedCalls(this);
        Assets = new AssetLibrary(this);
        Scenes = new SceneDirector(this);
        Scenes.SceneOpened += _ => Prefs.Flush();
    }

    /// <summary>The engine of this thread.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("No engine is running on this thread.");
    public static Engine? TryCurrent => current;

    /// <summary>Makes this engine the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    public string DataDirectory { get; }
    public GameClock Clock { get; }
    public SceneDirector Scenes { get; }
    public LogSink Log { get; }
    public PrefsStore Prefs { get; }
    public AssetLibrary Assets { get; }
    public DeviceServices Device { get; }
    public InputState Input { get; } = new();
    public Random Random { get; }
    public int Seed { get; }
    internal RoutineScheduler Routines { get; }
    internal TimedCalls Timers { get; }

    /// <summary>How many routines are alive (for tools and tests).</summary>
    public int RoutineCount => Routines.Count;

    private readonly HashSet<object> screenHolders = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Something above the game (a full-screen advert) takes the whole screen, as it does on a
    /// phone: game time stands still (timers, routines, physics) and the game's input reads as
    /// nothing, while the holder's own UI still gets the pointer. Play resumes where it was once
    /// every holder has given the screen back with <see cref="ReturnScreen"/>.
    /// </summary>
    public void TakeScreen(object holder)
    {
        screenHolders.Add(holder);
        HoldChanged();
    }

    public void ReturnScreen(object holder)
    {
        if (screenHolders.Remove(holder)) HoldChanged();
    }

    /// <summary>True while something has taken the screen from the game.</summary>
    public bool ScreenTaken => screenHolders.Count > 0;

    private void HoldChanged()
    {
        bool hold = ScreenTaken || Scenes.Preparing;
        Clock.Held = hold;
        Input.Withheld = hold;
    }

    // Set for the whole of a frame in which the active scene prepared at some point: what the
    // scene's behaviours skipped then they do not half-do after the last step.
    private bool heldThisFrame, heldAtFrameStart;

    /// <summary>The active scene started or stopped preparing (see <see cref="SceneDirector.Prepare"/>).</summary>
    internal void PreparationChanged()
    {
        if (Scenes.Preparing) heldThisFrame = true;
        HoldChanged();
    }

    /// <summary>True when the component waits this frame because its scene prepares.</summary>
    internal bool HeldBack(Component c) =>
        heldThisFrame && !c.RunsWhileScenePrepares && ReferenceEquals(c.entity?.scene, Scenes.Active);

    /// <summary>Set when the game asked to quit.</summary>
    public bool QuitRequested { get; internal set; }

    // ---------------------------------------------------------------- modules

    /// <summary>The module of the type, created and added on first use.</summary>
    public T Module<T>() where T : class, IEngineModule, new()
    {
        if (moduleByType.TryGetValue(typeof(T), out var m)) return (T)m;
        var made = new T();
        AddModule(made);
        return made;
    }

    public T? FindModule<T>() where T : class, IEngineModule =>
        moduleByType.TryGetValue(typeof(T), out var m) ? (T)m : null;

    public void AddModule(IEngineModule module)
    {
        moduleByType[module.GetType()] = module;
        modules = [.. modules, module];
    }

    /// <summary>Queues work for the main thread; safe to call from any thread. It runs at the start of the next frame.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    // ---------------------------------------------------------------- behaviours

    private static readonly Dictionary<Type, (bool update, bool late, bool physics)> overrides = new();

    internal void Register(Component c)
    {
        var (u, l, p) = OverridesOf(c.GetType());
        if (u) updaters.Add(c);
        if (l) lateUpdaters.Add(c);
        if (p) physicsSteppers.Add(c);
        needsCompaction = true;
    }

    private static (bool, bool, bool) OverridesOf(Type type)
    {
        lock (overrides)
        {
            if (overrides.TryGetValue(type, out var o)) return o;
            static bool Has(Type t, string name)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
                return m is not null && m.DeclaringType != typeof(Component);
            }
            o = (Has(type, nameof(Component.OnUpdate)), Has(type, nameof(Component.OnLateUpdate)), Has(type, nameof(Component.OnPhysicsStep)));
            overrides[type] = o;
            return o;
        }
    }

    internal void QueueStart(Component c) => pendingStarts.Add(c);

    private void RunStarts()
    {
        // While the active scene prepares, the starts still queued wait, in their order, for its end.
        int i = 0;
        for (; i < pendingStarts.Count && !heldThisFrame; i++)
        {
            var c = pendingStarts[i];
            try { c.RunStart(); }
            catch (Exception ex) { Report(c, "start-up", ex); }
        }
        if (i == pendingStarts.Count) pendingStarts.Clear();
        else pendingStarts.RemoveRange(0, i);
    }

    /// <summary>How many behaviours wait for their start-up.</summary>
    internal int PendingStartCount => pendingStarts.Count;

    /// <summary>
    /// Runs the oldest start-up still queued, whether or not the scene prepares (its preparation runs
    /// them as its last steps, see <see cref="SceneDirector.Prepare"/>); false when none was queued.
    /// </summary>
    internal bool RunNextStart()
    {
        if (pendingStarts.Count == 0) return false;
        var c = pendingStarts[0];
        pendingStarts.RemoveAt(0);
        try { c.RunStart(); }
        catch (Exception ex) { Report(c, "start-up", ex); }
        return true;
    }

    private void Report(Component c, string step, Exception ex)
    {
        Log.Line($"{c.GetType().Name} on '{c.Entity?.Name}' failed in {step}: {ex.GetType().Name}: {ex.Message}");
        Log.Exception(ex);
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>
    /// Runs one frame of <paramref name="frameSeconds"/> real seconds. The host fills <see cref="Input"/> first;
    /// <paramref name="draw"/> runs between the late steps and the end-of-frame routines.
    /// </summary>
    public void Step(float frameSeconds, Action? draw = null)
    {
        current = this;
        heldThisFrame = heldAtFrameStart = Scenes.Preparing;
        Clock.BeginFrame(frameSeconds);

        while (posted.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception ex) { Log.Line($"Posted work failed: {ex.Message}"); Log.Exception(ex); }
        }

        foreach (var m in modules) m.AfterInput(this);

        int steps = 0;
        float fixedDt = Clock.FixedDeltaTime;
        while (Clock.physicsAccumulator >= fixedDt - 1e-7 && steps < 5)
        {
            Clock.physicsAccumulator -= fixedDt;
            steps++;
            RunStarts();
            Clock.inPhysicsStep = true;
            try
            {
                for (int i = 0, n = physicsSteppers.Count; i < n; i++)
                {
                    var c = physicsSteppers[i];
                    if (!c.running || c.IsGone || HeldBack(c)) continue;
                    try { c.OnPhysicsStep(); }
                    catch (Exception ex) { Report(c, "physics step", ex); }
                }
                foreach (var m in modules) m.PhysicsStep(this, fixedDt);
            }
            finally
            {
                Clock.inPhysicsStep = false;
            }
        }
        if (steps == 5 && Clock.physicsAccumulator > fixedDt) Clock.physicsAccumulator = 0;

        RunStarts();
        for (int i = 0, n = updaters.Count; i < n; i++)
        {
            var c = updaters[i];
            if (!c.running || c.IsGone || HeldBack(c)) continue;
            try { c.OnUpdate(); }
            catch (Exception ex) { Report(c, "per-frame step", ex); }
        }

        Routines.StepFramePhase();
        Timers.Step();

        for (int i = 0, n = lateUpdaters.Count; i < n; i++)
        {
            var c = lateUpdaters[i];
            if (!c.running || c.IsGone || HeldBack(c)) continue;
            try { c.OnLateUpdate(); }
            catch (Exception ex) { Report(c, "late step", ex); }
        }
        foreach (var m in modules) m.AfterLateUpdate(this);

        // Work handed over in this frame starts in the next: the frame that opens a scene stays cheap.
        if (heldAtFrameStart) Scenes.RunPreparation();

        draw?.Invoke();

        Routines.StepFrameEndPhase();
        foreach (var m in modules) m.FrameEnd(this);
        Prefs.Tick(Clock.UnscaledTimeExact);

        Scenes.SwitchPhase();
        Compact();
    }

    internal void MarkRemoved() => needsCompaction = true;

    /// <summary>The modules' own work of making the scene ready (see <see cref="IEngineModule.PrepareScene"/>).</summary>
    internal IEnumerable<System.Collections.IEnumerator> ModulesPreparing(Scene scene)
    {
        foreach (var m in modules)
            if (m.PrepareScene(this, scene) is { } work) yield return work;
    }

    private void Compact()
    {
        if (!needsCompaction) return;
        needsCompaction = false;
        Prune(updaters);
        Prune(lateUpdaters);
        Prune(physicsSteppers);
    }

    private static void Prune(List<Component> list)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsGone) list[w++] = list[i];
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Asks the host to quit after this frame; the preferences are saved first.</summary>
    public void Quit()
    {
        Prefs.Flush();
        QuitRequested = true;
        Device.Quit();
    }

    public void Dispose()
    {
        current = this;
        try { Scenes.UnloadAll(); } catch (Exception ex) { Log.Exception(ex); }
        foreach (var m in modules)
            if (m is IDisposable d) d.Dispose();
        Prefs.Dispose();
        Log.Dispose();
        if (ReferenceEquals(current, this)) current = null;
    }
}
