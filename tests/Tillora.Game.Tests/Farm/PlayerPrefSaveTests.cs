/*
 * Pins down the save format: key names, starting values, counter steps and the clock stamp.
 * Existing saves depend on these, so a change that breaks a test here would also misread stored
 * farms. The tests call the static PlayerPrefSave directly and check the raw keys through Prefs,
 * without starting a farm. Both work on the store of the host entered in the constructor, so each
 * test begins with an empty one.
 */
using Microsoft.Extensions.Time.Testing;
using Tillora.Engine;
using Tillora.Engine.Hosting;
using Tillora.Game.Farm;

namespace Tillora.Game.Tests.Farm;

public sealed class PlayerPrefSaveTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Keeps the host current for the static Prefs calls until it is disposed.
    /// </summary>
    private readonly IDisposable _entered;

    public PlayerPrefSaveTests() => _entered = _host.Enter();

    /// <summary>
    /// The clock is static and would carry a fake time into later tests, so it is reset. The host
    /// is left before it is disposed, so that it is no longer current when it goes away.
    /// </summary>
    public void Dispose()
    {
        PlayerPrefSave.ResetClock();
        _entered.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void An_empty_store_reads_zero_balances_and_absent_flags()
    {
        Assert.Equal(0f, PlayerPrefSave.Coin);
        Assert.Equal(0f, PlayerPrefSave.Seed);
        Assert.Equal(0, PlayerPrefSave.Diamond);
        Assert.Equal(0, PlayerPrefSave.Box);
        Assert.False(PlayerPrefSave.checkUnlock("Odat0"));
        Assert.False(PlayerPrefSave.CheckLoop("Odat0"));
        Assert.False(PlayerPrefSave.CheckOpenCard(3));
    }

    [Fact]
    public void Keys_are_the_prefix_followed_directly_by_the_field_name_or_card_id()
    {
        PlayerPrefSave.Coin = 5;
        PlayerPrefSave.SetCoinEachField("Odat3", 7);
        PlayerPrefSave.SetIdPlantsInFields("Odat3", 2);
        PlayerPrefSave.UnlockedField("Odat3");
        PlayerPrefSave.SetLoopField("Odat3");
        PlayerPrefSave.SaveCoinUpgradeField("Odat3", 150);
        // Level 0 is a real value for an owned card, so ownership is decided by the key's presence
        // and not by its number.
        PlayerPrefSave.SetLevelCard(12, 0);
        PlayerPrefSave.OpenedField = 4;

        Assert.Equal(5f, Prefs.GetFloat("coin"));
        Assert.Equal(7f, Prefs.GetFloat("coinOdat3"));
        Assert.Equal(2, Prefs.GetInt("idplantsOdat3"));
        Assert.Equal(1, Prefs.GetInt("Odat3"));
        Assert.Equal(1, Prefs.GetInt("loopOdat3"));
        Assert.Equal(150f, Prefs.GetFloat("coinupgradelevelOdat3"));
        Assert.True(Prefs.HasKey("card12"));
        Assert.True(PlayerPrefSave.CheckOpenCard(12), "A card stored with level 0 is owned");
        Assert.Equal(4, Prefs.GetInt("openedField"));
    }

    [Fact]
    public void The_level_counter_starts_at_one_and_steps_by_one()
    {
        // Reading has a side effect: a missing level is stored as 1, which the raw read on the
        // next line shows.
        Assert.Equal(1, PlayerPrefSave.GetLevelField("Odat0"));
        Assert.Equal(1, Prefs.GetInt("upgradelevelOdat0"));
        // On a field without a level the first call only creates the 1; the second is the first to
        // raise it.
        PlayerPrefSave.SetLevelField("Odat1");
        Assert.Equal(1, Prefs.GetInt("upgradelevelOdat1"));
        PlayerPrefSave.SetLevelField("Odat1");
        Assert.Equal(2, Prefs.GetInt("upgradelevelOdat1"));
    }

    [Fact]
    public void The_speed_divisor_starts_at_two_and_steps_by_one()
    {
        // A missing divisor goes straight to 2, the smallest one that shortens a cycle.
        PlayerPrefSave.SetSpeedField("Odat0");
        Assert.Equal(2, PlayerPrefSave.GetSpeedField("Odat0"));
        PlayerPrefSave.SetSpeedField("Odat0");
        Assert.Equal(3, PlayerPrefSave.GetSpeedField("Odat0"));
    }

    [Fact]
    public void The_first_quantity_step_is_one_whatever_its_argument_and_later_ones_add_it()
    {
        // The argument 2 is ignored while no step is stored, so the sequence is 1, 3, 5 and not 2,
        // 4, 6.
        PlayerPrefSave.SetQuantityField("Odat0", 2);
        Assert.Equal(1, PlayerPrefSave.GetQuantityField("Odat0"));
        PlayerPrefSave.SetQuantityField("Odat0", 2);
        Assert.Equal(3, PlayerPrefSave.GetQuantityField("Odat0"));
        PlayerPrefSave.SetQuantityField("Odat0", 2);
        Assert.Equal(5, PlayerPrefSave.GetQuantityField("Odat0"));
    }

    [Fact]
    public void Saving_an_upgrade_price_returns_the_stored_value()
    {
        // The setter reads the price back, so a caller can assign the result and hold exactly what
        // was saved.
        Assert.Equal(150f, PlayerPrefSave.SaveCoinUpgradeField("Odat0", 150));
        Assert.Equal(150f, PlayerPrefSave.GetCoinUpgradeField("Odat0"));
    }

    /// <summary>
    /// The stamp is day of year * 86400 plus the seconds of the day, and days count from 1, so
    /// midnight on 1 January gives 86400 and not 0. 10 March 2026 is day 31 + 28 + 10 = 69. The
    /// leap-year case reaches day 366, the largest value, which still fits an int easily.
    /// </summary>
    [Theory]
    [InlineData(2026, 1, 2, 10, 0, 5, 2 * 86400 + 10 * 3600 + 5)]
    [InlineData(2026, 1, 1, 0, 0, 0, 86400)]
    [InlineData(2024, 12, 31, 23, 59, 59, 366 * 86400 + 23 * 3600 + 59 * 60 + 59)]
    [InlineData(2026, 3, 10, 9, 30, 15, 69 * 86400 + 9 * 3600 + 30 * 60 + 15)]
    public void The_clock_stamp_counts_seconds_from_the_start_of_the_year(int y, int mo, int d, int h, int mi, int s, int expected)
    {
        // The fake provider's local zone is UTC unless set, so the result does not shift with the
        // machine's time zone.
        var clock = new FakeTimeProvider(new DateTimeOffset(y, mo, d, h, mi, s, TimeSpan.Zero));
        PlayerPrefSave.Clock = clock;
        Assert.Equal(expected, PlayerPrefSave.GetTimeNow());
        PlayerPrefSave.SaveTimeField("Odat0");
        Assert.Equal(expected, PlayerPrefSave.GetTimeField("Odat0"));
    }

    [Fact]
    public void Deleting_a_fields_keys_removes_the_eight_prefixed_keys_and_the_bare_name_only()
    {
        foreach (var prefix in PlayerPrefSave.FieldPrefixes)
            Prefs.SetInt(prefix + "Odat2", 1);
        Prefs.SetInt("Odat2", 1);
        // Shares its first characters with Odat2, so a deletion that matched by the start of the
        // name would wrongly take it too.
        Prefs.SetInt("Odat20", 1);
        // The balance lives under the plain key coin, which is also the prefix of a field's bank,
        // so it has to survive the deletion of coinOdat2.
        PlayerPrefSave.Coin = 9;

        PlayerPrefSave.DeleteFieldKeys("Odat2");

        foreach (var prefix in PlayerPrefSave.FieldPrefixes)
            Assert.False(Prefs.HasKey(prefix + "Odat2"), prefix + "Odat2 should be gone");
        Assert.False(Prefs.HasKey("Odat2"));
        Assert.True(Prefs.HasKey("Odat20"), "Another field's flag survives");
        Assert.Equal(9f, PlayerPrefSave.Coin);
    }
}
