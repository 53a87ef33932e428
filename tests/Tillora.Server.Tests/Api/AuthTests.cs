/*
 * Checks login and session tickets over HTTP, with a separate server started through ServerHarness
 * for each test case. LoginAsync gives a player that holds the id, the ticket and the login's
 * JSON; the tests then send requests and assert on the status and on the `code` in the error body.
 * Expiry is reached by advancing server.Clock, not by waiting. Bodies that need exact or broken
 * text are posted as hand-written JSON, and the others as serialized objects.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Api;

public sealed class AuthTests
{
    [Theory]
    [InlineData("missing")]
    [InlineData("forged")]
    [InlineData("expired")]
    [InlineData("not bearer")]
    public async Task Every_call_but_login_is_refused_401_without_a_valid_ticket(string kind)
    {
        await using var server = await ServerHarness.StartAsync(new() { ["Sessions:LifetimeMinutes"] = "60" });
        var player = await server.LoginAsync();
        // Advancing by the whole lifetime puts the clock exactly on the expiry, which must already
        // count as expired. Together with the test below this fixes the boundary: 60 minutes less
        // one tick is accepted, 60 minutes is refused.
        if (kind == "expired")
            server.Clock.Advance(TimeSpan.FromMinutes(60));

        // The POST is sent without a body and must still answer 401, so the ticket has to be
        // checked before the content is.
        foreach (var (method, path) in new[] { (HttpMethod.Get, "api/v1/account"), (HttpMethod.Post, "api/v1/functions/getPoints"),
                     (HttpMethod.Get, "api/v1/inventory"), (HttpMethod.Get, "api/v1/leaderboards/Daily") })
        {
            // HttpClient refuses to send the same request message twice, so each route gets a new
            // one.
            var request = new HttpRequestMessage(method, path);
            // The forged ticket keeps the real one's length and differs in its last two
            // characters: an ending of "AA" becomes "BB", and any other ending becomes "AA", so it
            // cannot equal the real ticket by chance. The last arm sends a valid ticket under the
            // Basic scheme, so the scheme alone is the reason to refuse it.
            request.Headers.Authorization = kind switch
            {
                "missing" => null,
                "forged" => new AuthenticationHeaderValue("Bearer", player.Ticket[..^2] + (player.Ticket[^2..] == "AA" ? "BB" : "AA")),
                "expired" => new AuthenticationHeaderValue("Bearer", player.Ticket),
                _ => new AuthenticationHeaderValue("Basic", player.Ticket),
            };
            var response = await server.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            var body = await response.Content.ReadFromJsonAsync<JsonElement>();
            Assert.Equal("Unauthorized", body.GetProperty("code").GetString());
        }
    }

    [Fact]
    public async Task A_ticket_is_accepted_until_one_tick_before_its_expiry()
    {
        await using var server = await ServerHarness.StartAsync(new() { ["Sessions:LifetimeMinutes"] = "60" });
        var player = await server.LoginAsync();
        // A tick is 100 nanoseconds, the smallest step a TimeSpan can express, so this is the last
        // moment at which the ticket can still be valid.
        server.Clock.Advance(TimeSpan.FromMinutes(60) - TimeSpan.FromTicks(1));
        Assert.Equal(HttpStatusCode.OK, (await player.SendAsync(HttpMethod.Get, "api/v1/account")).StatusCode);
    }

    [Fact]
    public async Task Login_creates_the_account_once_and_carries_the_virtual_currencies_when_asked()
    {
        await using var server = await ServerHarness.StartAsync();
        // Both logins use one custom id, but only the first asks for the currencies. The second
        // therefore shows two things at once: the account is found again, and the currencies are
        // left out.
        var first = await server.LoginAsync("device-abc123", virtualCurrency: true);
        var second = await server.LoginAsync("device-abc123");

        Assert.True(first.Login.GetProperty("newlyCreated").GetBoolean());
        Assert.False(second.Login.GetProperty("newlyCreated").GetBoolean());
        Assert.Equal(first.PlayerId, second.PlayerId);
        // A login issues a new ticket and does not hand out the earlier one again, even for the
        // same player.
        Assert.NotEqual(first.Ticket, second.Ticket);
        var currencies = first.Login.GetProperty("info").GetProperty("virtualCurrency");
        Assert.Equal(0, currencies.GetProperty("PT").GetInt64());
        Assert.Equal(0, currencies.GetProperty("SR").GetInt64());
        // The property has to be absent; a null or an empty object would fail here.
        Assert.False(second.Login.GetProperty("info").TryGetProperty("virtualCurrency", out _),
            "Currencies are carried only when the login asks for them");
        // The ticket is base64url without padding, so its two special characters are mapped back
        // before decoding. 32 bytes encode to 43 characters, and one "=" makes the 44 that the
        // decoder needs; a ticket length that does not fit a single "=" throws instead of failing
        // the assertion.
        Assert.True(Convert.FromBase64String(first.Ticket.Replace('-', '+').Replace('_', '/') + "=").Length >= 32,
            "A ticket carries 256 random bits");
    }

    [Fact]
    public async Task Login_without_create_answers_404_for_an_unknown_id()
    {
        await using var server = await ServerHarness.StartAsync();
        var response = await server.Http.PostAsJsonAsync("api/v1/auth/login", new { customId = "nobody-here", createAccount = false });
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("AccountNotFound", (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("code").GetString());
    }

    [Theory]
    [InlineData("abcdef", true)]
    [InlineData("abcde", false)]
    [InlineData("", false)]
    [InlineData("abc def", false)]
    [InlineData("abcdef\t", false)]
    [InlineData("abc\u0001def", false)]
    [InlineData("abc\u00a0def", false)]
    [InlineData("thiết-bị-1", true)]
    // Characters outside the basic plane count once each, as in display names.
    [InlineData("\U0001F600\U0001F600\U0001F600", false)]
    [InlineData("\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600", false)]
    [InlineData("\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600", true)]
    public async Task Custom_ids_are_6_to_128_characters_without_white_space_or_control_characters(string id, bool valid)
    {
        await using var server = await ServerHarness.StartAsync();
        // The upper bound is checked along with each inline id. 65 emoji are 130 UTF-16 units, the
        // smallest number of emoji that passes 128 units, and must be accepted; 128 are accepted
        // and 129 refused.
        var cases = new[]
        {
            (id, valid), (new string('x', 128), true), (new string('x', 129), false),
            (string.Concat(Enumerable.Repeat("\U0001F600", 65)), true),
            (string.Concat(Enumerable.Repeat("\U0001F600", 128)), true),
            (string.Concat(Enumerable.Repeat("\U0001F600", 129)), false),
        };
        foreach (var (candidate, ok) in cases)
        {
            var response = await server.Http.PostAsJsonAsync("api/v1/auth/login", new { customId = candidate, createAccount = true });
            // The message names the id and the status, as a bare true/false failure would not tell
            // which case of the loop broke.
            Assert.True(ok == (response.StatusCode == HttpStatusCode.OK), $"'{candidate}' answered {(int)response.StatusCode}");
            if (!ok)
                Assert.Equal("InvalidCustomId", (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("code").GetString());
        }
    }

    [Fact]
    public async Task A_custom_id_holding_a_lone_surrogate_is_refused()
    {
        await using var server = await ServerHarness.StartAsync();
        var response = await server.Http.PostAsync("api/v1/auth/login",
            new StringContent("""{"customId":"abc\ud800def","createAccount":true}""", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Logins_racing_to_create_the_same_account_all_succeed_on_one_account()
    {
        await using var server = await ServerHarness.StartAsync();
        // WhenAll runs through the sequence first, which starts all 20 logins before any is
        // awaited, so they compete to create one account.
        var logins = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => server.LoginAsync("racing-device")));
        Assert.Single(logins.Select(l => l.PlayerId).Distinct());
        // Exactly one login may report the creation; the other 19 must find the account that the
        // winner made.
        Assert.Single(logins, l => l.Login.GetProperty("newlyCreated").GetBoolean());
        Assert.Equal(20, logins.Select(l => l.Ticket).Distinct().Count());
    }

    [Fact]
    public async Task Malformed_login_bodies_get_the_structured_error()
    {
        await using var server = await ServerHarness.StartAsync();
        var response = await server.Http.PostAsync("api/v1/auth/login", new StringContent("{not json", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("InvalidRequest", (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("code").GetString());
    }

    [Fact]
    public async Task Neither_the_database_nor_the_logs_hold_a_ticket_in_the_clear()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        await player.ResultAsync("getPoints");
        var forged = new HttpRequestMessage(HttpMethod.Get, "api/v1/account");
        // The refused ticket contains the whole real one, so logging a refused ticket would also
        // trip the search of the logs below.
        forged.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Ticket + "x");
        await server.Http.SendAsync(forged);
        await server.RestartAsync();

        foreach (var file in Directory.Exists(server.DataDir) ? Directory.GetFiles(server.DataDir) : [])
        {
            // Latin-1 turns each byte into one character of the same value, so a binary file can
            // be searched for the ASCII ticket at any offset.
            var bytes = Encoding.Latin1.GetString(await File.ReadAllBytesAsync(file));
            Assert.DoesNotContain(player.Ticket, bytes);
        }
        // With no log entries at all, the next assertion would pass without having checked
        // anything.
        Assert.NotEmpty(server.Logs);
        Assert.DoesNotContain(server.Logs, l => l.Message.Contains(player.Ticket, StringComparison.Ordinal));
    }
}
