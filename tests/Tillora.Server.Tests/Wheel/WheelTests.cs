/*
 * Tests the prize wheel at two levels. The first tests call WheelDraw.Pick directly, with a seeded
 * or fixed roll, and compare the default piece table with the game's content file. The others
 * start a server through ServerHarness with a table built by Table, spin with SpinWheel and claim
 * through UpdateBalance with the returned spinId. Those tables leave one piece able to win, so the
 * outcome is known without controlling the server's random rolls.
 */
using System.Text.Json;
using Tillora.Server.Tests.Support;
using Tillora.Server.Wheel;

namespace Tillora.Server.Tests.Wheel;

public sealed class WheelTests
{
    private static WheelPiece Piece(string category, int amount, int chance) => new() { Category = category, Amount = amount, Chance = chance };

    [Fact]
    public void Chances_are_thresholds_so_10_30_100_win_11_20_and_69_in_100_and_no_qualifying_piece_repeats_the_last()
    {
        // The expected shares fit rolls of 0 to 99, each won by the first piece whose Chance is
        // not below the roll: 0-10 is 11 values, 11-30 is 20 and 31-99 is 69.
        var pieces = new[] { Piece("Money", 5, 10), Piece("Gold", 50, 30), Piece("Money", 25, 100) };
        var draw = WheelDraw.Seeded(20261223);
        var wins = new int[3];
        const int draws = 100_000;
        for (var i = 0; i < draws; i++)
            wins[draw.Pick(pieces, 0)]++;
        // Rounding to whole percents leaves half a point of slack, over three standard deviations
        // at 100,000 draws; the fixed seed keeps the result repeatable.
        var shares = wins.Select(w => Math.Round(100.0 * w / draws)).ToArray();
        Assert.Equal([11.0, 20.0, 69.0], shares);

        // With every Chance at 0, a roll of 5 qualifies no piece and Pick returns the previous
        // index, 6; a roll of 0 qualifies all of them and the first, index 0, wins.
        var none = Enumerable.Range(0, 8).Select(_ => Piece("Money", 1, 0)).ToArray();
        Assert.Equal(6, new WheelDraw(() => 5).Pick(none, previous: 6));
        Assert.Equal(0, new WheelDraw(() => 0).Pick(none, previous: 6));
    }

    [Fact]
    public void Without_the_controlled_draw_every_piece_wins_one_time_in_eight()
    {
        // The chances are deliberately lopsided: if the uncontrolled draw still looked at them,
        // the first piece would almost never win and the equal shares below would fail.
        var pieces = new[] { Piece("Money", 100, 0) }.Concat(Enumerable.Range(0, 7).Select(_ => Piece("Gold", 1, 100))).ToArray();
        var draw = WheelDraw.Seeded(20270102);
        var wins = new int[8];
        const int draws = 80_000;
        for (var i = 0; i < draws; i++)
            wins[draw.Pick(pieces, 0, controlled: false)]++;
        // An even share is 10,000 wins, so each piece must land between 9,500 and 10,500.
        Assert.All(wins, w => Assert.InRange(w, draws / 8 * 0.95, draws / 8 * 1.05));
        // Controlled, the first piece's threshold of 0 wins only a roll of 0.
        Assert.Equal(1, new WheelDraw(() => 5).Pick(pieces, 0, controlled: true));
    }

