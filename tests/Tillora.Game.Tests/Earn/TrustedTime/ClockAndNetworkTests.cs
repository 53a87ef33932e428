using System.Collections;
using System.Globalization;
using Tillora.Engine;
using Tillora.Game.Earn.TrustedTime;

namespace Tillora.Game.Tests.Earn.TrustedTime;

public class ClockAndNetworkTests
{
    [Fact]
    public void The_world_time_is_read_in_the_invariant_form_in_the_devices_zone_whatever_the_culture()
    {
        var world = new TrustedWorld { Offset = TimeSpan.FromHours(7) };
        world.Trusted.AdjustTime(new DateTimeOffset(2024, 1, 5, 6, 4, 5, 500, TimeSpan.Zero));
        using var game = new EarnGame(TrustedWorld.Backend, handler: world);
        game.Clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("Plus7", TimeSpan.FromHours(7), "Plus7", "Plus7"));
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var clock = TimeManger.sharedInstance!;
            clock.StartRoutine(clock.getMyTime());
            int fetches = clock.Fetches;
            Assert.True(game.StepUntil(() => clock.Fetches > fetches));
            Assert.Equal("01/05/2024", clock.currentDate);
            Assert.Equal("13:04:05", clock.currentTime);
            Assert.Equal(1052024, clock.getCurrentDateNow());
        }
        finally
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_legacy_time_script_is_read_as_date_slash_time_and_a_failed_read_keeps_the_texts(bool up)
    {
        var world = new TrustedWorld();
        world.Trusted.AdjustTime(new DateTimeOffset(2024, 1, 5, 13, 4, 5, TimeSpan.Zero));
        using var game = new EarnGame(TrustedWorld.Backend, handler: world,
            configure: s => s.Set(TimeManger.LegacyUrlSetting, new Uri(TrustedWorld.Backend, "timemanager.php").ToString()));
        var clock = TimeManger.sharedInstance!;
        Assert.True(game.StepUntil(() => clock.Fetches > 0));
        var (date, time) = (clock.currentDate, clock.currentTime);
        world.TimeUp = up;

        var done = false;
        IEnumerator Read()
        {
            yield return clock.getTime();
            done = true;
        }
        clock.StartRoutine(Read());
        Assert.True(game.StepUntil(() => done));

        var log = game.Host.LogRing!.Lines();
        Assert.Contains(log, l => l.EndsWith("connecting to php", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith(up ? "got the php information" : "Error", StringComparison.Ordinal));
        Assert.Equal(up ? "2024-01-05" : date, clock.currentDate);
        Assert.Equal(up ? "13:04:05" : time, clock.currentTime);
    }

    [Fact]
    public void A_failed_first_read_leaves_no_time_rather_than_the_first_day_of_the_calendar()
    {
        var world = new TrustedWorld { TimeUp = false };
        using var game = new EarnGame(TrustedWorld.Backend, handler: world);
        var clock = TimeManger.sharedInstance!;
        Assert.True(game.StepUntil(() => clock.Fetches > 0));
        Assert.False(clock.HasServerTime);
        Assert.Null(clock.TrustedNow);
        Assert.Equal("", clock.currentDate);
        Assert.Equal(0, clock.getCurrentDateNow());

        // Failing again and again is said once, until a read succeeds.
        clock.StartRoutine(clock.getMyTime());
        clock.StartRoutine(clock.getMyTime());
        Assert.True(game.StepUntil(() => clock.Fetches >= 3));
        Assert.Equal(1, game.Host.LogRing.Lines().Count(l => l.Contains("Failed to synchronize time with the server", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_withdraw_screen_closed_while_the_day_window_reads_the_time_shows_the_window_when_opened_again()
    {
        var world = new TrustedWorld();
        using var game = new EarnGame(TrustedWorld.Backend, handler: world);
        game.OpenOverlay(dismissWelcome: true);
        game.Controller.OpenWithdrawPanel();
        game.Host.StepFrames(1);
        game.Controller.parts.parentPanel!.SetActive(false);
        game.Settle();
        game.Controller.OpenWithdrawPanel();
        Assert.True(game.StepUntil(() => game.TextOf("remainingTimeText").Length > 0), "The window says its sentence once it has the time");
        Assert.Equal("*You can withdraw 200 sats in a day.", game.TextOf("remainingTimeText"));
    }

    [Fact]
    public void The_day_window_counts_from_23_59_59_and_survives_a_restart_until_it_ends()
    {
        var world = new TrustedWorld();
        var save = new MemoryPreferenceStore();
        using (var game = new EarnGame(TrustedWorld.Backend, handler: world))
        {
            game.OpenOverlay(dismissWelcome: true);
            game.Controller.OpenWithdrawPanel();
            Assert.True(game.StepUntil(() => game.TextOf("remainingTimeText").Length > 0));
            // The withdraw screen's one daily-limit sentence.
            Assert.Equal("*You can withdraw 200 sats in a day.", game.TextOf("remainingTimeText"));
            // The window's own button starts it (a click: this world's back end never answers, so its notice covers the panel).
            game.Host.Find("DayWindow/btnSetTime").Get<Button>()!.Click();
            game.Host.StepFrames(1);
            Assert.Equal("Next day in: 23:59:59", game.TextOf("remainingTimeText"));
            save.SetString(DayChecker.TargetDateKey, Prefs.GetString(DayChecker.TargetDateKey));
            save.SetInt(DayChecker.StartNowKey, Prefs.GetInt(DayChecker.StartNowKey));
        }

        // A day later by the service, though the device's clock still shows the start: the offset ends the window.
        world.Trusted.Advance(TimeSpan.FromHours(23));
        using (var game = new EarnGame(TrustedWorld.Backend, handler: world, prefill: p => Copy(save, p)))
        {
            game.OpenOverlay(dismissWelcome: true);
            game.Controller.OpenWithdrawPanel();
            Assert.True(game.StepUntil(() => game.TextOf("remainingTimeText").Length > 0));
            Assert.StartsWith("Next day in: 00:59:5", game.TextOf("remainingTimeText"));
            world.Trusted.Advance(TimeSpan.FromHours(2));
        }

        using (var game = new EarnGame(TrustedWorld.Backend, handler: world, prefill: p => Copy(save, p)))
        {
            game.OpenOverlay(dismissWelcome: true);
            game.Controller.OpenWithdrawPanel();
            Assert.True(game.StepUntil(() => game.TextOf("remainingTimeText").Length > 0));
            Assert.Equal("*You can withdraw 200 sats in a day.", game.TextOf("remainingTimeText"));
            Assert.Equal(0, Prefs.GetInt(DayChecker.StartNowKey));
        }
    }

    private static void Copy(PreferenceStore from, PreferenceStore to)
    {
        to.SetString(DayChecker.TargetDateKey, from.GetString(DayChecker.TargetDateKey));
        to.SetInt(DayChecker.StartNowKey, from.GetInt(DayChecker.StartNowKey));
    }

    [Theory]
    [InlineData(0, "no connection")]
    [InlineData(503, "an error status")]
    public void Offline_the_panel_shows_after_the_first_probe_and_goes_at_the_probe_after_reconnecting(int probe, string why)
    {
        var world = new TrustedWorld { Probe = probe };
        using var game = new EarnGame(TrustedWorld.Backend, handler: world);
        var watch = game.Host.Find("EarnSystems").Get<InternetChecking>()!;
        // A paused game still watches the network: the probe waits in real time.
        Tillora.Engine.Time.Scale = 0;
        game.Host.StepSeconds(4.8f);
        Assert.False(game.IsActive("InternetConnectionPanel"), "No panel before the first probe");
        Assert.True(game.StepUntil(() => game.IsActive("InternetConnectionPanel"), 1), why);
        Assert.False(watch.IsConnected);

        world.Probe = 200;
        Assert.True(game.StepUntil(() => !game.IsActive("InternetConnectionPanel"), 5.5f), "The next probe hides the panel");
        Assert.True(watch.IsConnected);
    }

    [Fact]
    public void A_probe_that_gets_no_answer_counts_as_offline()
    {
        using var game = new EarnGame(TrustedWorld.Backend, handler: new Hanging());
        var watch = game.Host.Find("EarnSystems").Get<InternetChecking>()!;
        watch.probeUrl = "http://probe.test/";
        Assert.True(game.StepUntil(() => game.IsActive("InternetConnectionPanel"), 30), "A hanging probe ends at its time-out");
    }

    private sealed class Hanging : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            await Task.Delay(Timeout.Infinite, cancellationToken);
            throw new OperationCanceledException();
        }
    }
}
