using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Pictavo.Tests.Platform.Analytics;

/// <summary>A collector on 127.0.0.1 that records every batch it accepts.</summary>
internal sealed class LoopbackCollector : IDisposable
{
    private HttpListener _listener;
    private readonly Task _loop;

    /// <summary>A collector on a free port; a port that another process turns out to hold is traded for another.</summary>
    public LoopbackCollector() : this(FreePort(), anyPort: true) { }

    /// <summary>A collector on exactly <paramref name="port"/> (a test that needs the address before it starts).</summary>
    public LoopbackCollector(int port) : this(port, anyPort: false) { }

    private LoopbackCollector(int port, bool anyPort)
    {
        for (int attempt = 0; ; attempt++)
        {
            _listener = new HttpListener();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                // Closing a listener that never started can fail the same way; it holds nothing.
                try { _listener.Close(); } catch (HttpListenerException) { }
                if (anyPort) port = FreePort();
                else Thread.Sleep(100);
            }
        }
        Port = port;
        _loop = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/events";

    /// <summary>Status to answer with; batches answered with anything but 200 are not recorded.</summary>
    public Func<int> Status { get; set; } = () => 200;

    public ConcurrentQueue<string> Batches { get; } = new();

    /// <summary>When set, answers each posted body instead of <see cref="Status"/>: status, body text, Retry-After value.</summary>
    public Func<string, (int Status, string Text, string? RetryAfter)>? Respond { get; set; }

    /// <summary>Authorization and User-Agent of every request, in arrival order.</summary>
    public ConcurrentQueue<(string? Authorization, string? UserAgent)> Requests { get; } = new();

    /// <summary>Event names of all accepted batches, in arrival order.</summary>
    public List<string> EventNames() =>
        Batches.SelectMany(b => JsonDocument.Parse(b).RootElement.EnumerateArray())
            .Select(e => e.TryGetProperty("event", out var n) ? n.GetString()! : "property:" + e.GetProperty("userProperty").GetString())
            .ToList();

    // Below the system's ephemeral range: outgoing connections of other tests never take these ports
    // between the probe and the collector's start.
    private static readonly Random Ports = new();
    private static readonly HashSet<int> Given = [];

    /// <summary>A free loopback port, never the same twice in this process (tests run side by side).</summary>
    public static int FreePort()
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            int port;
            lock (Ports)
            {
                port = Ports.Next(20000, 30000);
                if (!Given.Add(port)) continue;
            }
            try
            {
                var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                probe.Stop();
                return port;
            }
            catch (SocketException)
            {
                // Taken: try another.
            }
        }
        throw new InvalidOperationException("No free loopback port for the test collector.");
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            string body;
            try
            {
                using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                body = await reader.ReadToEndAsync();
            }
            catch (Exception e) when (e is HttpListenerException or IOException)
            {
                // A client killed in the middle of its post (the kill test does that): nothing was delivered.
                try { context.Response.Abort(); } catch (ObjectDisposedException) { }
                continue;
            }
            Requests.Enqueue((context.Request.Headers["Authorization"], context.Request.Headers["User-Agent"]));
            var (status, text, retryAfter) = context.Request.HttpMethod != "POST" ? (405, "", null)
                : Respond is { } respond ? respond(body) : (Status(), "", null);
            if (status == 200) Batches.Enqueue(body);
            try
            {
                context.Response.StatusCode = status;
                if (retryAfter is not null) context.Response.AddHeader("Retry-After", retryAfter);
                if (text.Length > 0)
                {
                    var bytes = Encoding.UTF8.GetBytes(text);
                    context.Response.OutputStream.Write(bytes);
                }
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The client went before its answer; it will send the batch again.
            }
        }
    }

    public void Dispose()
    {
        // Close alone: after a Stop, Close looks the endpoint up again and may try to bind the port anew.
        try { _listener.Close(); }
        catch (HttpListenerException) { }
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
