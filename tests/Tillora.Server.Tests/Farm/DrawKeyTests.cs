/*
 * Pins down which key the farm's box draws come from: one the server makes and keeps in its data
 * directory, or Farm:DrawKey when that is set. The tests compare lists of draws, since the same
 * key, player and draw numbers give the same boxes.
 */
using Tillora.Contracts.Farm;
using Tillora.Farm;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Farm;

public sealed class DrawKeyTests
{
    /// <summary>
    /// A sync with no entries and no starting state is enough to make the server create the farm
    /// and hand out draws.
    /// </summary>
    private static async Task<List<BoxDrawDto>> DrawsAsync(ServerHarness server, Player player) =>
        (await player.PostSyncAsync(new FarmSyncRequest(1, [], null, server.Clock.Now.ToUnixTimeMilliseconds()))).Draws;

    [Fact]
    public async Task Without_a_set_key_the_server_makes_its_own_once_keeps_it_for_its_owner_only_and_draws_the_same_boxes_after_a_restart()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.LoginAsync();
        var draws = await DrawsAsync(server, player);
        var file = Path.Combine(server.DataDir, "farm-draw.key");
        Assert.True(File.Exists(file));
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        await server.RestartAsync();
        Assert.Equal(draws, (await player.GetFarmAsync()).Draws);

        // Another server's own key draws other boxes for the same player number.
        await using var other = await ServerHarness.StartAsync();
        var stranger = await other.LoginAsync();
        Assert.NotEqual(draws, await DrawsAsync(other, stranger));
    }

    [Fact]
    public async Task A_set_key_is_the_one_the_draws_come_from()
    {
        var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        await using var server = await ServerHarness.StartAsync(new() { ["Farm:DrawKey"] = Convert.ToBase64String(key) });
        var player = await server.LoginAsync();
        // Draws are made from the internal id, while the client knows just the public one, so it
        // is looked up in the store.
        var id = await server.Store.ReadAsync(s => s.FindPlayerByPublicId(player.PlayerId)!.Id, CancellationToken.None);
        var expected = Enumerable.Range(0, 20).Select(n => BoxDrawSequence.Draw(key, id, n, FarmPlay.Content)).Select(d => new BoxDrawDto(d.Number, d.Card, d.Piece));
        Assert.Equal(expected, await DrawsAsync(server, player));
        // With a key set, none may be generated on disk beside it.
        Assert.False(File.Exists(Path.Combine(server.DataDir, "farm-draw.key")));
    }
}
