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

    [Theory]
    // taken name, the name another player tries, what that player gets
    [InlineData("Admin", "Ａｄｍｉｎ", HttpStatusCode.Conflict)]          // full-width letters
    [InlineData("Admin", "ADMIN", HttpStatusCode.Conflict)]
    [InlineData("Admin", "Adrnin", HttpStatusCode.Conflict)]             // "rn" looks like "m"
    [InlineData("Paypal", "PayPaI", HttpStatusCode.Conflict)]            // capital I for l
    [InlineData("Google", "G00gle", HttpStatusCode.Conflict)]            // zeros for o
    [InlineData("poe", "рое", HttpStatusCode.Conflict)]                  // all Cyrillic, all look-alikes
    [InlineData("Admin", "Аdmin", HttpStatusCode.BadRequest)]            // Cyrillic А inside a Latin word
    [InlineData("Admin", "Admin Иван", HttpStatusCode.OK)]               // one script per word is fine
    [InlineData("Trần Bình", "Tran Binh", HttpStatusCode.OK)]            // marks tell Vietnamese names apart
    [InlineData("Admin", "Админ", HttpStatusCode.OK)]                    // a Cyrillic word that does not look Latin
    [InlineData("Tanaka", "田中たなか", HttpStatusCode.OK)]                // Han with Hiragana is one writing
    public async Task Names_that_look_alike_are_one_name_and_a_word_mixing_scripts_is_refused(string taken, string attempt, HttpStatusCode expected)
    {
        await using var server = await ServerHarness.StartAsync();
        var first = await server.LoginAsync();
        var second = await server.LoginAsync();
        Assert.Equal(HttpStatusCode.OK, (await SetNameAsync(first, taken)).Status);

        var (status, body) = await SetNameAsync(second, attempt);

        Assert.True(expected == status, $"{attempt} after {taken}: {(int)status} {body}");
        if (expected == HttpStatusCode.Conflict)
            Assert.Equal("NameNotAvailable", body.GetProperty("code").GetString());
    }

    [Fact]
    public async Task A_name_stored_under_the_older_case_only_key_still_blocks_its_look_alikes_after_a_restart()
    {
        await using var server = await ServerHarness.StartAsync();
        var first = await server.LoginAsync();
        var second = await server.LoginAsync();
        Assert.Equal(HttpStatusCode.OK, (await SetNameAsync(first, "Admin")).Status);
        // The key as servers before the look-alike rule stored it.
        await server.Store.WriteAsync(Tillora.Server.Storage.WriteScope.Shared,
            s => s.TryRekeyDisplayName(s.FindPlayerByPublicId(first.PlayerId)!.Id, "admin"), CancellationToken.None);

        await server.RestartAsync();

        Assert.Equal(HttpStatusCode.Conflict, (await SetNameAsync(second, "Ａｄｍｉｎ")).Status);
    }
}
