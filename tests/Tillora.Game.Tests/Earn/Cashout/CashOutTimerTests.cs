/*
 * Checks the wait that holds the withdraw button: what starts it, what the label and button show
 * meanwhile, and what ends it. Every test builds its own TrustedWorld, which answers the game's
 * requests for the time, and passes it to Game, which starts the game with any stored start
 * already in its preferences. Opening the withdraw panel then makes the timer judge that start. A
 * restart is played by copying the two stored values into a second game, so no other state links
 * the two.
 */
using Tillora.Engine;
using Tillora.Game.Earn.Cashout;
using Tillora.Game.Tests.Earn.TrustedTime;

namespace Tillora.Game.Tests.Earn.Cashout;

public class CashOutTimerTests
{
    /// <summary>
    /// The date is month, day and year run together in one number: 23 December 2026 is 12232026.
    /// Such numbers do not sort by date, since 1 January 2027 would be 1012027, which is smaller
    /// though later.
    /// </summary>
    private const string Key = "CashOutTimer", DateKey = "CashOutTimerDate";

    private static EarnGame Game(TrustedWorld world, Action<PreferenceStore>? prefill = null)
    {
        var game = new EarnGame(TrustedWorld.Backend, handler: world, prefill: prefill);
        game.Host.StepFrames(2);
        return game;
    }

    /// <summary>
    /// Sets the length before opening the panel, so the check made on opening works with it, then
    /// steps until IsChecking drops. It fits only cases where the check reaches a decision;
    /// otherwise its own assertion fails.
    /// </summary>
    private static TimeCashOutMnager Open(EarnGame game, int hours = 1)
    {
        var timer = game.Host.Find("SatsWithdraw").Get<TimeCashOutMnager>()!;
        timer.hours = hours;
        game.OpenOverlay(dismissWelcome: true);
        game.Controller.OpenWithdrawPanel();
        Assert.True(game.StepUntil(() => !timer.IsChecking), "The time check ends");
        return timer;
    }

    private static bool Interactable(EarnGame game) => game.Host.Find("btnWithdrawSats").Get<Button>()!.Interactable;

    [Fact]
    public void A_fresh_install_has_the_button_free_without_asking_the_time()
    {
        var world = new TrustedWorld();
        using var game = Game(world);
        game.Settle();
        // Counted after start-up has settled, so a time request made by the start itself does not
        // spoil the comparison.
        int fetches = world.TimeRequests;
        Open(game);
        Assert.True(Interactable(game));
        Assert.Equal("*You can withdraw 200 sats in a day.", game.TextOf("timeLabel"));
        Assert.Equal(fetches, world.TimeRequests);
    }

    [Fact]
    public void A_wait_counts_down_on_trusted_time_and_a_restart_resumes_it_where_it_stands()
    {
        var world = new TrustedWorld();
        var save = new MemoryPreferenceStore();
        using (var game = Game(world, prefs => Copy(save, prefs)))
        {
            var timer = Open(game);
            timer.rewardClicked();
            Assert.True(game.StepUntil(() => game.TextOf("timeLabel").StartsWith("Come back in", StringComparison.Ordinal)));
            Assert.Equal("Come back in 01:00:00 to more Withdrawal", game.TextOf("timeLabel"));
            // The start is stored, not the time left, so a later run can work out the rest from a
            // fresh time answer.
            Assert.Equal("10:00:00", Prefs.GetString(Key));
            Assert.Equal(12232026, Prefs.GetInt(DateKey));
            Assert.False(Interactable(game));

            // Game time running fast and a device clock set forward change nothing.
            Tillora.Engine.Time.Scale = 8;
            game.Clock.Advance(TimeSpan.FromHours(3));
            game.Host.StepSeconds(2.05f);
            // Stepping 2.05 s from 01:00:00 leaves about 00:59:58. Had the scale of 8 counted,
            // 16.4 s would be gone and the label would read about 00:59:43.
            Assert.Matches("^Come back in 00:59:5[6-8] to more Withdrawal$", game.TextOf("timeLabel"));
            // The scale is static, so it is put back before the next game starts.
            Tillora.Engine.Time.Scale = 1;
            Copy(game.Host.Prefs, save);
        }

        // The half hour passes while no game runs: 10:30 against a start of 10:00 leaves 30 of 60
        // minutes, hence a _value near 0.5.
        world.Trusted.Advance(TimeSpan.FromMinutes(30));
        using (var game = Game(world, prefs => Copy(save, prefs)))
        {
            var timer = Open(game);
            Assert.Equal("Come back in 00:30:00 to more Withdrawal", game.TextOf("timeLabel"));
            Assert.InRange(timer._value, 0.49f, 0.51f);
            Assert.False(Interactable(game));
        }
    }

