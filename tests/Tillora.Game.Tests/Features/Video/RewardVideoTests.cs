/*
 * Calls the watch handler directly on a game that has no rewarded advert ready, steps one frame
 * and looks for the exact refusal text among all the texts under the canvas.
 */
using Tillora.Engine;
using Tillora.Game.Features.Video;
using Tillora.Game.Tests.Farm;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Features.Video;

public sealed class RewardVideoTests
{
    [Fact]
    public void Without_an_advert_to_show_the_video_reads_please_try_again_later()
    {
        // No back end, no ad network: the rewarded advert is never ready.
        using var game = GameTestHost.Start(new GameTestOptions { Prefill = p => FarmFixture.Veteran(p, coins: 1000) });
        game.StepFrames(3);
        Scene.FindObjectOfType<SCR_RewardVideo>(true)!.BtnWatch(0);
        game.StepFrames(1);
        Assert.Contains(game.Find("Canvas").GetAllInChildren<Text>(), t => t.text == "Please try again later, good luck!");
    }
}
