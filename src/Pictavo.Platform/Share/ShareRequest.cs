namespace Pictavo.Platform.Share;

/// <summary>One share: files, a subject and a text, handed to the share sheet by <see cref="Show"/>.</summary>
public sealed class ShareRequest
{
    private readonly ShareSheet _sheet;
    private readonly List<string> _files = [];

    internal ShareRequest(ShareSheet sheet) => _sheet = sheet;

    public IReadOnlyList<string> Files => _files;
    public string Subject { get; private set; } = "";
    public string Text { get; private set; } = "";

    /// <summary>Adds a file by path; the MIME type is only a hint (a desktop keeps the file's own extension).</summary>
    public ShareRequest AddFile(string path, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _files.Add(path);
        return this;
    }

    public ShareRequest SetSubject(string subject)
    {
        Subject = subject ?? "";
        return this;
    }

    public ShareRequest SetText(string text)
    {
        Text = text ?? "";
        return this;
    }

    /// <summary>Shows the share sheet; false when nothing could be shared (logged).</summary>
    public bool Show() => _sheet.Share(this);
}
