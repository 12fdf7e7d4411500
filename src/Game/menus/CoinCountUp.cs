using System.Collections;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Menus;

/// <summary>
/// The coin count-up shared by every screen that shows a changing amount: after a delay the label
/// counts from a start value up to the target, one step a frame, at targetVal / duration units a second
/// (at least one a frame). It only displays; the caller has already stored the new balance.
/// </summary>
public static class CoinCountUp
{
    /// <param name="show">writes the label</param>
    /// <param name="tick">played on every step (the counting sound), or null for a silent count</param>
    /// <remarks>
    /// The count is held in a double, which holds every 32-bit balance exactly, and shown as a whole
    /// number (<see cref="Figures.Whole(double)"/>): a large balance ends on its own digits.
    /// </remarks>
    public static IEnumerator Run(float delyTime, double startfrom, double targetVal, float duration, Action<string> show, Action? tick = null)
    {
        yield return Wait.Seconds(delyTime);
        double current = startfrom;
        while (true)
        {
            if (!(current < targetVal)) yield break;
            float frameTime = Clock.DeltaTime;
            long step = (long)(targetVal / (duration / frameTime));
            if (step == 0) step = 1;
            current = Math.Clamp(current + step, 0d, targetVal);
            show(Format(current));
            tick?.Invoke();
            yield return null;
        }
    }

    /// <summary>The count-up on a label (nothing to write when it is missing), with the counting sound when <paramref name="counting"/>.</summary>
    public static IEnumerator OnLabel(float delyTime, double startfrom, double targetVal, float duration, UiText? label, bool counting) =>
        Run(delyTime, startfrom, targetVal, duration, text => { if (label != null) label.Text = text; },
            counting ? () => MenuSound.Play(ClipName.CountingCoinSound) : null);

    /// <summary>The count-up on a label with the timing the rules give it.</summary>
    public static IEnumerator OnLabel(CountUpTiming timing, double startfrom, double targetVal, UiText? label, bool counting) =>
        OnLabel(timing.Delay, startfrom, targetVal, timing.Duration, label, counting);

    /// <summary>The text of a count: its whole digits.</summary>
    public static string Format(double value) => Figures.Whole(value);
}
