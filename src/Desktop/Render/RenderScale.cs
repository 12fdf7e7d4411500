using ParkDrive.Platform;

namespace ParkDrive.Desktop.Render;

/// <summary>
/// Picks the scale the 3D view is drawn at. A fixed choice is used as it stands; automatic
/// follows how long frames take against the frame budget: it steps the scale down when frames
/// run late and back up when there is room, judging half a second of frames at a time by their
/// slow end (the 90th percentile), never more than one step up at once. Room means the frames
/// would still fit with a margin if all their time grew with the pixels drawn, which is more than
/// a step up really costs, so a step up seldom has to be taken back. A step up that soon has
/// to be taken back makes the next try at that scale wait twice as long (up to half a minute),
/// so the scale settles instead of going back and forth.
/// </summary>
internal sealed class RenderScale
{
    public const float Min = DeviceServices.MinRenderScale, Max = DeviceServices.MaxRenderScale;

    /// <summary>The scales automatic moves between, largest first.</summary>
    public static readonly float[] Steps = [1f, 0.9f, 0.8f, 0.7f, 0.6f, 0.5f];

    public const int FramesPerJudgement = 30;
    private const double LateShare = 0.92, RoomShare = 0.85;
    private const int FirstRiseWait = 2, LongestRiseWait = 60;

    private readonly double budgetMs;
    private readonly double[] window = new double[FramesPerJudgement];
    private readonly double[] sorted = new double[FramesPerJudgement];
    private readonly int[] riseWait = new int[Steps.Length];
    private int filled;
    private int step;
    private int roomyJudgements;
    private int judgementsSinceRise = int.MaxValue;

    public RenderScale(double budgetMs)
    {
        this.budgetMs = budgetMs;
        Array.Fill(riseWait, FirstRiseWait);
    }

    /// <summary>The scale automatic has settled on so far.</summary>
    public float Automatic => Steps[step];

    /// <summary>The scale to draw at for a setting (0 automatic, else the fixed share).</summary>
    public float For(float setting) => setting == DeviceServices.AutoRenderScale ? Automatic : Math.Clamp(setting, Min, Max);

    /// <summary>Times of frames that say nothing about the drawing (a scene being built) are left out: the count starts again.</summary>
    public void Restart() => filled = 0;

    /// <summary>The slow end of the last half second judged, in milliseconds.</summary>
    public double LastSlowMs { get; private set; }

    /// <summary>
    /// Takes the busy time of one frame (its work, without the wait for the frame-rate cap); true
    /// when automatic moved to another scale with it.
    /// </summary>
    public bool Observe(double busyMs)
    {
        window[filled++] = busyMs;
        if (filled < FramesPerJudgement) return false;
        filled = 0;
        Array.Copy(window, sorted, FramesPerJudgement);
        Array.Sort(sorted);
        int before = step;
        LastSlowMs = sorted[(int)(FramesPerJudgement * 0.9) - 1];
        Judge(LastSlowMs);
        return step != before;
    }

    private void Judge(double slowMs)
    {
        if (judgementsSinceRise != int.MaxValue) judgementsSinceRise++;
        if (slowMs > budgetMs * LateShare)
        {
            roomyJudgements = 0;
            if (step == Steps.Length - 1) return;
            // A rise that did not hold: that scale is tried again only after a longer wait.
            if (judgementsSinceRise <= 4) riseWait[step] = Math.Min(LongestRiseWait, riseWait[step] * 2);
            judgementsSinceRise = int.MaxValue;
            // Far too late: two steps at once.
            step = Math.Min(Steps.Length - 1, step + (slowMs > budgetMs * 1.5 ? 2 : 1));
            return;
        }
        if (step == 0) return;
        float grow = Steps[step - 1] / Steps[step];
        if (slowMs * grow * grow > budgetMs * RoomShare) { roomyJudgements = 0; return; }
        if (++roomyJudgements < riseWait[step - 1]) return;
        roomyJudgements = 0;
        step--;
        judgementsSinceRise = 0;
    }
}
