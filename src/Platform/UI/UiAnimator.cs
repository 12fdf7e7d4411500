using System.Numerics;

namespace ParkDrive.Platform.UI;

/// <summary>Easing curves for animation clips.</summary>
public enum UiEase
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    /// <summary>Overshoots a little past the end and settles back (a pop).</summary>
    OutBack,
    /// <summary>Pulls back a little before moving.</summary>
    InBack,
    /// <summary>Bounces at the end like a dropped ball.</summary>
    OutBounce,
}

public static class UiEasing
{
    /// <summary>The eased fraction for t in 0..1 (clamped).</summary>
    public static float Apply(UiEase ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float c1 = 1.70158f, c3 = c1 + 1f;
        switch (ease)
        {
            case UiEase.InQuad: return t * t;
            case UiEase.OutQuad: return 1f - (1f - t) * (1f - t);
            case UiEase.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case UiEase.InCubic: return t * t * t;
            case UiEase.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case UiEase.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case UiEase.OutBack: return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
            case UiEase.InBack: return c3 * t * t * t - c1 * t * t;
            case UiEase.OutBounce:
            {
                const float n1 = 7.5625f, d1 = 2.75f;
                if (t < 1f / d1) return n1 * t * t;
                if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                t -= 2.625f / d1;
                return n1 * t * t + 0.984375f;
            }
            default: return t;
        }
    }
}

public enum UiClipKind
{
    /// <summary>Moves the target by an offset (canvas units), added to its position.</summary>
    Slide,
    /// <summary>Multiplies the alpha of the target and everything below it.</summary>
    Fade,
    /// <summary>Scales the target about its pivot.</summary>
    Scale,
    /// <summary>Turns the target about its pivot (degrees, clockwise).</summary>
    Rotate,
}

/// <summary>
/// One change over time inside a state: from a value to a value, starting <see cref="Delay"/>
/// seconds into the state and lasting <see cref="Duration"/> seconds. Before it starts it holds its
/// From value, after it ends its To value. When several clips of the same kind drive the same
/// target, the one that started last rules, so clips in a row make keyframes.
/// </summary>
public sealed record UiClip(UiClipKind Kind, Vector2 From, Vector2 To, float Duration, UiEase Ease = UiEase.OutCubic, float Delay = 0f, string? Target = null)
{
    public float End => Delay + MathF.Max(0f, Duration);

    public Vector2 ValueAt(float time)
    {
        if (Duration <= 0f) return time >= Delay ? To : From;
        float k = UiEasing.Apply(Ease, (time - Delay) / Duration);
        return From + (To - From) * k;
    }
}

/// <summary>
/// A named state of an animator: a set of clips played together, optionally looping or followed
/// by another state. Built with the chainable methods:
/// <c>anim.AddState("MenuIn").Slide(new(0, 1080), Vector2.Zero, 0.4f).Fade(0, 1, 0.25f)</c>.
/// </summary>
public sealed class UiAnimState
{
    private readonly List<UiClip> clips = new();
    private float? length;

    internal UiAnimState(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<UiClip> Clips => clips;
    public bool Loop { get; private set; }

    /// <summary>The state played when this one ends (not for looping states).</summary>
    public string? Next { get; private set; }

    /// <summary>Seconds the state lasts: as set, else until its last clip ends.</summary>
    public float Length => length ?? (clips.Count == 0 ? 0f : clips.Max(c => c.End));

    public UiAnimState Add(UiClip clip) { clips.Add(clip); return this; }

    public UiAnimState Slide(Vector2 from, Vector2 to, float duration, UiEase ease = UiEase.OutCubic, float delay = 0f, string? target = null) =>
        Add(new UiClip(UiClipKind.Slide, from, to, duration, ease, delay, target));

    public UiAnimState Fade(float from, float to, float duration, UiEase ease = UiEase.Linear, float delay = 0f, string? target = null) =>
        Add(new UiClip(UiClipKind.Fade, new Vector2(from), new Vector2(to), duration, ease, delay, target));

    public UiAnimState Scale(float from, float to, float duration, UiEase ease = UiEase.OutBack, float delay = 0f, string? target = null) =>
        Add(new UiClip(UiClipKind.Scale, new Vector2(from), new Vector2(to), duration, ease, delay, target));

    public UiAnimState Scale(Vector2 from, Vector2 to, float duration, UiEase ease = UiEase.OutBack, float delay = 0f, string? target = null) =>
        Add(new UiClip(UiClipKind.Scale, from, to, duration, ease, delay, target));

    public UiAnimState Rotate(float fromDegrees, float toDegrees, float duration, UiEase ease = UiEase.Linear, float delay = 0f, string? target = null) =>
        Add(new UiClip(UiClipKind.Rotate, new Vector2(fromDegrees), new Vector2(toDegrees), duration, ease, delay, target));

    /// <summary>Starts over when it ends; a looping state never finishes.</summary>
    public UiAnimState Looping() { Loop = true; return this; }

    /// <summary>Plays another state when this one ends.</summary>
    public UiAnimState Then(string nextState) { Next = nextState; return this; }

    /// <summary>Makes the state last this long, whatever its clips.</summary>
    public UiAnimState Lasts(float seconds) { length = Math.Max(0f, seconds); return this; }

    internal UiAnimState Clone()
    {
        var s = new UiAnimState(Name) { Loop = Loop, Next = Next, length = length };
        s.clips.AddRange(clips);
        return s;
    }
}

/// <summary>
/// Plays named states on a UI element and the elements below it: slides, fades, scales and turns.
/// <see cref="Play"/> jumps to a state from its start; <see cref="Cue"/> follows a transition set up
/// with <see cref="AddCue"/>. Time is real (unscaled) time unless <see cref="UnscaledTime"/> is off, so
/// menus keep moving while the game is paused. A state that ends holds its last pose and calls
/// <see cref="OnStateFinished"/>. When the element is switched on it goes to <see cref="DefaultState"/>,
/// or to its resting pose when there is none.
/// </summary>
public sealed class UiAnimator : Component
{
    private Dictionary<string, UiAnimState> states = new(StringComparer.Ordinal);
    private List<(string cue, string? from, string to)> cues = new();
    private Dictionary<string, UiRect?> targetCache = new(StringComparer.Ordinal);
    private UiAnimState? current;
    private float time;
    private int cycles;
    private int startFrame = -1;
    private bool finished;
    private bool finishReported;

