/*
 * Gives tests a real HTTP server on the loopback address and PNG pictures to serve from it. The
 * constructor finds a port and starts Serve, which hands each request to a task of its own; that
 * task looks up the handler by path, runs it and closes the response. Tests register handlers with
 * Route, mostly built by Bytes, Text, After or Endless. The routes are shared between threads
 * under a lock, and the stop token ends both the accept loop and endless bodies on Dispose.
 * TestPng stands apart and builds its files in memory.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ParkDrive.Tests.Support;

/// <summary>A small web server on a free loopback port, answering each path with a handler of the test.</summary>
public sealed class FakeWebServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Dictionary<string, Func<HttpListenerContext, Task>> routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private long bytesSent;

    static FakeWebServer()
    {
        // Hundreds of tests run side by side and many of them block a thread while they wait; the pool
        // that serves these requests and fires their time-outs then grows too slowly to keep up.
        ThreadPool.GetMinThreads(out int workers, out int io);
        // Takes the larger value, so a minimum that is already above 64 is not lowered.
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }

    public FakeWebServer()
    {
        // Another process can take the port between FreePort letting go of it and Start. Attempts
        // 0 to 4 swallow that error and try a new port; a failure of attempt 5, the sixth, reaches
        // the test.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                BaseAddress = $"http://127.0.0.1:{port}";
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Serve);
    }

    public string BaseAddress { get; } = "";

    /// <summary>Bytes the handlers managed to write (a client that gave up stops this growing).</summary>
    public long BytesSent => Interlocked.Read(ref bytesSent);

    /// <summary>
    /// BaseAddress has no slash at its end, so the path must begin with one.
    /// </summary>
    public string Url(string path) => BaseAddress + path;

    /// <summary>
    /// A second handler for the same path replaces the first. Matching is case-sensitive and leaves
    /// out the query: "/a?x=1" finds the handler of "/a".
    /// </summary>
    public void Route(string path, Func<HttpListenerContext, Task> handler)
    {
        lock (routes) routes[path] = handler;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. It is released again before the return, so the
    /// number is a good guess and not a reservation.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the waiting call throw, which is how the loop ends on
            // Dispose.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a slow handler does not hold up the next request.
            _ = Task.Run(async () =>
            {
                Func<HttpListenerContext, Task>? handler;
                // The lock covers the lookup only; the handler runs outside it and may take its
                // time.
                lock (routes) routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out handler);
                try
                {
                    if (handler is null) ctx.Response.StatusCode = 404;
                    else await handler(ctx);
                }
                catch (Exception) { } // the client went away
                finally
                {
                    // Closing ends the answer even after a handler failed, so the client is not
                    // left waiting. Close itself can throw when the connection is gone.
                    try { ctx.Response.Close(); } catch (Exception) { }
                }
            });
        }
    }

    // ------------------------------------------------------------ answers

    public static Func<HttpListenerContext, Task> Bytes(byte[] body, string contentType = "application/octet-stream", int status = 200) => async ctx =>
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        // Status and headers must be set before the first write, which sends them off.
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body);
    };

    public static Func<HttpListenerContext, Task> Text(string body, int status = 200, string contentType = "application/json") =>
        Bytes(Encoding.UTF8.GetBytes(body), contentType, status);

    public static Func<HttpListenerContext, Task> After(TimeSpan delay, Func<HttpListenerContext, Task> then) => async ctx =>
    {
        await Task.Delay(delay);
        await then(ctx);
    };

    /// <summary>A body of <paramref name="length"/> bytes written in pieces, never held whole; declared up front or sent chunked.</summary>
    public Func<HttpListenerContext, Task> Endless(long length, bool declareLength, byte fill = (byte)'x') => async ctx =>
    {
        if (declareLength) ctx.Response.ContentLength64 = length;
        else ctx.Response.SendChunked = true;
        var piece = new byte[64 * 1024];
        Array.Fill(piece, fill);
        for (long sent = 0; sent < length && !stop.IsCancellationRequested;)
        {
            // The last piece is cut to fit: a length of 100,000 goes out as 65,536 and then 34,464
            // bytes.
            int n = (int)Math.Min(piece.Length, length - sent);
            await ctx.Response.OutputStream.WriteAsync(piece.AsMemory(0, n));
            sent += n;
            // Counted after the write has returned, so a write that fails adds nothing.
            Interlocked.Add(ref bytesSent, n);
        }
    };

    public void Dispose()
    {
        // Cancelled first, so that the loops see the stop before the listener closes under them.
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
    }
}

/// <summary>PNG files made in the test: a plain RGBA encoder.</summary>
public static class TestPng
{
    /// <summary>A picture of the size; <paramref name="noise"/> fills it with random pixels (so it compresses badly).</summary>
    public static byte[] Make(int width, int height, bool noise = false, int seed = 1)
    {
        var rng = new Random(seed);
        var raw = new MemoryStream();
        // The compressor writes its last block and checksum when disposed, so raw is complete only
        // after this block; leaveOpen keeps it readable then.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One filter byte, 0 for "none", comes before the four bytes of each pixel: a width of
            // 2 makes a row of 9 bytes.
            var row = new byte[width * 4 + 1];
            for (int y = 0; y < height; y++)
            {
                row[0] = 0;
                for (int x = 0; x < width; x++)
                {
                    int i = 1 + x * 4;
                    // The casts wrap round, so the pattern repeats: x = 37 gives 259, stored as 3.
                    if (noise) rng.NextBytes(row.AsSpan(i, 4));
                    else { row[i] = (byte)(x * 7); row[i + 1] = (byte)(y * 5); row[i + 2] = 200; }
                    // Set last because the noise also fills the alpha byte; the picture stays
                    // opaque.
                    row[i + 3] = 255;
                }
                z.Write(row);
            }
        }
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and colour type 6, RGBA; the three bytes after them stay 0 for
        // the standard compression and filtering without interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and CRC-32. The length counts the data alone, while the checksum
    /// covers type and data, so the empty IEND chunk takes 12 bytes.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var buf = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buf, data.Length);
        s.Write(buf);
        var t = Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        uint crc = 0xFFFFFFFFu;
        foreach (var b in t.Concat(data))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        BinaryPrimitives.WriteUInt32BigEndian(buf, crc ^ 0xFFFFFFFFu);
        s.Write(buf);
    }
}
