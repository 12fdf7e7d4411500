namespace ParkDrive.Platform;

/// <summary>The engine's clock: frame time, game time (scaled), real time, and the fixed physics step.</summary>
public sealed class GameClock
{
    private float timeScale = 1f;
    private float scaledDelta;
    internal bool inPhysicsStep;

    /// <summary>
    /// Game time stands still while held (a full-screen advert has the screen), whatever the time
    /// scale; real time runs on. See <see cref="Engine.TakeScreen"/>.
    /// </summary>
    public bool Held { get; internal set; }

    /// <summary>Game seconds of the last frame (0 while the time scale is 0 or the clock is held); the physics step inside a physics step.</summary>
    public float DeltaTime => inPhysicsStep ? FixedDeltaTime : ScaledDelta;
    internal float ScaledDelta => Held ? 0f : scaledDelta;
    public float UnscaledDeltaTime { get; private set; }
    public float Time => (float)TimeExact;
    public double TimeExact { get; private set; }
    public float UnscaledTime => (float)UnscaledTimeExact;
    public double UnscaledTimeExact { get; private set; }
    public int FrameCount { get; private set; }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>The longest frame the game will see; a longer hitch is cut down to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 10f;

    /// <summary>How fast game time runs; 0 stops every game-time wait, physics and effects.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal double physicsAccumulator;

    internal void BeginFrame(float realSeconds)
    {
        FrameCount++;
        float dt = Math.Clamp(realSeconds, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = dt;
        UnscaledTimeExact += dt;
        scaledDelta = dt * timeScale;
        TimeExact += ScaledDelta;
        physicsAccumulator += ScaledDelta;
    }
}

/// <summary>Static access to the running engine's clock.</summary>
public static class Clock
{
    private static GameClock C => Engine.Current.Clock;
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float Time => C.Time;
    public static float UnscaledTime => C.UnscaledTime;
    public static int FrameCount => C.FrameCount;
    public static float FixedDeltaTime => C.FixedDeltaTime;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
}
