using System.Buffers;
using System.Net;
using System.Text;
using ParkDrive.Platform.UI;
using StbImageSharp;

namespace ParkDrive.Platform.Net;

/// <summary>
/// Web requests for the game: a text request and a picture download. Both run in the background
/// and never hold the main thread; each ends on the main thread through <see cref="Engine.Post"/>,
/// at the start of a later frame. Only absolute http and https addresses are fetched. A text body
/// over <see cref="MaxTextBytes"/>, a picture file over <see cref="MaxPictureBytes"/> and a picture
/// wider or taller than <see cref="MaxPictureSide"/> pixels are refused (read only as far as the
/// limit, never held whole). Pictures are decoded by a managed decoder into RGBA.
/// Every failure other than a cancel writes one log line.
/// </summary>
public sealed class HttpService : IEngineModule, IDisposable
{
    public const long DefaultMaxTextBytes = 1L << 20;
    public const long DefaultMaxPictureBytes = 4L << 20;
    public const int DefaultMaxPictureSide = 4096;

    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);
    private readonly CancellationTokenSource shutdown = new();
    private int pending;

    public long MaxTextBytes { get; set; } = DefaultMaxTextBytes;
    public long MaxPictureBytes { get; set; } = DefaultMaxPictureBytes;
    public int MaxPictureSide { get; set; } = DefaultMaxPictureSide;

    /// <summary>Time-out of a picture download when the caller gives none.</summary>
    public TimeSpan PictureTimeout { get; set; } = TimeSpan.FromSeconds(100);

    /// <summary>Requests started and not yet handed back to the main thread.</summary>
    public int Pending => Volatile.Read(ref pending);

    /// <summary>The service of the engine running on this thread.</summary>
    public static HttpService Current => Engine.Current.Module<HttpService>();

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }

    /// <summary>Fetches a text (an API answer). Ends when the whole body has been read, or fails after <paramref name="timeout"/>.</summary>
    public TextRequest GetText(string url, TimeSpan timeout)
    {
        var engine = Engine.Current;
        var request = new TextRequest(url);
        if (!Check(engine, request)) return request;
        Run(engine, request, timeout, MaxTextBytes, "text", bytes =>
        {
            var text = DecodeText(bytes.Span);
            return () => request.Text = text;
        });
        return request;
    }

    /// <summary>Downloads and decodes a picture (PNG, JPEG, BMP, TGA or GIF).</summary>
    public PictureRequest GetPicture(string url, TimeSpan? timeout = null)
    {
        var engine = Engine.Current;
        var request = new PictureRequest(url);
        if (!Check(engine, request)) return request;
        int maxSide = MaxPictureSide;
        Run(engine, request, timeout ?? PictureTimeout, MaxPictureBytes, "picture", bytes =>
        {
            var picture = Decode(bytes, maxSide);
            return () => request.Picture = picture;
        });
        return request;
    }

    private static bool Check(Engine engine, HttpRequest request)
    {
        if (IsWebAddress(request.Url, out _)) return true;
        string why = $"refused '{ForLog(request.Url)}': only http and https addresses are fetched";
        engine.Log.Line("Web request " + why);
        request.Finish(HttpFailure.RefusedAddress, 0, why);
        return false;
    }

    /// <summary>A failure that ends a request with a reason fit for the log.</summary>
    private sealed class RequestFailed(HttpFailure failure, string message) : Exception(message)
    {
        public HttpFailure Failure { get; } = failure;
    }

    private void Run(Engine engine, HttpRequest request, TimeSpan timeout, long maxBytes, string kind, Func<ReadOnlyMemory<byte>, Action> makeResult)
    {
        Interlocked.Increment(ref pending);
        var uri = new Uri(request.Url);
        var requestToken = request.Token;
        var shutdownToken = shutdown.Token;
        _ = Task.Run(async () =>
        {
            HttpFailure failure = HttpFailure.None;
            int status = 0;
            string? error = null;
            Action? apply = null;
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(requestToken, shutdownToken);
            limit.CancelAfter(timeout);
            try
            {
                using var response = await SharedClient.Value.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
                status = (int)response.StatusCode;
                if (!response.IsSuccessStatusCode)
                    throw new RequestFailed(HttpFailure.ServerError, $"the server answered {status} {response.ReasonPhrase}");
                long? declared = response.Content.Headers.ContentLength;
                if (declared > maxBytes)
                    throw new RequestFailed(HttpFailure.TooLarge, $"the {kind} is {declared} bytes, more than the {Size(maxBytes)} allowed");
                await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
                var body = await ReadLimited(stream, maxBytes, kind, limit.Token).ConfigureAwait(false);
                apply = makeResult(body);
            }
            catch (RequestFailed ex)
            {
                failure = ex.Failure;
                error = ex.Message;
            }
            catch (OperationCanceledException) when (requestToken.IsCancellationRequested || shutdownToken.IsCancellationRequested)
            {
                failure = HttpFailure.Cancelled;
                error = "cancelled";
            }
            catch (OperationCanceledException)
            {
                failure = HttpFailure.TimedOut;
                error = $"no whole answer within {timeout.TotalMilliseconds:0} ms";
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or WebException)
            {
                failure = HttpFailure.ConnectionFailed;
                error = "the connection failed: " + Innermost(ex).Message;
            }
            catch (Exception ex)
            {
                failure = HttpFailure.ConnectionFailed;
                error = $"{ex.GetType().Name}: {ex.Message}";
            }
            finally
            {
                Interlocked.Decrement(ref pending);
            }

            engine.Post(() =>
            {
                if (failure == HttpFailure.None) apply?.Invoke();
                else if (failure != HttpFailure.Cancelled) engine.Log.Line($"Web request for '{ForLog(request.Url)}' failed: {ForLog(error)}");
                request.Finish(failure, status, error);
            });
        });
    }

    /// <summary>Reads a body up to the limit; one byte more and the answer is refused without reading further.</summary>
    private static async Task<ReadOnlyMemory<byte>> ReadLimited(Stream stream, long maxBytes, string kind, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            using var collected = new MemoryStream();
            while (true)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(), token).ConfigureAwait(false);
                if (n == 0) break;
                if (collected.Length + n > maxBytes)
                    throw new RequestFailed(HttpFailure.TooLarge, $"the {kind} is more than the {Size(maxBytes)} allowed");
                collected.Write(buffer, 0, n);
            }
            return collected.GetBuffer().AsMemory(0, (int)collected.Length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Decodes a picture into RGBA after checking its size from its header.</summary>
    internal static SpriteImage Decode(ReadOnlyMemory<byte> bytes, int maxSide)
    {
        var array = bytes.ToArray();
        ImageInfo? info;
        try
        {
            using var header = new MemoryStream(array, writable: false);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception ex)
        {
            throw new RequestFailed(HttpFailure.BadPicture, "the picture could not be read: " + ex.Message);
        }
        if (info is not { } i || i.Width <= 0 || i.Height <= 0)
            throw new RequestFailed(HttpFailure.BadPicture, "the answer is not a picture the game can read");
        if (i.Width > maxSide || i.Height > maxSide)
            throw new RequestFailed(HttpFailure.BadPicture, $"the picture is {i.Width} x {i.Height} pixels, more than the {maxSide} x {maxSide} allowed");
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(array, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex)
        {
            throw new RequestFailed(HttpFailure.BadPicture, "the picture is damaged: " + ex.Message);
        }
        if (result is null || result.Data is null || result.Width != i.Width || result.Height != i.Height || result.Data.Length != result.Width * result.Height * 4)
            throw new RequestFailed(HttpFailure.BadPicture, "the picture is damaged");
        return new SpriteImage(result.Width, result.Height, result.Data);
    }

    private static Exception Innermost(Exception ex)
    {
        while (ex.InnerException is not null) ex = ex.InnerException;
        return ex;
    }

    private static string Size(long bytes) => bytes % (1L << 20) == 0 ? $"{bytes >> 20} MB" : $"{bytes} bytes";

    /// <summary>An address as it may go into a log line: one line, not too long.</summary>
    internal static string ForLog(string? url)
    {
        if (url is null) return "";
        var sb = new StringBuilder(Math.Min(url.Length, 200));
        foreach (char c in url)
        {
            if (sb.Length >= 200) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.ToString();
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("ParkDrive/1.0");
        return client;
    }

    public void Dispose()
    {
        try { shutdown.Cancel(); } catch (ObjectDisposedException) { }
        shutdown.Dispose();
    }
}

/// <summary>Static access to the running engine's web requests.</summary>
public static class Http
{
    public static TextRequest GetText(string url, TimeSpan timeout) => HttpService.Current.GetText(url, timeout);
    public static PictureRequest GetPicture(string url, TimeSpan? timeout = null) => HttpService.Current.GetPicture(url, timeout);
}
