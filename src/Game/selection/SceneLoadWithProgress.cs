using System.Collections;
using ParkDrive.Game.Core;
using ParkDrive.Platform;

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
            if (MathF.Abs(display.CurrentValue - 1f) < 0.000001f) load.AllowActivation = true;
            yield return null;
        }
    }

    /// <summary>The value as a whole percentage, halves to the even neighbour: 0.625 gives "62 %".</summary>
    public static string Percent(float value) => ((int)MathF.Round(value * 100f, MidpointRounding.ToEven)) + " %";
}
