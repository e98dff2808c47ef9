using System.Text;
using Pictavo.App.Core;
using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.App.Shell;

/// <summary>
/// Shows the maker's privacy policy, plain text from a web address, on the information screen, and keeps the
/// last accepted text as a local copy.
/// </summary>
/// <remarks>
/// The local copy is shown at start (one that cannot be read is kept aside as NAME.unreadable) and is replaced only by a text that passed every check (a 2xx answer of
/// plain or untyped text, valid UTF-8 without NUL, 1 to 4999 text units), and then atomically. Any other outcome
/// (timeout, HTTP error, refusal, no network, a captive portal's page, an oversize or broken answer) is logged and
/// leaves both the shown text and the copy as they were. The text is shown literally, never as markup.
/// </remarks>
public sealed class WebsiteDownloader : Behaviour
{
    public const int MAX_TEXT_LENGTH = 5000;
    public const string localFileName = "OrvelPrivacyPolicy.txt";
    public const string PrivacyPolicyUrlKey = "PrivacyPolicyUrl";
    public const string DefaultPrivacyPolicyUrl = "https://pictavo.example/privacy-policy.txt";

    /// <summary>The most bytes read of an answer: a policy is a few kilobytes, a larger answer is no policy.</summary>
    public const int MaxDownloadBytes = 64 * 1024;

    /// <summary>How long a download may take before it counts as failed.</summary>
    public float timeoutSeconds = 10f;

    public Text? targetText;

    /// <summary>The policy's address; the setting "PrivacyPolicyUrl" takes precedence when set.</summary>
    public string url = DefaultPrivacyPolicyUrl;

    public bool isFirstLaunch = true;

    [NotCopied] private WebRequest? _request;

    public string LocalFilePath => Path.Combine(Engine.PersistentDataPath, localFileName);
    public string LocalFileUrl => new Uri(LocalFilePath).AbsoluteUri;

    /// <summary>The address used: the setting when set, else the scene's.</summary>
    public string SourceUrl => StoredSettings.GetString(PrivacyPolicyUrlKey) is { Length: > 0 } s ? s : url;

    /// <summary>The download is over (accepted, refused or failed).</summary>
    public bool Finished { get; private set; }

    protected override void Start()
    {
        if (targetText != null) targetText.SupportRichText = false;
        ShowLocalCopy();
        if (!isFirstLaunch || Device.Reachability == NetworkReachability.NotReachable)
        {
            Log.Info("Loading website text from file");
            Finished = true;
            return;
        }
        Log.Info("Loading website text from url");
        isFirstLaunch = false;
        StartSequence(StartDownload(SourceUrl));
    }

    // A copy that cannot be read or would not pass as a download (the app never writes such a one) is set aside,
    // so the next start shows the scene's text without a warning.
    private void ShowLocalCopy()
    {
        var copy = UnreadableFiles.Load(LocalFilePath, () =>
        {
            var bytes = File.ReadAllBytes(LocalFilePath);
            return Accept(bytes, out string text, out string? reason) ? text
                : throw new FormatException(reason is TooLong ? $"longer than {MAX_TEXT_LENGTH - 1} text units" : reason is Empty ? "it is empty" : reason);
        }, Log);
        if (copy != null && targetText != null) targetText.Value = copy;
    }

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="text"/> (UTF-8, no byte-order mark), all or nothing.</summary>
    public void Save(string text, string path) => StoredSettings.WriteAtomically(path, new UTF8Encoding(false).GetBytes(text));

    public IEnumerator<Wait?> StartDownload(string address)
    {
        Log.Info("Sending download web request...");
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"Error downloading websiter: '{address}' is not an http or https address");
            Finished = true;
            yield break;
        }
        _request = WebRequest.Get(uri.AbsoluteUri, TimeSpan.FromSeconds(timeoutSeconds), MaxDownloadBytes);
        var request = _request;
        yield return Wait.Until(() => request.IsDone);
        _request = null;
        Finished = true;
        try
        {
            Judge(request);
        }
        finally
        {
            request.Dispose();
        }
    }

    private void Judge(WebRequest request)
    {
        if (request.TooLarge)
        {
            Log.Warning($"Website text is too long (more than {MaxDownloadBytes} bytes)! The shown text and the local copy are kept.");
            return;
        }
        if (request.Error != null || request.ResponseCode is < 200 or > 299)
        {
            Log.Error($"Error downloading websiter: {request.Error ?? "HTTP " + request.ResponseCode}");
            return;
        }
        if (request.ContentType is { } type && !type.Equals("text/plain", StringComparison.OrdinalIgnoreCase))
        {
            // A captive portal answers with its own page; that is no policy.
            Log.Error($"Error downloading websiter: the answer is {type}, not plain text");
            return;
        }
        if (!Accept(request.Data, out string text, out string? reason))
        {
            if (reason == TooLong)
                Log.Warning($"Website text is too long ({text.Length} units, at most {MAX_TEXT_LENGTH - 1})! The shown text and the local copy are kept.");
            else if (reason == Empty)
                Log.Warning("Website is empty!");
            else
                Log.Warning($"Exception downloading website: {reason}");
            return;
        }
        Log.Info("Receiving website text: " + text);
        if (targetText != null) targetText.Value = text;
        Save(text, LocalFilePath);
        Log.Info("Website downloaded and saved locally at " + LocalFilePath);
    }

    private const string TooLong = "too long";
    private const string Empty = "empty";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Whether bytes are an acceptable policy text: valid UTF-8 without NUL, 1 to 4999 text units.</summary>
    internal static bool Accept(byte[] bytes, out string text, out string? reason)
    {
        text = "";
        reason = null;
        try
        {
            int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            text = StrictUtf8.GetString(bytes, skip, bytes.Length - skip);
        }
        catch (DecoderFallbackException)
        {
            reason = "the answer is not valid UTF-8 text";
            return false;
        }
        if (text.Contains('\0'))
        {
            reason = "the answer holds NUL characters";
            return false;
        }
        if (text.Length == 0) reason = Empty;
        else if (text.Length >= MAX_TEXT_LENGTH) reason = TooLong;
        return reason == null;
    }

    // Leaving the menu cancels a download under way.
    protected override void OnDestroy() => _request?.Dispose();
}
