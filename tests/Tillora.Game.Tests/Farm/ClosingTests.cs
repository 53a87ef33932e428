using Tillora.Engine;
using Tillora.Game.Farm;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Farm;

/// <summary>
/// The game closed at the worst moment, on a real save file: "quit" is an ordinary close (the host saves and
/// stops), "kill" is a crash (the file is read back while the game still runs, with nothing saved at exit).
/// Either way, a new game on the same file must find every credited and sold coin.
/// </summary>
public sealed class ClosingTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 3, 10, 9, 0, 0, DateTimeKind.Local);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tillora-closing-" + Guid.NewGuid().ToString("N"));

    public ClosingTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string SavePath => Path.Combine(_dir, "prefs.json");

    /// <summary>The clock stamp of a local time, as the fields store it.</summary>
    internal static int Stamp(DateTime t) => PlayerPrefSave.GetTimeNow(t);

    private GameTestHost Open(DateTime now, Action<PreferenceStore>? prefill = null) => GameTestHost.Start(new GameTestOptions
    {
        Content = FarmFixture.Content(),
        Store = new FilePreferenceStore(SavePath),
        Prefill = prefill,
        Now = now,
    });

    /// <summary>An ordinary close: the game saves and stops.</summary>
    private static void Quit(GameTestHost game)
    {
        game.Host.Quit();
        game.Dispose();
    }

    /// <summary>A crash: what the file holds right now, without any save at exit.</summary>
    private PreferenceStore Killed() => new FilePreferenceStore(SavePath);

    /// <summary>Field 1 (yield 20 per 10 s) runs by itself and was last stamped an hour ago, with 100 coins banked.</summary>
    private static void AutoFieldAnHourAgo(PreferenceStore p)
    {
        FarmFixture.Veteran(p);
        FarmFixture.Planted(p, "Odat1", bank: 100);
        p.SetInt("loopOdat1", 1);
        p.SetInt("timeOdat1", Stamp(Now.AddHours(-1)));
    }

    [Fact]
    public void The_coins_credited_for_time_away_are_in_the_file_at_once_and_survive_a_close_before_the_next_cycle()
    {
        const float credited = 360 * 20 + 100;
        var game = Open(Now, AutoFieldAnHourAgo);
        Assert.Equal(credited, game.Field("Odat1").coinInField);
        Assert.Equal(credited, Killed().GetFloat("coinOdat1"));

        game.StepSeconds(6.5f);
        Quit(game);
        using var again = Open(Now.AddSeconds(6.5));
        // 6.5 s of the cycle under way round to one more cycle.
        Assert.Equal(credited + 20, again.Field("Odat1").coinInField);
        Assert.Equal("7.3k", again.TextOf("Odat1/overlay/txtCoinHarvest"));
    }

    [Fact]
    public void A_crash_right_after_the_credit_keeps_it_and_the_next_start_credits_nothing_twice()
    {
        const float credited = 360 * 20 + 100;
        var game = Open(Now, AutoFieldAnHourAgo);
        var crashed = Killed();
        game.Dispose();

        using var again = GameTestHost.Start(new GameTestOptions { Content = FarmFixture.Content(), Store = crashed, Now = Now.AddSeconds(2) });
        Assert.Equal(credited, again.Field("Odat1").coinInField);
    }

    private static void SixFields(PreferenceStore p)
    {
        FarmFixture.Veteran(p, coins: 500);
        p.SetFloat("seed", 60);
        p.SetInt("openedField", 6);
        for (var i = 0; i < 6; i++)
            FarmFixture.Planted(p, "Odat" + i, bank: 5);
    }

    private static void Sell(GameTestHost game)
    {
        game.Tap("btnSellSeed");
        game.Tap("btnSell");
        game.Tap("btnSellYes");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_close_while_the_truck_is_away_pays_the_seeds_at_the_next_start_exactly_once(bool crash)
    {
        // Six yields (10 + ... + 60) and the seed balance once more.
        const float paid = 210 + 60;
        var game = Open(Now, SixFields);
        Sell(game);
        game.StepSeconds(5);
        var store = crash ? Killed() : null;
        if (crash)
        {
            Assert.Equal(0f, store!.GetFloat("coin"));
            Assert.False(store.HasKey("Odat0"), "The reset is in the file");
            Assert.Equal(paid, store.GetFloat(ManagerGame.KeyPendingSeed));
            game.Dispose();
        }
        else
        {
            Quit(game);
        }

        var next = store == null ? Open(Now.AddSeconds(5)) : GameTestHost.Start(new GameTestOptions { Content = FarmFixture.Content(), Store = store, Now = Now.AddSeconds(5) });
        Assert.Equal(60 + paid, PlayerPrefSave.Seed);
        Assert.False(Prefs.HasKey(ManagerGame.KeyPendingSeed));
        Assert.Equal(0f, PlayerPrefSave.Coin);
        if (crash)
        {
            next.Dispose();
            return;
        }

        Quit(next);
        using var third = Open(Now.AddSeconds(10));
        Assert.Equal(60 + paid, PlayerPrefSave.Seed);
    }

    [Fact]
    public void Seeds_paid_by_the_truck_are_not_paid_again_at_the_next_start()
    {
        var game = Open(Now, SixFields);
        Sell(game);
        game.StepSeconds(ManagerGame.TruckDelay + ManagerGame.TruckAway + 0.5f);
        Assert.Equal(60 + 270f, PlayerPrefSave.Seed);
        Assert.False(Killed().HasKey(ManagerGame.KeyPendingSeed), "The truck's payment clears the debt in the file");
        Quit(game);

        using var again = Open(Now.AddSeconds(30));
        Assert.Equal(60 + 270f, PlayerPrefSave.Seed);
    }
}
