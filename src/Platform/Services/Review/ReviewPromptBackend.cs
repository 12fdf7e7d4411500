using System.Numerics;
using ParkDrive.Platform.UI;

namespace ParkDrive.Platform.Services.Review;

/// <summary>
/// The review service's own store: a request is granted whenever the device reports a network,
/// and a launch puts a small rating prompt on top of the window (five stars, "Not now" and
/// "Submit"), drawn with the UI widgets. The prompt lives in the active scene, so a scene change
/// takes it away (the flow then ends as dismissed).
/// </summary>
public sealed class ReviewPromptBackend : IReviewBackend
{
    /// <summary>Canvas order of the prompt: above the game's own panels.</summary>
    public const int SortOrder = 900;

    public ReviewError Answer(Engine engine) =>
        engine.Device.Reachability == Reachability.NotReachable ? ReviewError.NetworkUnavailable : ReviewError.None;

    public IReviewFlow Launch(Engine engine, ReviewService service)
    {
        service.PromptsShown++;
        return ReviewPrompt.Show(service.AppName);
    }
}

/// <summary>The rating prompt on screen; its root entity is named "ReviewPrompt".</summary>
public sealed class ReviewPrompt : Behaviour, IReviewFlow
{
    public const string RootName = "ReviewPrompt";

    private static readonly UiColor Ink = UiColor.Hex("#1F2633");
    private static readonly UiColor Soft = UiColor.Hex("#5E6675");
    private static readonly UiColor Accent = UiColor.Hex("#1A73E8");
    private static readonly UiColor Neutral = UiColor.Hex("#9AA2AF");

    private readonly List<UiImage> stars = new();
    private UiButton? submit;
    private UiText? title;
    private UiText? subtitle;
    private Entity? starRow;
    private Entity? buttons;
    private float closeIn = -1f;
    private bool finished;

    public ReviewAnswer Answer { get; private set; } = ReviewAnswer.Dismissed;
    public int Stars { get; private set; }

    /// <summary>Finished when answered, or when the prompt went away with its scene.</summary>
    public bool IsFinished => finished || IsGone;

    /// <summary>Builds the prompt in the active scene.</summary>
    public static ReviewPrompt Show(string appName)
    {
        var canvas = Ui.Canvas(RootName, ReviewPromptBackend.SortOrder);
        var root = canvas.Entity;
        var prompt = root.Add<ReviewPrompt>();

        var dim = Ui.Panel(root, "Backdrop", new UiColor(0f, 0f, 0f, 0.55f));
        var window = Ui.Window(root, "Window", new Vector2(860, 540), UiColor.Hex("#FBFBFD"));
        var w = window.Entity;

        var badge = Ui.Image(w, "Badge", WidgetPictures.Circle, Accent, UiAnchor.Top, new Vector2(0, 36), new Vector2(96, 96));
        Ui.Icon(badge.Entity, "Star", WidgetPictures.Star, UiColor.White, UiAnchor.Center, Vector2.Zero, 64);

        prompt.title = Ui.Text(w, "Title", $"Enjoying {appName}?", 50, Ink, UiAnchor.Top, new Vector2(0, 150), new Vector2(780, 64));
        prompt.title.ShrinkToFit = true;
        prompt.subtitle = Ui.Text(w, "Subtitle", "Tap a star to rate it on the store.", 34, Soft, UiAnchor.Top, new Vector2(0, 214), new Vector2(780, 48));
        prompt.subtitle.ShrinkToFit = true;

        prompt.starRow = Ui.Element(w, "Stars", UiAnchor.Top, new Vector2(0, 280), new Vector2(600, 96)).Entity;
        for (int i = 0; i < 5; i++)
        {
            int n = i + 1;
            var rect = Ui.Element(prompt.starRow, "Star" + n, UiAnchor.Left, new Vector2(i * 126 + 6, 0), new Vector2(96, 96));
            var img = rect.Entity.Add(new UiImage { Sprite = WidgetPictures.StarEmpty, PreserveAspect = true });
            var b = rect.Entity.Add(new UiButton { Target = img, PressedScale = 0.88f });
            b.OnClick.Add(() => prompt.Choose(n));
            prompt.stars.Add(img);
        }

        prompt.buttons = Ui.Element(w, "Buttons", UiAnchor.Bottom, new Vector2(0, -32), new Vector2(780, 84)).Entity;
        var later = Ui.Button(prompt.buttons, "NotNow", "NOT NOW", UiAnchor.Left, Vector2.Zero, new Vector2(360, 84), Neutral, fontSize: 36);
        later.OnClick.Add(prompt.Dismiss);
        prompt.submit = Ui.Button(prompt.buttons, "Submit", "SUBMIT", UiAnchor.Right, Vector2.Zero, new Vector2(360, 84), Accent, fontSize: 36);
        prompt.submit.Interactable = false;
        prompt.submit.OnClick.Add(prompt.Submit);

        var anim = root.Add<UiAnimator>();
        anim.AddState("Show").Fade(0f, 1f, 0.2f, target: dim.Entity.Name)
            .Scale(0.85f, 1f, 0.3f, target: "Window").Fade(0f, 1f, 0.18f, target: "Window");
        anim.DefaultState = "Show";
        anim.Play("Show");
        return prompt;
    }

    /// <summary>Picks a number of stars (1 to 5).</summary>
    public void Choose(int count)
    {
        if (closeIn >= 0f) return;
        Stars = Math.Clamp(count, 1, 5);
        for (int i = 0; i < stars.Count; i++) stars[i].Sprite = i < Stars ? WidgetPictures.Star : WidgetPictures.StarEmpty;
        if (submit != null) submit.Interactable = true;
    }

    /// <summary>Sends the chosen rating; the prompt thanks the player and closes a moment later.</summary>
    public void Submit()
    {
        if (Stars == 0 || closeIn >= 0f) return;
        Answer = ReviewAnswer.Rated;
        if (title != null) title.Text = "Thanks for your rating!";
        if (subtitle != null) subtitle.Text = Stars == 1 ? "You gave 1 star." : $"You gave {Stars} stars.";
        if (buttons != null) buttons.SetActive(false);
        foreach (var s in stars)
        {
            var b = s.Entity.Get<UiButton>();
            if (b != null) b.Interactable = false;
        }
        closeIn = 0.9f;
    }

    /// <summary>Closes the prompt without a rating.</summary>
    public void Dismiss()
    {
        if (closeIn >= 0f) return;
        Answer = ReviewAnswer.Dismissed;
        Close();
    }

    private void Close()
    {
        finished = true;
        Entity.Remove();
    }

    protected internal override void OnUpdate()
    {
        if (closeIn >= 0f)
        {
            closeIn -= Clock.UnscaledDeltaTime;
            if (closeIn <= 0f) Close();
            return;
        }
        if (Input.BackPressed) Dismiss();
    }
}
