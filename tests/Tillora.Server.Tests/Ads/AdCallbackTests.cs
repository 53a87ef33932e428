using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tillora.Contracts.Ads;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Ads;

public sealed class AdCallbackTests
{
    private const string Interstitial = "5f3a9c0e7b2d4e61";
    private const string Rewarded = "8c1d2e3f4a5b6c7d";

    private static async Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(ServerHarness server, string path, object body, Player? player = null)
    {
        var response = player is null ? await server.Http.PostAsJsonAsync(path, body) : await player.SendAsync(HttpMethod.Post, path, body);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    private static async Task<string?> InterstitialClaimAsync(Player player)
    {
        var result = await player.ResultAsync("UpdateBalance", new { amount = 1, type = "On interstitial", symbol = "VRL" });
        return result.GetProperty("success").GetBoolean() ? null : result.GetProperty("code").GetString();
    }

    [Fact]
    public async Task The_local_network_confirms_a_view_it_started_once_its_length_has_passed_and_only_that_view_credits()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        var other = await server.LoginAsync();

        var (status, started) = await PostAsync(server, "adnet/v1/views", new { playerId = player.PlayerId, adUnit = Interstitial }, player);
        Assert.Equal(HttpStatusCode.OK, status);
        var viewId = started.GetProperty("viewId").GetString();
        Assert.Equal(5, started.GetProperty("lengthSeconds").GetInt32());

        // Closed early: nothing is confirmed, and asking to be credited finds nothing.
        server.Clock.Advance(TimeSpan.FromSeconds(4));
        (status, var early) = await PostAsync(server, $"adnet/v1/views/{viewId}/complete", new { });
        Assert.Equal((HttpStatusCode.Conflict, "TooEarly"), (status, early.GetProperty("code").GetString()));
        Assert.Equal("NoVerifiedView", await InterstitialClaimAsync(player));

        server.Clock.Advance(TimeSpan.FromSeconds(1));
        (status, var done) = await PostAsync(server, $"adnet/v1/views/{viewId}/complete", new { });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(done.GetProperty("confirmed").GetBoolean());
        (status, var again) = await PostAsync(server, $"adnet/v1/views/{viewId}/complete", new { });
        Assert.Equal((HttpStatusCode.Conflict, "AlreadyConfirmed"), (status, again.GetProperty("code").GetString()));
        Assert.Equal(HttpStatusCode.NotFound, (await PostAsync(server, "adnet/v1/views/made-up/complete", new { })).Status);

        Assert.Equal("NoVerifiedView", await InterstitialClaimAsync(other));
        Assert.Null(await InterstitialClaimAsync(player));
        Assert.Equal("NoVerifiedView", await InterstitialClaimAsync(player));
        Assert.Equal((1m, 0m), (await player.BalanceAsync("VRL"), await other.BalanceAsync("VRL")));

        // A rewarded view is verified too, but no server balance pays for it.
        (_, started) = await PostAsync(server, "adnet/v1/views", new { playerId = player.PlayerId, adUnit = Rewarded }, player);
        server.Clock.Advance(TimeSpan.FromSeconds(15));
        (status, done) = await PostAsync(server, $"adnet/v1/views/{started.GetProperty("viewId").GetString()}/complete", new { });
        Assert.True(done.GetProperty("confirmed").GetBoolean(), done.ToString());
        Assert.Equal(1m, await player.BalanceAsync("VRL"));
        Assert.Equal(HttpStatusCode.NotFound, (await PostAsync(server, "adnet/v1/views", new { playerId = player.PlayerId, adUnit = "0000000000000000" }, player)).Status);
    }

