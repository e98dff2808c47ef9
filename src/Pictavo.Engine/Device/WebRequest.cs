using System.Net.Http;

namespace Pictavo.Engine;

/// <summary>
/// A GET of an http(s) or file address that completes in the background; check <see cref="IsDone"/>
/// each frame or wait with <see cref="Wait.Until"/>. Completion is observed on the main thread.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly CancellationTokenSource _cancel = new();
    // Taken while the source is alive: the request may still be starting when it is disposed.
    private readonly CancellationToken _token;
    private volatile bool _done;

    private WebRequest(string url, TimeSpan? timeout, long? maxBytes)
    {
        Url = url;
        Timeout = timeout;
        MaxBytes = maxBytes;
        _token = _cancel.Token;
    }

    /// <summary>How long the whole request may take; none keeps the client's 30 seconds.</summary>
    public TimeSpan? Timeout { get; }

    /// <summary>The most body bytes read; a longer answer fails with <see cref="TooLarge"/> set, and nothing more is read.</summary>
    public long? MaxBytes { get; }

    /// <summary>The answer's media type ("text/plain"), without parameters; none when the answer named none.</summary>
    public string? ContentType { get; private set; }

    /// <summary>The answer's character set parameter, if it named one.</summary>
    public string? CharSet { get; private set; }

    /// <summary>The body was longer than <see cref="MaxBytes"/>.</summary>
    public bool TooLarge { get; private set; }

    /// <summary>The request ran out of <see cref="Timeout"/>.</summary>
    public bool TimedOut { get; private set; }

    public string Url { get; }
    public bool IsDone => _done;

    /// <summary>The error text when the request failed; none on success.</summary>
    public string? Error { get; private set; }

    /// <summary>HTTP status code, 200 for a file read; 0 when nothing answered.</summary>
    public long ResponseCode { get; private set; }

    public byte[] Data { get; private set; } = [];
    public string Text => System.Text.Encoding.UTF8.GetString(Data);

    public static WebRequest Get(string url) => Get(url, null, null);

    /// <summary>A GET that gives up after <paramref name="timeout"/> and reads at most <paramref name="maxBytes"/> of the body.</summary>
    /// <remarks>
    /// The request is begun on a thread of its own: the first one of a process sets up the HTTP client, its timer and
    /// its connection pool, a few milliseconds the caller's frame (the menu's first) would otherwise wait for.
    /// </remarks>
    public static WebRequest Get(string url, TimeSpan? timeout, long? maxBytes)
    {
        var request = new WebRequest(url, timeout, maxBytes);
        new Thread(() =>
        {
            try
            {
                if (timeout is { } t) request._cancel.CancelAfter(t);
            }
            catch (ObjectDisposedException) { }
            _ = request.RunAsync();
        }) { IsBackground = true, Name = "web request" }.Start();
        return request;
    }

    /// <summary>Waits for completion (for code that is not on the frame loop).</summary>
    public bool WaitForCompletion(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (!_done && DateTime.UtcNow < end) Thread.Sleep(2);
        return _done;
    }

    private async Task RunAsync()
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            {
                Error = $"'{Url}' is not an address";
                return;
            }
            if (uri.IsFile)
            {
                await using var file = File.OpenRead(uri.LocalPath);
                Data = await ReadCapped(file).ConfigureAwait(false);
                ResponseCode = 200;
                return;
            }
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                Error = $"Unsupported address scheme '{uri.Scheme}'";
                return;
            }
            using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, _token).ConfigureAwait(false);
            ResponseCode = (long)response.StatusCode;
            ContentType = response.Content.Headers.ContentType?.MediaType;
            CharSet = response.Content.Headers.ContentType?.CharSet;
            if (MaxBytes is { } max && response.Content.Headers.ContentLength > max)
            {
                TooLarge = true;
                Error = $"The answer is longer than {max} bytes";
                return;
            }
            await using var body = await response.Content.ReadAsStreamAsync(_token).ConfigureAwait(false);
            Data = await ReadCapped(body).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) Error = $"HTTP/1.1 {ResponseCode} {response.ReasonPhrase}";
        }
        catch (OperationCanceledException) when (Timeout != null && !_disposed)
        {
            TimedOut = true;
            Error = $"No answer within {Timeout.Value.TotalSeconds:0.#} s";
        }
        catch (TooLargeException)
        {
            TooLarge = true;
            Data = [];
            Error = $"The answer is longer than {MaxBytes} bytes";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or TaskCanceledException or OperationCanceledException)
        {
            Error = e.Message;
        }
        finally
        {
            _done = true;
        }
    }

    private sealed class TooLargeException : Exception;

    // Reads to the end, or throws as soon as the body passes the cap (a huge answer is never held whole).
    private async Task<byte[]> ReadCapped(Stream stream)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, _token).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (MaxBytes is { } max && buffer.Length + n > max) throw new TooLargeException();
            buffer.Write(chunk, 0, n);
        }
    }

    private volatile bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cancel.Cancel();
        _cancel.Dispose();
    }
}
