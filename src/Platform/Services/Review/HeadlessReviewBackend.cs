namespace ParkDrive.Platform.Services.Review;

/// <summary>
/// A review store without a window, for tests and tools: requests are granted or turned down as
/// set, and a launch answers by itself after <see cref="AnswerSeconds"/> of real time with the set
/// answer. It remembers what it was asked.
/// </summary>
public sealed class HeadlessReviewBackend : IReviewBackend
{
    /// <summary>The error every request comes back with; <see cref="ReviewError.None"/> grants them.</summary>
    public ReviewError RequestError { get; set; }

    /// <summary>Stars the simulated player gives, 1 to 5; 0 dismisses the prompt.</summary>
    public int StarsGiven { get; set; }

    public float AnswerSeconds { get; set; } = 0.5f;

    public int Answers { get; private set; }
    public int Launches { get; private set; }

    public ReviewError Answer(Engine engine)
    {
        Answers++;
        return RequestError;
    }

    public IReviewFlow Launch(Engine engine, ReviewService service)
    {
        Launches++;
        service.PromptsShown++;
        return new Flow(engine, engine.Clock.UnscaledTimeExact + Math.Max(0f, AnswerSeconds), StarsGiven);
    }

    private sealed class Flow(Engine engine, double due, int stars) : IReviewFlow
    {
        public bool IsFinished => engine.Clock.UnscaledTimeExact >= due;
        public ReviewAnswer Answer => stars is >= 1 and <= 5 ? ReviewAnswer.Rated : ReviewAnswer.Dismissed;
        public int Stars => Answer == ReviewAnswer.Rated ? stars : 0;
    }
}
