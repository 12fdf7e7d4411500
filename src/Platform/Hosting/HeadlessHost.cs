namespace ParkDrive.Platform.Hosting;

public sealed class HeadlessOptions
{
    /// <summary>Real seconds of each frame.</summary>
    public float FrameSeconds { get; init; } = 1f / 60f;
    public int Seed { get; init; } = 1;
    /// <summary>Folder for the preferences and log; a fresh temporary folder when null (removed on dispose).</summary>
    public string? DataDirectory { get; init; }
    public bool LogToConsole { get; init; }
}

/// <summary>
/// Runs the engine without a window: fixed frame time, seeded randomness, a device that
/// remembers what was asked of it. Used by tests, benchmarks and tools.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? ownedDirectory;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        FrameSeconds = options.FrameSeconds;
        var dir = options.DataDirectory;
        if (dir is null)
        {
            dir = Path.Combine(Path.GetTempPath(), "parkdrive-test-" + Guid.NewGuid().ToString("N")[..12]);
            ownedDirectory = dir;
        }
        Device = new HeadlessDevice();
        Engine = new Engine(new EngineOptions { DataDirectory = dir, Seed = options.Seed, LogToConsole = options.LogToConsole, Device = Device });
    }

    public Engine Engine { get; }
    public HeadlessDevice Device { get; }
    public float FrameSeconds { get; set; }
    public InputState Input => Engine.Input;

    /// <summary>Set to fill the input state before each frame (after its one-frame events are cleared).</summary>
    public Action<InputState>? InputEachFrame { get; set; }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        Engine.MakeCurrent();
        Engine.Input.BeginFrame();
        InputEachFrame?.Invoke(Engine.Input);
        Engine.Step(FrameSeconds);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until this many seconds of real (unscaled) time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f);
        RunFrames(frames);
    }

    /// <summary>Runs frames until the condition holds; returns false when the time ran out first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Opens a scene of the build list at once.</summary>
    public void Open(int buildIndex)
    {
        Engine.MakeCurrent();
        Engine.Scenes.OpenNow(buildIndex);
    }

    /// <summary>Finds an entity by its path from a root of a live scene ("Canvas/Menu/Play").</summary>
    public Entity Find(string path)
    {
        Engine.MakeCurrent();
        return Engine.Scenes.FindByPath(path) ?? throw new InvalidOperationException($"No entity at '{path}' in scene '{Engine.Scenes.Active.Name}'.");
    }

    /// <summary>Presses the button at the path, as a tap would; fails when it cannot be pressed.</summary>
    public void Press(string path)
    {
        var e = Find(path);
        if (!e.ActiveInHierarchy) throw new InvalidOperationException($"'{path}' is not active.");
        var button = e.Get<IPressable>() ?? throw new InvalidOperationException($"'{path}' has nothing to press.");
        if (!button.Press()) throw new InvalidOperationException($"'{path}' did not take the press.");
    }

    /// <summary>The text shown by the label at the path.</summary>
    public string TextOf(string path)
    {
        var e = Find(path);
        var text = e.Get<ITextShown>() ?? throw new InvalidOperationException($"'{path}' shows no text.");
        return text.Text;
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (ownedDirectory is not null)
        {
            try { Directory.Delete(ownedDirectory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
