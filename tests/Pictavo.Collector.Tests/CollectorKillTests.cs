/*
 * Checks that the collector's event store survives a sudden kill: an event answered with 200 must
 * be in the database, and no event may be there twice. Each trial starts a collector, lets several
 * posters send numbered batches, kills the process and then reads the database file directly from
 * the test. The trials and a final resend share one data folder, so events accumulate from start
 * to start. The collector must have exited before the database is read, as DuckDB does not let
 * another process open a file that is held for writing.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Pictavo.Collector.Security;
using Pictavo.Collector.Storage;

namespace Pictavo.Collector.Tests;

/// <summary>The collector as its own process, killed with SIGKILL while kiosks post to it.</summary>
public sealed class CollectorKillTests : IDisposable
{
    private const int Kiosks = 8;
    /// <summary>
    /// Batches of a device start at 1, 51, 101 and so on, so they never overlap, and the device and
    /// first number are enough to build the same batch again.
    /// </summary>
    private const int BatchSize = 50;
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-kill-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task KilledDuringIngestion_LosesNoAcknowledgedEvent_AndStoresNoneTwice()
    {
        // The seed repeats the delays drawn, not the exact point of ingestion that a kill hits.
        var random = new Random(18);
        var attempted = new HashSet<(string, long)>();
        var batches = new List<(string Device, int From)>();
        for (int trial = 0; trial < 3; trial++)
        {
            int port = FreePort();
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(10) };
            var child = await StartCollector(port, http);
            var acknowledged = new System.Collections.Concurrent.ConcurrentBag<(string, long)>();
            var firstAcknowledged = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using var stop = new CancellationTokenSource();
            var posters = Enumerable.Range(0, Kiosks).Select(k => Task.Run(async () =>
            {
                // The trial number keeps devices distinct: numbering restarts at 1 in each trial,
                // over a database that still holds the earlier ones.
                string device = $"kiosk-{trial}-{k}";
                for (int from = 1; !stop.IsCancellationRequested; from += BatchSize)
                {
                    // Noted before the post, so that a batch whose answer the kill cuts off is
                    // still sent again at the end. The posters share this plain list, hence the
                    // lock.
                    lock (batches) batches.Add((device, from));
                    try
                    {
                        using var answer = await Post(http, Lines.Batch(Lines.Sequence(device, "s", from, BatchSize)));
                        if (answer.StatusCode != HttpStatusCode.OK) return;
                        // Reached only after a 200: a batch from 51 adds 51 to 100.
                        for (int i = from; i < from + BatchSize; i++) acknowledged.Add((device, i));
                        firstAcknowledged.TrySetResult();
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        return;
                    }
                }
            })).ToArray();
            // The kill comes at a random moment once ingestion is under way: a fixed time from the start found
            // nothing acknowledged yet when other test suites kept the machine busy.
            var started = await Task.WhenAny(firstAcknowledged.Task, Task.Delay(TimeSpan.FromMinutes(1)));
            Assert.True(started == firstAcknowledged.Task, "no batch was acknowledged within a minute of the collector's start");
            await Task.Delay(random.Next(0, 600));
            child.Kill();
            await child.WaitForExitAsync();
            stop.Cancel();
            // Once every poster has returned, the acknowledged set can no longer grow while it is
            // compared.
            await Task.WhenAll(posters);

            var stored = StoredIds();
            Assert.True(acknowledged.Count > 0, "no batch was acknowledged before the kill");
            // One direction only: a batch may be stored and the process killed before its answer
            // goes out.
            Assert.Empty(acknowledged.Except(stored.Keys));
            Assert.All(stored, s => Assert.Equal(1, s.Value));
        }

        // Every batch tried, whether answered or not, sent again after a restart: each event is there once.
        int lastPort = FreePort();
        using (var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{lastPort}") })
        {
            var child = await StartCollector(lastPort, http);
            foreach (var (device, from) in batches)
            {
                using var answer = await Post(http, Lines.Batch(Lines.Sequence(device, "s", from, BatchSize)));
                // A batch that is already stored must be accepted again, not refused.
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
                for (int i = from; i < from + BatchSize; i++) attempted.Add((device, i));
            }
            child.Kill();
            await child.WaitForExitAsync();
        }
        var all = StoredIds();
        // With the counts below all 1, equal totals mean that the resend filled the gaps without
        // adding rows.
        Assert.Equal(attempted.Count, all.Count);
        Assert.All(all, s => Assert.Equal(1, s.Value));
    }

    /// <summary>
    /// Counts rows per device and sequence number, so an event stored twice shows as 2. The store
    /// is closed again on return, before another collector starts.
    /// </summary>
    private Dictionary<(string, long), int> StoredIds()
    {
        using var store = new DuckDbEventStore(Path.Combine(_dir, "events.duckdb"));
        store.Open();
        return store.ExportEvents(new EventFilter()).GroupBy(r => (r.Device, r.Seq)).ToDictionary(g => g.Key, g => g.Count());
    }

    private static Task<HttpResponseMessage> Post(HttpClient http, string body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, CollectorApp.EventsPath) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TestCollector.Token);
        return http.SendAsync(request);
    }

    /// <summary>
    /// Returns once an empty batch is answered with 200, which shows that the collector listens and
    /// accepts the token.
    /// </summary>
    private async Task<Process> StartCollector(int port, HttpClient http)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Pictavo.Collector.dll"), "--urls", $"http://127.0.0.1:{port}",
                     $"--Collector:DataDir={_dir}", "--Collector:Kiosks:0:Name=hall", $"--Collector:Kiosks:0:TokenHash={Secrets.HashToken(TestCollector.Token)}",
                     "--Logging:LogLevel:Default=Warning",
                 })
            info.ArgumentList.Add(a);
        var child = Process.Start(info)!;
        // Both pipes are drained, since a full one would block the child as it writes.
        _ = child.StandardOutput.ReadToEndAsync();
        _ = child.StandardError.ReadToEndAsync();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < until)
        {
            try
            {
                using var answer = await Post(http, "[]");
                if (answer.StatusCode == HttpStatusCode.OK) return child;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            // Ends the wait at once when the child has died, instead of polling until the
            // deadline.
            if (child.HasExited) throw new InvalidOperationException($"The collector exited with {child.ExitCode} at start.");
            await Task.Delay(50);
        }
        child.Kill();
        throw new TimeoutException("The collector did not start within 30 s.");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; the listener is stopped so that the collector
        // can bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
