using System.Text;
using System.Text.Json;

namespace Pictavo.Platform.Localisation;

/// <summary>A sheet file that cannot be read as a sheet; names the file and, for syntax faults, the line.</summary>
public sealed class LocalisationSheetException(string file, long? line, string reason)
    : Exception(line is { } l ? $"{file}:{l}: {reason}" : $"{file}: {reason}")
{
    public string File { get; } = file;

    /// <summary>1-based line of the fault; none when the fault is not in one place (a missing member).</summary>
    public long? Line { get; } = line;

    public string Reason { get; } = reason;
}

/// <summary>
/// One sheet: a named group of keys, each with its text per language code. The file form is
/// <c>{"sheet": NAME, "texts": {KEY: {"EN": TEXT, "FR": TEXT, ...}}}</c>; codes outside
/// <see cref="LocalisationService.Languages"/> are refused, so a typo never passes as a language.
/// </summary>
public sealed class LocalisationSheet
{
    // Texts per key indexed by language, so a lookup is one dictionary probe plus an array read.
    private readonly Dictionary<string, string?[]> _texts = new(StringComparer.Ordinal);

    public LocalisationSheet(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public IEnumerable<string> Keys => _texts.Keys;

    public int Count => _texts.Count;

    /// <summary>Sets the text of <paramref name="key"/> in the language <paramref name="code"/>.</summary>
    /// <exception cref="ArgumentException">The code is not one of the four languages.</exception>
    public void Set(string key, string code, string text)
    {
        int index = LocalisationService.IndexOf(code);
        if (index < 0) throw new ArgumentException($"Unknown language code '{code}'.", nameof(code));
        if (!_texts.TryGetValue(key, out var row)) _texts[key] = row = new string?[LocalisationService.Languages.Count];
        row[index] = text;
    }

    internal bool TryGetRow(string key, out string?[] row) => _texts.TryGetValue(key, out row!);

    /// <summary>The text in the language, or none when the key or that language's text is missing.</summary>
    public string? Get(string key, string code)
    {
        int index = LocalisationService.IndexOf(code);
        return index >= 0 && _texts.TryGetValue(key, out var row) ? row[index] : null;
    }

    public static LocalisationSheet Load(string path) => Parse(File.ReadAllBytes(path), Path.GetFileName(path));

    public static LocalisationSheet Parse(string json, string fileName) => Parse(Encoding.UTF8.GetBytes(json), fileName);

    /// <summary>Reads a sheet from its UTF-8 JSON form.</summary>
    /// <exception cref="LocalisationSheetException">Not valid JSON, or not the shape of a sheet; names file and line.</exception>
    public static LocalisationSheet Parse(byte[] utf8, string fileName)
    {
        // Editors on some systems save a byte-order mark; the reader does not take one.
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF) utf8 = utf8[3..];
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new LocalisationSheetException(fileName, null, "the file is not UTF-8 text");
        var parser = new Parser(utf8, fileName);
        try
        {
            return parser.ReadSheet();
        }
        catch (JsonException e)
        {
            // The reader's own message ends with its 0-based position; the exception carries the line instead.
            string reason = e.Message;
            int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut].TrimEnd(' ', '.');
            throw new LocalisationSheetException(fileName, (e.LineNumber ?? 0) + 1, reason);
        }
    }

    private ref struct Parser
    {
        private readonly byte[] bytes;
        private readonly string file;
        private Utf8JsonReader _reader;

        public Parser(byte[] utf8, string fileName)
        {
            bytes = utf8;
            file = fileName;
            _reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        }

        public LocalisationSheet ReadSheet()
        {
            string? name = null;
            List<(string Key, string Code, string Text)> texts = [];
            bool haveTexts = false;
            Expect(JsonTokenType.StartObject, "a sheet is one JSON object");
            while (NextMember() is { } member)
            {
                long line = Line();
                switch (member)
                {
                    case "sheet":
                        Expect(JsonTokenType.String, "\"sheet\" must be a text");
                        name = _reader.GetString();
                        if (string.IsNullOrWhiteSpace(name)) throw Fault(line, "\"sheet\" must not be empty");
                        break;
                    case "texts":
                        ReadTexts(texts);
                        haveTexts = true;
                        break;
                    default:
                        throw Fault(line, $"unknown member \"{member}\" (a sheet has \"sheet\" and \"texts\")");
                }
            }
            if (_reader.Read()) throw Fault(Line(), "text after the end of the sheet");
            if (name == null) throw new LocalisationSheetException(file, null, "the member \"sheet\" is missing");
            if (!haveTexts) throw new LocalisationSheetException(file, null, "the member \"texts\" is missing");
            var sheet = new LocalisationSheet(name);
            foreach (var (key, code, text) in texts) sheet.Set(key, code, text);
            return sheet;
        }

        private void ReadTexts(List<(string, string, string)> texts)
        {
            var keys = new HashSet<string>(StringComparer.Ordinal);
            Expect(JsonTokenType.StartObject, "\"texts\" must be an object of keys");
            while (NextMember() is { } key)
            {
                if (!keys.Add(key)) throw Fault(Line(), $"the key \"{key}\" appears twice");
                Expect(JsonTokenType.StartObject, $"the key \"{key}\" must hold an object of language codes");
                var codes = new HashSet<string>(StringComparer.Ordinal);
                while (NextMember() is { } code)
                {
                    long line = Line();
                    if (LocalisationService.IndexOf(code) < 0)
                        throw Fault(line, $"unknown language code \"{code}\" under \"{key}\" (known: {string.Join(", ", LocalisationService.Languages)})");
                    if (!codes.Add(code)) throw Fault(line, $"\"{code}\" appears twice under \"{key}\"");
                    Expect(JsonTokenType.String, $"the {code} text of \"{key}\" must be a text");
                    texts.Add((key, code, _reader.GetString()!));
                }
            }
        }

        // The next member name of the object being read, or none at its end.
        private string? NextMember()
        {
            if (!_reader.Read()) throw Fault(Line(), "the file ends inside an object");
            return _reader.TokenType == JsonTokenType.EndObject ? null : _reader.GetString();
        }

        private void Expect(JsonTokenType type, string reason)
        {
            if (!_reader.Read()) throw Fault(Line(), "the file ends early");
            if (_reader.TokenType != type) throw Fault(Line(), reason);
        }

        private readonly LocalisationSheetException Fault(long line, string reason) => new(file, line, reason);

        private readonly long Line()
        {
            long line = 1;
            long end = Math.Min(_reader.TokenStartIndex, bytes.Length);
            for (long i = 0; i < end; i++)
                if (bytes[i] == (byte)'\n') line++;
            return line;
        }
    }
}
