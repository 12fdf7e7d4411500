using ParkDrive.Platform.Storage;

namespace ParkDrive.Platform;

/// <summary>Static access to the running engine's preferences store.</summary>
public static class Prefs
{
    private static PrefsStore S => Engine.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void Flush() => S.Flush();
}

/// <summary>Static access to the running engine's log.</summary>
public static class Log
{
    public static void Line(string text)
    {
        var e = Engine.TryCurrent;
        if (e is null) Console.WriteLine(text);
        else e.Log.Line(text);
    }
}

/// <summary>The engine's seeded random source.</summary>
public static class Rng
{
    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Engine.Current.Random.NextDouble() * (max - min);

    /// <summary>An integer in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : Engine.Current.Random.Next(min, max);

    public static float Value => (float)Engine.Current.Random.NextDouble();
}

/// <summary>Whether the internet can be reached, as the device reports it.</summary>
public enum Reachability
{
    NotReachable = 0,
    ViaCarrierData = 1,
    ViaLocalNetwork = 2,
}

/// <summary>
/// What the device offers the game: reachability, opening addresses, quitting, graphics quality
/// and the screen. Each host (desktop window, headless runner) provides its own.
/// </summary>
public abstract class DeviceServices
{
    public static readonly string[] QualityNames = ["Lowest", "Low", "Medium", "High", "Higher", "Highest"];

    private int quality = 2;

    public virtual Reachability Reachability => Reachability.ViaLocalNetwork;

    /// <summary>Opens an http or https address in the browser. Anything else is refused with a log line.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Line($"Refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        OpenCheckedUrl(uri);
        return true;
    }

    protected abstract void OpenCheckedUrl(Uri uri);

    /// <summary>Called when the game asks to quit; the host ends the run after the frame.</summary>
    public virtual void Quit() { }

    /// <summary>Graphics quality level, 0 (lowest) to 5 (highest).</summary>
    public int QualityLevel => quality;

    public event Action<int>? QualityChanged;

    public void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        level = Math.Clamp(level, 0, QualityNames.Length - 1);
        if (level == quality) return;
        quality = level;
        QualityChanged?.Invoke(level);
    }

    /// <summary>
    /// Set when the host pinned the quality for this run (the player chose it when starting the
    /// game): stored choices that the game re-applies leave it alone until the player picks another.
    /// </summary>
    public bool QualityPinned { get; private set; }

    public void PinQualityLevel(int level)
    {
        SetQualityLevel(level);
        QualityPinned = true;
    }

    public void UnpinQuality() => QualityPinned = false;

    /// <summary>A render scale of 0: the host picks the scale by the frame time.</summary>
    public const float AutoRenderScale = 0f;
    public const float MinRenderScale = 0.5f, MaxRenderScale = 1f;

    private float renderScale = AutoRenderScale;

    /// <summary>
    /// How large the 3D view is drawn, as a share of the window's width and height (the host
    /// stretches it over the window; the UI is always drawn at full size): <see cref="AutoRenderScale"/>
    /// lets the host follow the frame time, else a fixed share from 0.5 to 1.
    /// </summary>
    public float RenderScale => renderScale;

    public event Action<float>? RenderScaleChanged;

    /// <summary>Sets the render scale: 0 (or anything not a number) is automatic, other values are held to 0.5..1.</summary>
    public void SetRenderScale(float scale)
    {
        scale = NormalRenderScale(scale);
        if (scale == renderScale) return;
        renderScale = scale;
        RenderScaleChanged?.Invoke(scale);
    }

    public static float NormalRenderScale(float scale) =>
        float.IsNaN(scale) || scale <= 0f ? AutoRenderScale : Math.Clamp(scale, MinRenderScale, MaxRenderScale);

    /// <summary>Set when the host pinned the render scale for this run; the stored choice then leaves it alone until the player picks another.</summary>
    public bool RenderScalePinned { get; private set; }

    public void PinRenderScale(float scale)
    {
        SetRenderScale(scale);
        RenderScalePinned = true;
    }

    public void UnpinRenderScale() => RenderScalePinned = false;

    public abstract int ScreenWidth { get; }
    public abstract int ScreenHeight { get; }

    /// <summary>Asks for a window size (and full screen or not); hosts without a window only remember it.</summary>
    public abstract void SetScreenSize(int width, int height, bool fullScreen);

    /// <summary>Borderless full screen at the desktop's resolution (on), or the window at its last size (off).</summary>
    public DeviceChoice<bool> FullScreen { get; } = new(false);

    /// <summary>Frames a second the host holds to; 0 runs as fast as it can.</summary>
    public DeviceChoice<int> FrameRateCap { get; } = new(60);

    /// <summary>Whether the game's window has the keyboard (false while another window is in front).</summary>
    public virtual bool HasFocus => true;

    /// <summary>Whether the game's window is minimised.</summary>
    public virtual bool Minimised => false;
}