    /// <summary>Runs on real time (true, the default) or on game time, which stops while the game is paused.</summary>
    public bool UnscaledTime { get; set; } = true;

    /// <summary>The state played whenever the element is switched on.</summary>
    public string? DefaultState { get; set; }

    /// <summary>Called with the state's name when a state that does not loop reaches its end.</summary>
    public UiEvent<string> OnStateFinished { get; private set; } = new();

    public UiAnimState AddState(string name)
    {
        var s = new UiAnimState(name);
        states[name] = s;
        return s;
    }

    public bool HasState(string name) => states.ContainsKey(name);
    public UiAnimState? GetState(string name) => states.GetValueOrDefault(name);
    public IEnumerable<string> StateNames => states.Keys;

    /// <summary>A transition taken by <see cref="Cue"/>: from the named state (any state when null) to another.</summary>
    public void AddCue(string cue, string toState, string? fromState = null) => cues.Add((cue, fromState, toState));

    public string? CurrentState => current?.Name;

    /// <summary>Seconds into the current state.</summary>
    public float StateTime => time;

    /// <summary>How far the state has played: 0 to 1, and beyond 1 for loops (1.5 = halfway through the second round).</summary>
    public float NormalizedTime
    {
        get
        {
            if (current is null) return 0f;
            float len = current.Length;
            return len <= 0f ? 1f : cycles + time / len;
        }
    }

    /// <summary>The current state ended (states that loop never do).</summary>
    public bool IsFinished => current is not null && finished;

    public bool IsPlaying(string state) => current is not null && current.Name == state && !finished;

    /// <summary>Jumps to the named state, from its start (or from a fraction of it). Unknown names write a log line and change nothing.</summary>
    public bool Play(string state, float normalizedTime = 0f)
    {
        if (!states.TryGetValue(state, out var s))
        {
            Engine.TryCurrent?.Log.Line($"UI animator on '{Entity?.Name}' has no state '{state}'");
            return false;
        }
        current = s;
        time = Math.Clamp(normalizedTime, 0f, 1f) * s.Length;
        cycles = 0;
        finished = !s.Loop && time >= s.Length;
        finishReported = false;
        startFrame = Engine.TryCurrent?.Clock.FrameCount ?? -1;
        Apply();
        return true;
    }

    /// <summary>Takes the transition for the cue from the current state; false when there is none.</summary>
    public bool Cue(string cue)
    {
        foreach (var (c, from, to) in cues)
            if (c == cue && (from is null || from == current?.Name))
                return Play(to);
        return false;
    }

    /// <summary>Stops and puts every element this animator moves back at rest.</summary>
    public void Rest()
    {
        current = null;
        time = 0f;
        cycles = 0;
        finished = false;
        ResetTargets();
    }

