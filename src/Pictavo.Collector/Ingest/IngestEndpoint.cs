/*
 * Answers one kiosk's POST of an event batch by passing it through a fixed series of gates: token,
 * declared size, actual size, parsing, then a place in the queue. Each gate that fails writes its
 * own status and ends the request, so later steps can rely on a known kiosk and a complete, parsed
 * body. The database is not touched here; IngestQueue commits the rows on its own writer task and
 * completes the awaited task afterwards. A 200 answer therefore means that the batch has been
 * through a commit.
 */
using System.Globalization;
using Pictavo.Collector.Security;

namespace Pictavo.Collector.Ingest;

/// <summary>POST of one batch: who sends it, whether it is whole and well formed, then stored before the answer.</summary>
internal static class IngestEndpoint
{
    public static async Task Handle(HttpContext http, IngestQueue queue, KioskTokens tokens, CollectorOptions options, ILogger log)
    {
        var auth = http.Request.Headers.Authorization.ToString();
        // "Bearer " is 7 characters, so the rest is the token. With another scheme or no header
        // the token is null, which Find answers with null, leading to the 401 below.
        string? token = auth.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? auth[7..].Trim() : null;
        string? kiosk = tokens.Find(token);
        if (kiosk is null)
        {
            http.Response.Headers.WWWAuthenticate = "Bearer";
            await Answer(http, StatusCodes.Status401Unauthorized, "unknown or missing kiosk token");
            return;
        }
        // ContentLength is null when the client declares no length, and a comparison with null is
        // false. Such a body passes here and is measured while it is read.
        if (http.Request.ContentLength > BatchParser.MaxBodyBytes)
        {
            await Answer(http, StatusCodes.Status413PayloadTooLarge, $"batch larger than {BatchParser.MaxBodyBytes} bytes");
            return;
        }

        byte[]? body;
        try
        {
            body = await ReadBounded(http.Request.Body, BatchParser.MaxBodyBytes, http.RequestAborted);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or BadHttpRequestException)
        {
            // A body cut off by a crashed or disconnected kiosk: nothing of it is stored.
            log.LogInformation("Batch from {Kiosk} ended before its end: {Message}", kiosk, e.Message);
            // When the client itself has gone there is nobody left to answer.
            if (!http.RequestAborted.IsCancellationRequested) await Answer(http, StatusCodes.Status400BadRequest, "incomplete body");
            return;
        }
        if (body is null)
        {
            await Answer(http, StatusCodes.Status413PayloadTooLarge, $"batch larger than {BatchParser.MaxBodyBytes} bytes");
            return;
        }

        List<EventRow> rows;
        try
        {
            rows = BatchParser.Parse(body);
        }
        catch (BatchParser.BatchException e)
        {
            // Line breaks are flattened so that the reason stays one line in the log and in the
            // answer.
            string reason = e.Message.ReplaceLineEndings(" ");
            log.LogWarning("Batch from {Kiosk} refused: {Reason}", kiosk, reason);
            await Answer(http, StatusCodes.Status400BadRequest, reason);
            return;
        }

        string version = AppVersion(http.Request.Headers.UserAgent.ToString());
        // Null means the queue had no room and holds nothing of this batch, so sending it again is
        // the kiosk's task.
        var stored = queue.TryEnqueue(rows, kiosk, version);
        if (stored is null)
        {
            http.Response.Headers.RetryAfter = options.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            await Answer(http, StatusCodes.Status429TooManyRequests, "busy; send again later");
            return;
        }
        try
        {
            // The count is the number of rows in the batch, including rows the store already had,
            // so a repeated batch gets the same answer as the first time.
            int count = await stored;
            http.Response.ContentType = "application/json";
            await http.Response.WriteAsync($"{{\"received\":{count}}}");
        }
        catch (Exception)
        {
            // A failed commit reaches this point through the awaited task. The queue has by then
            // restored its scene state, so the same batch can be sent again.
            http.Response.Headers.RetryAfter = options.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            await Answer(http, StatusCodes.Status503ServiceUnavailable, "the events could not be stored; send again later");
        }
    }

    /// <summary>The body, or null when it is longer than <paramref name="max"/>.</summary>
    private static async Task<byte[]?> ReadBounded(Stream body, int max, CancellationToken cancel)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, cancel)) > 0)
        {
            // Checked before the chunk is added, so the buffer never grows past max; a body of
            // exactly max bytes is accepted.
            if (buffer.Length + read > max) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>"Pictavo/1.2.3 ..." gives "1.2.3"; anything else is kept short.</summary>
    private static string AppVersion(string userAgent)
    {
        foreach (var part in userAgent.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (part.StartsWith("Pictavo/", StringComparison.Ordinal)) return Clip(part[8..]);
        return userAgent.Length == 0 ? "unknown" : Clip(userAgent);
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40];

    /// <summary>
    /// Sets the status and content type before writing, because headers can no longer change once
    /// the body has started.
    /// </summary>
    private static Task Answer(HttpContext http, int status, string reason)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        return http.Response.WriteAsync(reason + "\n");
    }
}
