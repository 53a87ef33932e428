/*
 * Plays whole games against a loopback server and compares the farm the game holds with the one
 * the server rebuilt from the journal. Consecutive games can share one preference store: a game
 * built with a null address plays offline, and the next one with an address sends the journal it
 * left. FarmSession.Current and FarmSync.instance are static and follow the running game, so a
 * game is disposed before the next is built, and values needed later are copied out first. Synced
 * waits until nothing is left to send, while SyncNow asks for a batch at once. The last class
 * measures what a waiting sync allocates.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Earn.Sync;
using Tillora.Game.Farm;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Earn.Sync;

/// <summary>
/// The farm's journal against the real back end on loopback: the game plays, the sync sends what it played,
/// and the server's own replay of it ends where the game's farm is. The server reads the game's clock, so its
/// time follows the game's frames (and a test's jumps of days).
/// </summary>
public sealed class FarmSyncTests
{
    private static readonly DateTimeOffset Start = EarnServer.DefaultStart;

    /// <summary>
    /// A fake clock stands still until it is advanced, so each test gets its own and decides how
    /// much time its farm sees.
    /// </summary>
    private static FakeTimeProvider Clock() => new(Start);

    /// <summary>No interstitial covers the farm during a long play.</summary>
    private static void NoInterstitials(Tillora.Game.Platform.GameSettings settings) =>
        settings.Set("Ads:FirstInterstitialSeconds", "1000000");

    /// <summary>True when a floating notification on screen says <paramref name="text"/>.</summary>
    private static bool Told(EarnGame game, string text)
    {
        var layer = game.Host.Find("NotificationLayer");
        for (var i = 0; i < layer.ChildCount; i++)
        {
            var child = layer.GetChild(i);
            // Only an active child counts, so a hidden notification with the same text is not
            // taken for one on screen.
            if (child.Name == "Notification" && child.ActiveSelf && child.GetChild(0).Get<Text>()?.text == text)
                return true;
        }

        return false;
    }

    /// <summary>The server's farm of the account of <paramref name="deviceId"/>.</summary>
    private static FarmState ServerFarm(EarnServer server, string deviceId)
    {
        // Logging in with the device id of a game gives a ticket to the same account, so this
        // reads what the server holds and not the game's copy.
        var answer = server.Get(server.Login(deviceId), "farm");
        return FarmState.FromJson(answer["farm"]!.GetValue<string>());
    }

    /// <summary>Steps until the journal is sent and answered, with nothing left to send.</summary>
    private static void Synced(EarnGame game)
    {
        // HasCurrent is asked first because there may be no session before the farm starts.
        // InFlight is asked as well, so that LastAnswer belongs to the last batch when the caller
        // reads it.
        Assert.True(game.StepUntil(() => FarmSession.HasCurrent && !FarmSession.Current.HasUnsent && !FarmSync.instance.InFlight, 40),
            $"The journal reaches the server: {FarmSync.instance.LastAnswer}");
        game.Settle();
    }

    /// <summary>Forces the next batch now (the sync's schedule would send it within 30 s).</summary>
    private static void SyncNow(EarnGame game)
    {
        // The callback also runs when the server refuses the batch, so callers check
        // LastAnswer.Accepted themselves.
        var done = false;
        FarmSync.instance.AfterSync(() => done = true);
        Assert.True(game.StepUntil(() => done, 40), "The sync answers");
        game.Settle();
    }

    /// <summary>A farm past the tutorial with field 0 planted and harvesting by itself, and a box to open.</summary>
    internal static void AutoFarm(PreferenceStore p)
    {
        var content = FarmContent.LoadEmbedded();
        var farm = FarmState.NewFarm(content);
        farm.Tutorial = -1;
        farm.Fields[0].Unlocked = true;
        farm.Fields[0].IdPlants = 0;
        farm.Fields[0].Loop = true;
        farm.OpenedField = 1;
        // The refused-move test depends on this amount: 500 coins pay for exactly five levels of
        // field 0. Changing it changes the level and the balance expected there.
        farm.Coin = 500;
        // The farm and its field carry the moment the tests' clock starts at, so no time has
        // passed for them until a test or its game moves that clock.
        farm.LastMs = Start.ToUnixTimeMilliseconds();
        farm.Fields[0].StampMs = farm.LastMs;
        // Saved into the game's own preferences through its prefill, so the game loads this farm
        // instead of starting a new one.
        farm.Save(new PrefsFarmStore(p), TimeZoneInfo.Utc);
    }

    [Fact]
    public async Task The_tutorial_and_an_hour_of_play_are_replayed_on_the_server_to_exactly_the_games_counter()
    {
        var clock = Clock();
        await using var server = EarnServer.Start(clock: clock);
        using var game = new EarnGame(server.Address, clock: clock, configure: NoInterstitials);
        var script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scripts", "tutorial.script"));
        // The script's quit is left out because the same game has to play on for an hour after the
        // tutorial.
        var commands = Tillora.Engine.Scripting.InputScript.Parse(script).Where(c => c.Op != Tillora.Engine.Scripting.ScriptOp.Quit).ToList();
        var tutorial = game.Host.PlayScript(commands, Path.GetTempPath());
        Assert.True(tutorial.Error == null, tutorial.Error);
        game.Host.Tap("btnCloseGift");
        Assert.False(ManagerGame.TutorialRunning, "The tutorial is over");

        // An hour of play: every 10.5 s a sweep over the farm harvests every ripe field and opens the next
        // affordable one, planting the picker's first plant; now and then a level of field 0.
        for (var round = 0; round < 343; round++)
        {
            foreach (var field in Scene.FindObjectsOfType<SCRField>())
            {
                game.Host.TapWorld(field.Transform.Position);
                if (game.IsActive("Canvas/Dialogs/DialogSeed/Window"))
                    game.Host.Tap("Canvas/Dialogs/DialogSeed/Window/Body/content/#1");
            }

            // True in rounds 19, 39 and so on to 339, which is 17 times. The result is not
            // asserted, so a level the farm cannot pay for does not fail the test.
            if (round % 20 == 19)
                FarmSession.Current.Apply(new FarmAction(FarmActionKind.LevelUp, Field: 0));
            // 343 rounds of 10.5 s make 3601.5 s, just over the hour.
            game.Host.StepSeconds(10.5f);
        }

        // The harvests since the last scheduled batch are still in the journal; without this the
        // server's farm would lag behind the game's.
        SyncNow(game);
        var farm = FarmSession.Current.State;
        Assert.True(farm.HarvestedCoins > 100_000, $"An hour of play harvests a lot ({farm.HarvestedCoins})");
        Assert.True(FarmSync.instance.LastAnswer!.Accepted, FarmSync.instance.LastAnswer.Refusal);
        Assert.Equal(0, FarmSession.Current.Journal.Count);
        var replayed = ServerFarm(server, "earn-device-0001");
        // Compared without a tolerance: the server replays the same actions, so even a small
        // difference in order or time would show in the sum.
        Assert.Equal(farm.HarvestedCoins, replayed.HarvestedCoins);
        Assert.Equal((farm.Coin, farm.Seed, farm.Diamond, farm.OpenedField), (replayed.Coin, replayed.Seed, replayed.Diamond, replayed.OpenedField));
        // One batch every 30 s would be about 120 in 3601.5 s; asking for more than 60 leaves room
        // for intervals that run longer.
        Assert.True(FarmSync.instance.BatchesSent > 60, "The journal went every 30 s while the game ran");
    }

    [Fact]
    public async Task Three_days_offline_go_to_the_server_in_one_accepted_sync()
    {
        var clock = Clock();
        await using var server = EarnServer.Start(clock: clock);
        var store = new MemoryPreferenceStore();
        using (var online = new EarnGame(server.Address, clock: clock, store: store, prefill: AutoFarm))
        {
            online.LoggedIn();
            Synced(online);
        }

        // Three days without the back end: every day the farm is opened, collects what field 0 banked and
        // harvests it.
        var waiting = 0;
        var harvested = 0.0;
        for (var day = 0; day < 3; day++)
        {
            clock.Advance(TimeSpan.FromDays(1));
            // The store is the one the online game left, so each day goes on from the farm and the
            // journal of the day before.
            using var offline = new EarnGame(null, clock: clock, store: store);
            Assert.True(offline.StepUntil(() => offline.FarmOnScreen, 10));
            offline.Host.StepFrames(2);
            offline.Host.Tap("btnCollectAway");
            offline.Host.StepSeconds(11);
            offline.Host.TapWorld(offline.Host.Find("Odat0").Transform.Position);
            offline.Host.StepFrames(2);
            // Copied out on each pass because the session belongs to the game that is disposed at
            // the end of the pass; the values of the third day remain.
            waiting = FarmSession.Current.Journal.Count;
            harvested = FarmSession.Current.State.HarvestedCoins;
        }

        // Nine is three entries for each of the three days.
        Assert.True(waiting >= 9, $"The offline days wait in the journal ({waiting} entries)");
        // A harvest is worth 110 coins here, so the bound is 2,640,000: an average of 8000
        // harvests a day, or one every 10.8 s.
        Assert.True(harvested > 3 * 8000 * 110, $"Three days of auto-harvest ({harvested})");

        clock.Advance(TimeSpan.FromMinutes(5));
        using var back = new EarnGame(server.Address, clock: clock, store: store);
        back.LoggedIn();
        Synced(back);
        // Counted after everything is acknowledged, so a single call means that one batch carried
        // all three days.
        var syncs = back.Sent.Count(s => s.Path == "farm/sync");
        Assert.Equal(1, syncs);
        Assert.True(FarmSync.instance.LastAnswer!.Accepted, FarmSync.instance.LastAnswer.Refusal);
        Assert.Equal(FarmSession.Current.State.HarvestedCoins, ServerFarm(server, "earn-device-0001").HarvestedCoins);
    }

    [Fact]
    public async Task A_journal_longer_than_a_batch_goes_in_parts_one_after_the_other()
    {
        var clock = Clock();
        await using var server = EarnServer.Start(clock: clock);
        var store = new MemoryPreferenceStore();
        using (var online = new EarnGame(server.Address, clock: clock, store: store, prefill: AutoFarm))
        {
            online.LoggedIn();
            Synced(online);
        }

        clock.Advance(TimeSpan.FromHours(1));
        using (var offline = new EarnGame(null, clock: clock, store: store))
        {
            Assert.True(offline.StepUntil(() => offline.FarmOnScreen, 10));
            var session = FarmSession.Current;
            // Two full batches and a rest of 500, which makes the three syncs counted below. This
            // holds while the 500 and the few entries of the farm's own starts fit into one batch.
            for (var i = 0; i < 2 * FarmSync.MaxBatch + 500; i++)
            {
                // The prefilled farm is already at tutorial step -1, so this action is accepted
                // each time and fills the journal without costing coins or waiting for a plant.
                Assert.True(session.Apply(new FarmAction(FarmActionKind.TutorialStep, Count: -1)).Accepted);
                // Moves the clock between entries, so that they do not all carry the same time.
                clock.Advance(TimeSpan.FromMilliseconds(5));
            }

            offline.Host.StepFrames(2);
        }

        using var back = new EarnGame(server.Address, clock: clock, store: store);
        back.LoggedIn();
        Synced(back);
        Assert.Equal(3, back.Sent.Count(s => s.Path == "farm/sync"));
        Assert.True(FarmSync.instance.LastAnswer!.Accepted, FarmSync.instance.LastAnswer.Refusal);
        // NextSeq - 1 is the number of the newest entry, so this shows that the last part was
        // acknowledged to its end and not merely accepted.
        Assert.Equal(FarmSession.Current.NextSeq - 1, FarmSync.instance.LastAnswer.AckSeq);
    }

    /// <summary>Passes requests to the network, or refuses them as an unreachable service does while <see cref="Down"/>.</summary>
    private sealed class Outage() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Volatile because the test's thread writes it while a request may read it on another.
        /// </summary>
        public volatile bool Down;

        /// <summary>
        /// Thrown before the inner handler is called, so nothing reaches the server during the
        /// outage.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Down ? throw new HttpRequestException(HttpRequestError.ConnectionError, "refused") : base.SendAsync(request, cancellationToken);
    }

    /// <summary>
    /// With 0 the service answers from the start. With 9 the farm has already run for nine seconds
    /// when its first sync gets through, and the server must still hand out a draw that matches the
    /// farm.
    /// </summary>
    [Theory]
    [InlineData(0, "the farm's first sync as the farm starts")]
    [InlineData(9, "the farm's first sync seconds after the farm started, the service having been unreachable")]
    public async Task A_box_opened_offline_holds_the_card_the_server_drew_and_the_server_takes_it(int serviceLateSeconds, string first)
    {
        var clock = Clock();
        await using var server = EarnServer.Start(clock: clock);
        var store = new MemoryPreferenceStore();
        using var service = new Outage { Down = serviceLateSeconds > 0 };
        BoxDraw handed;
        using (var online = new EarnGame(server.Address, clock: clock, store: store, prefill: AutoFarm, handler: service))
        {
            if (service.Down)
            {
                // LoggedIn cannot be used yet, since the login needs the service; the farm itself
                // must come up without it.
                Assert.True(online.StepUntil(() => online.FarmOnScreen, 10));
                online.Host.StepSeconds(serviceLateSeconds);
                service.Down = false;
            }
            online.LoggedIn();
            Synced(online);
            var draws = FarmSync.instance.LastAnswer!.Draws;
            Assert.NotEmpty(draws);
            // Kept outside the block because the next game has its own sync and, being offline,
            // gets no draws from the server.
            handed = new BoxDraw(draws[0].Number, draws[0].Card, draws[0].Piece);
            // Draws are numbered from 0, so this is the one for the first box the farm opens.
            Assert.Equal(0, handed.Number);
        }

        clock.Advance(TimeSpan.FromHours(2));
        using (var offline = new EarnGame(null, clock: clock, store: store))
        {
            Assert.True(offline.StepUntil(() => offline.FarmOnScreen, 10));
            offline.Host.StepFrames(2);
            // After two hours away the farm may open with its collect dialog, which has to be
            // closed before the box button is tapped.
            if (offline.IsActive("Canvas/Dialogs/DialogAway/dialog"))
                offline.Host.Tap("btnCollectAway");
            offline.Host.Tap("btnBox");
            offline.Host.Tap("btnOpenBox");
            Assert.True(offline.IsActive("obNewCard"), "The box opens offline");
            var plant = ManagerGame.ins!.plants.plants[handed.Card];
            Assert.Equal(plant.nameENG, offline.TextOf("txtNewCardName"));
            // The name on the card shows only which plant was drawn; this checks that the piece is
            // the server's as well.
            Assert.True(FarmSession.Current.State.HasPiece(handed.Card, handed.Piece), "The farm holds the server's piece");
        }

        using var back = new EarnGame(server.Address, clock: clock, store: store);
        back.LoggedIn();
        Synced(back);
        Assert.True(FarmSync.instance.LastAnswer!.Accepted, FarmSync.instance.LastAnswer.Refusal);
        Assert.True(ServerFarm(server, "earn-device-0001").HasPiece(handed.Card, handed.Piece), $"The server takes the box, with {first}");
        // One sync in all: the box opened offline was taken with the first batch and not refused
        // and sent again.
        Assert.Equal(1, back.Sent.Count(s => s.Path == "farm/sync"));
    }

    [Fact]
    public async Task A_refused_move_brings_the_servers_farm_back_with_a_plain_sentence()
    {
        var clock = Clock();
        await using var server = EarnServer.Start(clock: clock);
        using var game = new EarnGame(server.Address, clock: clock, prefill: AutoFarm).LoggedIn();
        Synced(game);

        // On a Vietnamese device; coins the journal never saw pay for levels the server's farm cannot afford
        // (its 500 coins buy 5).
        game.Device.SystemLanguage = "Vietnamese";
        // Raises the game's coins without a journal entry, so the ten levels below are accepted
        // locally while the server's replay knows of 500 coins only.
        ManagerGame.ins!.HarvestCoin(1_000_000);
        for (var i = 0; i < 10; i++)
            Assert.True(FarmSession.Current.Apply(new FarmAction(FarmActionKind.LevelUp, Field: 0)).Accepted);
        SyncNow(game);

        var answer = FarmSync.instance.LastAnswer!;
        Assert.False(answer.Accepted);
        Assert.NotNull(answer.Farm);
        // Gives the scene a few frames to start again on the server's farm before the screen is
        // read.
        game.Host.StepFrames(3);
        var farm = FarmSession.Current.State;
        // The server took the five levels its farm could pay and refused the sixth.
        Assert.Equal(0f, farm.Coin);
        // Five paid levels end at 6, so the field began at 1; the balance of exactly 0 means that
        // the five cost 500 together.
        Assert.Equal(6, farm.Fields[0].Level);
        Assert.Equal(ManagerGame.CurrencyToString(farm.Coin), game.TextOf("txtCoin"));
        // The farm scene starts again on the server's farm; its start is the journal's next entry.
        var entry = Assert.Single(FarmSession.Current.Journal.Entries);
        // The numbering goes on right after the last acknowledged entry, and the single entry
        // shows that the refused moves have left the journal.
        Assert.Equal((answer.AckSeq + 1, FarmActionKind.AwayCredit), (entry.Seq, entry.Action.Kind));
        Assert.True(Told(game, FarmSync.RefusedVni), "The player is told in one sentence, in the device's language");

        // The next move goes on from the server's farm and is taken.
        game.Host.StepSeconds(11);
        game.Host.TapWorld(game.Host.Find("Odat0").Transform.Position);
        SyncNow(game);
        Assert.True(FarmSync.instance.LastAnswer!.Accepted, FarmSync.instance.LastAnswer.Refusal);
    }

    [Fact]
    public async Task A_transfer_code_moves_the_farm_and_its_sats_to_a_new_data_dir_and_ends_the_old_session()
    {
        var clock = Clock();
        await using var server = EarnServer.Start(clock: clock);
        // A new GUID in each name keeps runs that share the temp directory apart.
        var dirs = Enumerable.Range(0, 2).Select(_ => Path.Combine(Path.GetTempPath(), "tillora-move-" + Guid.NewGuid().ToString("N"))).ToArray();
        foreach (var d in dirs) Directory.CreateDirectory(d);
        try
        {
            var oldTicket = server.Login("old-install-0001");
            server.Call(oldTicket, "addPoint", new JsonObject { ["amount"] = 75 });
            server.SetName(oldTicket, "Mai");
            string code;
            double harvested;
            using (var old = new EarnGame(server.Address, "old-install-0001", clock: clock,
                       store: new FilePreferenceStore(Path.Combine(dirs[0], "prefs.json")), prefill: AutoFarm).LoggedIn())
            {
                Synced(old);
                old.Host.StepSeconds(21);
                old.Host.TapWorld(old.Host.Find("Odat0").Transform.Position);
                // Read while the old game still runs; the new install is later recognised as
                // holding the old farm by this very number.
                harvested = FarmSession.Current.State.HarvestedCoins;
                Assert.True(harvested > 0);

                OpenTransfer(old);
                old.Host.Tap("btnTransferCode");
                Assert.True(old.StepUntil(() => old.TextOf("txtTransferCode").Length > 0, 20), old.TextOf("txtTransferNote"));
                code = old.TextOf("txtTransferCode");
                // Six groups of four on two lines, in the Base32 letters A to Z and digits 2 to 7,
                // which leave out 0, 1, 8 and 9.
                Assert.Matches("^[A-Z2-7]{4}-[A-Z2-7]{4}-[A-Z2-7]{4}\n[A-Z2-7]{4}-[A-Z2-7]{4}-[A-Z2-7]{4}$", code);
                Assert.Contains("24 hours", old.TextOf("txtTransferNote"));
                Assert.Contains("once", old.TextOf("txtTransferNote"));
                // The last harvest was still waiting when the code was asked for. An empty journal
                // means that it went to the server first, so the farm that moves includes it.
                Assert.Equal(0, FarmSession.Current.Journal.Count);
            }

            using var fresh = new EarnGame(server.Address, "new-install-0002", clock: clock,
                store: new FilePreferenceStore(Path.Combine(dirs[1], "prefs.json"))).LoggedIn();
            // The new install starts with nothing, so the 75 waited for below can only come from
            // the old account.
            Assert.Equal(0, fresh.Controller.Totalsats);
            OpenTransfer(fresh);
            // Typed in lower case with spaces for the hyphens and the line break, so the code has
            // to work whatever its case and separators.
            fresh.Host.Find("inputTransferCode").Get<InputField>()!.text = code.ToLowerInvariant().Replace('-', ' ').Replace('\n', ' ');
            fresh.Host.Tap("btnUseCode");
            // Balance, scene and farm need not arrive in the same frame, so all three are waited
            // for together.
            Assert.True(fresh.StepUntil(() => fresh.Controller.Totalsats == 75 && ManagerGame.ins != null
                && FarmSession.Current.State.HarvestedCoins == harvested, 20), "The new install takes the account and its farm");
            fresh.Settle();
            fresh.Host.StepFrames(3);
            Assert.Equal("Mai", Prefs.GetString("DisplayName"));
            Assert.True(FarmSession.Current.State.Fields[0].Loop, "The farm is the old install's");
            Assert.True(Told(fresh, FarmSync.MovedEng), "The player is told in one sentence");
            // Post throws when the server refuses a call, so this shows that the old install's
            // ticket no longer works after the move.
            Assert.Throws<InvalidOperationException>(() => server.Post(oldTicket, "farm/transfer-code", new JsonObject()));

            // The adopted farm plays on and syncs from here.
            fresh.Host.StepSeconds(11);
            fresh.Host.TapWorld(fresh.Host.Find("Odat0").Transform.Position);
            SyncNow(fresh);
            Assert.True(FarmSync.instance.LastAnswer!.Accepted, FarmSync.instance.LastAnswer.Refusal);
        }
        finally
        {
            // Both games are scoped inside the try and are disposed before this runs, so no game
            // still uses a directory when it is deleted.
            foreach (var d in dirs) Directory.Delete(d, recursive: true);
        }
    }

    [Fact]
    public async Task A_start_with_a_transfer_code_adopts_that_account_and_a_refused_code_leaves_the_own_one()
    {
        var clock = Clock();
        await using var server = EarnServer.Start(clock: clock);
        var oldTicket = server.Login("old-install-0001");
        server.Call(oldTicket, "addPoint", new JsonObject { ["amount"] = 40 });
        var code = server.Post(oldTicket, "farm/transfer-code", new JsonObject())["code"]!.GetValue<string>();

        // No account was given this code, and it has five groups where the panel shows six.
        // LoggedIn must still succeed, now with the install's own account.
        using (var refused = new EarnGame(server.Address, "other-install-0003", clock: clock,
                   configure: s => s.Set(TransferCode.Setting, "AAAA-BBBB-CCCC-DDDD-EEEE")).LoggedIn())
        {
            Assert.Equal(0, refused.Controller.Totalsats);
            Assert.Contains(refused.Host.LogRing.Lines(), l => l.Contains("transfer code of this start was refused", StringComparison.Ordinal));
        }

        using var moved = new EarnGame(server.Address, "new-install-0002", clock: clock, configure: s => s.Set(TransferCode.Setting, code));
        // Being logged in is not enough to wait for, as it does not say whose account it is; the
        // 40 sats do.
        Assert.True(moved.StepUntil(() => moved.Controller.IsLoggedIn && moved.Controller.Totalsats == 40, 20), "The start adopts the code's account");
        Assert.Throws<InvalidOperationException>(() => server.Post(oldTicket, "farm/transfer-code", new JsonObject()));
    }

    private static void OpenTransfer(EarnGame game)
    {
        // The settings button appears with the farm, so a game that has only just logged in needs
        // this wait.
        Assert.True(game.StepUntil(() => game.IsActive("btnSetting"), 10));
        game.Host.Tap("btnSetting");
        game.Host.Tap("btnTransfer");
        Assert.True(game.IsActive("dialogTransfer/Window"), "Settings open the farm-moving panel");
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps them from disturbing each
/// other's measurements.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class FarmSyncFrameTests
{
    [Fact]
    public async Task The_sync_looking_every_frame_at_a_journal_that_waits_for_its_batch_allocates_nothing()
    {
        var clock = new FakeTimeProvider(EarnServer.DefaultStart);
        await using var server = EarnServer.Start(clock: clock);
        using var game = new EarnGame(server.Address, clock: clock, prefill: FarmSyncTests.AutoFarm).LoggedIn();
        Assert.True(game.StepUntil(() => FarmSession.HasCurrent && !FarmSession.Current.HasUnsent && !FarmSync.instance.InFlight, 40), "The start reaches the server");

        // A harvest sent at once, then another 10 s later: it waits for the sync's schedule, 30 s after that batch.
        game.Host.StepSeconds(10.5f);
        game.Host.TapWorld(game.Host.Find("Odat0").Transform.Position);
        // The empty callback is there only to send the first harvest now; the schedule of the
        // second is counted from this batch.
        FarmSync.instance.AfterSync(() => { });
        game.Settle();
        Assert.False(FarmSession.Current.HasUnsent, "The first harvest went");
        game.Host.StepSeconds(10.5f);
        game.Host.TapWorld(game.Host.Find("Odat0").Transform.Position);
        Assert.True(FarmSession.Current.HasUnsent, "The harvest waits in the journal");
        // Held in a local so that the measured loop does nothing but call Tick.
        var sync = FarmSync.instance;
        var sent = sync.BatchesSent;
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The clock does not move inside the loop, so the batch never falls due and each call
        // takes the waiting path. The unchanged BatchesSent below confirms it.
        for (var i = 0; i < 10_000; i++)
            sync.Tick();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(sent, sync.BatchesSent);
        Assert.True(allocated == 0, $"10,000 looks at a waiting journal allocated {allocated} B");

        // Once due, the batch goes and is taken.
        game.Host.StepSeconds(FarmSync.IntervalSeconds);
        game.Settle();
        // The earlier check proved only that waiting costs nothing; this one proves that the sync
        // was really waiting and not stuck.
        Assert.True(sync.BatchesSent > sent, $"The batch goes when due (in flight {sync.InFlight}, waiting {FarmSession.Current.Journal.Count}, logged in {game.Controller.IsLoggedIn})");
        Assert.False(FarmSession.Current.HasUnsent);
    }
}
