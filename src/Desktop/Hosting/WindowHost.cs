using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using ParkDrive.Desktop.Audio;
using ParkDrive.Desktop.Input;
using ParkDrive.Desktop.Render;
using ParkDrive.Desktop.Ui;
using ParkDrive.Game.Content;
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.Storage;

namespace ParkDrive.Desktop.Hosting;

/// <summary>
/// Runs the game in a native window: opens it, installs the game into an engine, opens the
/// first scene and steps frames (input, engine step with the scene and UI drawn) until the
/// window is closed, the game quits, or the frame count of --frames is reached. Then it saves the
/// screenshot and the statistics that were asked for.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly LaunchSettings settings;
    private Engine? engine;
    private DesktopDevice? device;
    private SceneRenderer? renderer;
    private UiPainter? painter;
    private bool windowOpen;
    private WindowConventions? conventions;
    private bool screenshotTaken;
    private int uiFailures;
    private int slowFramesLogged;
    private readonly FrameStats stats = new();
    private DataFolderLock? folderLock;

    public WindowHost(LaunchSettings settings) => this.settings = settings;

    /// <summary>Exit code: 0 after a normal run.</summary>
    public int Run()
    {
        var codeWarmUp = CodeWarmUp.Start();
        int startScene = Prepare();
        // Started on a later scene, the game skips the loading scene; do its background warm-up first,
        // as the loading scene does behind its bar, so the first scene is built as a player's would be.
        var warmUp = startScene == GameSetup.StartScene ? Task.CompletedTask : LoadingScene.WarmUp();
        OpenWindow();
        if (!warmUp.IsCompleted)
        {
            var waited = Stopwatch.StartNew();
            try
            {
                warmUp.Wait();
                Log($"Warm-up of the skipped loading scene took {waited.ElapsedMilliseconds} ms more after the window opened");
            }
            catch (AggregateException ex)
            {
                // Only a head start: whatever failed is made again, on first use, by the scene that needs it.
                Log($"Warm-up of the skipped loading scene failed: {ex.InnerException?.Message ?? ex.Message}");
            }
        }
        if (startScene != GameSetup.StartScene) WaitForCodeWarmUp(codeWarmUp);
        // Background loads run on real time here: they may wait a little for the warm-up work.
        engine!.Scenes.MaxWaitForWork = TimeSpan.FromSeconds(5);
        // A scene's heavy work (its level, the vehicle) runs in steps behind its loading display.
        engine.Scenes.PreparationBudget = PreparationBudget;
        engine.Scenes.OpenNow(startScene);
        Loop();
        Finish();
        return 0;
    }

    /// <summary>
    /// Started on a later scene, the game also waits for its code to be compiled, which a player's
    /// run does behind the loading display and the menu.
    /// </summary>
    private void WaitForCodeWarmUp(Task<int> warmUp)
    {
        var waited = Stopwatch.StartNew();
        try
        {
            if (!warmUp.Wait(TimeSpan.FromSeconds(20))) Log("The code warm-up is still running after 20 s; the first scene opens anyway");
            else Log($"Compiled {warmUp.Result} methods ahead ({waited.ElapsedMilliseconds} ms more after the window opened)");
        }
        catch (AggregateException ex)
        {
            Log($"The code warm-up failed: {ex.InnerException?.Message ?? ex.Message}");
        }
    }

    private void Log(string line)
    {
        if (engine is not null) engine.Log.Line(line);
        else Console.WriteLine(line);
    }

    /// <summary>Engine, game and flags, before any window: a bad scene name still exits quietly with the usage.</summary>
    private int Prepare()
    {
        string dataDir = settings.DataDirectory ?? PrefsStore.DefaultDataDirectory("ParkDrive");
        try
        {
            dataDir = Path.GetFullPath(dataDir);
            GameFlags.CheckAgainstSavedMap(settings, dataDir);
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"the data folder '{dataDir}' cannot be used: {ex.Message}");
        }
        // One copy per data folder, before anything of the folder is read or written.
        folderLock = DataFolderLock.TryTake(dataDir, Log, out var inUse) ?? throw new FolderInUseException(inUse ?? "the data folder is in use");

        device = new DesktopDevice(settings.Width, settings.Height, Log);
        engine = new Engine(new EngineOptions { DataDirectory = dataDir, Seed = settings.Seed, Device = device });
        // For this run only, over the stored choices (which the game puts on the device when it is installed).
        if (settings.Quality is int q) device.PinQualityLevel(q);
        if (settings.FullScreen is bool full) device.FullScreen.Pin(full);
        if (settings.TargetFps is int fps) device.FrameRateCap.Pin(fps);

        if (GameRules.CheckBuiltIn(engine.Log.Line) is { } badRules) throw new HostException(badRules);
        GameSetup.Install(engine);
        int index = ResolveScene(settings.Scene ?? GameSetup.StartScene.ToString(CultureInfo.InvariantCulture));
        foreach (var setup in settings.EngineSetup) setup(engine);
        return index;
    }

    private int ResolveScene(string wanted)
    {
        var scenes = engine!.Scenes;
        int byName = scenes.IndexOf(wanted);
        if (byName >= 0) return byName;
        if (wanted == RenderCheckScene.Name) return scenes.Add(RenderCheckScene.Name, RenderCheckScene.Build);
        if (int.TryParse(wanted, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
        {
            if (scenes.Contains(index)) return index;
            throw new UsageException($"--scene {index}: there is no scene {index} in the build list ({Listing(scenes)})");
        }
        throw new UsageException($"--scene: no scene named '{wanted}' in the build list ({Listing(scenes)})");
    }

    private static string Listing(SceneDirector scenes)
    {
        var names = Enumerable.Range(0, scenes.Count).Where(scenes.Contains).Select(i => $"{i} {scenes.NameOf(i)}").ToList();
        return names.Count == 0 ? "it is empty" : "it has " + string.Join(", ", names);
    }

    private void OpenWindow()
    {
        if (DisplayProbe.Problem(Log, null, out var checkedDisplay) is { } problem) throw new HostException(problem);
        // The checked connection stays open until the window is: see DisplayProbe.
        using var heldDisplay = checkedDisplay;
        var quality = RenderQuality.For(device!.QualityLevel);
        // No multisampled window: smoothed edges are a filter on the 3D view (see SceneRenderer),
        // which costs the software renderer a fraction of what multisampling every pixel does.
        var flags = ConfigFlags.ResizableWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibMessages.Start(Log);
        InputReader.Log = Log;
        // The display may still refuse the window library's own connection on a busy machine:
        // Raylib then gives up cleanly, and the window is asked for again a few times.
        bool ready = Retry.Until(() =>
            {
                Raylib.SetConfigFlags(flags);
                RaylibMessages.WhileOpening(() => Raylib.InitWindow(settings.Width, settings.Height, GameSetup.GameName));
                return Raylib.IsWindowReady();
            }, r => r, DisplayProbe.RetryDelaysMs,
            (attempt, wait) => Log($"The window could not be opened (try {attempt}); trying again in {wait} ms"));
        if (!ready)
            throw new HostException("the window could not be opened (is there a display? DISPLAY=" + (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ")");
        windowOpen = true;
        device.WindowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetWindowMinSize(320, 180);
        // Frames are paced by the host (see FramePacer): raylib's own cap sleeps past its slot now and then.
        Raylib.SetTargetFPS(0);
        conventions = new WindowConventions(engine!, device, Log);
        conventions.WindowOpened();

        renderer = new SceneRenderer(Path.Combine(AppContext.BaseDirectory, "Assets", "Shaders"), Log) { Quality = quality };
        renderer.WarmUp();
        // The renderer's workers are running now: they and this thread are what every frame waits on.
        ThreadSlices.Apply(Log, "llvmpipe");
        device.QualityChanged += level =>
        {
            renderer.Quality = RenderQuality.For(level);
            renderer.QualityChanged();
        };
        // Once a scene's own work is done, its pictures go up to the device before play starts.
        engine!.Scenes.PreparationWorkDone += _ => engine.Scenes.HoldPlay(renderer);
        engine.Scenes.SceneOpened += _ =>
        {
            renderer.SceneChanged();
            // A scene opens behind its loading display until what it shows is on the device.
            if (engine.Scenes.PreparationBudget is not null && renderer.HasUploadsPending(engine)) engine.Scenes.HoldPlay(renderer);
            // From the start of the scene's build to the end of its first drawn frame (the loading
            // display, where the scene prepares in steps) and to its first frame of play.
            sceneBuildMs = engine.Scenes.LastBuildMilliseconds;
            sceneOpenedAt = Stopwatch.GetTimestamp() - (long)(sceneBuildMs * Stopwatch.Frequency / 1000.0);
            // What the player waits through: from the old scene's last drawn picture (or, opened
            // before the first frame, from the start of the build) to the new scene's first.
            firstFrameFrom = stepping ? lastDrawEnd : sceneOpenedAt;
            maxAfterFirstMs = 0;
            countAfterFirst = false;
            // Opened inside a frame's step, the scene first runs and draws in the frame after.
            framesUntilSceneReady = stepping ? 2 : 1;
            awaitingPlay = true;
            loadingFrames = 0;
            renderScale.Restart();
        };

        painter = new UiPainter(log: Log);
        painter.WarmUp();
        var audio = RaylibAudioBackend.TryStart(Log);
        if (audio is not null) engine.Module<AudioModule>().UseBackend(audio);
    }

    private void Loop()
    {
        var e = engine!;
        var cap = device!.FrameRateCap;
        float frameSeconds = 1f / (cap.Value <= 0 ? 60 : cap.Value);
        var pacer = new FramePacer(cap.Value);
        // Automatic render scale aims at the cap's frame time; uncapped, at 60 frames a second.
        renderScale = new RenderScale(1000.0 / (cap.Value <= 0 ? 60 : cap.Value));
        long last = Stopwatch.GetTimestamp();
        int frames = 0;
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                // Closed by the player: the screenshot shows the scene as it was.
                if (settings.ScreenshotPath is not null && !screenshotTaken)
                {
                    Raylib.BeginDrawing();
                    DrawFrame();
                    SaveScreenshot();
                    Raylib.EndDrawing();
                }
                break;
            }
            // A new cap from the settings holds from this frame on.
            if (pacer.FramesPerSecond != cap.Value)
            {
                pacer = new FramePacer(cap.Value);
                renderScale = new RenderScale(1000.0 / (cap.Value <= 0 ? 60 : cap.Value));
            }
            conventions!.BeforeFrame();
            long stepStart = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            e.Input.BeginFrame();
            InputReader.Read(e.Input);
            conventions.AfterInput(e.Input);
            drawTicks = 0;
            stepping = true;
            bool heldBefore = e.Scenes.Preparing;
            e.Step(frameSeconds, DrawFrame);
            stepping = false;
            // A frame of play: the scene neither prepared when it began nor started to in it.
            // The frame in which a scene opened belongs to the scene before it.
            bool openedNow = sceneOpenedAt != 0 && framesUntilSceneReady == 2;
            bool played = !heldBefore && (!e.Scenes.Preparing || openedNow);
            long stepTicks = Stopwatch.GetTimestamp() - stepStart;
            // --frames counts frames of play; a scene that never gets ready still ends the run, in ten seconds.
            if (played || ++loadingFrames > 600) frames++;
            if (!played) loadingFramesRun++;
            bool lastFrame = (settings.Frames is int n && frames >= n) || e.QuitRequested || device!.QuitAsked;
            // The screenshot's read-back and encoding are not part of the game's frame.
            double screenshotMs = 0;
            if (lastFrame && settings.ScreenshotPath is not null)
            {
                long before = Stopwatch.GetTimestamp();
                SaveScreenshot();
                screenshotMs = Stopwatch.GetElapsedTime(before).TotalMilliseconds;
            }
            long presentStart = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            double presentMs = Stopwatch.GetElapsedTime(presentStart).TotalMilliseconds;
            // How busy the frame was, without the wait for the cap, steers the automatic render scale;
            // the frames that open a scene tell nothing about its drawing.
            if (played && !awaitingPlay && !openedNow && renderScale.Observe(Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds - screenshotMs)
                && device!.RenderScale == DeviceServices.AutoRenderScale)
                Log($"Render scale {renderScale.Automatic:0.0} at frame {frames} (the slowest frames took {renderScale.LastSlowMs:0.0} ms of work)");
            if (played && awaitingPlay && !openedNow)
            {
                sceneReadyMs = Stopwatch.GetElapsedTime(firstFrameFrom).TotalMilliseconds - screenshotMs;
                awaitingPlay = false;
            }
            if (sceneOpenedAt != 0 && --framesUntilSceneReady == 0)
            {
                firstFrameMs = Stopwatch.GetElapsedTime(firstFrameFrom).TotalMilliseconds - screenshotMs;
                sceneOpenedAt = 0;
                countAfterFirst = false;
            }

            long now = lastFrame ? Stopwatch.GetTimestamp() : pacer.WaitForNextFrame();
            double ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds - screenshotMs;
            last = now;
            if (countAfterFirst) maxAfterFirstMs = Math.Max(maxAfterFirstMs, ms);
            if (!played && countAfterFirst) maxLoadingMs = Math.Max(maxLoadingMs, ms);
            countAfterFirst = sceneOpenedAt == 0;
            stats.Add(ms, (renderer?.DrawCalls ?? 0) + (painter?.LastDrawCalls ?? 0) + 1);
            double toMs = 1000.0 / Stopwatch.Frequency;
            stats.AddParts((stepTicks - drawTicks) * toMs, drawTicks * toMs, presentMs, renderer?.LastPlan.SceneTriangles ?? 0);
            if (ms > 100 && frames > FrameStats.DefaultWarmupFrames && slowFramesLogged++ < 5)
                Log($"Frame {frames} took {ms:0} ms (scene '{e.Scenes.Active.Name}')");
            frameSeconds = (float)(ms / 1000.0);
            if (lastFrame) break;
        }
    }

    private long drawTicks;
    private RenderScale renderScale = new(1000.0 / 60);

    /// <summary>
    /// How much of a frame a new scene's own work may take before no further step starts in it (a step
    /// under way runs to its end: the longest are about 12 ms); its pictures' uploads get <see cref="UploadBudget"/>.
    /// </summary>
    private static readonly TimeSpan PreparationBudget = TimeSpan.FromMilliseconds(4), UploadBudget = TimeSpan.FromMilliseconds(6);

    private long sceneOpenedAt;
    private int framesUntilSceneReady, loadingFrames, loadingFramesRun;
    private bool awaitingPlay;
    private double sceneReadyMs, sceneBuildMs;
    private long firstFrameFrom, lastDrawEnd;
    private double firstFrameMs, maxAfterFirstMs, maxLoadingMs;
    private bool countAfterFirst;
    private bool stepping;

    private void DrawFrame()
    {
        long start = Stopwatch.GetTimestamp();
        try { DrawFrameParts(); }
        finally
        {
            lastDrawEnd = Stopwatch.GetTimestamp();
            drawTicks += lastDrawEnd - start;
        }
    }

    private void DrawFrameParts()
    {
        // No clear here: the scene renderer covers every pixel of the window, and clears it only where it must.
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var area = DrawArea.For(w, h);
        // The UI is laid out first: a tint it lays over the whole window is mixed into the 3D view when that is free.
        bool ui = true;
        try { painter!.Build(engine!); }
        catch (Exception ex) { ui = false; UiFailed(ex); }
        bool tintTaken;
        var scenes = engine!.Scenes;
        if (scenes.Preparing)
        {
            // Behind the loading display: the scene is not drawn half built; its pictures go up once its work is done.
            tintTaken = renderer!.DrawBackdrop(area, ui ? painter!.Tint : null);
            // Its first frame only shows the loading display, as cheaply as it can.
            bool firstOfScene = sceneOpenedAt != 0 && framesUntilSceneReady == 1;
            if (!scenes.HasPreparationWork && !firstOfScene && renderer.UploadSome(engine, area, UploadBudget)) scenes.ReleasePlay(renderer);
        }
        else tintTaken = renderer!.Draw(engine, area, renderScale.For(device!.RenderScale), ui ? painter!.Tint : null, ui ? painter!.Covers : null);
        if (!ui) return;
        try { painter!.Emit(tintTaken); }
        catch (Exception ex) { UiFailed(ex); }
    }

    private void UiFailed(Exception ex)
    {
        // One broken panel must not take the whole window down; say so a few times, not every frame.
        if (uiFailures++ < 5) { Log($"Drawing the UI failed: {ex.GetType().Name}: {ex.Message}"); engine!.Log.Exception(ex); }
    }

    private unsafe void SaveScreenshot()
    {
        screenshotTaken = true;
        var path = Path.GetFullPath(settings.ScreenshotPath!);
        try
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            byte[] png;
            try
            {
                // Always PNG, whatever the file is called.
                int size = 0;
                byte* data;
                fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
                if (data is null || size <= 0) throw new IOException("the picture could not be encoded as PNG");
                png = new ReadOnlySpan<byte>(data, size).ToArray();
                Raylib.MemFree(data);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, png);
            Log($"Screenshot saved to {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log($"The screenshot could not be written to {path}: {ex.Message}");
            ScreenshotFailed = true;
        }
    }

    /// <summary>True when a screenshot was asked for and could not be written.</summary>
    public bool ScreenshotFailed { get; private set; }

    private void Finish()
    {
        if (settings.StatsPath is not null)
        {
            var extra = new Dictionary<string, object?>
            {
                ["scene"] = engine!.Scenes.Active.Name,
                ["quality"] = device!.QualityLevel,
                ["width"] = Raylib.GetScreenWidth(),
                ["height"] = Raylib.GetScreenHeight(),
                ["target_fps"] = device.FrameRateCap.Value,
                ["full_screen"] = device.FullScreen.Value,
                ["scene_build_ms"] = Math.Round(sceneBuildMs, 3),
                ["scene_ready_ms"] = Math.Round(sceneReadyMs, 3),
                ["first_frame_ms"] = Math.Round(firstFrameMs, 3),
                ["loading_frames"] = loadingFramesRun,
                ["loading_frame_ms_max"] = Math.Round(maxLoadingMs, 3),
                ["frame_ms_max_after_first"] = Math.Round(maxAfterFirstMs, 3),
                ["render_scale_setting"] = device.RenderScale == DeviceServices.AutoRenderScale ? "auto" : device.RenderScale.ToString("0.###", CultureInfo.InvariantCulture),
                ["render_scale"] = Math.Round((double)(renderer?.LastScale ?? 1f), 3),
                ["draw_calls_counted"] = "scene passes, UI batches and one for the window's own 2D batch",
            };
            try
            {
                stats.Write(settings.StatsPath, extra);
                Log($"Frame statistics written to {Path.GetFullPath(settings.StatsPath)}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log($"The statistics could not be written to {settings.StatsPath}: {ex.Message}");
                StatsFailed = true;
            }
        }
    }

    public bool StatsFailed { get; private set; }

    public void Dispose()
    {
        try { engine?.Dispose(); }
        catch (Exception ex) { Console.Error.WriteLine($"Shutting the engine down failed: {ex.Message}"); }
        painter?.Dispose();
        painter = null;
        renderer?.Dispose();
        renderer = null;
        if (windowOpen)
        {
            InputReader.Stop();
            Raylib.CloseWindow();
            windowOpen = false;
        }
        // Last, once everything is saved: the next copy may start now.
        folderLock?.Dispose();
        folderLock = null;
    }
}

/// <summary>The host could not run (no display, a broken install); the message is one line.</summary>
public sealed class HostException(string message) : Exception(message);

/// <summary>Another copy of the game runs with the same data folder; the message is one line.</summary>
public sealed class FolderInUseException(string message) : Exception(message);