    internal void Advance(float scaledDt, float unscaledDt, int frame)
    {
        if (current is null) return;
        if (frame != startFrame && !finished)
        {
            time += UnscaledTime ? unscaledDt : scaledDt;
            float len = current.Length;
            if (current.Loop)
            {
                if (len <= 0f) time = 0f;
                else while (time >= len) { time -= len; cycles++; }
            }
            else if (time >= len)
            {
                float over = time - len;
                time = len;
                finished = true;
                if (current.Next is not null && states.TryGetValue(current.Next, out var next))
                {
                    string ended = current.Name;
                    current = next;
                    time = Math.Min(over, next.Length);
                    cycles = 0;
                    finished = !next.Loop && time >= next.Length;
                    finishReported = false;
                    OnStateFinished.Invoke(ended);
                }
            }
        }
        if (finished && !finishReported && current is not null)
        {
            finishReported = true;
            OnStateFinished.Invoke(current.Name);
        }
        Apply();
    }

    private void ResetTargets()
    {
        foreach (var s in states.Values)
            foreach (var c in s.Clips)
                Resolve(c.Target)?.ResetMotion();
    }

    private void Apply()
    {
        if (Entity is null) return;
        ResetTargets();
        if (current is null) return;
        var clips = current.Clips;
        for (int i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            if (!Rules(clips, i, time)) continue;
            var rect = Resolve(c.Target);
            if (rect is null) continue;
            var v = c.ValueAt(time);
            switch (c.Kind)
            {
                case UiClipKind.Slide: rect.animOffset += v; break;
                case UiClipKind.Fade: rect.animAlpha *= Math.Clamp(v.X, 0f, 1f); break;
                case UiClipKind.Scale: rect.animScale *= v; break;
                case UiClipKind.Rotate: rect.animRotation += v.X; break;
            }
        }
    }

    /// <summary>Whether clip i is the one that drives its target and kind at this time.</summary>
    private static bool Rules(IReadOnlyList<UiClip> clips, int i, float t)
    {
        var c = clips[i];
        bool started = c.Delay <= t;
        for (int j = 0; j < clips.Count; j++)
        {
            if (j == i) continue;
            var o = clips[j];
            if (o.Kind != c.Kind || o.Target != c.Target) continue;
            if (started)
            {
                // A later-starting clip that has also started takes over (ties go to the later one in the list).
                if (o.Delay <= t && (o.Delay > c.Delay || (o.Delay == c.Delay && j > i))) return false;
            }
            else
            {
                // Before any clip of the channel starts, the earliest one holds its From value.
                if (o.Delay <= t) return false;
                if (o.Delay < c.Delay || (o.Delay == c.Delay && j < i)) return false;
            }
        }
        return true;
    }

    private UiRect? Resolve(string? path)
    {
        var key = path ?? "";
        if (targetCache.TryGetValue(key, out var r) && r != null) return r;
        var e = string.IsNullOrEmpty(path) ? Entity : Entity.Find(path);
        r = e?.Get<UiRect>();
        if (r is null && e is not null && e != null) r = e.Add<UiRect>().Stretch();
        targetCache[key] = r;
        return r;
    }

    protected internal override void OnEnable()
    {
        if (DefaultState is not null && states.ContainsKey(DefaultState)) Play(DefaultState);
        else Rest();
    }

    protected internal override void OnCopied()
    {
        states = states.ToDictionary(p => p.Key, p => p.Value.Clone(), StringComparer.Ordinal);
        cues = new(cues);
        targetCache = new(StringComparer.Ordinal);
        if (current is not null) current = states[current.Name];
        OnStateFinished = OnStateFinished.Clone();
    }
}

/// <summary>
/// The scaling pulse for buttons that ask to be pressed: the element grows from
/// <see cref="From"/> to <see cref="To"/> and back once every <see cref="Period"/> seconds while the
/// component is enabled, and goes back to its normal size when it is switched off.
/// </summary>
public sealed class UiPulse : Component
{
    private float phase;

    public float From { get; set; } = 1f;
    public float To { get; set; } = 1.1f;

    /// <summary>Seconds of one grow-and-shrink.</summary>
    public float Period { get; set; } = 1f;

    /// <summary>Runs on real time (the default), so it keeps pulsing while the game is paused.</summary>
    public bool UnscaledTime { get; set; } = true;

    /// <summary>The scale it applies now.</summary>
    public float CurrentScale { get; private set; } = 1f;

    internal void Advance(float scaledDt, float unscaledDt)
    {
        float p = Period <= 0f ? 1f : Period;
        phase = (phase + (UnscaledTime ? unscaledDt : scaledDt) / p) % 1f;
        float k = 0.5f - 0.5f * MathF.Cos(phase * 2f * MathF.PI);
        CurrentScale = From + (To - From) * k;
        var r = Entity.Get<UiRect>();
        if (r != null) r.pulseScale = CurrentScale;
    }

    protected internal override void OnEnable()
    {
        phase = 0f;
        CurrentScale = From;
        var r = Entity.Get<UiRect>();
        if (r != null) r.pulseScale = From;
    }

    protected internal override void OnDisable()
    {
        CurrentScale = 1f;
        var r = Entity?.Get<UiRect>();
        if (r != null) r.pulseScale = 1f;
    }
}
