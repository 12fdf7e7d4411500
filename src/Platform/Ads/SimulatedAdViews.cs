/*
 * Draws the simulated adverts and reports what the player does with them to SimulatedAdSdk.
 * ShowFullscreen builds a FullscreenView and gives it the screen; Step must then be called
 * regularly, with time from the same clock, to run its countdown and handle the back key. TryClose
 * ends the view: it returns the screen through FullscreenGone, removes the entities and then tells
 * the sdk. Banners live in a table by unit, start hidden, and appear once they are both loaded and
 * wanted. Full-screen adverts and banners share one canvas made on first use, and their pictures
 * are static sprites painted on first use.
 */
using System.Numerics;
using ParkDrive.Platform.UI;

namespace ParkDrive.Platform.Ads;

/// <summary>
/// What the simulated advert service puts on screen: a canvas above every other ("AdvertCanvas",
/// kept across scene changes) holding the full-screen advert ("Interstitial" or "Rewarded") and
/// the banners ("Banner"). Parts are named so that tools and tests can reach them:
/// "Creative" (tap to click through), "Close" (with "Count" before an interstitial can close),
/// and on a rewarded advert "Status" and "Progress".
/// </summary>
internal sealed class SimulatedAdViews
{
    public const string CanvasName = "AdvertCanvas";
    public const int CanvasSortOrder = 30000;

    private static readonly UiColor Ink = UiColor.Hex("#10131C");
    private static readonly UiColor Dim = new(0.06f, 0.07f, 0.1f, 0.92f);

    private readonly SimulatedAdSdk sdk;
    /// <summary>
    /// Holds at most one banner per unit, since CreateBanner destroys the old one first. The calls
    /// that look a unit up here do nothing when it has no banner.
    /// </summary>
    private readonly Dictionary<SimulatedAdSdk.Unit, BannerView> banners = new();
    private Entity? canvas;

    public SimulatedAdViews(SimulatedAdSdk sdk) => this.sdk = sdk;

    public FullscreenView? Fullscreen { get; private set; }

    /// <summary>
    /// Makes the canvas on first demand, so nothing is added to the scene before an advert or
    /// banner needs it. KeepAcrossScenes matters because the cached entity is reused after a scene
    /// change.
    /// </summary>
    private Entity Canvas()
    {
        if (canvas != null) return canvas;
        var e = new Entity(CanvasName);
        e.Add(new UiCanvas { SortOrder = CanvasSortOrder });
        Engine.Current.Scenes.KeepAcrossScenes(e);
        canvas = e;
        return e;
    }

    // ------------------------------------------------------------ full-screen adverts

    public void ShowFullscreen(SimulatedAdSdk.Unit unit, AdInfo info, double now)
    {
        Fullscreen = new FullscreenView(this, sdk, unit, info, Canvas(), now);
        // The advert has the whole screen, as on a phone: the game stands still behind it.
        Engine.Current.TakeScreen(Fullscreen);
    }

    /// <summary>
    /// Gives the screen back. The reference test keeps a call from an older view from clearing a
    /// newer one, and TryCurrent allows for there being no engine left during shutdown.
    /// </summary>
    internal void FullscreenGone(FullscreenView view)
    {
        if (ReferenceEquals(Fullscreen, view)) Fullscreen = null;
        Engine.TryCurrent?.ReturnScreen(view);
    }

    public void Step(Engine engine, double now)
    {
        // Works on a local copy because closing sets Fullscreen to null part way through this
        // block.
        if (Fullscreen is { } f)
        {
            // Root is assigned once and never cleared, so this test relies on Entity's == treating
            // a removed entity as null; "is null" would bypass such an operator.
            if (f.Root == null) FullscreenGone(f); // removed from outside (engine shutting down)
            else
            {
                // Runs before the back key is looked at, so a press in the very frame the
                // countdown ends already closes the advert.
                f.Step(now);
                // The back key closes the advert once it may be closed, as its close button does.
                if (engine.Input.BackPressedThroughHold && engine.Clock.FrameCount > f.ShownFrame) f.TryClose();
            }
        }
    }

