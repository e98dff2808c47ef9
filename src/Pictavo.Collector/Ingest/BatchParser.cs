/*
 * Parse reads the body as a JSON array and passes each element to ParseEvent, which checks the
 * common fields and then either the user property or the event's parameters against Vocabulary.
 * Apply checks each parameter value and copies a chosen few into their own columns of the row. A
 * broken rule throws a BatchException that travels up through Parse, so rows are returned only
 * when the whole array has passed.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Pictavo.Collector.Ingest;

/// <summary>
/// Turns a posted batch (the client's JSON array of event lines) into rows, or says in one line why the batch is
/// refused. A batch is taken or refused whole, so a refused batch changes nothing.
/// </summary>
public static class BatchParser
{
    public const int MaxEvents = 1000;
    /// <summary>
    /// 1,048,576 bytes. Parse does not measure the body against this, so the limit holds only where
    /// a caller applies it.
    /// </summary>
    public const int MaxBodyBytes = 1 << 20;
    public const int MaxNameLength = 40;
    public const int MaxTextLength = 1000;
    private const int MaxIdLength = 128;
    private const int MaxParameters = 25;

    /// <summary>
    /// Carries the refusal reason as its message; Parse catches it per event to add the position.
    /// </summary>
    public sealed class BatchException(string reason) : Exception(reason);

    public static List<EventRow> Parse(ReadOnlySpan<byte> body)
    {
        JsonDocument doc;
        try
        {
            // A valid event needs four levels (array, event, params array, parameter), so 8 leaves
            // some room; deeper nesting is a JsonException and refuses the batch.
            doc = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new BatchException($"body is not JSON: {OneLine(e.Message)}");
        }
        // Elements can be read only until the document is disposed. The rows hold strings and
        // values taken out of it, so they outlive it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array) throw new BatchException("body is not a JSON array");
            int count = root.GetArrayLength();
            if (count > MaxEvents) throw new BatchException($"{count} events in one batch; at most {MaxEvents}");
            var rows = new List<EventRow>(count);
            int index = 0;
            foreach (var item in root.EnumerateArray())
            {
                // Prefixes the zero-based position, so a fault in the third event reads "event 2:
                // ...".
                try
                {
                    rows.Add(ParseEvent(item));
                }
                catch (BatchException e)
                {
                    throw new BatchException($"event {index}: {e.Message}");
                }
                index++;
            }
            return rows;
        }
    }

    private static EventRow ParseEvent(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new BatchException("not a JSON object");
        string timeText = RequiredString(e, "time", 64);
        if (!DateTimeOffset.TryParse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time))
            throw new BatchException($"time \"{timeText}\" is not a date and time");
        string session = RequiredString(e, "session", MaxIdLength);
        string device = RequiredString(e, "device", MaxIdLength);
        // The derived number is used only when seq is absent. A seq that is present but null,
        // zero, negative, fractional or a string refuses the batch.
        long seq = e.TryGetProperty("seq", out var s)
            ? s.ValueKind == JsonValueKind.Number && s.TryGetInt64(out long n) && n > 0 ? n : throw new BatchException("seq is not a positive integer")
            : DerivedSeq(device, session, timeText, e.GetRawText());
        // The offset is folded in here: 12:00+02:00 is stored as 10:00 UTC. SceneHour.Of labels
        // its hours as UTC from this value.
        var utc = time.UtcDateTime;

        bool isEvent = e.TryGetProperty("event", out _);
        bool isProperty = e.TryGetProperty("userProperty", out _);
        // Equal flags mean both fields are present or neither is. Presence alone counts, even with
        // a null value.
        if (isEvent == isProperty) throw new BatchException("needs exactly one of \"event\" and \"userProperty\"");
        if (isProperty)
        {
            string property = RequiredString(e, "userProperty", MaxNameLength);
            if (!Vocabulary.UserProperties.Contains(property)) throw new BatchException($"unknown user property \"{property}\"");
            string value = RequiredString(e, "value", MaxTextLength, allowEmpty: true);
            // The value is serialized again, so Params holds valid JSON for properties too: a
            // quoted string here, an array for events.
            return new EventRow(device, session, seq, utc, EventRow.PropertyKind, property, JsonSerializer.Serialize(value));
        }

        string name = RequiredString(e, "event", MaxNameLength);
        if (!e.TryGetProperty("params", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new BatchException($"{name}: \"params\" is not an array");
        if (list.GetArrayLength() > MaxParameters) throw new BatchException($"{name}: more than {MaxParameters} parameters");
        var seen = new HashSet<string>();
        // Params keeps the whole array as sent, so parameters that Apply does not copy to a column
        // are still stored.
        var row = new EventRow(device, session, seq, utc, EventRow.EventKind, name, list.GetRawText());
        foreach (var p in list.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Object) throw new BatchException($"{name}: a parameter is not an object");
            string pname = RequiredString(p, "name", MaxNameLength);
            string type = RequiredString(p, "type", 16);
            if (!seen.Add(pname)) throw new BatchException($"{name}: parameter \"{pname}\" appears twice");
            string? expected = Vocabulary.TypeOf(name, pname);
            if (expected is null) throw new BatchException($"{name}: unknown parameter \"{pname}\"");
            // Checked before Apply, which picks its value check by this type and relies on it
            // being the one Vocabulary expects.
            if (type != expected) throw new BatchException($"{name}: parameter \"{pname}\" is {type}, expected {expected}");
            if (!p.TryGetProperty("value", out var v)) throw new BatchException($"{name}: parameter \"{pname}\" has no value");
            row = Apply(row, name, pname, type, v);
        }
        // Runs after the loop because parameters may come in any order.
        foreach (var required in Vocabulary.Required(name))
            if (!seen.Contains(required)) throw new BatchException($"{name}: parameter \"{required}\" is missing");
        return row;
    }

    /// <summary>
    /// Returns a changed copy or the same row; the caller must keep the result, as the record
    /// passed in is not modified.
    /// </summary>
    private static EventRow Apply(EventRow row, string name, string pname, string type, JsonElement v)
    {
        switch (type)
        {
            case Vocabulary.Text:
                if (v.ValueKind != JsonValueKind.String) throw new BatchException($"{name}: parameter \"{pname}\" is not a text");
                string text = v.GetString()!;
                if (text.Length > MaxTextLength) throw new BatchException($"{name}: parameter \"{pname}\" is longer than {MaxTextLength} characters");
                // An event that repeats its name as a parameter must repeat it exactly, or the row
                // would contradict itself.
                if (pname == Vocabulary.EventNameParameter && text != name)
                    throw new BatchException($"{name}: parameter \"eventName\" says \"{Clip(text)}\"");
                // The first two names are copied for any event, the last two only for their own
                // event. An empty text is copied as well, and SceneHour.Of counts any non-null
                // Target as a scan.
                return pname switch
                {
                    "trackingFound" => row with { Target = text },
                    "buttonName" => row with { Button = text },
                    "sceneName" when name == Vocabulary.SceneLoaded => row with { SceneName = text },
                    "toy" when name == Vocabulary.ToyScore => row with { Toy = text },
                    _ => row,
                };
            case Vocabulary.Integer:
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n))
                    throw new BatchException($"{name}: parameter \"{pname}\" is not a 64-bit integer");
                // The range check comes before the cast, so the narrowing to int cannot lose
                // anything.
                if (name == Vocabulary.ToyScore && pname == "testGroup")
                    return n is >= -1 and <= 1 ? row with { TestGroup = (int)n } : throw new BatchException($"{name}: testGroup {n} is not -1, 0 or 1");
                return name == Vocabulary.ToyScore && pname == "score" ? row with { Score = n } : row;
            default:
                // JSON has no literals for these three values, so they are accepted as strings, in
                // exactly this spelling. Real values get no column of their own and stay in
                // Params.
                bool real = v.ValueKind == JsonValueKind.Number
                    || v.ValueKind == JsonValueKind.String && v.GetString() is "NaN" or "Infinity" or "-Infinity";
                return real ? row : throw new BatchException($"{name}: parameter \"{pname}\" is not a number");
        }
    }

    /// <summary>
    /// Lengths are counted in UTF-16 units, so a character outside the basic plane counts as two.
    /// Exactly max is accepted.
    /// </summary>
    private static string RequiredString(JsonElement e, string field, int max, bool allowEmpty = false)
    {
        if (!e.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.String) throw new BatchException($"\"{field}\" is missing or not a text");
        string s = v.GetString()!;
        if (!allowEmpty && s.Length == 0) throw new BatchException($"\"{field}\" is empty");
        if (s.Length > max) throw new BatchException($"\"{field}\" is longer than {max} characters");
        return s;
    }

    /// <summary>
    /// Identity of a line written before lines carried a sequence number: a resend carries the same bytes, so it
    /// hashes to the same number. Negative, so it never meets a real sequence number.
    /// </summary>
    internal static long DerivedSeq(string device, string session, string time, string rawLine)
    {
        // Changing the field order, the separators or the raw text would give a resent line a new
        // number, and it would no longer match the row already stored.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes($"{device}\n{session}\n{time}\n{rawLine}"));
        // Clearing the sign bit leaves 0 to long.MaxValue, and Max lifts 0 to 1. The result is
        // thus between -long.MaxValue and -1: a masked 5 gives -5, a masked 0 gives -1, and the
        // negation cannot overflow.
        long v = BitConverter.ToInt64(hash, 0) & long.MaxValue;
        return -Math.Max(v, 1);
    }

    private static string OneLine(string s) => s.ReplaceLineEndings(" ");

    /// <summary>
    /// Keeps a long client text from filling the refusal: 41 characters become the first 40 and an
    /// ellipsis.
    /// </summary>
    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