    [Fact]
    public async Task A_view_starts_only_for_the_player_whose_ticket_asks_and_a_flood_from_one_address_is_cut_off()
    {
        await using var server = await ServerHarness.StartAsync(new() { ["Ads:Network:ViewStartsPerMinute"] = "5" });
        var player = await server.LoginAsync();
        var other = await server.LoginAsync();

        // request as sent, status expected
        (object Body, Player? As, HttpStatusCode Status)[] starts =
        [
            (new { playerId = player.PlayerId, adUnit = Interstitial }, null, HttpStatusCode.Unauthorized),
            (new { playerId = player.PlayerId, adUnit = Interstitial }, other, HttpStatusCode.BadRequest),
            (new { adUnit = Interstitial }, player, HttpStatusCode.OK),
            (new { playerId = other.PlayerId, adUnit = Interstitial }, other, HttpStatusCode.OK),
        ];
        foreach (var (body, by, expected) in starts)
            Assert.Equal(expected, (await PostAsync(server, "adnet/v1/views", body, by)).Status);

        // Of the address's five starts a minute three are used; a flood gets the other two and 429s.
        var flood = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => PostAsync(server, "adnet/v1/views", new { adUnit = Interstitial }, other)));
        Assert.Equal((2, 48), (flood.Count(f => f.Status == HttpStatusCode.OK), flood.Count(f => f.Status == HttpStatusCode.TooManyRequests)));
    }

    [Fact]
    public async Task Confirmed_interstitials_credit_at_most_the_rewards_limit_per_window()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        async Task<bool> WatchAsync()
        {
            var (_, started) = await PostAsync(server, "adnet/v1/views", new { playerId = player.PlayerId, adUnit = Interstitial }, player);
            server.Clock.Advance(TimeSpan.FromSeconds(5));
            var (_, done) = await PostAsync(server, $"adnet/v1/views/{started.GetProperty("viewId").GetString()}/complete", new { });
            return done.GetProperty("confirmed").GetBoolean();
        }

        // One token a minute: a second view within the minute is verified but credits nothing.
        Assert.True(await WatchAsync());
        Assert.True(await WatchAsync());
        Assert.Null(await InterstitialClaimAsync(player));
        Assert.Equal(1m, await player.BalanceAsync("VRL"));
        Assert.True(await WatchAsync());
        Assert.Equal("RewardLimitReached", await InterstitialClaimAsync(player));

        server.Clock.Advance(TimeSpan.FromSeconds(60));
        Assert.True(await WatchAsync());
        Assert.Null(await InterstitialClaimAsync(player));
        Assert.Equal(2m, await player.BalanceAsync("VRL"));
    }

    [Fact]
    public async Task The_local_network_is_not_served_when_switched_off()
    {
        await using var server = await ServerHarness.StartAsync(new() { ["Ads:Network:Enabled"] = "false" });
        var player = await server.LoginAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await PostAsync(server, "adnet/v1/views", new { playerId = player.PlayerId, adUnit = Interstitial }, player)).Status);
    }

    [Theory]
    // how the callback is forged, the status the back end answers, whether it credits
    [InlineData("honest", HttpStatusCode.OK, true)]
    [InlineData("bad signature", HttpStatusCode.Unauthorized, false)]
    [InlineData("another key", HttpStatusCode.Unauthorized, false)]
    [InlineData("unknown key id", HttpStatusCode.Unauthorized, false)]
    [InlineData("another players id", HttpStatusCode.Unauthorized, false)]
    [InlineData("unknown player", HttpStatusCode.NotFound, false)]
    [InlineData("old timestamp", HttpStatusCode.BadRequest, false)]
    [InlineData("future timestamp", HttpStatusCode.BadRequest, false)]
    [InlineData("replayed", HttpStatusCode.OK, true)]
    public async Task Only_a_callback_signed_with_the_configured_key_fresh_and_new_credits_its_player(string forgery, HttpStatusCode status, bool credits)
    {
        using var networkKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        await using var server = await ServerHarness.StartAsync(new()
        {
            ["Ads:Callback:Keys:net-7"] = Convert.ToBase64String(networkKey.ExportSubjectPublicKeyInfo()),
        });
        var player = await server.LoginAsync();
        var victim = await server.LoginAsync();

        var callback = new AdViewCallback
        {
            KeyId = forgery == "unknown key id" ? "net-8" : "net-7",
            TransactionId = "tx-" + Guid.NewGuid().ToString("N"),
            PlayerId = forgery == "unknown player" ? "FFFFFFFFFFFFFFFF" : player.PlayerId,
            AdUnit = Interstitial,
            RewardType = "On interstitial",
            RewardAmount = 1,
            Timestamp = server.Clock.Now.AddSeconds(forgery switch { "old timestamp" => -301, "future timestamp" => 120, _ => -2 }).ToUnixTimeSeconds(),
        };
        var signer = forgery == "another key" ? otherKey : networkKey;
        var signature = signer.SignData(Encoding.UTF8.GetBytes(callback.SignedText()), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        if (forgery == "bad signature")
            signature[10] ^= 0x40;
        callback = callback with { Signature = Convert.ToBase64String(signature).TrimEnd('=').Replace('+', '-').Replace('/', '_') };
        if (forgery == "another players id")
            callback = callback with { PlayerId = victim.PlayerId };

        var (answered, body) = await PostAsync(server, "api/v1/ads/callback", callback);
        Assert.True(status == answered, $"{forgery}: {(int)answered} {body}");
        if (forgery == "replayed")
        {
            var (replayStatus, replay) = await PostAsync(server, "api/v1/ads/callback", callback);
            Assert.Equal((HttpStatusCode.OK, "duplicate"), (replayStatus, replay.GetProperty("status").GetString()));
        }

        Assert.Equal(credits ? 1m : 0m, await player.BalanceAsync("VRL"));
        Assert.Equal(0m, await victim.BalanceAsync("VRL"));
        Assert.Equal(credits ? null : "NoVerifiedView", await InterstitialClaimAsync(player));
    }
}
