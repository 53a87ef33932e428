using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Farm;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Farm;

/// <summary>
/// A save file written by the game before its farm had a journal (the whole tutorial played, then closed):
/// the farm loads from it unchanged and plays on, and its keys keep their meaning.
/// </summary>
public sealed class TodaysSaveTests : IDisposable
{
    /// <summary>When that game stamped field 0's last cycle (its local clock, day 2 of 2027, 20:23:16).</summary>
    private static readonly DateTime Stamped = new(2027, 1, 2, 20, 23, 16, DateTimeKind.Local);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tillora-old-save-" + Guid.NewGuid().ToString("N"));

    public TodaysSaveTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private GameTestHost Open(TimeSpan after)
    {
        var path = Path.Combine(_dir, "prefs.json");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "saves", "after-tutorial.prefs.json"), path);
        return GameTestHost.Start(new GameTestOptions { Store = new FilePreferenceStore(path), Now = Stamped + after });
    }

    [Fact]
    public void The_farm_of_a_save_from_before_the_journal_loads_unchanged_and_plays_on()
    {
        // An hour later: field 0 harvests by itself (the tutorial's coin offer), 110 coins every 10 s.
        using var game = Open(TimeSpan.FromHours(1));
        var field = game.Field("Odat0");
        var state = FarmSession.Current.State;
        Assert.Equal((10f, 0f, 10, 0), (state.Coin, state.Seed, state.Diamond, state.Box));
        Assert.True(state.Fields[0].Unlocked && state.Fields[0].Loop);
        Assert.Equal(2, FarmSession.Current.Model.Level(state, 0));
        Assert.Equal(75f, field.coinOriginal);
        Assert.True(state.OwnsCard(2) && state.HasPiece(11, 2), "The cards and the piece of the tutorial's box are there");
        Assert.True(FarmModel.IsBought(state, FarmShop.Coin, 0));
        Assert.Equal(TutorialStep.Done, state.TutorialStep);
        Assert.Equal(110, state.HarvestedCoins);
        Assert.Equal(360 * 110f, field.coinInField);
        Assert.Equal("39.6k", game.TextOf("Odat0/overlay/txtCoinHarvest"));

        game.StepFrames(2);
        Assert.Equal("+39.6k", game.TextOf("txtAwayTotal"));
        game.Tap("btnCollectAway");
        Assert.Equal(10f + 360 * 110, ManagerGame.Coin);
        Assert.Equal("39710", game.Prefs.GetString("earnCoinsTotal"));

        game.StepSeconds(10.1f);
        game.TapWorld(field.Transform.Position);
        Assert.Equal(10f + 361 * 110, ManagerGame.Coin);
        Assert.Equal(10f + 361 * 110, game.Prefs.GetFloat("coin"));
        Assert.Equal("39820", game.Prefs.GetString("earnCoinsTotal"));
        Assert.Equal(2, game.Prefs.GetInt("upgradelevelOdat0"));
        Assert.Equal(1, game.Prefs.GetInt("upgradecoin0"));
        Assert.Equal(0, game.Prefs.GetInt("card2"));
        Assert.Equal(1, game.Prefs.GetInt("manhcard112"));
    }
}
