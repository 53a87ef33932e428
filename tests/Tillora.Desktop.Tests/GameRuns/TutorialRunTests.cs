using Tillora.Desktop.Tests.Support;
using static Tillora.Desktop.Tests.GameRuns.FirstHarvestRunTests;

namespace Tillora.Desktop.Tests.GameRuns;

/// <summary>The whole tutorial played in the real window from a fresh data dir, as a new player follows the hand.</summary>
public sealed class TutorialRunTests : IDisposable
{
    private readonly GameRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Plant, harvest, upgrade once, harvest until the first coin offer is affordable, buy it, open the first-start
    /// box, dismiss the reveal, close the box dialog and open the daily gift (refused while the tutorial runs).
    /// </summary>
    private static string Script(FirstField f, double offerPrice)
    {
        double afterUpgrade = f.Yield - f.PriceUnlock - f.LevelPrice;
        int harvests = (int)Math.Ceiling((offerPrice - afterUpgrade) / f.Yield);
        string cycle = Seconds(f.GrowthSeconds + 0.3);
        var lines = new List<string>
        {
            $"wait {LoadingSeconds}",
            $"tapname {f.Name}",
            "wait 0.5",
            "tapname Canvas/Dialogs/DialogSeed/Window/Body/content/#1",
            $"wait {cycle}",
            $"tapname {f.Name}",
            "wait 0.3",
            "# upgrade mode on, press the field's badge: the first level is bought at the press, upgrade mode off",
            "tapname btnUpgrade",
            "wait 0.5",
            $"tapname World/Fields/{f.Name}/overlay/badge",
            "wait 0.3",
            "tapname btnOffUpgrade",
            "wait 0.5",
        };
        for (int i = 0; i < harvests; i++)
        {
            lines.Add($"wait {cycle}");
            lines.Add($"tapname {f.Name}");
        }
        lines.AddRange([
            "wait 0.5",
            "tapname btnShop",
            "wait 0.7",
            "tapname Canvas/Dialogs/DialogShop/dialog/Window/arrayCard0/imgButtonMoney",
            "wait 0.7",
            "tapname btnBox",
            "wait 0.7",
            "tapname btnOpenBox",
            "wait 1",
            "# the reveal goes away with a tap anywhere on it",
            "tapname Canvas/Dialogs/RandomCard/obNewCard",
            "wait 0.5",
            "tapname btnCloseBox",
            "wait 0.5",
            "tapname btnGift",
            "wait 0.5",
            "screenshot after-tutorial.png",
            "quit",
        ]);
        return string.Join('\n', lines) + "\n";
    }

    [WindowFact]
    public void ANewPlayerFollowingTheHandFinishesTheTutorialAndTheGatesOpen()
    {
        var field = FirstField.Read();
        var offer = ShopOffer.FirstCoinOffer();
        var dump = run.Play(Script(field, offer.Price), timeout: TimeSpan.FromMinutes(15));

        Assert.False(dump.Has("huongdan"), "Opening the first box at the last step deletes the tutorial key.");
        Assert.Equal(0, dump.Int("box"));
        Assert.Equal(1, dump.Int("upgradecoin0"));
        Assert.Equal(2, dump.Int("upgradelevel" + field.Name));
        Assert.Equal(1, dump.Int("loop" + field.Name));
        Assert.Single(dump.Keys, k => k.StartsWith("manhcard", StringComparison.Ordinal));
        Assert.Equal(10, dump.Int("diamond"));
        Assert.False(dump.IsActive("Canvas/Dialogs/RandomCard/obNewCard"), "A tap dismissed the reveal of the drawn piece.");
        Assert.False(dump.IsActive("Canvas/Dialogs/RandomCard/Window"), "The box dialog closes once the tutorial is over.");
        Assert.True(dump.IsActive("Canvas/Dialogs/SCR_DailyGift/dialog"), "The daily gift opens once the tutorial is over.");
        var (x, y) = dump.PositionOf("Canvas/Overlay/Tutorial/handObject");
        Assert.False(x is >= 0 and <= 1080 && y is >= 0 and <= 1920, $"The hand is sent off screen at the end, but it is at ({x}, {y}).");
        run.AssertDrawn(run.ShotPath);
        run.AssertDrawn(Path.Combine(run.Folder, "after-tutorial.png"));
    }
}

/// <summary>An offer of the shop's content file.</summary>
public sealed record ShopOffer(double Price, int Target)
{
    public static ShopOffer FirstCoinOffer()
    {
        string path = Path.Combine(DesktopProcess.RepoRoot, "src", "Tillora.Game", "content", "shop.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        var o = doc.RootElement.GetProperty("coin")[0];
        return new ShopOffer(o.GetProperty("price").GetDouble(), o.GetProperty("idTarget").GetInt32());
    }
}
