using System.Collections;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Selection;

/// <summary>What a behaviour that loads scenes behind a progress display gives the shared routine.</summary>
public interface IProgressDisplay
{
    float CurrentValue { get; set; }
    float TargetValue { get; set; }
    float ProgressAnimationMultiplier { get; }

    /// <summary>Shows the percentage text, e.g. "45 %".</summary>
    void ShowText(string text);

    /// <summary>Moves the bar (a slider or an image's fill) to a value from 0 to 1.</summary>
    void ShowBar(float value);

    /// <summary>The scene asked for is not in the build list: the display goes away again.</summary>
    void LoadRefused() { }
}

/// <summary>
/// A behaviour with a loading display of its own: the panel, the percentage label, the shown and
/// target progress and how fast the shown value may rise (the rules file's bar rate). Each display
/// keeps its own copy of these; only the bar differs (a slider or an image's fill).
/// </summary>
public abstract class LoadingDisplayBehaviour : Behaviour, IProgressDisplay
{
    public Entity? LoadingPanel;
    public UiText? loaderText;
    public float currentValue, targetValue;
    public float progressAnimationMultiplier = GameRules.Current.Timings.Loading.BarRate;

    /// <summary>Moves this display's bar to a value from 0 to 1.</summary>
    protected abstract void ShowBar(float value);

    float IProgressDisplay.CurrentValue { get => currentValue; set => currentValue = value; }
    float IProgressDisplay.TargetValue { get => targetValue; set => targetValue = value; }
    float IProgressDisplay.ProgressAnimationMultiplier => progressAnimationMultiplier;
    void IProgressDisplay.ShowText(string text) { if (loaderText != null) loaderText.Text = text; }
    void IProgressDisplay.ShowBar(float value) => ShowBar(value);
    void IProgressDisplay.LoadRefused() { if (LoadingPanel != null) LoadingPanel.SetActive(false); }
}

/// <summary>
/// Loads a scene in the background with its opening held back and drives a progress display whose
/// shown value rises at most <see cref="IProgressDisplay.ProgressAnimationMultiplier"/> a second;
/// the scene opens only once the display reaches 100 %.
/// </summary>
public static class SceneLoadWithProgress
{
    public static IEnumerator Run(IProgressDisplay display, int sceneIndex, bool resetBar, Action? before = null)
    {
        before?.Invoke();
        yield return Wait.Seconds(GameRules.Current.Timings.Loading.WaitSeconds);
        if (resetBar)
        {
            display.CurrentValue = 0f;
            display.TargetValue = 0f;
            display.ShowBar(0f);
        }
        var load = Scenes.LoadInBackground(sceneIndex);
        if (load is null)
        {
            // Not in the build list: already logged; the scene keeps running, without the display.
            display.LoadRefused();
            yield break;
        }
        load.AllowActivation = false;
        while (!load.IsDone)
        {
            display.TargetValue = load.Progress / 0.9f;
            display.CurrentValue = EulerMath.MoveTowards(display.CurrentValue, display.TargetValue, display.ProgressAnimationMultiplier * Clock.DeltaTime);
            display.ShowText(Percent(display.CurrentValue));
            display.ShowBar(display.CurrentValue);
            if (MathF.Abs(display.CurrentValue - 1f) < 0.000001f)
            {
                load.AllowActivation = true;
                handedOver = 1f;
            }
            yield return null;
        }
    }

    // What the display showed when its scene was let open, for the new scene's own loading display.
    [ThreadStatic] private static float handedOver;

    /// <summary>The progress shown by the display that opened the active scene (0 when none did); read once.</summary>
    public static float TakeHandedOver()
    {
        float value = handedOver;
        handedOver = 0f;
        return value;
    }

    /// <summary>The value as a whole percentage, halves to the even neighbour: 0.625 gives "62 %".</summary>
    public static string Percent(float value) => ((int)MathF.Round(value * 100f, MidpointRounding.ToEven)) + " %";
}
