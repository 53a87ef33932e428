/*
 * Plays the shared tutorial script through GameRun and checks the end state in the dump: the
 * preferences the steps leave behind, the dialogs that are open or closed, and where the hand ends
 * up.
 */
using Tillora.Desktop.Tests.Support;

namespace Tillora.Desktop.Tests.GameRuns;

/// <summary>The whole tutorial played in the real window from a fresh data dir, as a new player follows the hand.</summary>
public sealed class TutorialRunTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    [WindowFact]
    public void ANewPlayerFollowingTheHandFinishesTheTutorialAndTheGatesOpen()
    {
        var field = FirstField.Read();
        // The whole tutorial gets 15 minutes in place of the eight that Play allows by default.
        var dump = _run.Play("tutorial.script", timeout: TimeSpan.FromMinutes(15));

        // Asked with Has because the key's absence is the expected result, and Int would throw for
        // a missing key.
        Assert.False(dump.Has("huongdan"), "Opening the first box at the last step deletes the tutorial key.");
        Assert.Equal(0, dump.Int("box"));
        Assert.Equal(1, dump.Int("upgradecoin0"));
        Assert.Equal(2, dump.Int("upgradelevel" + field.Name));
        Assert.Equal(1, dump.Int("loop" + field.Name));
        // Exactly one key may carry the prefix; which piece was drawn is left open.
        Assert.Single(dump.Keys, k => k.StartsWith("manhcard", StringComparison.Ordinal));
        Assert.Equal(10, dump.Int("diamond"));
        Assert.False(dump.IsActive("Canvas/Dialogs/RandomCard/obNewCard"), "A tap dismissed the reveal of the drawn piece.");
        Assert.False(dump.IsActive("Canvas/Dialogs/RandomCard/Window"), "The box dialog closes once the tutorial is over.");
        Assert.True(dump.IsActive("Canvas/Dialogs/SCR_DailyGift/dialog"), "The daily gift opens once the tutorial is over.");
        var (x, y) = dump.PositionOf("Canvas/Overlay/Tutorial/handObject");
        // One coordinate outside the 1080 by 1920 canvas is enough: (500, 2000) passes, (500,
        // 1000) fails.
        Assert.False(x is >= 0 and <= 1080 && y is >= 0 and <= 1920, $"The hand is sent off screen at the end, but it is at ({x}, {y}).");
        _run.AssertDrawn(_run.ShotPath);
        _run.AssertDrawn(Path.Combine(_run.Folder, "after-tutorial.png"));
    }
}
