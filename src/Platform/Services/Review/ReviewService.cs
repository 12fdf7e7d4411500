namespace ParkDrive.Platform.Services.Review;

/// <summary>Why a review request or launch did not go through.</summary>
public enum ReviewError
{
    None = 0,
    /// <summary>The store cannot be reached (the device reports no network).</summary>
    NetworkUnavailable,
    /// <summary>The store turned the request down.</summary>
    ServiceUnavailable,
    /// <summary>The launch was given review information that was not issued, or was already used.</summary>
    InvalidRequest,
}

/// <summary>
/// A request or launch under way. Routines wait on it (<c>yield return op</c>); it completes on a
/// later frame on the main thread, with <see cref="Error"/> telling whether it went through.
/// </summary>
public class ReviewOperation : IWaitable
{
    internal ReviewOperation() { }

    public bool IsDone { get; private set; }

    /// <summary>Why it failed; <see cref="ReviewError.None"/> when it succeeded (or is still running).</summary>
    public ReviewError Error { get; private set; }

    public bool IsSuccessful => IsDone && Error == ReviewError.None;

    internal virtual void Complete(ReviewError error)
    {
        if (IsDone) return;
        Error = error;
        IsDone = true;
    }
}

/// <summary>A request for review information; <see cref="Result"/> is set when it succeeds.</summary>
public sealed class ReviewOperation<T> : ReviewOperation where T : class
{
    internal ReviewOperation() { }

    public T? Result { get; internal set; }
}

/// <summary>The store's permission to show its rating prompt once. Each one can be launched once.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo(ReviewService owner, int id)
    {
        Owner = owner;
        Id = id;
    }

    internal ReviewService Owner { get; }
    internal bool Used { get; set; }
    public int Id { get; }
}

/// <summary>What the player did with a rating prompt.</summary>
public enum ReviewAnswer
{
    /// <summary>The prompt was not shown (the player has rated already).</summary>
    NotShown,
    /// <summary>Closed with "Not now", or the prompt went away with its scene.</summary>
    Dismissed,
    /// <summary>A rating of 1 to 5 stars was given.</summary>
    Rated,
}

/// <summary>A rating prompt on show (or answered at once); the service polls it once a frame.</summary>
public interface IReviewFlow
{
    bool IsFinished { get; }
    ReviewAnswer Answer { get; }

    /// <summary>Stars given, 1 to 5, when <see cref="Answer"/> is <see cref="ReviewAnswer.Rated"/>.</summary>
    int Stars { get; }
}

/// <summary>
/// The store side of the review service: whether a request is granted, and the prompt itself.
/// Both are called on the main thread.
/// </summary>
public interface IReviewBackend
{
    /// <summary>The answer to a request once its round trip is over: <see cref="ReviewError.None"/> grants it.</summary>
    ReviewError Answer(Engine engine);

    /// <summary>Shows the prompt (or decides not to). The flow reports when it is over.</summary>
    IReviewFlow Launch(Engine engine, ReviewService service);
}

/// <summary>
/// The in-app review service. A client asks for review information (an asynchronous round trip
/// to the store), then launches the flow with it, which shows a small rating prompt in the window
/// and completes once the player has answered. Requests that fail end with an error code and
/// show nothing. The default backend draws the prompt with the UI widgets; tests and tools can
/// put in a <see cref="HeadlessReviewBackend"/>.
/// </summary>
public sealed class ReviewService : IEngineModule
{
    private readonly List<Pending> pending = new();
    private int nextId;
    private RatingRecord? record;
    private bool recordLoaded;

    /// <summary>The name the prompt asks about (the prompt reads "Enjoying " + the name + "?").</summary>
    public string AppName { get; set; } = "the game";

    public IReviewBackend Backend { get; set; } = new ReviewPromptBackend();

    /// <summary>Real seconds a request takes to come back from the store.</summary>
    public float RequestSeconds { get; set; } = 0.35f;

    /// <summary>How many requests and launches were started in this run.</summary>
    public int RequestCount { get; private set; }
    public int LaunchCount { get; private set; }

    /// <summary>How many times the prompt was actually put on screen in this run.</summary>
    public int PromptsShown { get; internal set; }

    /// <summary>The stars of the rating the player gave (in this or an earlier run), 0 when none.</summary>
    public int GivenStars => Record(Engine.Current)?.Stars ?? 0;

    /// <summary>The service of the running engine.</summary>
    public static ReviewService Current => Engine.Current.Module<ReviewService>();

    public ReviewClient CreateClient() => new(this);

