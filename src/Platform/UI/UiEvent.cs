namespace ParkDrive.Platform.UI;

/// <summary>
/// A list of listeners a widget calls (a click, a value change). A listener that throws is
/// logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    public void Add(Action listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public bool Remove(Action listener) => listeners.Remove(listener);
    public void Clear() => listeners.Clear();
    public int Count => listeners.Count;

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { UiEvents.Report(ex); }
        }
    }

    /// <summary>A separate list with the same listeners (for copies made from templates).</summary>
    internal UiEvent Clone()
    {
        var e = new UiEvent();
        e.listeners.AddRange(listeners);
        return e;
    }
}

/// <summary>A list of listeners that receive a value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public void Add(Action<T> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public bool Remove(Action<T> listener) => listeners.Remove(listener);
    public void Clear() => listeners.Clear();
    public int Count => listeners.Count;

    public void Invoke(T value)
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { UiEvents.Report(ex); }
        }
    }

    internal UiEvent<T> Clone()
    {
        var e = new UiEvent<T>();
        e.listeners.AddRange(listeners);
        return e;
    }
}

internal static class UiEvents
{
    public static void Report(Exception ex)
    {
        var engine = Engine.TryCurrent;
        if (engine is null) { Console.Error.WriteLine($"UI listener failed: {ex}"); return; }
        engine.Log.Line($"UI listener failed: {ex.GetType().Name}: {ex.Message}");
        engine.Log.Exception(ex);
    }
}