/// <summary>
/// One setting of the device that the player chooses and the host applies, such as full screen or
/// the frame-rate cap. A value pinned for the run (from the command line) holds over the stored
/// choice the game re-applies, until the player picks another.
/// </summary>
public sealed class DeviceChoice<T>(T initial) where T : IEquatable<T>
{
    public T Value { get; private set; } = initial;

    /// <summary>True while a value given when the game was started holds for this run.</summary>
    public bool Pinned { get; private set; }

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<T>? Changed;

    /// <summary>Sets the value (unless pinned, when only <see cref="Choose"/> or <see cref="Pin"/> change it).</summary>
    public void Restore(T value)
    {
        if (!Pinned) Set(value);
    }

    /// <summary>The player's own pick: it takes over from a pinned value.</summary>
    public void Choose(T value)
    {
        Pinned = false;
        Set(value);
    }

    /// <summary>Holds the value for this run over any stored choice.</summary>
    public void Pin(T value)
    {
        Set(value);
        Pinned = true;
    }

    private void Set(T value)
    {
        if (Value.Equals(value)) return;
        Value = value;
        Changed?.Invoke(value);
    }
}

/// <summary>The device of the headless host: remembers what was asked of it.</summary>
public sealed class HeadlessDevice : DeviceServices
{
    private int width = 1920, height = 1080;
    public List<string> OpenedUrls { get; } = new();
    public bool QuitCalled { get; private set; }
    public Reachability Network { get; set; } = Reachability.ViaLocalNetwork;
    public override Reachability Reachability => Network;
    protected override void OpenCheckedUrl(Uri uri) => OpenedUrls.Add(uri.ToString());
    public override void Quit() => QuitCalled = true;
    public override int ScreenWidth => width;
    public override int ScreenHeight => height;
    public override void SetScreenSize(int w, int h, bool fullScreen) { width = w; height = h; }

    /// <summary>Tests switch these to play a window that loses the keyboard or is minimised.</summary>
    public bool Focused { get; set; } = true;
    public bool IsMinimised { get; set; }
    public override bool HasFocus => Focused;
    public override bool Minimised => IsMinimised;
}

/// <summary>Static access to the running engine's device services.</summary>
public static class Device
{
    private static DeviceServices D => Engine.Current.Device;
    public static Reachability Reachability => D.Reachability;
    public static bool OpenUrl(string url) => D.OpenUrl(url);
    public static void Quit() => Engine.Current.Quit();
    public static int QualityLevel => D.QualityLevel;
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true) => D.SetQualityLevel(level, applyExpensiveChanges);
    public static bool QualityPinned => D.QualityPinned;
    public static void UnpinQuality() => D.UnpinQuality();
    public static float RenderScale => D.RenderScale;
    public static void SetRenderScale(float scale) => D.SetRenderScale(scale);
    public static bool RenderScalePinned => D.RenderScalePinned;
    public static void UnpinRenderScale() => D.UnpinRenderScale();
    public static int ScreenWidth => D.ScreenWidth;
    public static int ScreenHeight => D.ScreenHeight;
    public static void SetScreenSize(int width, int height, bool fullScreen) => D.SetScreenSize(width, height, fullScreen);
    public static DeviceChoice<bool> FullScreen => D.FullScreen;
    public static DeviceChoice<int> FrameRateCap => D.FrameRateCap;
    public static bool HasFocus => D.HasFocus;
}

/// <summary>
/// Resources by path ("Cars/Player0"): entity templates built on first use, and plain assets
/// (meshes, clips, sprites) registered by the game's content.
/// </summary>
public sealed class AssetLibrary
{
    private readonly Engine engine;
    private readonly Dictionary<string, Func<Entity>> builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entity> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);

    internal AssetLibrary(Engine engine) => this.engine = engine;

    /// <summary>Registers a template builder for a path; the template is built on first load.</summary>
    public void RegisterTemplate(string path, Func<Entity> build)
    {
        builders[path] = build;
        templates.Remove(path);
    }

    public void Register(string path, object asset) => assets[path] = asset;

    public bool Exists(string path) => builders.ContainsKey(path) || assets.ContainsKey(path);

    /// <summary>The template at the path, or null with a log line when there is none.</summary>
    public Entity? LoadTemplate(string path)
    {
        if (templates.TryGetValue(path, out var t) && !t.IsGone) return t;
        if (!builders.TryGetValue(path, out var build))
        {
            engine.Log.Line($"Resource '{path}' not found");
            return null;
        }
        var built = build();
        if (!built.IsTemplate) throw new InvalidOperationException($"The builder of '{path}' must return a template entity.");
        templates[path] = built;
        return built;
    }

    public T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(Entity)) return LoadTemplate(path) as T;
        if (assets.TryGetValue(path, out var a) && a is T t) return t;
        engine.Log.Line($"Resource '{path}' not found");
        return null;
    }
}

/// <summary>Static access to the running engine's resources.</summary>
public static class Assets
{
    public static Entity? LoadTemplate(string path) => Engine.Current.Assets.LoadTemplate(path);
    public static T? Load<T>(string path) where T : class => Engine.Current.Assets.Load<T>(path);
}