    /// <summary>
    /// The first two rows have a clock time earlier than the stored one, so only the date can free
    /// the button. In the third, 09:00 to 10:00 is exactly the one hour Open sets, which already
    /// counts as over.
    /// </summary>
    [Theory]
    [InlineData("10:00:00", 12232026, 2026, 12, 24, 9, "the next day, earlier in the day")]
    [InlineData("23:00:00", 12312026, 2027, 1, 1, 0, "31 December to 1 January")]
    [InlineData("09:00:00", 12232026, 2026, 12, 23, 10, "the same day, the wait over")]
    public void A_passed_day_or_a_wait_run_out_frees_the_button_at_once(string start, int date, int y, int m, int d, int h, string why)
    {
        var world = new TrustedWorld();
        world.Trusted.SetUtcNow(new DateTimeOffset(y, m, d, h, 0, 0, TimeSpan.Zero));
        using var game = Game(world, prefs => { prefs.SetString(Key, start); prefs.SetInt(DateKey, date); });
        Open(game);
        Assert.True(Interactable(game), why);
        Assert.Equal("*You can withdraw 200 sats in a day.", game.TextOf("timeLabel"));
    }

    /// <summary>
    /// The start is 24 December while the world's time is 23 December. The panel is opened by hand
    /// because Open would insist that the check ends, and here the label stays on checking.
    /// </summary>
    [Fact]
    public void A_start_on_a_later_day_than_today_keeps_the_button_held()
    {
        var world = new TrustedWorld();
        using var game = Game(world, prefs => { prefs.SetString(Key, "09:00:00"); prefs.SetInt(DateKey, 12242026); });
        var timer = game.Host.Find("SatsWithdraw").Get<TimeCashOutMnager>()!;
        game.OpenOverlay(dismissWelcome: true);
        game.Controller.OpenWithdrawPanel();
        game.Settle();
        Assert.False(Interactable(game));
        Assert.Equal("Checking the time", game.TextOf("timeLabel"));
        Assert.Equal(1f, timer._value);
    }

    [Fact]
    public void At_zero_the_trusted_time_decides_and_without_one_nothing_is_decided()
    {
        var world = new TrustedWorld();
        using (var game = Game(world, prefs => { prefs.SetString(Key, "09:59:58"); prefs.SetInt(DateKey, 12232026); }))
        {
            var timer = Open(game, hours: 0);
            // A wait of 4 s begun at 09:59:58 and read at 10:00:00 has about 2 s left, short
            // enough to run to zero within the test.
            timer.seconds = 4;
            game.Controller.OpenWithdrawPanel();
            timer.validateTime();
            Assert.True(game.StepUntil(() => game.TextOf("timeLabel").StartsWith("Come back in 00:00:0", StringComparison.Ordinal)));

            // The service's clock stood still (it says 10:00:00 again): at zero the wait is set up again from it.
            world.Trusted.AdjustTime(world.Trusted.GetUtcNow());
            int fetches = world.TimeRequests;
            Assert.True(game.StepUntil(() => world.TimeRequests > fetches && !timer.IsChecking, 6));
            game.Host.StepFrames(2);
            Assert.False(Interactable(game), "The trusted time says the wait is not over");
            Assert.StartsWith("Come back in 00:00:0", game.TextOf("timeLabel"));

            // Now 12 s have passed since the stored start, more than the 4 s wait, so the next
            // answer frees the button.
            world.Trusted.Advance(TimeSpan.FromSeconds(10));
            Assert.True(game.StepUntil(() => Interactable(game), 6), "The next trusted answer at zero ends the wait");
        }

        world.TimeUp = false;
        // The stored day is the 22nd, so any answer from the 23rd would free the button. That it
        // stays held shows a missing answer is not taken as time passed.
        using (var game = Game(world, prefs => { prefs.SetString(Key, "09:00:00"); prefs.SetInt(DateKey, 12222026); }))
        {
            game.OpenOverlay(dismissWelcome: true);
            game.Controller.OpenWithdrawPanel();
            game.Host.StepSeconds(6);
            Assert.False(Interactable(game), "Without any trusted time a stored wait stays held");
            Assert.Equal("Checking the time", game.TextOf("timeLabel"));
            Assert.True(world.TimeRequests >= 3, "The check keeps asking");
        }
    }

    [Fact]
    public void The_countdown_text_shows_days_hours_minutes_from_a_day_on()
    {
        var world = new TrustedWorld();
        using var game = Game(world);
        var timer = game.Host.Find("SatsWithdraw").Get<TimeCashOutMnager>()!;
        // One day, two hours and three minutes give 01:02:03, the same shape as hours, minutes and
        // seconds below a day. A negative rest reads as zero.
        Assert.Equal("01:02:03", timer.GetRemainingTime(new TimeSpan(1, 2, 3, 0).TotalMilliseconds));
        Assert.Equal("23:59:59", timer.GetRemainingTime(new TimeSpan(0, 23, 59, 59).TotalMilliseconds));
        Assert.Equal("00:00:00", timer.GetRemainingTime(-5));
    }

    /// <summary>
    /// Copies a value only when it exists, because writing a default would turn a fresh store into
    /// one with a stored start.
    /// </summary>
    private static void Copy(PreferenceStore from, PreferenceStore to)
    {
        foreach (var key in new[] { Key })
            if (from.HasKey(key)) to.SetString(key, from.GetString(key));
        if (from.HasKey(DateKey)) to.SetInt(DateKey, from.GetInt(DateKey));
    }
}