    internal sealed class FullscreenView
    {
        private readonly SimulatedAdViews views;
        private readonly SimulatedAdSdk sdk;
        /// <summary>
        /// Start time in the caller's clock; the countdowns are worked out from now minus this, not
        /// by adding up frame times, so uneven steps cause no drift.
        /// </summary>
        private readonly double shownAt;
        private readonly float closeAfter;
        private readonly float watchSeconds;
        private readonly UiButton close;
        /// <summary>
        /// Set for interstitials only, while status and progress are set for rewarded adverts only.
        /// The "!" uses in Step depend on its branches matching the constructor's.
        /// </summary>
        private readonly UiText? count;
        private readonly UiText? status;
        private readonly UiImage? progress;
        private bool closable;
        /// <summary>
        /// Latches when the watch time is up, so RewardEarned is reported once per view however
        /// many steps follow.
        /// </summary>
        private bool rewarded;
        private bool closed;
        /// <summary>
        /// Last number written to the screen. It starts at -1, which no countdown gives (the lowest
        /// is 1), so the first step writes its text.
        /// </summary>
        private int shownSeconds = -1;

        public FullscreenView(SimulatedAdViews views, SimulatedAdSdk sdk, SimulatedAdSdk.Unit unit, AdInfo info, Entity canvas, double now)
        {
            this.views = views;
            this.sdk = sdk;
            Unit = unit;
            Info = info;
            shownAt = now;
            bool isRewarded = unit.Format == SimulatedAdSdk.Format.Rewarded;
            // Both times are read once, so changing the options does not affect an advert already
            // up. A negative value counts as zero.
            closeAfter = Math.Max(0f, sdk.Options.InterstitialCloseAfterSeconds);
            watchSeconds = Math.Max(0f, sdk.Options.RewardedSeconds);

            var root = Ui.Fill(canvas, isRewarded ? "Rewarded" : "Interstitial").Entity;
            // Covers the whole canvas and blocks the pointer, so taps beside the picture do not
            // reach interface parts beneath it.
            root.Add(new UiImage { Color = Dim, BlocksPointer = true });
            Root = root;

            // The advert itself: a picture with a headline; a tap on it is a click-through.
            var creative = Ui.Image(root, "Creative", isRewarded ? RewardedArt.Value : InterstitialArt.Value, UiColor.White,
                UiAnchor.Center, new Vector2(0, 10), new Vector2(1600, 900), blocksPointer: true);
            var tap = creative.Entity.Add<UiButton>();
            tap.HoverTint = UiColor.White;
            tap.PressedTint = new UiColor(0.92f, 0.92f, 0.92f, 1f);
            // A tap is only reported; this view stays open and its countdown goes on.
            tap.OnClick.Add(() => sdk.FullscreenClicked(Unit, Info));
            var headline = Ui.Text(creative.Entity, "Headline", isRewarded ? "WATCH AND EARN" : "DRIVE FURTHER", 120f, UiColor.White,
                UiAnchor.Top, new Vector2(0, 90), new Vector2(1400, 150));
            headline.Outline = Ink.WithAlpha(0.6f);
            headline.OutlineWidth = 5f;
            var line = Ui.Text(creative.Entity, "Line", isRewarded ? "Stay to the end of this sample advert to earn your reward" : "A sample advert from the simulated advert service",
                48f, UiColor.White, UiAnchor.Top, new Vector2(0, 240), new Vector2(1400, 70));
            line.Shadow = Ui.TextShadow;

            // "Ad" tag in the corner, as adverts carry.
            var tag = Ui.Image(root, "AdTag", WidgetPictures.Pill, UiColor.Hex("#FFC531"), UiAnchor.TopLeft, new Vector2(40, 36), new Vector2(110, 54));
            tag.Mode = UiImageMode.Sliced;
            Ui.Text(tag.Entity, "Text", "Ad", 38f, Ink, UiAnchor.Center, Vector2.Zero, new Vector2(110, 54));

            close = Ui.RoundButton(root, "Close", WidgetPictures.Close, UiAnchor.TopRight, new Vector2(-40, 30), 96f, new UiColor(0f, 0f, 0f, 0.55f));
            close.OnClick.Add(() => TryClose());

            if (isRewarded)
            {
                closable = true; // closing early is allowed; it only forfeits the reward
                var bar = Ui.Image(root, "StatusBar", WidgetPictures.Pill, new UiColor(0f, 0f, 0f, 0.55f), UiAnchor.Top, new Vector2(0, 36), new Vector2(640, 70));
                bar.Mode = UiImageMode.Sliced;
                status = Ui.Text(bar.Entity, "Status", "", 40f, UiColor.White, UiAnchor.Center, Vector2.Zero, new Vector2(600, 70));
                status.Entity.Get<UiRect>()!.Stretch(20, 0, 20, 0);
                progress = Ui.Bar(root, "Progress", UiAnchor.Bottom, new Vector2(0, -40), new Vector2(1600, 26), UiColor.Hex("#2DB84C"));
            }
            else
            {
                // With a wait of zero the button works from the start. Step then returns early, so
                // the count stays empty and the close icon stays visible.
                close.Interactable = closeAfter <= 0f;
                closable = closeAfter <= 0f;
                count = Ui.Text(close.Entity, "Count", "", 48f, UiColor.White, UiAnchor.Center, new Vector2(0, -3), new Vector2(96, 96));
            }
            // Fills in the count or status before the first frame is drawn. With a watch time of
            // zero this already calls RewardEarned, before ShowFullscreen has stored the view in
            // Fullscreen.
            Step(now);
        }

