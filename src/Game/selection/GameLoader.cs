using System.Collections;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Selection;

/// <summary>The loading scene's loader: as soon as it starts it loads the menu scene behind the progress bar.</summary>
public class GameLoader : LoadingDisplayBehaviour
{
    public UiSlider? slider;

    /// <summary>Build index of the menu scene.</summary>
    public const int MenuScene = 1;

    protected override void OnStart() => StartRoutine(LoadScene(MenuScene));

    public IEnumerator LoadScene(int sceneIndex) => SceneLoadWithProgress.Run(this, sceneIndex, resetBar: false);

    protected override void ShowBar(float value) { if (slider != null) slider.Value = value; }
}
