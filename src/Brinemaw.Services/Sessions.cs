using System.Collections.Concurrent;

namespace Brinemaw.Services;

/// <summary>Signed-in players by the hash of their session token. A restart signs everyone out; the game signs in again.</summary>
public sealed class Sessions
{
    private sealed record Entry(long PlayerId, DateTimeOffset Expires);
    private readonly ConcurrentDictionary<string, Entry> _byKey = new();
    private readonly TimeProvider _time;
    private readonly TimeSpan _lifetime;
    private long _issued;

    public Sessions(TimeProvider time, TimeSpan lifetime) { _time = time; _lifetime = lifetime; }

    public (string token, TimeSpan lifetime) Issue(long playerId)
    {
        string token = SecretHasher.NewToken();
        _byKey[SecretHasher.TokenKey(token)] = new Entry(playerId, _time.GetUtcNow() + _lifetime);
        // now and then drop the expired ones so the table stays the size of who is playing
        if (Interlocked.Increment(ref _issued) % 256 == 0)
        {
            var now = _time.GetUtcNow();
            foreach (var kv in _byKey) if (kv.Value.Expires <= now) _byKey.TryRemove(kv.Key, out _);
        }
        return (token, _lifetime);
    }

    public long? PlayerOf(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128) return null;
        string key = SecretHasher.TokenKey(token);
        if (!_byKey.TryGetValue(key, out var e)) return null;
        if (e.Expires <= _time.GetUtcNow()) { _byKey.TryRemove(key, out _); return null; }
        return e.PlayerId;
    }

    public void End(string token) => _byKey.TryRemove(SecretHasher.TokenKey(token), out _);
}
