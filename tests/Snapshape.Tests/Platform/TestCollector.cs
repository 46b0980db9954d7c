using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Snapshape.Tests.Platform;

/// <summary>
/// A report collector on 127.0.0.1 for one test. It keeps each report once by its id and counts the ones it
/// already had, and answers each request as <see cref="Answer"/> says. It is strict, as a real one may be: a body
/// that is not valid JSON, has a key twice, a string that does not decode or a report without a string id is
/// refused whole with 400. Nothing waits on it for more than 30 s.
/// </summary>
sealed class TestCollector : IDisposable
{
    /// <param name="Store">Whether the reports count as received; by default when the answer is 2xx.</param>
    /// <param name="Hold">Keep the request open until <see cref="Release"/> (or 30 s).</param>
    public sealed record Reply(int Status = 200, bool Hold = false, bool? Store = null, string? RetryAfter = null);

    public sealed record Request(int Index, string[] Ids, int Bytes, string? ContentType, int Status);

    /// <summary>One report as it was stored: its id, and "event level" as the outbox tests print them.</summary>
    public sealed record Report(string Id, string Text);

    static readonly TimeSpan LongestHold = TimeSpan.FromSeconds(30);

    readonly object gate = new();
    readonly List<Request> requests = [];
    readonly List<Report> stored = [];
    readonly HashSet<string> storedIds = [];
    readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    HttpListener? listener;
    int duplicates;
    int holding;
    int badBodies;

    // The listener answers on pool threads; tests that block pool threads elsewhere must not delay its answers by seconds.
    static TestCollector()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }

    public TestCollector(bool up = true)
    {
        for (int attempt = 1; ; attempt++)
        {
            // A port nobody listens on: taken from the system, then let go until Up.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = new Uri($"http://127.0.0.1:{Port}/collect");
            if (!up)
                return;
            try
            {
                Up();
                return;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                // Taken meanwhile, often as the source port of a connection some other test made.
            }
        }
    }

    public int Port { get; private set; }
    public Uri Url { get; private set; }

    /// <summary>The answer to the request of the given index (0 for the first).</summary>
    public Func<int, Reply> Answer { get; set; } = _ => new Reply();

    /// <summary>Ids of reports the collector refuses: a batch holding one of them is answered 400 and kept from.</summary>
    public HashSet<string> Refused { get; } = [];

    public IReadOnlyList<Request> Requests
    {
        get
        {
            lock (gate)
                return [.. requests];
        }
    }

    public IReadOnlyList<Report> Stored
    {
        get
        {
            lock (gate)
                return [.. stored];
        }
    }

    public int Duplicates
    {
        get
        {
            lock (gate)
                return duplicates;
        }
    }

    public bool Holding => Volatile.Read(ref holding) > 0;

    /// <summary>Requests whose body was not a JSON array of reports with ids.</summary>
    public int BadBodies => Volatile.Read(ref badBodies);

    public void Up()
    {
        var l = new HttpListener();
        l.Prefixes.Add($"http://127.0.0.1:{Port}/");
        l.Start();
        listener = l;
        _ = Serve(l);
    }

    public void Down()
    {
        listener?.Close();
        listener = null;
    }

    public void Release() => release.TrySetResult();

    public void Dispose()
    {
        Release();
        Down();
    }

    /// <summary>Polls until <paramref name="condition"/> holds; fails the test with what was seen after the deadline.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"timed out waiting for {what}: {Stored.Count} stored, {Duplicates} duplicates, "
                    + $"requests [{string.Join(", ", Requests.Select(r => $"{r.Ids.Length}->{r.Status}"))}]");
            Thread.Sleep(10);
        }
    }

    Task Serve(HttpListener l) => ServeEach(l.GetContextAsync, Handle);

    /// <summary>Hands each connection accepted to its own task, until the listener is closed.</summary>
    internal static async Task ServeEach<T>(Func<Task<T>> accept, Func<T, Task> handle)
    {
        while (true)
        {
            T next;
            try
            {
                next = await accept();
            }
            catch (Exception e) when (e is HttpListenerException or SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => handle(next));
        }
    }

    async Task Handle(HttpListenerContext context)
    {
        try
        {
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            Reply reply;
            int index;
            lock (gate)
            {
                index = requests.Count;
                reply = Answer(index);
            }
            List<Report> reports;
            try
            {
                reports = Parse(body.ToArray());
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                Interlocked.Increment(ref badBodies);
                context.Response.StatusCode = 400;
                context.Response.Close();
                return;
            }
            lock (gate)
            {
                if (reports.Any(r => Refused.Contains(r.Id)))
                    reply = new Reply(400);
                requests.Add(new Request(index, reports.Select(r => r.Id).ToArray(), (int)body.Length, context.Request.ContentType, reply.Status));
                if (reply.Store ?? reply.Status is >= 200 and < 300)
                {
                    foreach (var report in reports)
                    {
                        if (storedIds.Add(report.Id))
                            stored.Add(report);
                        else
                            duplicates++;
                    }
                }
            }
            if (reply.Hold)
            {
                Interlocked.Increment(ref holding);
                try
                {
                    await release.Task.WaitAsync(LongestHold);
                }
                catch (TimeoutException)
                {
                }
                Interlocked.Decrement(ref holding);
            }
            context.Response.StatusCode = reply.Status;
            if (reply.RetryAfter != null)
                context.Response.AddHeader("Retry-After", reply.RetryAfter);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The sender went away (killed, timed out): nothing to answer.
        }
    }

    /// <summary>A request body must be a JSON array of report objects, each with an id.</summary>
    static List<Report> Parse(byte[] body)
    {
        using var json = JsonDocument.Parse(body, new JsonDocumentOptions { AllowDuplicateProperties = false });
        DecodeEveryString(json.RootElement);
        return json.RootElement.EnumerateArray().Select(report =>
        {
            var level = report.TryGetProperty("params", out var p) && p.TryGetProperty("level", out var l) ? l.GetString() : "?";
            return new Report(report.GetProperty("id").GetString()!, $"{report.GetProperty("event").GetString()} {level}");
        }).ToList();
    }

    /// <summary>Throws InvalidOperationException on a string that is no text, such as an escaped lone surrogate.</summary>
    static void DecodeEveryString(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                element.GetString();
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    DecodeEveryString(item);
                break;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    _ = property.Name;
                    DecodeEveryString(property.Value);
                }
                break;
        }
    }
}

