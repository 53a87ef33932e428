using System.Security.Cryptography;
using Microsoft.Extensions.Time.Testing;
using Tillora.Server.Auth;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Tests.Api;

public sealed class SessionCacheTests
{
    private static byte[] Ticket() => RandomNumberGenerator.GetBytes(32);

    private static SessionGrant Grant(long playerId) => new() { PlayerId = playerId, ExpiresAt = long.MaxValue };

    // Forgetting one ticket, or all of a player's, while a read of the session is under way: the
    // read may have seen the session before it ended, so the cache must not keep it.
    [Theory]
    [InlineData("the ticket")]
    [InlineData("the player")]
    public async Task A_session_read_while_it_is_forgotten_is_not_kept_and_other_players_stay_cached(string forget)
    {
        var cache = new SessionCache(new ServerSettings { Sessions = { CacheMilliseconds = 60_000 } }, new FakeTimeProvider());
        byte[] phone = Ticket(), tablet = Ticket(), other = Ticket();
        var reads = 0;
        Task<SessionGrant?> Read(long playerId) { reads++; return Task.FromResult<SessionGrant?>(Grant(playerId)); }
        await cache.FindAsync(tablet, _ => Read(7));
        await cache.FindAsync(other, _ => Read(8));

        var release = new TaskCompletionSource();
        var inFlight = cache.FindAsync(phone, async _ =>
        {
            await release.Task;
            return await Read(7);
        }).AsTask();
        if (forget == "the ticket")
            cache.Forget(phone);
        else
            cache.ForgetPlayer(7);
        release.SetResult();
        Assert.Equal(7, (await inFlight)!.PlayerId);

        reads = 0;
        await cache.FindAsync(phone, _ => Read(7));
        await cache.FindAsync(tablet, _ => Read(7));
        await cache.FindAsync(other, _ => Read(8));
        // The phone's overlapping read is read again; the tablet is read again only when the whole
        // player was forgotten; the other player comes from the cache.
        Assert.Equal(forget == "the player" ? 2 : 1, reads);
    }
}
