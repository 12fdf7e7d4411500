using System.Collections;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Selection;

/// <summary>The loading scene's loader: as soon as it starts it loads the menu scene behind the progress bar.</summary>
public class GameLoader : Behaviour, IProgressDisplay
{
    public UiText? loaderText;
    public UiSlider? slider;
    public float currentValue, targetValue;
    public float progressAnimationMultiplier = GameRules.Current.Timings.Loading.BarRate;

    /// <summary>Build index of the menu scene.</summary>
    public const int MenuScene = 1;

    protected override void OnStart() => StartRoutine(LoadScene(MenuScene));

    public IEnumerator LoadScene(int sceneIndex) => SceneLoadWithProgress.Run(this, sceneIndex, resetBar: false);

    float IProgressDisplay.CurrentValue { get => currentValue; set => currentValue = value; }
    float IProgressDisplay.TargetValue { get => targetValue; set => targetValue = value; }
    float IProgressDisplay.ProgressAnimationMultiplier => progressAnimationMultiplier;
    void IProgressDisplay.ShowText(string text) { if (loaderText != null) loaderText.Text = text; }
    void IProgressDisplay.ShowBar(float value) { if (slider != null) slider.Value = value; }
}