        public SimulatedAdSdk.Unit Unit { get; }
        public AdInfo Info { get; }
        public int ShownFrame { get; } = Engine.Current.Clock.FrameCount;
        public Entity Root { get; }

        public void Step(double now)
        {
            if (closed) return;
            double elapsed = now - shownAt;
            if (Unit.Format == SimulatedAdSdk.Format.Interstitial)
            {
                if (closable) return;
                double left = closeAfter - elapsed;
                // The small tolerance stops a rounding error in the subtraction from holding the
                // advert for one more step.
                if (left <= 1e-9)
                {
                    closable = true;
                    close.Interactable = true;
                    count!.Entity.SetActive(false);
                    SetIconVisible(true);
                }
                else
                {
                    // Rounds up so that the count ends on 1, not 0: with a 5 second wait and 1.2
                    // elapsed, 3.8 left shows as 4. Taking off the tolerance keeps 3.0000000001 at
                    // 3 instead of jumping to 4.
                    int s = (int)Math.Ceiling(left - 1e-9);
                    if (s != shownSeconds)
                    {
                        shownSeconds = s;
                        count!.Text = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
                        // The number sits in the middle of the close button, so the icon has to be
                        // hidden while it shows.
                        SetIconVisible(false);
                    }
                }
                return;
            }

            if (rewarded) return;
            double remaining = watchSeconds - elapsed;
            // A watch time of zero counts as full, which avoids dividing by zero. Otherwise 7.5 of
            // 30 seconds gives 0.25, and the clamp holds a late step at 1.
            progress!.FillAmount = watchSeconds <= 0f ? 1f : (float)Math.Clamp(elapsed / watchSeconds, 0, 1);
            if (remaining <= 1e-9)
            {
                // Set before the sdk is called, so a step made from inside that call cannot earn
                // the reward twice.
                rewarded = true;
                status!.Text = "Reward earned - close the advert";
                sdk.RewardEarned(Unit, Info);
            }
            else
            {
                int s = (int)Math.Ceiling(remaining - 1e-9);
                if (s != shownSeconds)
                {
                    shownSeconds = s;
                    status!.Text = $"Reward in {s} s";
                }
            }
        }

        private void SetIconVisible(bool on)
        {
            var icon = close.Entity.Find("Icon");
            if (icon != null && icon.ActiveSelf != on) icon.SetActive(on);
        }

        /// <summary>The player's close: refused while an interstitial is still counting down.</summary>
        public bool TryClose()
        {
            if (closed || !closable) return false;
            // Set first, so a second close arriving during the calls below is refused and
            // FullscreenClosed is reported once.
            closed = true;
            views.FullscreenGone(this);
            if (Root != null) Root.Remove();
            // Comes last: by now Fullscreen is null and the screen is returned, so a handler that
            // shows another advert starts from a clean state. A rewarded advert closed early gets
            // here without RewardEarned.
            sdk.FullscreenClosed(Unit, Info);
            return true;
        }
    }

    // ------------------------------------------------------------ banners

    private sealed class BannerView
    {
        public required Entity Root;
        /// <summary>
        /// Loaded and Wanted may be set in either order; Apply shows the banner when both are true.
        /// </summary>
        public bool Loaded;
        public bool Wanted;
    }

