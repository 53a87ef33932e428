/*
 * Runs two logged-in games at once in one process, each on its own thread, against one shared back
 * end. The accounts are funded first with different amounts, then a barrier keeps the two threads
 * in step while they fetch balances, open the overlay and run frames. What each thread saw is
 * stored in an array slot of its own, and the test thread asserts on it after both joins. Static
 * members such as the currency event and the instance properties are used from both threads, so a
 * value shared between the games would show up as a wrong balance, name or count.
 */
using Tillora.Engine;
using Tillora.Game.Earn;
using Tillora.Game.Earn.Balances;
using Tillora.Game.Earn.Leaderboards;
using Tillora.Game.Earn.Login;
using Tillora.Game.Earn.Scores;

namespace Tillora.Game.Tests.Earn;

public sealed class TwoGamesTests
{
    /// <summary>
    /// Snapshot taken on the game's own thread before the game is disposed there, because the
    /// static instance properties must be read from the thread that runs that game.
    /// </summary>
    private sealed record EarnSeen(
        BackendGameController Controller,
        string PlayerId,
        int Sats,
        float Tokens,
        string SatsHeader,
        string TokenHeader,
        string Name,
        int CurrencyUpdates,
        bool OwnSystems);

    [Fact]
    public async Task Two_games_logged_in_side_by_side_on_two_threads_never_mix_their_balances()
    {
        // Player A owns 150 sats, player B 40 tokens and a name; each game logs in with its own install id
        // to the same back end, and both read their balances at the same time on their own threads.
        await using var server = EarnServer.Start();
        var a = server.Login("device-a");
        server.Call(a, "addPoint", new() { ["amount"] = 150 });
        var b = server.Login("device-b");
        server.SetName(b, "Player Bee");
        server.Call(b, "addVarel", new() { ["score"] = 40, ["type"] = "test", ["timestamp"] = 0, ["isTournamentFee"] = false });

        // Two participants, so neither thread passes a wait until the other reaches it; both must
        // therefore make the same number of waits.
        using var lockstep = new Barrier(2);
        var seen = new EarnSeen?[2];
        var errors = new Exception?[2];
        var threads = new[] { "device-a", "device-b" }.Select((device, index) => new Thread(() =>
        {
            try
            {
                using var game = new EarnGame(server.Address, device).LoggedIn();
                var c = game.Controller;
                var updates = 0;
                // Subscribed after the login, so updates raised during the login are not in the
                // count checked below.
                BackendGameController.currencyupdate += () => updates++;
                lockstep.SignalAndWait();
                c.GetBalance("BTC");
                c.GetBalance("VRL");
                game.Settle();
                game.OpenOverlay(dismissWelcome: true);
                lockstep.SignalAndWait();
                for (var frame = 0; frame < 70; frame++)
                {
                    lockstep.SignalAndWait();
                    game.Host.StepFrames(1);
                }

                seen[index] = new EarnSeen(c, c.LoginAnswer!.PlayerId, c.Totalsats, c.TotalVarel,
                    game.TextOf("MenuSatValueTxt"), game.TextOf("varelText"), game.TextOf("userProfileName"), updates,
                    ReferenceEquals(fetchBalance.instance!.Object.Root, c.Object.Root)
                    && ReferenceEquals(MyLeaderboardManager.instance!.Object, c.Object)
                    && ReferenceEquals(ScoreReporter.instance!.Object, c.Object)
                    && ReferenceEquals(EarnOverlay.instance!.Object, c.Object));
            }
            catch (Exception e)
            {
                errors[index] = e;
                // Without this the other thread would wait at the barrier for ever and the joins
                // below would hang.
                lockstep.RemoveParticipant();
            }
        })).ToArray();

        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // Checked before the snapshots are used, since a game that failed leaves its slot null.
        foreach (var e in errors)
        {
            if (e != null)
                throw new Xunit.Sdk.XunitException("A game failed: " + e);
        }

        var (ga, gb) = (seen[0]!, seen[1]!);
        Assert.NotSame(ga.Controller, gb.Controller);
        Assert.NotEqual(ga.PlayerId, gb.PlayerId);
        Assert.Equal((150, 0f, "150 sats", "0.00 vrl"), (ga.Sats, ga.Tokens, ga.SatsHeader, ga.TokenHeader));
        Assert.Equal((0, 40f, "0 sats", "40.00 vrl"), (gb.Sats, gb.Tokens, gb.SatsHeader, gb.TokenHeader));
        Assert.Equal("Player Bee", gb.Name);
        Assert.NotEqual("Player Bee", ga.Name);
        // Two balance requests give two updates per game; handlers that also heard the other game
        // would count 4.
        Assert.True(ga.CurrencyUpdates == 2 && gb.CurrencyUpdates == 2, "Each game hears its own two balance answers only");
        Assert.True(ga.OwnSystems && gb.OwnSystems, "Each game's header, boards, reporter and overlay belong to its own earning object");
    }
}
