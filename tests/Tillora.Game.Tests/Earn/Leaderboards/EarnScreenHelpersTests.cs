/*
 * Checks the tutorial's steps, then the ranking's countdown and the link buttons, by driving a
 * whole game through EarnGame. Both tests open the overlay, clear away the panels that would cover
 * their target and step the host's frames, so the components have run before anything is asserted.
 * The first needs no service and passes a null address; the second logs in against a started
 * server.
 */
using Tillora.Engine;
using Tillora.Game.Earn.Leaderboards;

namespace Tillora.Game.Tests.Earn.Leaderboards;

/// <summary>The small helpers in the earning screens: "How it works" step by step, the ranking's shown and hidden actions, the links.</summary>
public sealed class EarnScreenHelpersTests
{
    [Fact]
    public void How_it_works_shows_one_step_at_a_time_typed_out_and_the_next_button_cycles_them()
    {
        using var game = new EarnGame(null);
        game.OpenOverlay();
        // Without a service the notice stands beside the welcome, so both are put away by hand
        // before the tutorial is shown.
        Tillora.Game.Earn.EarnOverlay.Hide(game.Controller.parts.EarnSatPanel);
        Tillora.Game.Earn.EarnOverlay.Hide(game.Controller.parts.servicePanel);
        MyLeaderboardManager.instance!.parts!.leaderboardTutorial.SetActive(true);
        game.Host.StepFrames(2);
        bool[] Shown() => [game.IsActive("Steps/Step0"), game.IsActive("Steps/Step1"), game.IsActive("Steps/Step2")];
        Assert.Equal([true, false, false], Shown());
        var first = game.TextOf("Steps/Step0/txtStep");
        // The whole sentence has 37 characters, so fewer than 5 after two frames means typing has
        // only begun; three more seconds finish it.
        Assert.True(first.Length < 5, $"The step is typed out, not shown at once: \"{first}\"");
        game.Host.StepSeconds(3);
        Assert.Equal("1. Pay the entry fee in Varel tokens.", game.TextOf("Steps/Step0/txtStep"));

        // Three taps go from step 0 to 1, to 2 and back to 0, so the last round covers the wrap.
        foreach (var expected in new[] { new[] { false, true, false }, [false, false, true], [true, false, false] })
        {
            game.Host.Tap("btnNextStep");
            game.Host.StepFrames(1);
            Assert.Equal(expected, Shown());
        }
    }

    [Fact]
    public async Task The_ranking_counts_down_only_while_it_is_shown_and_the_links_open_their_pages()
    {
        await using var server = EarnServer.Start();
        using var game = new EarnGame(server.Address, configure: s => s.Set("Earn:RulesUrl", "https://tillora.example/rules-test")).LoggedIn();
        game.OpenOverlay(dismissWelcome: true);
        var board = MyLeaderboardManager.instance!;
        // Cleared first, so the true asserted below can only come from showing the board.
        board.isTimerActive = false;
        game.Controller.parts.TournamentPanel!.SetActive(true);
        game.Controller.parts.go_leaderboard.board!.SetActive(true);
        game.Host.StepSeconds(0.2f);
        Assert.True(board.isTimerActive);
        game.Controller.parts.go_leaderboard.board.SetActive(false);
        game.Host.StepFrames(1);
        Assert.False(board.isTimerActive, "Hidden, the ranking's countdown stops");

        Tillora.Game.Earn.EarnOverlay.Hide(game.Controller.parts.TournamentPanel);
        game.Host.Find("btnRules").Get<Button>()!.Click();
        game.Host.Find("btnHelp").Get<Button>()!.Click();
        // The order follows the two clicks. The rules address is the one set through Earn:RulesUrl
        // above, which shows that the button reads the setting.
        Assert.Equal(["https://tillora.example/rules-test", "https://tillora.example/help"], game.Device.OpenedUrls.TakeLast(2));
    }
}