    internal ReviewOperation<ReviewInfo> StartRequest()
    {
        RequestCount++;
        var op = new ReviewOperation<ReviewInfo>();
        double due = Engine.Current.Clock.UnscaledTimeExact + Math.Max(0f, RequestSeconds);
        pending.Add(new Pending(op, null, due, null));
        return op;
    }

    internal ReviewOperation StartLaunch(ReviewInfo? info)
    {
        LaunchCount++;
        var op = new ReviewOperation();
        pending.Add(new Pending(op, info, 0, null));
        return op;
    }

    public void AfterInput(Engine engine)
    {
        if (pending.Count == 0) return;
        foreach (var p in pending.ToArray())
        {
            bool done;
            try { done = Poll(engine, p); }
            catch (Exception ex)
            {
                engine.Log.Line($"Review service failed: {ex.GetType().Name}: {ex.Message}");
                p.Op.Complete(ReviewError.ServiceUnavailable);
                done = true;
            }
            if (done) pending.Remove(p);
        }
    }

    private bool Poll(Engine engine, Pending p)
    {
        if (p.Op is ReviewOperation<ReviewInfo> request)
        {
            if (engine.Clock.UnscaledTimeExact < p.Due) return false;
            var error = Backend.Answer(engine);
            if (error == ReviewError.None) request.Result = new ReviewInfo(this, ++nextId);
            else engine.Log.Line($"Review request turned down: {error}");
            request.Complete(error);
            return true;
        }

        if (p.Flow is null)
        {
            if (p.Starting) return false;
            var info = p.Info;
            if (info is null || info.Used || !ReferenceEquals(info.Owner, this))
            {
                p.Op.Complete(ReviewError.InvalidRequest);
                return true;
            }
            info.Used = true;
            if (Record(engine) is not null)
            {
                p.Flow = new FinishedFlow();
            }
            else
            {
                // The prompt is built at the start of the next frame, outside the modules' own step.
                p.Starting = true;
                var backend = Backend;
                engine.Post(() =>
                {
                    try { p.Flow = backend.Launch(engine, this); }
                    catch (Exception ex)
                    {
                        engine.Log.Line($"The review prompt could not be shown: {ex.GetType().Name}: {ex.Message}");
                        p.Flow = new FinishedFlow();
                    }
                });
                return false;
            }
        }
        if (!p.Flow.IsFinished) return false;
        if (p.Flow.Answer == ReviewAnswer.Rated) Remember(engine, p.Flow.Stars);
        p.Op.Complete(ReviewError.None);
        return true;
    }

    // ---------------------------------------------------------------- the rating already given

    private sealed record RatingRecord(int Stars);

    private static string RecordPath(Engine engine) => Path.Combine(engine.DataDirectory, "review.txt");

    private RatingRecord? Record(Engine engine)
    {
        if (recordLoaded) return record;
        recordLoaded = true;
        try
        {
            var path = RecordPath(engine);
            if (File.Exists(path) && int.TryParse(File.ReadAllText(path).Trim(), out int stars) && stars is >= 1 and <= 5)
                record = new RatingRecord(stars);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Line($"The review record could not be read: {ex.Message}");
        }
        return record;
    }

    private void Remember(Engine engine, int stars)
    {
        stars = Math.Clamp(stars, 1, 5);
        record = new RatingRecord(stars);
        recordLoaded = true;
        var path = RecordPath(engine);
        var temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, stars.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Line($"The review record could not be saved: {ex.Message}");
        }
    }

    private sealed class Pending(ReviewOperation op, ReviewInfo? info, double due, IReviewFlow? flow)
    {
        public ReviewOperation Op { get; } = op;
        public ReviewInfo? Info { get; } = info;
        public double Due { get; } = due;
        public IReviewFlow? Flow { get; set; } = flow;
        public bool Starting { get; set; }
    }

    private sealed class FinishedFlow : IReviewFlow
    {
        public bool IsFinished => true;
        public ReviewAnswer Answer => ReviewAnswer.NotShown;
        public int Stars => 0;
    }
}

/// <summary>A game's handle on the review service: request the flow, then launch it.</summary>
public sealed class ReviewClient
{
    private readonly ReviewService service;

    internal ReviewClient(ReviewService service) => this.service = service;

    /// <summary>Asks the store for permission to show the prompt; completes on a later frame.</summary>
    public ReviewOperation<ReviewInfo> RequestReviewFlow() => service.StartRequest();

    /// <summary>Shows the prompt with the information a successful request returned; completes when it is over.</summary>
    public ReviewOperation LaunchReviewFlow(ReviewInfo? info) => service.StartLaunch(info);
}

/// <summary>Static access to the running engine's review service.</summary>
public static class Review
{
    public static ReviewClient CreateClient() => ReviewService.Current.CreateClient();
}