    public void CreateBanner(SimulatedAdSdk.Unit unit, BannerPosition position)
    {
        // Replacing a banner also drops its flags, so the new one must be loaded and made visible
        // again.
        DestroyBanner(unit);
        var (anchor, offset) = position switch
        {
            BannerPosition.TopLeft => (UiAnchor.TopLeft, new Vector2(0, 0)),
            BannerPosition.TopCenter => (UiAnchor.Top, new Vector2(0, 0)),
            BannerPosition.TopRight => (UiAnchor.TopRight, new Vector2(0, 0)),
            BannerPosition.Centered => (UiAnchor.Center, new Vector2(0, 0)),
            BannerPosition.BottomLeft => (UiAnchor.BottomLeft, new Vector2(0, 0)),
            BannerPosition.BottomRight => (UiAnchor.BottomRight, new Vector2(0, 0)),
            _ => (UiAnchor.Bottom, new Vector2(0, 0)),
        };
        var image = Ui.Image(Canvas(), "Banner", BannerArt.Value, UiColor.White, anchor, offset, new Vector2(960, 120), blocksPointer: true);
        var button = image.Entity.Add<UiButton>();
        button.OnClick.Add(() => sdk.BannerTapped(unit));
        var text = Ui.Text(image.Entity, "Text", "Sample banner advert", 46f, UiColor.White, UiAnchor.Center, new Vector2(60, 0), new Vector2(760, 100));
        text.Shadow = Ui.TextShadow;
        // Hidden at first to match the new BannerView, whose two flags are false.
        image.Entity.SetActive(false);
        banners[unit] = new BannerView { Root = image.Entity };
    }

    public void BannerLoaded(SimulatedAdSdk.Unit unit)
    {
        // A load that finishes after its banner was destroyed ends here without effect.
        if (!banners.TryGetValue(unit, out var b)) return;
        b.Loaded = true;
        Apply(b);
    }

    public void SetBannerVisible(SimulatedAdSdk.Unit unit, bool on)
    {
        if (!banners.TryGetValue(unit, out var b)) return;
        b.Wanted = on;
        Apply(b);
    }

    public bool IsBannerShowing(SimulatedAdSdk.Unit unit) =>
        banners.TryGetValue(unit, out var b) && b.Root != null && b.Root.ActiveSelf;

    public void DestroyBanner(SimulatedAdSdk.Unit unit)
    {
        if (!banners.Remove(unit, out var b)) return;
        if (b.Root != null) b.Root.Remove();
    }

    private static void Apply(BannerView b)
    {
        if (b.Root == null) return;
        // Asking for a banner before it has loaded leaves it hidden; BannerLoaded then brings it
        // up without a second request.
        bool on = b.Loaded && b.Wanted;
        if (b.Root.ActiveSelf != on) b.Root.SetActive(on);
    }

    // ------------------------------------------------------------ the pictures, painted once

