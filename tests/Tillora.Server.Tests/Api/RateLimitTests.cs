/*
 * Checks the server's limits on players, logins, addresses, score submissions and concurrent
 * requests. Each test starts a server with its own small limits and sends more than they allow, so
 * the numbers of served and refused requests can be asserted. Refusals are expected as 429, apart
 * from the score function, which reports its refusal in its result.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Api;

public sealed class RateLimitTests
{
    [Fact]
    public async Task A_burst_of_function_calls_is_answered_429_with_retry_after_per_player()
    {
        // The window is much longer than the burst should take, so that permits do not come back
        // while the 12 calls run.
        await using var server = await ServerHarness.StartAsync(new() { ["RateLimits:PlayerPermits"] = "5", ["RateLimits:PlayerWindowSeconds"] = "60" });
        var busy = await server.LoginAsync();
        var calm = await server.LoginAsync();

        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => busy.SendAsync(HttpMethod.Post, "api/v1/functions/getPoints", new { })));

        // With 5 permits for 12 calls, 5 are served and 7 refused, which accounts for every
        // answer. Which calls win is left open, as they run at the same time.
        Assert.Equal(5, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
        var refused = answers.Where(a => a.StatusCode == HttpStatusCode.TooManyRequests).ToList();
        Assert.Equal(7, refused.Count);
        // A missing header, or one that gives a date instead of a delay, makes Delta null; the
        // comparison is then false and the assertion fails.
        Assert.All(refused, r => Assert.True(r.Headers.RetryAfter?.Delta > TimeSpan.Zero, "A 429 says when to retry"));
        Assert.Equal("TooManyRequests", (await refused[0].Content.ReadFromJsonAsync<JsonElement>()).GetProperty("code").GetString());
        // The second player calls from the same host after the first has used up its permits, so
        // the count must belong to the player and not to the address.
        Assert.Equal(HttpStatusCode.OK, (await calm.SendAsync(HttpMethod.Post, "api/v1/functions/getPoints", new { })).StatusCode);
    }

    [Fact]
    public async Task A_burst_of_logins_from_one_address_is_answered_429_with_retry_after()
    {
        await using var server = await ServerHarness.StartAsync(new() { ["RateLimits:LoginPermits"] = "3" });
        var answers = new List<HttpResponseMessage>();
        // Each login uses another custom id, so a limit kept per id would not be reached. They are
        // sent one after another, which lets the check below expect the first three to pass and
        // the rest to be refused.
        for (var i = 0; i < 5; i++)
            answers.Add(await server.Http.PostAsJsonAsync("api/v1/auth/login", new { customId = "device-" + i + "-burst", createAccount = true }));
        Assert.Equal(3, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
        Assert.All(answers.Skip(3), a =>
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, a.StatusCode);
            Assert.NotNull(a.Headers.RetryAfter);
        });
    }

    [Fact]
    public async Task Score_submissions_are_rate_limited_per_player()
    {
        // Both ways of submitting draw on the same two permits: the function call takes the first
        // and the statistics post the second, so the third and fourth submissions are refused.
        await using var server = await ServerHarness.StartAsync(new() { ["Scores:SubmissionsPerMinute"] = "2" });
        var player = await server.LoginAsync();
        Assert.True((await player.ResultAsync("UpdateHighScore", new { amount = 1 })).GetProperty("success").GetBoolean());
        var posted = await player.SendAsync(HttpMethod.Post, "api/v1/statistics", new { statistics = new[] { new { statisticName = "PlayerScore", value = 2 } } });
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        // The same refusal takes two forms: the function answers with a code in its result, while
        // the statistics route answers 429 with Retry-After.
        Assert.Equal("TooManyScores", (await player.ResultAsync("UpdateHighScore", new { amount = 3 })).GetProperty("code").GetString());
        var refused = await player.SendAsync(HttpMethod.Post, "api/v1/statistics", new { statistics = new[] { new { statisticName = "PlayerScore", value = 4 } } });
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);
    }

    [Fact]
    public async Task A_flood_of_forged_tickets_is_throttled_per_address_before_any_ticket_is_looked_up()
    {
        await using var server = await ServerHarness.StartAsync(new() { ["RateLimits:AddressPermits"] = "50", ["RateLimits:AddressWindowSeconds"] = "60" });
        // Every request carries a different ticket, so a limit kept per ticket would not be
        // reached. The 50 that get through are answered 401 by the ticket check; the other 250
        // must be stopped before it.
        var answers = await Task.WhenAll(Enumerable.Range(0, 300).Select(i =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "api/v1/account");
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "forged-" + i);
            return server.Http.SendAsync(request);
        }));
        Assert.Equal(50, answers.Count(a => a.StatusCode == HttpStatusCode.Unauthorized));
        Assert.Equal(250, answers.Count(a => a.StatusCode == HttpStatusCode.TooManyRequests));
        Assert.Equal("TooManyRequests", (await answers.First(a => a.StatusCode == HttpStatusCode.TooManyRequests).Content.ReadFromJsonAsync<JsonElement>())
            .GetProperty("code").GetString());
    }

    [Fact]
    public async Task A_flood_of_forged_tickets_never_locks_out_a_valid_ticket_from_the_same_address()
    {
        // The limit on failed tickets is below the address limit, so it is the one that stops the
        // flood: of 120 forged requests, 20 answer 401 and 100 answer 429. The 60 valid calls
        // further down exceed both limits and must all be served.
        await using var server = await ServerHarness.StartAsync(new()
        {
            ["RateLimits:AddressPermits"] = "50",
            ["RateLimits:FailedTicketPermits"] = "20",
        });
        var player = await server.LoginAsync();
        var forged = await Task.WhenAll(Enumerable.Range(0, 120).Select(i =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "api/v1/account");
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "forged-" + i);
            return server.Http.SendAsync(request);
        }));
        Assert.Equal((20, 100), (forged.Count(a => a.StatusCode == HttpStatusCode.Unauthorized), forged.Count(a => a.StatusCode == HttpStatusCode.TooManyRequests)));

        // The real player behind the same address is served, again and again; a request without a
        // ticket from there is refused, as the address's window is used up.
        for (var i = 0; i < 60; i++)
            Assert.Equal(HttpStatusCode.OK, (await player.SendAsync(HttpMethod.Get, "api/v1/account")).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.Http.GetAsync("api/v1/account")).StatusCode);
    }

    [Fact]
    public async Task Requests_beyond_the_concurrency_limit_and_its_queue_are_refused_while_the_slots_are_held()
    {
        // With a queue of 0, a request that finds the slot taken is refused at once instead of
        // waiting.
        await using var server = await ServerHarness.StartAsync(new() { ["RateLimits:MaxConcurrentRequests"] = "1", ["RateLimits:ConcurrencyQueue"] = "0" });
        var player = await server.LoginAsync();
        // A request whose body has not all arrived holds the one slot while the server waits for it. A busy
        // machine may take the slow request in later than the next one (which then holds the slot itself and
        // gets the slow one refused): the next request is sent after a wait that doubles until it is refused.
        var head = $"POST /api/v1/functions/getPoints HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {player.Ticket}\r\nContent-Type: application/json\r\nContent-Length: 20\r\n\r\n{{";
        System.Net.Sockets.TcpClient? slow = null;
        HttpResponseMessage? refused = null;
        // The waits run 200, 400, 800 and so on up to 6400 ms: at most six attempts and 12.6
        // seconds of waiting.
        for (var wait = 200; wait <= 6400 && refused?.StatusCode != HttpStatusCode.TooManyRequests; wait *= 2)
        {
            // The earlier connection is closed first, so that the test holds no more than one
            // unfinished request.
            slow?.Dispose();
            slow = new System.Net.Sockets.TcpClient();
            await slow.ConnectAsync(server.Http.BaseAddress!.Host, server.Http.BaseAddress.Port);
            // The header announces 20 body bytes, but one is sent, as `{{` in an interpolated
            // string is a single brace. The server is left waiting for the other 19. A raw socket
            // is used because HttpClient would send a complete body.
            await slow.GetStream().WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
            await Task.Delay(wait);
            refused = await player.SendAsync(HttpMethod.Post, "api/v1/functions/getPoints", new { });
        }
        Assert.Equal(HttpStatusCode.TooManyRequests, refused!.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);

        slow!.Dispose();
        // The server may notice the closed connection only after a moment, so the slot is tried up
        // to 50 times with 50 ms between tries. The assertion after the loop sends one more call,
        // which must succeed.
        for (var i = 0; i < 50 && (await player.SendAsync(HttpMethod.Post, "api/v1/functions/getPoints", new { })).StatusCode != HttpStatusCode.OK; i++)
            await Task.Delay(50);
        Assert.Equal(HttpStatusCode.OK, (await player.SendAsync(HttpMethod.Post, "api/v1/functions/getPoints", new { })).StatusCode);
    }

    [Fact]
    public async Task A_server_at_its_concurrency_limit_still_reaches_its_own_simulated_services_while_it_works_on_a_request()
    {
        // One slot: the login's code exchange and the payout are calls to the server's own simulator,
        // made while the player's request holds that slot.
        await using var server = await ServerHarness.StartAsync(new()
        {
            ["RateLimits:MaxConcurrentRequests"] = "1",
            ["RateLimits:ConcurrencyQueue"] = "4",
            ["Payouts:ProviderTimeoutMs"] = "3000",
        });
        using var browser = new CashOutBrowser();
        var player = await server.LoginAsync();
        await server.CreditAsync(player.PlayerId, "PT", "100");
        Assert.True((await browser.LinkAsync(player)).GetProperty("success").GetBoolean());
        // If the payout call needed a slot too, it would wait in the queue behind the very request
        // that is waiting for it, until the provider timeout.
        Assert.True((await player.ResultAsync("withdraw", new { amount = 30 })).GetProperty("success").GetBoolean());
        // The amount credited as PT is read back under the symbol BTC: 100 - 30 = 70.
        Assert.Equal(70m, await player.BalanceAsync("BTC"));
    }
}
