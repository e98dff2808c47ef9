using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Pictavo.Collector.Security;

/// <summary>
/// How secrets are kept in the collector's settings: kiosk tokens as SHA-256 ("sha256:HEX"; tokens are long random
/// strings, so a fast hash is enough), the operator password salted and stretched ("pbkdf2-sha256:ITERATIONS:SALT:HASH",
/// base64). Comparisons take the same time whatever matches.
/// </summary>
public static class Secrets
{
    public const int PasswordIterations = 210_000;
    private const string TokenPrefix = "sha256:";
    private const string PasswordPrefix = "pbkdf2-sha256";

    public static string HashToken(string token) =>
        TokenPrefix + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The 32 hash bytes of a stored token hash, or null when it is not one.</summary>
    public static byte[]? ParseTokenHash(string stored)
    {
        if (!stored.StartsWith(TokenPrefix, StringComparison.Ordinal)) return null;
        try
        {
            var bytes = Convert.FromHexString(stored[TokenPrefix.Length..]);
            return bytes.Length == 32 ? bytes : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string HashPassword(string password, int iterations = PasswordIterations)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, 32);
        return string.Join(':', PasswordPrefix, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool IsPasswordHash(string stored) => TryParsePassword(stored, out _, out _, out _);

    public static bool VerifyPassword(string password, string stored)
    {
        if (!TryParsePassword(stored, out int iterations, out var salt, out var expected)) return false;
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private static bool TryParsePassword(string stored, out int iterations, out byte[] salt, out byte[] hash)
    {
        iterations = 0;
        salt = hash = [];
        var parts = stored.Split(':');
        if (parts.Length != 4 || parts[0] != PasswordPrefix) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations) || iterations < 10_000) return false;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        return salt.Length >= 8 && hash.Length >= 16;
    }
}
