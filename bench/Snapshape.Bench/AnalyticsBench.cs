/*
 * Times single calls to analyticsLevelComplete on the calling thread and prints their spread and
 * allocation. Run calls Measure twice, first with a null endpoint and then with one parsed from
 * the nested Collector's Url. Each Measure builds its own service over a fresh temporary
 * directory, warms it up, records the timed calls, prints one line and deletes the directory. The
 * Collector serves requests from an async loop that its constructor starts and its Dispose ends.
 */
using System.Diagnostics;
using System.Net;
using Snapshape.Analytics;
using Snapshape.Storage;

namespace Snapshape.Bench;

/// <summary>
/// What one level report costs the game's thread: the append to analytics.jsonl under its lock, plus waking the
/// delivery worker. Measured without a collector, and with the worker posting to one on 127.0.0.1 that this
/// command starts, so that its reads, flushes, compactions and cursor writes run alongside.
/// </summary>
public static class AnalyticsBench
{
    const int WarmUp = 300;
    const int Measured = 3000;

    public static int Run(string[] args)
    {
        Measure("no collector", withCollector: false);
        Measure("collector on 127.0.0.1", withCollector: true);
        return 0;
    }

    static void Measure(string name, bool withCollector)
    {
        // The GUID gives each run a directory of its own, so the second measurement never appends
        // to the first one's log.
        var root = Path.Combine(Path.GetTempPath(), "snapshape-bench-analytics-" + Guid.NewGuid().ToString("N"));
        using var collector = withCollector ? new Collector() : null;
        try
        {
            var game = new AnalyticsService(new DataDirectory(root), Console.Error);
            var endpoint = collector == null ? null : AnalyticsEndpoint.Parse(collector.Url, out _);
            // Declared inside the try, so delivery is disposed before the finally block deletes
            // its directory, and before the collector outside the try closes.
            using var delivery = game.StartDelivery(endpoint, new AnalyticsDeliveryOptions { BatchGap = TimeSpan.Zero });
            var level = new Dictionary<string, string> { ["level"] = "7" };
            for (int i = 0; i < WarmUp; i++)
                game.analyticsLevelComplete(level);
            // Measure with the worker warmed up and running, not still starting its first connection.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // Skipped when there is no endpoint. After ten seconds the measurement goes ahead even
            // if fewer than WarmUp reports were sent.
            while (delivery != null && endpoint != null && delivery.ReportsSent < WarmUp && DateTime.UtcNow < deadline)
                Thread.Sleep(10);

            var micros = new double[Measured];
            // Read after the sample array exists, so that array is not counted; the counter covers
            // this thread alone, not the worker's allocations.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Measured; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                game.analyticsLevelComplete(level);
                micros[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // Sorting makes the percentiles plain indexes: with 3000 samples the median is element
            // 1500 and p99 element 2970.
            Array.Sort(micros);
            Console.WriteLine($"analytics ({name}): one report on the game's thread: median {micros[Measured / 2]:0.0} us, "
                + $"p99 {micros[Measured * 99 / 100]:0.0} us, max {micros[^1]:0.0} us, mean {micros.Average():0.0} us, "
                + $"{bytes / (double)Measured:0} bytes allocated; {Measured} reports after {WarmUp} warm-up"
                + (collector == null ? "" : $"; {delivery!.ReportsSent} delivered meanwhile"));
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Answers every post with 204, on loopback only.</summary>
    sealed class Collector : IDisposable
    {
        readonly HttpListener listener = new();

        public Collector()
        {
            // Binding to port 0 makes the system pick a free port, which the listener's prefix
            // then has to name explicitly.
            var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}/collect";
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            listener.Start();
            _ = Serve();
        }

        public string Url { get; }

        async Task Serve()
        {
            while (true)
            {
                try
                {
                    var context = await listener.GetContextAsync();
                    await context.Request.InputStream.CopyToAsync(Stream.Null);
                    context.Response.StatusCode = 204;
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException)
                {
                    // Dispose closes the listener, which makes the pending wait throw and ends the
                    // loop here; after a single failed request it is still listening and serves
                    // on.
                    if (!listener.IsListening)
                        return;
                }
            }
        }

        public void Dispose() => listener.Close();
    }
}
