using System.Security.Cryptography;
using System.Text;

namespace Pictavo.Collector.Security;

/// <summary>The kiosks allowed to post, each a name and the hash of its token.</summary>
public sealed class KioskTokens
{
    private readonly List<(string Name, byte[] Hash)> _tokens = new();

    public KioskTokens(IEnumerable<KioskTokenSetting> settings, ILogger log)
    {
        foreach (var s in settings)
        {
            var hash = Secrets.ParseTokenHash(s.TokenHash ?? "");
            if (hash is null)
            {
                // The setting itself is never echoed: it may be a token pasted in clear by mistake.
                log.LogError("Kiosk token of \"{Name}\" is not a \"sha256:HEX\" hash and is ignored; make one with --hash-token.", s.Name);
                continue;
            }
            _tokens.Add((string.IsNullOrWhiteSpace(s.Name) ? "kiosk" : s.Name.Trim(), hash));
        }
    }

    public int Count => _tokens.Count;

    /// <summary>The kiosk's name for a bearer token, or null when no kiosk has it.</summary>
    public string? Find(string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        string? found = null;
        // Every entry is compared, so the time taken says nothing about which one matched.
        foreach (var (name, expected) in _tokens)
            if (CryptographicOperations.FixedTimeEquals(hash, expected)) found ??= name;
        return found;
    }
}

public sealed class KioskTokenSetting
{
    public string Name { get; set; } = "";
    public string? TokenHash { get; set; }
}
