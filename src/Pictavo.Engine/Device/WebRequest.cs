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
    private volatile bool _done;

    private WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone => _done;

    /// <summary>The error text when the request failed; none on success.</summary>
    public string? Error { get; private set; }

    /// <summary>HTTP status code, 200 for a file read; 0 when nothing answered.</summary>
    public long ResponseCode { get; private set; }

    public byte[] Data { get; private set; } = [];
    public string Text => System.Text.Encoding.UTF8.GetString(Data);

    public static WebRequest Get(string url)
    {
        var request = new WebRequest(url);
        _ = request.RunAsync();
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
                Data = await File.ReadAllBytesAsync(uri.LocalPath, _cancel.Token).ConfigureAwait(false);
                ResponseCode = 200;
                return;
            }
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                Error = $"Unsupported address scheme '{uri.Scheme}'";
                return;
            }
            using var response = await Http.GetAsync(uri, _cancel.Token).ConfigureAwait(false);
            ResponseCode = (long)response.StatusCode;
            Data = await response.Content.ReadAsByteArrayAsync(_cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) Error = $"HTTP/1.1 {ResponseCode} {response.ReasonPhrase}";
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

    public void Dispose()
    {
        _cancel.Cancel();
        _cancel.Dispose();
    }
}
