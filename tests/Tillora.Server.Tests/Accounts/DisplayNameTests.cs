using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Accounts;

public sealed class DisplayNameTests
{
    private static async Task<(HttpStatusCode Status, JsonElement Body)> SetNameAsync(Player player, string? name)
    {
        var response = await player.SendAsync(HttpMethod.Post, "api/v1/account/display-name", new { displayName = name });
        return (response.StatusCode, await response.Content.ReadFromJsonAsync<JsonElement>());
    }

    [Theory]
    [InlineData("Bob", "Bob")]
    [InlineData("  Bob the Farmer  ", "Bob the Farmer")]
    [InlineData("a_b-c.d", "a_b-c.d")]
    [InlineData("Nguyễn Văn An", "Nguyễn Văn An")]
    [InlineData("1234567890123456789012345", "1234567890123456789012345")]
    [InlineData("Bo", null)]
    [InlineData("   Bo   ", null)]
    [InlineData("12345678901234567890123456", null)]
    [InlineData("Bob!", null)]
    [InlineData("Bob\tX", null)]
    [InlineData("<script>", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public async Task Names_are_trimmed_and_must_be_3_to_25_letters_digits_spaces_or_underscore_dash_dot(string? name, string? stored)
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        var (status, body) = await SetNameAsync(player, name);
        if (stored is null)
        {
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Equal("InvalidDisplayName", body.GetProperty("code").GetString());
            Assert.False((await player.GetJsonAsync("api/v1/account")).TryGetProperty("displayName", out _));
        }
        else
        {
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(stored, body.GetProperty("displayName").GetString());
            Assert.Equal(stored, (await player.GetJsonAsync("api/v1/account")).GetProperty("displayName").GetString());
        }
    }

    [Fact]
    public async Task Account_info_has_no_display_name_until_one_is_set()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        var info = await player.GetJsonAsync("api/v1/account");
        Assert.Equal(player.PlayerId, info.GetProperty("playerId").GetString());
        Assert.False(info.TryGetProperty("displayName", out _), "A new account carries no display name field");
    }

    [Fact]
    public async Task Names_are_unique_without_regard_to_case_or_unicode_form()
    {
        await using var server = await ServerHarness.StartAsync();
        var first = await server.LoginAsync();
        var second = await server.LoginAsync();
        Assert.Equal(HttpStatusCode.OK, (await SetNameAsync(first, "Trần Bình")).Status);

        foreach (var taken in new[] { "Trần Bình", "TRẦN BÌNH", "trần bình", "Trần Bình".Normalize(NormalizationForm.FormD) })
        {
            var (status, body) = await SetNameAsync(second, taken);
            Assert.Equal(HttpStatusCode.Conflict, status);
            Assert.Equal("NameNotAvailable", body.GetProperty("code").GetString());
        }

        Assert.Equal(HttpStatusCode.OK, (await SetNameAsync(first, "TRẦN BÌNH")).Status);
        Assert.Equal(HttpStatusCode.OK, (await SetNameAsync(first, "Someone Else")).Status);
        Assert.Equal(HttpStatusCode.OK, (await SetNameAsync(second, "trần bình")).Status);
    }
}
