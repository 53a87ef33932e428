/*
 * Plays the daily gift in a running game whose clock the tests move by hand. Each rewarded claim
 * passes the slot stored under SCR_DailyGift.KeyDay, and the payout is read as the change in
 * PlayerPrefSave.Coin. CheckDay has to run after the clock moves, since the badge and checkOpen
 * are read only after that call.
 */
using Tillora.Engine;
using Tillora.Game.Farm;
using Tillora.Game.Features.Gift;
using Tillora.Game.Tests.Farm;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Features.Gift;

public class DailyGiftTests
{
    [Fact]
    public void Five_days_of_gifts_pay_500_to_2500_the_sixth_1000_and_the_same_date_a_year_later_is_a_new_day()
    {
        using var game = GameTestHost.Start(p => p.SetInt(ManagerGame.KeyFirstOpen, 1));
        game.StepFrames(3);
        var gift = Scene.FindObjectOfType<SCR_DailyGift>(true)!;
        Assert.True(gift.Parts.chamThan!.ActiveSelf, "The first gift is waiting: the badge shows");

        var paid = new List<float>();
        for (int day = 0; day < 6; day++)
        {
            float before = PlayerPrefSave.Coin;
            int slot = Prefs.GetInt(SCR_DailyGift.KeyDay);
            gift.ReciveGift(slot);
            paid.Add(PlayerPrefSave.Coin - before);
            Assert.False(gift.Parts.chamThan!.ActiveSelf);
            // Reads the stored slot afresh, so the repeat is refused because of its date and not
            // because of a stale slot.
            gift.ReciveGift(Prefs.GetInt(SCR_DailyGift.KeyDay));
            Assert.Equal(before + paid[^1], PlayerPrefSave.Coin);
            game.Clock.Advance(TimeSpan.FromDays(1));
            gift.CheckDay();
            Assert.True(gift.Parts.chamThan!.ActiveSelf);
        }
        Assert.Equal(new float[] { 500, 1000, 1500, 2000, 2500, 1000 }, paid);

        gift.ReciveGift(Prefs.GetInt(SCR_DailyGift.KeyDay));
        // A span of 365 days without 29 February ends on the same day of the year, so comparing
        // that number alone would miss the new day.
        game.Clock.Advance(TimeSpan.FromDays(365));
        gift.CheckDay();
        Assert.True(gift.checkOpen, "The same day of the year, a year later, is a new day");
        float coins = PlayerPrefSave.Coin;
        // One past the stored slot must pay nothing even while a gift is waiting, and must not use
        // up the claim that follows.
        gift.ReciveGift(Prefs.GetInt(SCR_DailyGift.KeyDay) + 1);
        Assert.Equal(coins, PlayerPrefSave.Coin);
        gift.ReciveGift(Prefs.GetInt(SCR_DailyGift.KeyDay));
        Assert.True(PlayerPrefSave.Coin > coins);
    }

    [Fact]
    public void A_second_claim_on_the_same_day_reads_received_gift_today()
    {
        using var game = GameTestHost.Start(new GameTestOptions { Prefill = p => FarmFixture.Veteran(p, coins: 1000) });
        game.StepFrames(3);
        var gift = Scene.FindObjectOfType<SCR_DailyGift>(true)!;
        gift.ReciveGift(Prefs.GetInt(SCR_DailyGift.KeyDay));
        gift.ReciveGift(Prefs.GetInt(SCR_DailyGift.KeyDay));
        game.StepFrames(1);
        Assert.Contains(game.Find("Canvas").GetAllInChildren<Text>(), t => t.text == "Received gift today!");
    }
}