    private static readonly Lazy<Sprite> InterstitialArt = new(() =>
    {
        // Half the 1600 by 900 shown on screen, so the proportions match. Here y grows downwards
        // (the road fills 360 to 450), and later shapes cover earlier ones, so the order runs from
        // back to front.
        const int w = 800, h = 450;
        var p = new SpritePainter(w, h);
        var all = new UiBox(0, 0, w, h);
        p.Gradient(all, UiColor.Hex("#233B6E"), UiColor.Hex("#F2895B"));
        p.Circle(new Vector2(600, 250), 70, Paint.Radial(new Vector2(600, 250), 70, UiColor.Hex("#FFF1B0"), UiColor.Hex("#FFC46B")));
        p.Polygon([new(0, 330), new(140, 230), new(260, 300), new(400, 200), new(560, 310), new(700, 240), new(800, 290), new(800, 450), new(0, 450)], UiColor.Hex("#3B4A6B"));
        p.Rect(new UiBox(0, 360, w, 90), Paint.Vertical(new UiBox(0, 360, w, 90), UiColor.Hex("#2F3640"), UiColor.Hex("#1E2229")));
        for (int i = 0; i < 8; i++) p.Rect(new UiBox(20 + i * 100, 402, 56, 8), UiColor.Hex("#F5E6A8"));
        DrawCar(p, new Vector2(330, 372), 1.35f, UiColor.Hex("#E63946"));
        p.RoundedRect(new UiBox(30, 30, 150, 40), 20, new UiColor(1f, 1f, 1f, 0.2f));
        return p.ToSprite("advert-interstitial");
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly Lazy<Sprite> RewardedArt = new(() =>
    {
        const int w = 800, h = 450;
        var p = new SpritePainter(w, h);
        var all = new UiBox(0, 0, w, h);
        p.Gradient(all, UiColor.Hex("#3A1C71"), UiColor.Hex("#D76D77"));
        p.Circle(new Vector2(400, 300), 260, Paint.Radial(new Vector2(400, 300), 260, new UiColor(1f, 0.9f, 0.5f, 0.55f), new UiColor(1f, 0.9f, 0.5f, 0f)));
        for (int i = 0; i < 12; i++)
        {
            // Twelve rays, 30 degrees apart, starting 120 from the centre so that the middle stays
            // free for the large coin.
            float a = i * MathF.PI / 6f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.Line(new Vector2(400, 300) + dir * 120, new Vector2(400, 300) + dir * 330, 10, new UiColor(1f, 0.95f, 0.7f, 0.18f));
        }
        var gold = UiColor.Hex("#FFC531");
        var rim = UiColor.Hex("#B86E0A");
        for (int stack = 0; stack < 3; stack++)
        {
            float x = 300 + stack * 100;
            // Gives stacks of 4, 6 and 4 coins, as the remainder is taken before doubling.
            int height = 4 + stack % 2 * 2;
            for (int c = 0; c < height; c++)
            {
                // Coins are painted from the bottom up, 16 apart, so each overlaps the one below.
                // The gold ends at y + 8 and the rim at y + 14, leaving 6 of rim visible as the
                // coin's edge.
                float y = 400 - c * 16;
                p.RoundedRect(new UiBox(x - 44, y - 12, 88, 26), 13, rim);
                p.RoundedRect(new UiBox(x - 44, y - 16, 88, 24), 12, gold);
            }
        }
        p.Circle(new Vector2(400, 230), 58, rim);
        p.Circle(new Vector2(400, 226), 56, Paint.Vertical(new UiBox(344, 170, 112, 112), UiColor.Hex("#FFE98A"), UiColor.Hex("#F09C12")));
        p.Star(new Vector2(400, 228), 30, 13, 5, UiColor.Hex("#FFF3B8"));
        return p.ToSprite("advert-rewarded");
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly Lazy<Sprite> BannerArt = new(() =>
    {
        const int w = 480, h = 60;
        var p = new SpritePainter(w, h);
        var all = new UiBox(0, 0, w, h);
        p.Gradient(all, UiColor.Hex("#1D3557"), UiColor.Hex("#0B1A2E"));
        DrawCar(p, new Vector2(48, 44), 0.42f, UiColor.Hex("#FCA311"));
        p.Rect(new UiBox(0, 0, w, 2), UiColor.Hex("#FCA311"));
        return p.ToSprite("advert-banner");
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A side view of a small car standing on <paramref name="ground"/> (the middle of its wheels' base).</summary>
    private static void DrawCar(SpritePainter p, Vector2 ground, float s, UiColor paint)
    {
        // Turns car units into picture coordinates, with the ground at y = 0 and negative y above
        // it. For ground (330, 372) and scale 1.35, V(-100, -62) is (195, 288.3). Sizes and radii
        // do not pass through here, so they are multiplied by s separately.
        Vector2 V(float x, float y) => ground + new Vector2(x, y) * s;
        p.RoundedRect(new UiBox(V(-110, -14).X, V(-110, -14).Y, 220 * s, 12 * s), 6 * s, new UiColor(0f, 0f, 0f, 0.35f));
        p.RoundedRect(new UiBox(V(-100, -62).X, V(-100, -62).Y, 200 * s, 40 * s), 14 * s, paint);
        p.Polygon([V(-60, -60), V(-35, -95), V(35, -95), V(65, -60)], paint, rounding: 6 * s);
        p.Polygon([V(-50, -62), V(-30, -88), V(-4, -88), V(-4, -62)], UiColor.Hex("#BFE3F5"));
        p.Polygon([V(4, -62), V(4, -88), V(30, -88), V(52, -62)], UiColor.Hex("#BFE3F5"));
        foreach (float x in new[] { -58f, 58f })
        {
            // The centre is 22 above the ground with a radius of 22, so the wheel just touches it.
            // Drawn after the body, it covers the body's lower edge.
            p.Circle(V(x, -22), 22 * s, UiColor.Hex("#15171C"));
            p.Circle(V(x, -22), 10 * s, UiColor.Hex("#C9CDD4"));
        }
        p.Circle(V(94, -48), 6 * s, UiColor.Hex("#FFF6C8"));
    }
}
