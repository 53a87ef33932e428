using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Auth;

/// <summary>
/// The sessions this server has read lately, so a player's run of calls reads its session from the
/// database once in a while instead of on every call. An entry lives
/// <see cref="SessionSettings.CacheMilliseconds"/> at most; a logout on this server forgets the
/// ticket at once (<see cref="Forget"/>), and a path that ends all of a player's sessions here (a
/// farm moved to another install) forgets all of the player's (<see cref="ForgetPlayer"/>). A
/// revocation or ban made elsewhere (the admin command, another server on the same database)
/// reaches this server when the entry has lived its time, which is why the lifetime stays short. A
/// read that overlapped a forgetting is not kept, so a session read just before its logout
/// committed cannot come back from the cache.
/// </summary>
internal sealed class SessionCache(ServerSettings settings, TimeProvider clock)
{
    /// <summary>Entries kept at most; past it the cache starts again empty.</summary>
    public const int MaxEntries = 100_000;

    private readonly ConcurrentDictionary<TicketKey, Entry> _entries = new();
    private readonly long _lifetime = (long)(Math.Max(0, settings.Sessions.CacheMilliseconds ?? DefaultMilliseconds(settings)) / 1000.0 * clock.TimestampFrequency);
    private long _forgettings;

    /// <summary>The lifetime the server uses when the setting is not given: 1 s on PostgreSQL, none on SQLite.</summary>
    public static int DefaultMilliseconds(ServerSettings settings) =>
        string.Equals(settings.Storage.Provider, GameStores.Postgres, StringComparison.OrdinalIgnoreCase) ? 1000 : 0;

    /// <summary>False when sessions are read on every call.</summary>
    public bool Enabled => _lifetime > 0;

    /// <summary>
    /// The session of <paramref name="ticketHash"/>, from the cache while its entry lives, else read
    /// with <paramref name="read"/> (and kept; an unknown ticket is not).
    /// </summary>
    public async ValueTask<SessionGrant?> FindAsync(byte[] ticketHash, Func<byte[], Task<SessionGrant?>> read)
    {
        if (!Enabled)
            return await read(ticketHash);
        var key = TicketKey.Of(ticketHash);
        var now = clock.GetTimestamp();
        if (_entries.TryGetValue(key, out var entry) && now - entry.ReadAt < _lifetime)
            return entry.Grant;
        var forgettings = Interlocked.Read(ref _forgettings);
        var grant = await read(ticketHash);
        if (grant is null)
        {
            _entries.TryRemove(key, out _);
            return null;
        }
        if (_entries.Count >= MaxEntries)
            _entries.Clear();
        _entries[key] = new Entry(grant, now);
        // Forgotten meanwhile: what was read may be the session as it stood before.
        if (Interlocked.Read(ref _forgettings) != forgettings)
            _entries.TryRemove(key, out _);
        return grant;
    }

    /// <summary>Drops one ticket (its session ended on this server).</summary>
    public void Forget(byte[] ticketHash)
    {
        Interlocked.Increment(ref _forgettings);
        _entries.TryRemove(TicketKey.Of(ticketHash), out _);
    }

    /// <summary>
    /// Drops every ticket of the player (its sessions ended on this server). It walks the whole cache,
    /// which is fine for the rare paths that end all of a player's sessions at once.
    /// </summary>
    public void ForgetPlayer(long playerId)
    {
        Interlocked.Increment(ref _forgettings);
        foreach (var (key, entry) in _entries)
        {
            if (entry.Grant.PlayerId == playerId)
                _entries.TryRemove(key, out _);
        }
    }

    private sealed record Entry(SessionGrant Grant, long ReadAt);

    // A ticket hash is 32 bytes of SHA-256: four words make the key without a copy on the heap.
    private readonly record struct TicketKey(long A, long B, long C, long D)
    {
        public static TicketKey Of(byte[] hash)
        {
            var words = MemoryMarshal.Cast<byte, long>(hash.AsSpan(0, 32));
            return new TicketKey(words[0], words[1], words[2], words[3]);
        }
    }
}
