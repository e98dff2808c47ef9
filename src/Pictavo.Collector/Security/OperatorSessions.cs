/*
 * Keeps each operator's session id with the UTC time at which it runs out. Start issues an id,
 * IsValid must be asked on each use because it also extends the session, and End forgets it.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Pictavo.Collector.Security;

/// <summary>Signed-in operators: random session ids kept in memory, so a restart signs everyone out.</summary>
public sealed class OperatorSessions(TimeSpan lifetime)
{
    public const string CookieName = "pictavo_operator";
    private readonly ConcurrentDictionary<string, DateTime> _sessions = new();

    public string Start()
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        _sessions[id] = DateTime.UtcNow + lifetime;
        return id;
    }

    public bool IsValid(string? id)
    {
        if (string.IsNullOrEmpty(id) || !_sessions.TryGetValue(id, out var until)) return false;
        // An expired entry is removed only when its id is presented again.
        if (until < DateTime.UtcNow)
        {
            _sessions.TryRemove(id, out _);
            return false;
        }
        // Expiry slides: with a lifetime of one hour, a check at 10:40 keeps the session valid
        // until 11:40.
        _sessions[id] = DateTime.UtcNow + lifetime;
        return true;
    }

    public void End(string? id)
    {
        if (id is not null) _sessions.TryRemove(id, out _);
    }
}
