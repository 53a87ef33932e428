/*
 * Checks the order in which EarnOverlay brings up dialogs that ask to be shown while another is
 * open. The overlay component must exist and have run a frame before the static calls; after each
 * Hide, one more frame brings up the next waiting dialog.
 */
using Tillora.Engine;
using Tillora.Engine.Hosting;
using Tillora.Game.Earn;

namespace Tillora.Game.Tests.Earn;

public sealed class EarnOverlayTests
{
    [Fact]
    public void The_dialogs_that_come_by_themselves_show_one_at_a_time_and_the_tournaments_how_it_works_lets_later_ones_go_first()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        new SceneObject("EarnOverlay").Add<EarnOverlay>();
        host.StepFrames(1);
        // Dialogs start inactive, so ActiveSelf becomes true only when the overlay shows them.
        SceneObject Dialog(string name)
        {
            var o = new SceneObject(name);
            o.SetActive(false);
            return o;
        }
        var welcome = Dialog("EarnSatPanel");
        var howItWorks = Dialog("leaderboardTutorial");
        var name = Dialog("UserNamePanel");
        var code = Dialog("ReferralPanel");

        // The welcome is up; the board's "How it works" is due before the profile's answer asks for a name.
        EarnOverlay.Show(welcome);
        EarnOverlay.ShowAfterTheRest(howItWorks);
        EarnOverlay.Show(name);
        host.StepFrames(1);
        Assert.Equal([true, false, false], new[] { welcome.ActiveSelf, howItWorks.ActiveSelf, name.ActiveSelf });

        var seen = new List<string>();
        foreach (var next in new[] { name, code, howItWorks })
        {
            // The friend's-code panel is asked for only after the name panel is hidden, when "How
            // it works" has long been waiting, and must still come before it.
            EarnOverlay.Hide(EarnOverlay.instance!.ShownDialog);
            if (next == code)
                EarnOverlay.Show(code); // an accepted name opens the friend's-code panel
            host.StepFrames(1);
            seen.Add(EarnOverlay.instance!.ShownDialog!.Name);
        }

        Assert.Equal(["UserNamePanel", "ReferralPanel", "leaderboardTutorial"], seen);
    }
}