/// <summary>
/// A collector on 127.0.0.1 that answers every request with the same raw bytes, however broken: for answers no
/// real server library would send. It reads the request's headers and body first, and stops with the test.
/// </summary>
sealed class RawCollector : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly byte[] answer;
    int requests;

    public RawCollector(byte[] answer)
    {
        this.answer = answer;
        listener.Start();
        Url = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/collect");
        _ = Serve();
    }

    public Uri Url { get; }

    public int Requests => Volatile.Read(ref requests);

    public void Dispose() => listener.Stop();

    Task Serve() => TestCollector.ServeEach(listener.AcceptTcpClientAsync, Answer);

    async Task Answer(TcpClient client)
    {
        using var _ = client;
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            var stream = client.GetStream();
            var seen = new List<byte>();
            var chunk = new byte[16 * 1024];
            int headerEnd = -1;
            long need = long.MaxValue;
            while (seen.Count < need)
            {
                int n = await stream.ReadAsync(chunk, cancel.Token);
                if (n == 0)
                    return;
                seen.AddRange(chunk.AsSpan(0, n));
                if (headerEnd < 0 && System.Text.Encoding.ASCII.GetString([.. seen]) is var text && text.IndexOf("\r\n\r\n", StringComparison.Ordinal) is var at and >= 0)
                {
                    headerEnd = at + 4;
                    var length = text[..at].Split("\r\n").FirstOrDefault(h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                    need = headerEnd + (length == null ? 0 : long.Parse(length["Content-Length:".Length..].Trim()));
                }
            }
            Interlocked.Increment(ref requests);
            await stream.WriteAsync(answer, cancel.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }
}
