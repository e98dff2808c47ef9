/*
 * Tests a downloader that fetches a policy text, shows it and keeps a local copy, using real HTTP
 * over the loopback interface. LoopbackPage serves a prepared raw answer, and Run steps an engine
 * until the downloader reports that it has finished. The tests then compare three things: the
 * shown text, the bytes of the local copy and the captured log. The rule running through them is
 * that only an acceptable answer may replace the copy, while a failure leaves the earlier text in
 * place. Engine and copy share one temporary folder per test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Pictavo.App.Shell;
using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.Tests.App.Shell;

/// <summary>A one-answer HTTP server on 127.0.0.1: every request gets the same raw answer, after a delay.</summary>
internal sealed class LoopbackPage : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Ends both the accept loop and any answer still waiting out its delay.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();

    public LoopbackPage(byte[] answer, TimeSpan delay = default)
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // The loop runs in the background, and each connection gets a task of its own, so a
        // delayed answer does not hold up the next accept.
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                // Cancelling or stopping the listener makes the accept throw, which is how this
                // loop ends.
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        var stream = client.GetStream();
                        var seen = new List<byte>();
                        // Reading one byte at a time stops exactly at the blank line that closes
                        // the request head. A client that hangs up early makes the read return 0,
                        // which ends the loop too.
                        var one = new byte[1];
                        while (!EndsWithBlankLine(seen) && await stream.ReadAsync(one) == 1) seen.Add(one[0]);
                        try
                        {
                            // Dispose cancels this wait, so a long delay does not outlive the
                            // test. A client that has already given up can make the write fail;
                            // both cases are ignored, since the tests judge the downloader's side.
                            await Task.Delay(delay, _stop.Token);
                            await stream.WriteAsync(answer);
                        }
                        catch (Exception) { }
                    }
                });
            }
        });
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/policy.txt";

    /// <summary>
    /// The head of an HTTP request ends with CR LF CR LF, so fewer than four bytes can never match.
    /// </summary>
    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    /// <summary>A raw answer; without <paramref name="withLength"/> the body simply runs until the connection closes.</summary>
    public static byte[] Answer(int status, string? contentType, byte[] body, bool withLength = true)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} X\r\n");
        if (contentType != null) head.Append($"Content-Type: {contentType}\r\n");
        if (withLength) head.Append($"Content-Length: {body.Length}\r\n");
        // The header matches what the server does: it disposes the connection after one answer,
        // which also marks the end of a body sent without a length.
        head.Append("Connection: close\r\n\r\n");
        return [.. Encoding.ASCII.GetBytes(head.ToString()), .. body];
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

public sealed class WebsiteDownloaderTests : IDisposable
{
    /// <summary>
    /// Differs from the text Run puts in the scene, so a test can tell whether the copy or the
    /// scene's own text is showing.
    /// </summary>
    private const string OldCopy = "The policy as it was accepted last time.";
    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees a copy left by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-policy-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    private string CopyPath => Path.Combine(_dir, WebsiteDownloader.localFileName);

    /// <summary>Runs a downloader against <paramref name="url"/> until it is done; returns it, its text control and the frames run.</summary>
    private (EngineHost Engine, WebsiteDownloader Downloader, Text Text, int Frames) Run(string url, bool online = true, float timeout = 10f)
    {
        // The engine is handed back undisposed because the tests still read its log and text; each
        // caller must dispose it.
        var engine = new EngineHost(new EngineOptions { DataDir = _dir, LogToConsole = false, Seed = 1 });
        engine.Device.ReachabilityOverride = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        var o = engine.CreateObject("Privacy");
        var text = o.AddComponent<Text>();
        text.Value = "The scene's own text.";
        var downloader = o.AddComponent<WebsiteDownloader>();
        downloader.targetText = text;
        downloader.url = url;
        downloader.timeoutSeconds = timeout;
        int frames = 0;
        // A wall-clock limit, longer than the default timeout of 10 s, so the downloader's own
        // timeout can be reported before the test gives up.
        var end = DateTime.UtcNow.AddSeconds(15);
        do
        {
            // At least one frame runs before Finished is read, which lets the component start. The
            // short sleep gives the network tasks real time, since simulated time advances
            // regardless of the clock.
            engine.Step(1f / 60f);
            frames++;
            Thread.Sleep(2);
        }
        while (!downloader.Finished && DateTime.UtcNow < end);
        Assert.True(downloader.Finished, "the download never finished");
        return (engine, downloader, text, frames);
    }

    /// <summary>
    /// Each row holds a label, the status, the content type, the body and the start of the expected
    /// log line. The two long bodies differ in kind: 5000 bytes are under the 65536-byte cap but
    /// too many characters, while 70 * 1024 = 71680 bytes exceed the cap itself. A NUL is valid
    /// UTF-8, yet it is refused like a broken encoding.
    /// </summary>
    public static TheoryData<string, int, string?, byte[], string> Refusals => new()
    {
        { "HTTP error", 404, "text/plain", "Not found"u8.ToArray(), "Error downloading websiter" },
        { "server error", 503, "text/plain", "Busy"u8.ToArray(), "Error downloading websiter" },
        { "captive portal", 200, "text/html", "<html><body>Log in to the hotel Wi-Fi</body></html>"u8.ToArray(), "Error downloading websiter" },
        { "too long", 200, "text/plain", Encoding.UTF8.GetBytes(new string('a', 5000)), "Website text is too long" },
        { "oversize", 200, "text/plain", Encoding.UTF8.GetBytes(new string('b', 70 * 1024)), "Website text is too long" },
        { "not UTF-8", 200, "text/plain", [0x50, 0xFF, 0xFE, 0x41], "Exception downloading website" },
        { "NUL", 200, "text/plain", "Policy\0text"u8.ToArray(), "Exception downloading website" },
        { "empty", 200, "text/plain", [], "Website is empty!" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AnUnacceptableAnswer_IsLogged_AndKeepsTheShownTextAndTheCopy(string why, int status, string? type, byte[] body, string logged)
    {
        File.WriteAllText(CopyPath, OldCopy);
        // Comparing bytes rather than text also catches a rewrite that changes only the encoding
        // or adds a byte order mark.
        byte[] before = File.ReadAllBytes(CopyPath);
        using var page = new LoopbackPage(LoopbackPage.Answer(status, type, body));
        var (engine, _, text, _) = Run(page.Url);
        using var _e = engine;
        Assert.Contains(engine.Log.Captured, e => e.Message.StartsWith(logged, StringComparison.Ordinal));
        Assert.Equal(OldCopy, text.Value);
        Assert.Equal(before, File.ReadAllBytes(CopyPath));
        // The label serves to name the row in the test output; this check only puts the parameter
        // to use.
        Assert.True(why.Length > 0);
    }

    [Fact]
    public void AnOversizeAnswerWithoutALength_IsCutOffAtTheCap_AndKeepsTheCopy()
    {
        File.WriteAllText(CopyPath, OldCopy);
        // 200 * 1024 = 204800 bytes without a Content-Length, so the excess can be noticed only
        // while the body is being read.
        using var page = new LoopbackPage(LoopbackPage.Answer(200, "text/plain", Encoding.UTF8.GetBytes(new string('c', 200 * 1024)), withLength: false));
        var (engine, _, text, _) = Run(page.Url);
        using var _e = engine;
        Assert.Contains(engine.Log.Captured, e => e.Message.StartsWith("Website text is too long (more than 65536 bytes)"));
        Assert.Equal(OldCopy, text.Value);
        Assert.Equal(OldCopy, File.ReadAllText(CopyPath));
    }

    [Theory]
    [InlineData("text/plain; charset=utf-8", 1)]
    [InlineData(null, 4999)]
    public void AnAcceptableAnswer_IsShownLiterally_AndReplacesTheCopy(string? type, int length)
    {
        File.WriteAllText(CopyPath, OldCopy);
        // Cut to exactly the wanted length: 1 gives just "<", and 4999 is one below the refused
        // 5000. The é takes two bytes, so the longer text is 5000 bytes, which shows that the
        // limit counts characters.
        string policy = ("<b>Plain</b> policy é " + new string('x', length)).Substring(0, length);
        using var page = new LoopbackPage(LoopbackPage.Answer(200, type, Encoding.UTF8.GetBytes(policy)));
        var (engine, _, text, _) = Run(page.Url);
        using var _e = engine;
        Assert.Equal(policy, text.Value);
        // With rich text off, the <b> tags appear as plain characters instead of being applied.
        Assert.False(text.SupportRichText);
        Assert.Equal(Encoding.UTF8.GetBytes(policy), File.ReadAllBytes(CopyPath));
        Assert.Contains(engine.Log.Captured, e => e.Message.StartsWith("Website downloaded and saved locally at "));
    }

    [Fact]
    public void ASlowAnswer_LetsFramesRun_AndATimeoutKeepsTheCopy()
    {
        File.WriteAllText(CopyPath, OldCopy);
        // The answer comes after 5 s, ten times the timeout given to Run, so the timeout has to
        // end the wait.
        using var page = new LoopbackPage(LoopbackPage.Answer(200, "text/plain", "late"u8.ToArray()), TimeSpan.FromSeconds(5));
        var (engine, _, text, frames) = Run(page.Url, timeout: 0.5f);
        using var _e = engine;
        // A request that blocked Step would let only a few frames through.
        Assert.True(frames > 20, $"only {frames} frames ran during the wait");
        Assert.Contains(engine.Log.Captured, e => e.Message.StartsWith("Error downloading websiter: No answer within 0.5 s"));
        Assert.Equal(OldCopy, text.Value);
        Assert.Equal(OldCopy, File.ReadAllText(CopyPath));
    }

    [Fact]
    public void ARefusedConnection_AndAnOfflineStart_KeepTheCopyShown()
    {
        File.WriteAllText(CopyPath, OldCopy);
        int closedPort;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            // Binding and then releasing a port yields a number on which nothing is listening, so
            // the connection is refused.
            probe.Start();
            closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var (refused, _, text, _) = Run($"http://127.0.0.1:{closedPort}/policy.txt");
        using (refused)
        {
            Assert.Contains(refused.Log.Captured, e => e.Message.StartsWith("Error downloading websiter"));
            Assert.Equal(OldCopy, text.Value);
        }
        // While offline the address must not be contacted at all; the missing "Sending" line below
        // proves that, and the text comes from the copy.
        var (offline, _, offlineText, _) = Run("http://127.0.0.1:1/never", online: false);
        using (offline)
        {
            Assert.Contains(offline.Log.Captured, e => e.Message == "Loading website text from file");
            Assert.DoesNotContain(offline.Log.Captured, e => e.Message == "Sending download web request...");
            Assert.Equal(OldCopy, offlineText.Value);
        }
        Assert.Equal(OldCopy, File.ReadAllText(CopyPath));
    }

    /// <summary>
    /// The same kinds of content that are refused from the network, this time already stored as the
    /// local copy.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenCopies => new()
    {
        { "not UTF-8", [0x50, 0xFF, 0xFE, 0x41] },
        { "NUL", "Policy\0text"u8.ToArray() },
        { "empty", [] },
        { "too long", Encoding.UTF8.GetBytes(new string('a', 5000)) },
    };

    [Theory]
    [MemberData(nameof(BrokenCopies))]
    public void ABrokenLocalCopy_IsKeptAside_LoggedOnce_AndTheScenesTextStays(string why, byte[] content)
    {
        File.WriteAllBytes(CopyPath, content);
        // The first start moves the bad copy aside and warns once. The second finds no copy, so it
        // stays silent and again leaves the scene's text.
        for (int start = 0; start < 2; start++)
        {
            var (engine, _, text, _) = Run("http://127.0.0.1:1/never", online: false);
            // Disposed at the end of each pass, before the next engine opens the same folder.
            using var _e = engine;
            Assert.Equal("The scene's own text.", text.Value);
            var warnings = engine.Log.Captured.Where(e => e.Message.Contains(".unreadable")).ToList();
            if (start == 0)
            {
                var warning = Assert.Single(warnings);
                Assert.Equal(LogLevel.Warning, warning.Level);
                Assert.Contains(CopyPath, warning.Message);
            }
            else Assert.Empty(warnings);
        }
        Assert.False(File.Exists(CopyPath), why);
        // The content must survive byte for byte under the new name, so nothing is lost by setting
        // it aside.
        Assert.Equal(content, File.ReadAllBytes(CopyPath + ".unreadable"));
    }

    [Fact]
    public void AnAddressThatIsNotHttp_IsRefusedWithoutARequest()
    {
        // The engine is online here, so the refusal comes from the scheme alone. There is no local
        // copy either, which is why the scene's text stays.
        var (engine, _, text, _) = Run("file:///etc/passwd");
        using var _e = engine;
        Assert.Contains(engine.Log.Captured, e => e.Message.StartsWith("Error downloading websiter: 'file:///etc/passwd' is not an http or https address"));
        Assert.Equal("The scene's own text.", text.Value);
    }
}
