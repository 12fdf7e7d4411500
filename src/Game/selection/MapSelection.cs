using System.Collections;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Selection;

/// <summary>
/// The map selection panel: one button per map (the game calls maps themes). Maps up to the
/// highest open one can be pressed and show no lock; the highest open map's button pulses.
/// Pressing a map makes it the current map and hands over to the level selection. A separate
/// button opens the stunt map behind the loading display.
/// </summary>
public class MapSelection : LoadingDisplayBehaviour
{
    [ThreadStatic] private static int selected;

    public UiButton?[] themesBtns = [];
    public Entity?[] lockImg = [];
    public Entity? LevelsPanel;
    public UiImage? loaderImage;

    /// <summary>The map chosen last, for the whole run; the level selection opens on it.</summary>
    public static int selectedTheme { get => selected; set => selected = value; }

    /// <summary>Build index of the stunt map.</summary>
    public const int StuntScene = 6;

    protected override void OnStart()
    {
        LockAllThemes();
        for (int i = 0; i <= Prefs.GetInt(PrefKeys.FinalTheme); i++)
        {
            if (i >= themesBtns.Length || themesBtns[i] == null) break;
            themesBtns[i]!.Interactable = true;
            if (i < lockImg.Length && lockImg[i] != null) lockImg[i]!.SetActive(false);
        }
    }

    // The highest open map's button pulses between white and a light grey once a second.
    protected override void OnUpdate()
    {
        int open = Prefs.GetInt(PrefKeys.FinalTheme);
        if (open < 0 || open >= themesBtns.Length) return;
        var image = themesBtns[open] != null ? themesBtns[open]!.Entity.Get<UiImage>() : null;
        if (image != null) image.Color = UiColor.Lerp(UiColor.White, UiColor.Grey, PingPong(Clock.Time, 0.5f));
    }

    public void OnThemeSelection(int index)
    {
        selectedTheme = index;
        Prefs.SetInt(PrefKeys.CurTheme, index);
        MenuSound.Play(ClipName.ClickBtnSound);
        Entity.SetActive(false);
        if (LevelsPanel != null) LevelsPanel.SetActive(true);
    }

    public void StundMapSelect()
    {
        MenuSound.Play(ClipName.StartBtnSound);
        if (LoadingPanel != null) LoadingPanel.SetActive(true);
        StartRoutine(LoadScene(StuntScene));
    }

    public void OnBack() => MenuSound.Play(ClipName.CloseBtnSound);

    public void LockAllThemes()
    {
        foreach (var b in themesBtns)
            if (b != null) b.Interactable = false;
    }

    public IEnumerator LoadScene(int sceneIndex) => SceneLoadWithProgress.Run(this, sceneIndex, resetBar: true);

    /// <summary>t bounced between 0 and length: up in length seconds, back down in the next.</summary>
    internal static float PingPong(float t, float length)
    {
        if (length <= 0f) return 0f;
        float r = t % (2f * length);
        if (r < 0f) r += 2f * length;
        return length - MathF.Abs(r - length);
    }

    protected override void ShowBar(float value) { if (loaderImage != null) loaderImage.FillAmount = value; }
}
