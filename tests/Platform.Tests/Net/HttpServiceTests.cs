/*
 * Runs HttpService on a headless host against a fake web server on this machine, covering text,
 * size limits, pictures, refused addresses, failures and cancelling. The network works on its own,
 * but a request that was sent ends only when a frame is stepped, so tests wait through
 * RunUntilDone instead of just sleeping. A refused address is the exception and is done on return.
 * xUnit makes a new instance for each test case, so server, host and log are fresh and log lines
 * can be matched or counted.
 */
using ParkDrive.Tests.Support;
using System.Diagnostics;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Net;

namespace ParkDrive.Platform.Tests.Net;

public sealed class HttpServiceTests : IDisposable
{
    private readonly FakeWebServer server = new();
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        // The host goes first, so the client side shuts down while its server is still there.
        host.Dispose();
        server.Dispose();
    }

    private HttpService Http => host.Engine.Module<HttpService>();

    /// <summary>Steps frames (a little real time apart) until the request is done; fails after the limit.</summary>
    private void RunUntilDone(HttpRequest request, double maxSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            Assert.True(watch.Elapsed.TotalSeconds < maxSeconds, $"{request.Url} did not end within {maxSeconds} s");
            // The step is what hands over a finished answer; sleeping alone would never make
            // IsDone true. The short sleep after it gives the network threads time to work.
            host.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_text_answer_arrives_on_the_main_thread_at_the_start_of_a_later_frame()
    {
        server.Route("/list", FakeWebServer.Text("{\"games\":[]}"));
        var request = Http.GetText(server.Url("/list"), TimeSpan.FromSeconds(5));
        int mainThread = Environment.CurrentManagedThreadId;
        int? completedOn = null;
        // Attaching this after the request was sent loses nothing, because completion is raised
        // only while a frame steps.
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        // However long the answer takes, nothing ends until a frame hands it over.
        Thread.Sleep(300);
        Assert.False(request.IsDone);
        Assert.Null(request.Text);

        RunUntilDone(request);
        Assert.True(request.Succeeded);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("{\"games\":[]}", request.Text);
        Assert.Equal(mainThread, completedOn);
    }

    /// <summary>
    /// The limit itself passes and one byte more does not. Declared lengths can be refused from the
    /// header, while undeclared ones have to be counted as they arrive.
    /// </summary>
    public static TheoryData<string, long, bool, bool> Bodies => new()
    {
        // name, length, declared up front, accepted
        { "exactly 1 MB", HttpService.DefaultMaxTextBytes, true, true },
        { "1 MB and a byte, sent chunked", HttpService.DefaultMaxTextBytes + 1, false, false },
        { "50 MB declared", 50L << 20, true, false },
        { "50 MB streamed without a length", 50L << 20, false, false },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_text_body_over_1_MB_is_refused_without_reading_it_all(string name, long length, bool declared, bool accepted)
    {
        server.Route("/big", server.Endless(length, declared));
        var request = Http.GetText(server.Url("/big"), TimeSpan.FromSeconds(20));
        RunUntilDone(request, 20);

        Assert.Equal(accepted, request.Succeeded);
        if (accepted)
        {
            Assert.Equal(length, request.Text!.Length);
            return;
        }
        Assert.Equal(HttpFailure.TooLarge, request.Failure);
        Assert.True(request.IsNetworkError, name);
        Assert.Null(request.Text);
        Assert.Contains(host.Engine.Log.Lines, l => l.Contains("/big") && l.Contains("1 MB"));
        // The client stopped reading: the server could not push the whole body through.
        Thread.Sleep(200);
        // 16 MB leaves room for data already sitting in socket buffers, yet is far below the 50 MB
        // bodies. The body of 1 MB and a byte stays under it in any case.
        Assert.True(server.BytesSent < 16L << 20, $"{name}: the server sent {server.BytesSent} bytes");
    }

    // The cases are named here and their files made inside the test: listed as theory data, the
    // megabytes of the larger pictures would travel with every discovery of the suite.
    private static byte[] Picture(string name)
    {
        var good = TestPng.Make(64, 32, noise: true);
        return name switch
        {
            "a 64 x 32 PNG" => good,
            "the largest picture allowed, 4096 wide" => TestPng.Make(4096, 2),
            "4097 pixels wide" => TestPng.Make(4097, 2),
            "20000 pixels wide" => TestPng.Make(20000, 1),
            "a PNG cut off halfway" => good[..(good.Length / 2)],
            "text, not a picture" => "<html>not found</html>"u8.ToArray(),
            "a file over 4 MB" => new byte[(4 << 20) + 1],
            _ => throw new ArgumentException(name),
        };
    }

    /// <summary>
    /// The file over 4 MB is all zeros and no picture at all, so TooLarge instead of BadPicture
    /// shows that size is judged before content.
    /// </summary>
    [Theory]
    [InlineData("a 64 x 32 PNG", HttpFailure.None)]
    [InlineData("the largest picture allowed, 4096 wide", HttpFailure.None)]
    [InlineData("4097 pixels wide", HttpFailure.BadPicture)]
    [InlineData("20000 pixels wide", HttpFailure.BadPicture)]
    [InlineData("a PNG cut off halfway", HttpFailure.BadPicture)]
    [InlineData("text, not a picture", HttpFailure.BadPicture)]
    [InlineData("a file over 4 MB", HttpFailure.TooLarge)]
    public void Pictures_are_decoded_only_when_whole_and_within_4096_pixels_and_4_MB(string name, HttpFailure expected)
    {
        byte[] file = Picture(name);
        server.Route("/p.png", FakeWebServer.Bytes(file, "image/png"));
        var request = Http.GetPicture(server.Url("/p.png"));
        RunUntilDone(request);

        Assert.Equal(expected, request.Failure);
        if (expected == HttpFailure.None)
        {
            var picture = request.Picture!;
            // A PNG opens with an 8-byte signature, then the length and type of its header chunk,
            // 4 bytes each. Width therefore sits at byte 16 and height at byte 20, both
            // big-endian.
            Assert.Equal(System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(16)), picture.Width);
            Assert.Equal(System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(20)), picture.Height);
            Assert.Equal(255, picture.Pixels[3]); // opaque RGBA, as drawn
            return;
        }
        Assert.Null(request.Picture);
        Assert.True(request.IsNetworkError, name);
        Assert.Contains(host.Engine.Log.Lines, l => l.Contains("/p.png"));
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/a.png")]
    [InlineData("pictures/a.png")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_fetched(string address)
    {
        var text = Http.GetText(address, TimeSpan.FromSeconds(1));
        var picture = Http.GetPicture(address);

        // No frame has been stepped: a refused address ends inside the call itself, is never left
        // pending, and writes one log line per request.
        Assert.True(text.IsDone && picture.IsDone);
        Assert.Equal(HttpFailure.RefusedAddress, text.Failure);
        Assert.Equal(HttpFailure.RefusedAddress, picture.Failure);
        Assert.Equal(0, Http.Pending);
        Assert.Equal(2, host.Engine.Log.Lines.Count(l => l.Contains("only http and https")));
    }

    [Fact]
    public void Time_outs_server_errors_and_a_closed_port_end_as_failures_with_a_log_line()
    {
        server.Route("/slow", FakeWebServer.After(TimeSpan.FromSeconds(6), FakeWebServer.Text("late")));
        server.Route("/error", FakeWebServer.Text("oops", status: 500));
        var watch = Stopwatch.StartNew();
        // All three requests are under way before the first wait, so they run side by side.
        var slow = Http.GetText(server.Url("/slow"), TimeSpan.FromMilliseconds(400));
        var error = Http.GetText(server.Url("/error"), TimeSpan.FromSeconds(5));
        // Nothing listens on a free port, so the connection itself fails and there is no status to
        // report.
        var closed = Http.GetPicture($"http://127.0.0.1:{FakeWebServer.FreePort()}/a.png");
        RunUntilDone(slow);
        RunUntilDone(error);
        RunUntilDone(closed);

        Assert.Equal(HttpFailure.TimedOut, slow.Failure);
        // The clock has run through all three waits. Staying under 3 s shows that nobody sat out
        // the server's 6 s, and 0.35 leaves a little slack below the 400 ms limit.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.35, 3);
        Assert.True(error.IsServerError);
        Assert.Equal(500, error.StatusCode);
        // The server did send a body, but the text of an error answer is not passed on.
        Assert.Null(error.Text);
        Assert.True(closed.IsNetworkError);
        Assert.Equal(HttpFailure.ConnectionFailed, closed.Failure);
        var lines = host.Engine.Log.Lines;
        Assert.Contains(lines, l => l.Contains("/slow") && l.Contains("400 ms"));
        Assert.Contains(lines, l => l.Contains("/error") && l.Contains("500"));
        Assert.Contains(lines, l => l.Contains("/a.png") && l.Contains("connection"));
    }

    [Fact]
    public void A_cancelled_request_ends_quietly()
    {
        server.Route("/slow", FakeWebServer.After(TimeSpan.FromSeconds(6), FakeWebServer.Text("late")));
        var request = Http.GetText(server.Url("/slow"), TimeSpan.FromSeconds(10));
        request.Cancel();
        // Cancelling still needs frames to bring the request to its end.
        RunUntilDone(request);

        Assert.Equal(HttpFailure.Cancelled, request.Failure);
        // Unlike the failures above, a cancelled request leaves no line in the log.
        Assert.DoesNotContain(host.Engine.Log.Lines, l => l.Contains("/slow"));
    }
}
