using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Selection;

/// <summary>
/// The loading display a scene shows from its first frame while it builds its level in steps
/// (see <see cref="Scenes.Prepare"/>): the panel, its bar and percentage follow the work, and the
/// panel goes once play starts. A scene reached through the progress display goes on from where
/// that display stood (100 %), so the bar never runs back.
/// </summary>
public sealed class LoadingCurtain : Behaviour
{
    public Entity? Panel;
    public UiSlider? Bar;
    public UiText? Percent;

    private bool shown;
    private float from;
    // What the display showed before: the scene's own loaders go on from there once it is handed back.
    private float barBefore;
    private string? textBefore;

    protected override bool RunsWhileScenePrepares => true;

    protected override void OnCreate()
    {
        // Where a scene is made whole at once (tests, tools) there is nothing to wait behind.
        if (!Scenes.PreparesInSteps || Panel == null) { Enabled = false; return; }
        from = SceneLoadWithProgress.TakeHandedOver();
        barBefore = Bar?.Value ?? 0f;
        textBefore = Percent?.Text;
        shown = true;
        Panel.SetActive(true);
        Show();
    }

    protected override void OnUpdate()
    {
        if (!shown) return;
        if (Scenes.Preparing)
        {
            Show();
            return;
        }
        shown = false;
        Panel?.SetActive(false);
        if (Bar != null) Bar.Value = barBefore;
        if (Percent != null && textBefore != null) Percent.Text = textBefore;
        Enabled = false;
    }

    private void Show()
    {
        float value = MathF.Max(from, Scenes.PreparationProgress * (Scenes.Preparing ? 1f : 0f));
        if (Bar != null) Bar.Value = value;
        if (Percent != null) Percent.Text = SceneLoadWithProgress.Percent(value);
    }
}
