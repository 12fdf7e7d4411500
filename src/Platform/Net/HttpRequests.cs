using ParkDrive.Platform.UI;

namespace ParkDrive.Platform.Net;

/// <summary>Why a request ended without a result.</summary>
public enum HttpFailure
{
    None = 0,
    /// <summary>The address is not an absolute http or https address; nothing was sent.</summary>
    RefusedAddress,
    /// <summary>The server could not be reached or the connection broke.</summary>
    ConnectionFailed,
    /// <summary>No whole answer came within the time-out.</summary>
    TimedOut,
    /// <summary>The server answered with an error status (400 and above).</summary>
    ServerError,
    /// <summary>The answer was larger than the limit for its kind.</summary>
    TooLarge,
    /// <summary>The picture could not be decoded, or its size is over the limit.</summary>
    BadPicture,
    /// <summary>The request was cancelled (by the caller, or because the engine shut down).</summary>
    Cancelled,
}

/// <summary>
/// A request under way. It finishes on the engine's main thread (at the start of a frame), so
/// whatever reads it there, and <see cref="Completed"/>, see a whole result. A routine can yield
/// it to wait for it.
/// </summary>
public abstract class HttpRequest : IWaitable
{
    private readonly CancellationTokenSource cancel = new();
    private Action<HttpRequest>? completed;

    protected HttpRequest(string url) => Url = url;

    public string Url { get; }

    /// <summary>Set on the main thread once the request has ended, well or badly.</summary>
    public bool IsDone { get; private set; }

    public HttpFailure Failure { get; private set; }

    /// <summary>The HTTP status of the answer; 0 when none came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>A short description of the failure, for the log; null on success.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Failure == HttpFailure.None;

    /// <summary>The request ended without an answer from the server: refused, unreachable, timed out, too large, undecodable or cancelled.</summary>
    public bool IsNetworkError => IsDone && Failure is not (HttpFailure.None or HttpFailure.ServerError);

    /// <summary>The server answered with an error status.</summary>
    public bool IsServerError => IsDone && Failure == HttpFailure.ServerError;

    /// <summary>Called on the main thread when the request ends; at once when it already has.</summary>
    public event Action<HttpRequest> Completed
    {
        add
        {
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Stops the request; it then ends as cancelled (unless it had already ended).</summary>
    public void Cancel()
    {
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    internal CancellationToken Token => cancel.Token;

    internal void Finish(HttpFailure failure, int status, string? error)
    {
        if (IsDone) return;
        Failure = failure;
        StatusCode = status;
        Error = error;
        IsDone = true;
        cancel.Dispose();
        var c = completed;
        completed = null;
        c?.Invoke(this);
    }
}

/// <summary>A text request: the whole body as text once it <see cref="HttpRequest.Succeeded"/>.</summary>
public sealed class TextRequest : HttpRequest
{
    internal TextRequest(string url) : base(url) { }

    public string? Text { get; internal set; }
}

/// <summary>A picture download: the decoded picture once it <see cref="HttpRequest.Succeeded"/>.</summary>
public sealed class PictureRequest : HttpRequest
{
    internal PictureRequest(string url) : base(url) { }

    public SpriteImage? Picture { get; internal set; }
}