    [Fact]
    public void The_servers_table_is_the_one_the_game_shows()
    {
        // Climbs from the test's output folder to the one holding the solution file. Past the
        // drive's root GetDirectoryName gives null and Path.Combine throws, so a missing file ends
        // the test instead of looping.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tillora.slnx")))
            root = Path.GetDirectoryName(root)!;
        using var content = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "src", "Tillora.Game", "content", "wheel.json")));
        var shown = content.RootElement.GetProperty("pieces").EnumerateArray()
            .Select(p => (p.GetProperty("rewardCategory").GetString(), p.GetProperty("rewardAmount").GetInt32(), p.GetProperty("rewardChance").GetInt32()))
            .ToList();
        Assert.Equal(8, shown.Count);
        // The order counts too, because a spin reports its prize as an index into this table.
        Assert.Equal(shown, WheelSettings.DefaultPieces.Select(p => ((string?)p.Category, p.Amount, p.Chance)).ToList());
    }

    // The given pieces first, then pieces that are never drawn, to the wheel's eight.
    private static Dictionary<string, string?> Table(params (string Category, int Amount, int Chance)[] given)
    {
        // A Chance of -1 is below every roll. Passing more pieces than PieceCount makes the repeat
        // count negative, and Enumerable.Repeat throws.
        var pieces = given.Concat(Enumerable.Repeat((Category: "Gem2", Amount: 1, Chance: -1), WheelSettings.PieceCount - given.Length)).ToArray();
        var settings = new Dictionary<string, string?>();
        for (var i = 0; i < pieces.Length; i++)
        {
            settings[$"Wheel:Pieces:{i}:Category"] = pieces[i].Category;
            settings[$"Wheel:Pieces:{i}:Amount"] = pieces[i].Amount.ToString();
            settings[$"Wheel:Pieces:{i}:Chance"] = pieces[i].Chance.ToString();
        }
        return settings;
    }

    [Fact]
    public async Task A_spin_is_drawn_by_the_server_and_its_Money_piece_pays_once_whatever_amount_the_claim_names()
    {
        // Gold can't win and Money at 100 takes every roll, so each spin must give index 1, Money,
        // 25.
        await using var server = await ServerHarness.StartAsync(Table(("Gold", 50, -1), ("Money", 25, 100)));
        var player = await server.LoginAsync();
        var other = await server.LoginAsync();

        var spin = await player.ResultAsync("SpinWheel");
        Assert.True(spin.GetProperty("success").GetBoolean());
        Assert.Equal((1, "Money", 25), (spin.GetProperty("pieceIndex").GetInt32(), spin.GetProperty("rewardCategory").GetString(), spin.GetProperty("rewardAmount").GetInt32()));
        var spinId = spin.GetProperty("spinId").GetString();

        // An old-style claim naming only an amount, and another player's claim of this spin, pay nothing.
        Assert.Equal("SpinNotFound", (await player.ResultAsync("UpdateBalance", new { amount = 100, type = "Spinner", symbol = "BTC" })).GetProperty("code").GetString());
        Assert.Equal("SpinNotFound", (await other.ResultAsync("UpdateBalance", new { amount = 25, type = "Spinner", symbol = "BTC", spinId })).GetProperty("code").GetString());

        // Both claims are sent at once and ask for 100: one must be paid the spin's own 25 and the
        // other refused, whichever arrives first.
        var claims = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => player.ResultAsync("UpdateBalance", new { amount = 100, type = "Spinner", symbol = "BTC", spinId })));
        Assert.Single(claims, c => c.GetProperty("success").GetBoolean() && c.GetProperty("data").GetString() == "25");
        Assert.Single(claims, c => c.TryGetProperty("code", out var code) && code.GetString() == "SpinAlreadyClaimed");
        Assert.Equal(25m, await player.BalanceAsync("BTC"));
        Assert.Equal(0m, await other.BalanceAsync("BTC"));
    }

    [Theory]
    [InlineData("Wheel:Pieces:8:Category", "Money")]
    [InlineData("Wheel:Pieces:3:Category", "Diamond")]
    [InlineData("Wheel:Pieces:3:Chance", "101")]
    [InlineData("Wheel:SpinCostSymbol", "ETH")]
    public async Task A_table_the_wheel_cannot_show_stops_the_server_at_start(string key, string value)
    {
        var settings = Table(("Money", 5, 100));
        settings[key] = value;
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerHarness.StartAsync(settings));
        // Only the first two parts of the key are looked for, such as "Wheel:Pieces" for
        // "Wheel:Pieces:3:Chance".
        Assert.Contains(key.Split(':')[0] + ":" + key.Split(':')[1], error.Message);
    }

    [Fact]
    public async Task A_Gold_piece_pays_no_sats()
    {
        await using var server = await ServerHarness.StartAsync(Table(("Gold", 50, 100)));
        var player = await server.LoginAsync();
        var spin = await player.ResultAsync("SpinWheel");
        var claim = await player.ResultAsync("UpdateBalance", new { amount = 50, type = "Spinner", symbol = "BTC", spinId = spin.GetProperty("spinId").GetString() });
        // The claim itself succeeds; only the BTC balance stays untouched.
        Assert.True(claim.GetProperty("success").GetBoolean());
        Assert.Equal(0m, await player.BalanceAsync("BTC"));
    }

    [Fact]
    public async Task Spins_are_charged_and_counted_per_utc_day_by_the_server()
    {
        var settings = Table(("Money", 5, 100));
        settings["Wheel:SpinCost"] = "1";
        settings["Wheel:SpinsPerDay"] = "2";
        // Starting at 23:00 UTC lets the test cross into the next day with a one-hour step, well
        // within the harness's session lifetime.
        await using var server = await ServerHarness.StartAsync(settings, start: new DateTimeOffset(2026, 12, 23, 23, 0, 0, TimeSpan.Zero));
        var player = await server.LoginAsync();

        Assert.Equal("InsufficientFunds", (await player.ResultAsync("SpinWheel")).GetProperty("code").GetString());
        // Three VRL cover two spins today and one after midnight. The spin refused for lack of
        // funds used up no allowance: spinsLeft is still 2 below.
        await server.CreditAsync(player.PlayerId, "VRL", "3");
        var wheel = await player.ResultAsync("GetWheel");
        Assert.Equal((1, "VRL", 2, 2), (wheel.GetProperty("spinCost").GetInt32(), wheel.GetProperty("spinCostSymbol").GetString(),
            wheel.GetProperty("spinsPerDay").GetInt32(), wheel.GetProperty("spinsLeft").GetInt32()));
        Assert.Equal(1, (await player.ResultAsync("SpinWheel")).GetProperty("spinsLeft").GetInt32());
        Assert.Equal(0, (await player.ResultAsync("SpinWheel")).GetProperty("spinsLeft").GetInt32());
        Assert.Equal("SpinLimitReached", (await player.ResultAsync("SpinWheel")).GetProperty("code").GetString());
        // 3 - 2 = 1: the spin refused at the limit cost nothing.
        Assert.Equal(1m, await player.BalanceAsync("VRL"));

        // Midnight exactly already belongs to the new day.
        server.Clock.Now = new DateTimeOffset(2026, 12, 24, 0, 0, 0, TimeSpan.Zero);
        Assert.True((await player.ResultAsync("SpinWheel")).GetProperty("success").GetBoolean());
        Assert.Equal(0m, await player.BalanceAsync("VRL"));
        // The filter on negative deltas leaves out the credit, so the three entries are the three
        // successful spins.
        Assert.Equal(["wheel-spin", "wheel-spin", "wheel-spin"],
            (await Functions.BalanceTests.LedgerAsync(server, player, "VRL")).Where(r => r.Delta < 0).Select(r => r.Reason));
    }
}
