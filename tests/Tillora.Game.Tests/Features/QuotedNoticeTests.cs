using Tillora.Engine;
using Tillora.Game.Features.Gift;
using Tillora.Game.Features.Video;
using Tillora.Game.Tests.Farm;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Features;

/// <summary>The farm's refusals a player reads, word for word, as the situation that shows them happens.</summary>
public sealed class QuotedNoticeTests
{
    [Theory]
    [InlineData("gift taken twice", "Received gift today!")]
    [InlineData("no advert to show", "Please try again later, good luck!")]
    public void A_refusal_reads_as_the_game_words_it(string situation, string shown)
    {
        using var game = GameTestHost.Start(new GameTestOptions { Prefill = p => FarmFixture.Veteran(p, coins: 1000) });
        game.StepFrames(3);
        if (situation == "gift taken twice")
        {
            var gift = Scene.FindObjectOfType<SCR_DailyGift>(true)!;
            gift.ReciveGift(Prefs.GetInt(SCR_DailyGift.KeyDay));
            gift.ReciveGift(Prefs.GetInt(SCR_DailyGift.KeyDay));
        }
        else
        {
            // No back end, no ad network: the rewarded advert is never ready.
            Scene.FindObjectOfType<SCR_RewardVideo>(true)!.BtnWatch(0);
        }
        game.StepFrames(1);
        Assert.Contains(game.Find("Canvas").GetAllInChildren<Text>(), t => t.text == shown);
    }
}
