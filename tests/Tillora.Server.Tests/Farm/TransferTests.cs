/*
 * Checks over HTTP how a transfer code moves an account from one install to another, and how the
 * login limit applies to that route. The long test follows one code through its life on a single
 * server: an old install earns and asks for a code, a new install redeems it, and then reuse, bad
 * codes and expiry are refused. Its steps share the harness clock and the players' sessions, so
 * their order matters. TransferAsync sends the redemptions, and Code reduces a refusal to the
 * status and error code that the assertions compare.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Farm;

public sealed class TransferTests
{
    /// <summary>
    /// Parses the body whatever the status, so a refusal must carry JSON too or the helper throws.
    /// Clone detaches the element from its JsonDocument.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Body)> TransferAsync(ServerHarness server, string code, string customId)
    {
        var response = await server.Http.PostAsJsonAsync("api/v1/auth/transfer", new { code, customId });
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    [Fact]
    public async Task A_transfer_code_moves_the_farm_and_the_sats_to_a_new_install_once_and_ends_the_old_installs_session()
    {
        // Sessions are cached far longer than the test runs: only the transfer can make this server forget them.
        await using var server = await ServerHarness.StartAsync(new() { ["RateLimits:LoginPermits"] = "100", ["Sessions:CacheMilliseconds"] = "600000" });
        var old = await server.LoginAsync("old-install-0001");
        // Each harvest is worth 110 here, so the two give the 220 that the leaderboard is checked
        // for further down.
        await old.EarnAsync(server, harvests: 2);
        // The credit is booked as PT and read back below as a BTC balance of 120.
        await server.CreditAsync(old.PlayerId, "PT", "120");
        // The new install has already made an account of its own under its custom id.
        var fresh = await server.LoginAsync("new-install-0002");
        Assert.Equal(HttpStatusCode.OK, (await fresh.SendAsync(HttpMethod.Get, "api/v1/account")).StatusCode);

        var created = await old.SendAsync(HttpMethod.Post, "api/v1/farm/transfer-code");
        Assert.Equal(HttpStatusCode.OK, created.StatusCode);
        var answer = await created.Content.ReadFromJsonAsync<JsonElement>();
        var code = answer.GetProperty("code").GetString()!;
        Assert.Matches(new Regex("^[A-Z2-7]{4}(-[A-Z2-7]{4}){5}$"), code);
        Assert.Equal(server.Clock.Now.AddHours(24), answer.GetProperty("expiresAt").GetDateTimeOffset());

        // Typed by hand: lower case, spaces for dashes.
        var (status, login) = await TransferAsync(server, code.Replace('-', ' ').ToLowerInvariant(), "new-install-0002");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(old.PlayerId, login.GetProperty("playerId").GetString());
        var moved = new Player(server, login.GetProperty("sessionTicket").GetString()!, old.PlayerId, login);

        Assert.Equal(old.Farm(server).State.ToJson(), (await moved.GetFarmAsync()).Farm);
        Assert.Equal(120m, await moved.BalanceAsync("BTC"));
        Assert.Equal(220, (await moved.GetJsonAsync("api/v1/leaderboards/Daily/around-player")).GetProperty("leaderboard")[0].GetProperty("value").GetInt64());
        Assert.Equal(HttpStatusCode.Unauthorized, (await old.SendAsync(HttpMethod.Get, "api/v1/account")).StatusCode);
        // The session of the account the new install had made for itself ends too, although that
        // account is not the one transferred.
        Assert.Equal(HttpStatusCode.Unauthorized, (await fresh.SendAsync(HttpMethod.Get, "api/v1/account")).StatusCode);
        // The new install's custom id logs in to the adopted account; the old one's starts afresh.
        Assert.Equal(old.PlayerId, (await server.LoginAsync("new-install-0002")).PlayerId);
        Assert.NotEqual(old.PlayerId, (await server.LoginAsync("old-install-0001")).PlayerId);

        // Once only; an unknown or malformed code, and an expired one, are refused alike.
        Assert.Equal((HttpStatusCode.NotFound, "TransferCodeInvalid"), Code(await TransferAsync(server, code, "third-install-03")));
        Assert.Equal((HttpStatusCode.NotFound, "TransferCodeInvalid"), Code(await TransferAsync(server, "AAAA-AAAA-AAAA-AAAA-AAAA-AAAA", "third-install-03")));
        Assert.Equal((HttpStatusCode.NotFound, "TransferCodeInvalid"), Code(await TransferAsync(server, "not a code", "third-install-03")));
        var late = (await moved.SendAsync(HttpMethod.Post, "api/v1/farm/transfer-code")).Content.ReadFromJsonAsync<JsonElement>();
        // The second code was issued before this step, because SendAsync was awaited; just the
        // reading of its body is left until below. Advancing by exactly 24 hours shows that the
        // expiry instant itself already counts as expired.
        server.Clock.Advance(TimeSpan.FromHours(24));
        Assert.Equal((HttpStatusCode.NotFound, "TransferCodeInvalid"), Code(await TransferAsync(server, (await late).GetProperty("code").GetString()!, "third-install-03")));
        // This code is already spent, yet the answer is 400 and not 404, so the custom id has to
        // be checked before the code.
        Assert.Equal((HttpStatusCode.BadRequest, "InvalidCustomId"), Code(await TransferAsync(server, code, "x")));
        Assert.Equal(HttpStatusCode.OK, (await moved.SendAsync(HttpMethod.Get, "api/v1/account")).StatusCode);
    }

    /// <summary>
    /// The "code" read here is the error code in the body, not the transfer code.
    /// </summary>
    private static (HttpStatusCode, string?) Code((HttpStatusCode Status, JsonElement Body) answer) =>
        (answer.Status, answer.Body.GetProperty("code").GetString());

    [Fact]
    public async Task Transfer_logins_are_limited_per_address_like_logins()
    {
        await using var server = await ServerHarness.StartAsync(new() { ["RateLimits:LoginPermits"] = "3" });
        // Refused transfers use up permits too: with 3 permits, three unknown codes get 404 and
        // the fourth request gets 429.
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.NotFound, (await TransferAsync(server, "AAAA-AAAA-AAAA-AAAA-AAAA-AAAA", "some-install-01")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await TransferAsync(server, "AAAA-AAAA-AAAA-AAAA-AAAA-AAAA", "some-install-01")).Status);
    }
}
