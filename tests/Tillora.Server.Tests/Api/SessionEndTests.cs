/*
 * Checks over HTTP when a ticket stops working: at once after a logout, but after an admin command
 * only when the server's cached session has aged out. Each test starts its own server, logs
 * devices in, ends or bans their sessions and judges the result by the status of an account read.
 * Admin commands use the server's storage and its hand-moved clock, so the order of read, command
 * and clock step decides what the cache still answers.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Tillora.Server.Admin;
using Tillora.Server.Auth;
using Tillora.Server.Settings;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Api;

/// <summary>Sessions end on logout and by the operator's hand; a banned player is refused 403.</summary>
public sealed class SessionEndTests
{
    // The admin command is another process on the database: the server hears of it once the
    // sessions it has cached have lived their time, which the clock is moved past here.
    private static async Task<int> AdminAsync(ServerHarness server, params string[] args)
    {
        var output = new StringWriter();
        // The storage arguments point the command at this server's database, and sharing the clock
        // keeps both on one time.
        var code = await AdminCommand.RunAsync([.. args, .. server.AdminStorageArgs()], output, server.Clock);
        Assert.True(code == 0, output.ToString());
        // After this step the change is in force. A test that looks at a moment inside the cache
        // lifetime has to run the command itself, as this would jump past it.
        server.Clock.Advance(TimeSpan.FromMilliseconds(SessionCache.DefaultMilliseconds(server.Service<ServerSettings>())));
        return code;
    }

    /// <summary>
    /// The status tells the session's state: 200 for a live ticket, 401 for an ended one, 403 for a
    /// banned player.
    /// </summary>
    private static async Task<HttpStatusCode> AccountStatusAsync(Player player) =>
        (await player.SendAsync(HttpMethod.Get, "api/v1/account")).StatusCode;

    [Fact]
    public async Task Logout_ends_only_the_ticket_it_carries()
    {
        await using var server = await ServerHarness.StartAsync();
        var phone = await server.LoginAsync("device-logout");
        var tablet = await server.LoginAsync("device-logout");

        var logout = await phone.SendAsync(HttpMethod.Post, "api/v1/auth/logout");
        Assert.Equal(HttpStatusCode.NoContent, logout.StatusCode);

        Assert.Equal(HttpStatusCode.Unauthorized, await AccountStatusAsync(phone));
        // Logout itself needs a live session, so repeating it with the ended ticket gives 401 and
        // not a second 204.
        Assert.Equal(HttpStatusCode.Unauthorized, (await phone.SendAsync(HttpMethod.Post, "api/v1/auth/logout")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, await AccountStatusAsync(tablet));
    }

    [Fact]
    public async Task The_operator_revokes_every_session_of_a_player_and_a_ban_refuses_its_tickets_and_logins_until_lifted()
    {
        await using var server = await ServerHarness.StartAsync();
        var first = await server.LoginAsync("device-banned");
        var second = await server.LoginAsync("device-banned");
        var bystander = await server.LoginAsync();

        await AdminAsync(server, "revoke", first.PlayerId);
        Assert.Equal(HttpStatusCode.Unauthorized, await AccountStatusAsync(first));
        Assert.Equal(HttpStatusCode.Unauthorized, await AccountStatusAsync(second));

        // A revoke ends sessions but does not bar the player, so a new login works. Its ticket is
        // live when the ban falls, hence 403 below and not 401.
        var third = await server.LoginAsync("device-banned");
        await AdminAsync(server, "ban", "device-banned");
        var refused = await third.SendAsync(HttpMethod.Post, "api/v1/functions/getPoints", new { });
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        Assert.Equal("PlayerBanned", (await refused.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("code").GetString());
        var login = await server.Http.PostAsJsonAsync("api/v1/auth/login", new { customId = "device-banned", createAccount = true });
        Assert.Equal(HttpStatusCode.Forbidden, login.StatusCode);
        Assert.Equal(HttpStatusCode.OK, await AccountStatusAsync(bystander));

        await AdminAsync(server, "unban", third.PlayerId);
        // The ticket issued before the ban works again: a ban blocks a session without ending it.
        Assert.Equal(HttpStatusCode.OK, await AccountStatusAsync(third));
        await server.LoginAsync("device-banned");
    }

    [Fact]
    public async Task Cached_sessions_end_at_once_on_logout_and_within_the_cache_lifetime_when_the_operator_revokes_or_bans()
    {
        await using var server = await ServerHarness.StartAsync(new() { ["Sessions:CacheMilliseconds"] = "60000" });
        var phone = await server.LoginAsync("device-cached");
        var tablet = await server.LoginAsync("device-cached");
        Assert.Equal(HttpStatusCode.OK, await AccountStatusAsync(phone));
        Assert.Equal(HttpStatusCode.OK, await AccountStatusAsync(tablet));

        await phone.SendAsync(HttpMethod.Post, "api/v1/auth/logout");
        Assert.Equal(HttpStatusCode.Unauthorized, await AccountStatusAsync(phone));

        var output = new StringWriter();
        Assert.Equal(0, await AdminCommand.RunAsync(["revoke", tablet.PlayerId, .. server.AdminStorageArgs()], output, server.Clock));
        // The tablet's session was cached before the revoke, for 60 s. At 59 s the cached copy
        // still answers 200; one second later it has expired and the revoke shows, so the read at
        // 59 s did not extend it.
        server.Clock.Advance(TimeSpan.FromSeconds(59));
        Assert.True(await AccountStatusAsync(tablet) == HttpStatusCode.OK, "a session read 59 s ago is still trusted");
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Unauthorized, await AccountStatusAsync(tablet));

        var third = await server.LoginAsync("device-cached");
        Assert.Equal(HttpStatusCode.OK, await AccountStatusAsync(third));
        Assert.Equal(0, await AdminCommand.RunAsync(["ban", third.PlayerId, .. server.AdminStorageArgs()], output, server.Clock));
        server.Clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(HttpStatusCode.Forbidden, await AccountStatusAsync(third));
    }
}
