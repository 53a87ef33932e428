using System.Text.Json;
using Tillora.Desktop.Tests.Support;

namespace Tillora.Desktop.Tests.GameRuns;

/// <summary>
/// A new player spins the lucky wheel in the real window, with the back end embedded as by default, and
/// claims the prize after watching a rewarded advert of the local ad network to its end.
/// </summary>
public sealed class RewardsRunTests : IDisposable
{
    private readonly TempFolder folder = new("tillora-rewards-");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The embedded back end's standard wheel, except that its first piece (5 sats) takes every roll:
    /// the server draws the spin, and only a sats piece is claimed from the server (the others pay nothing).
    /// </summary>
    private static readonly Dictionary<string, string> AlwaysTheFirstPiece = WheelTable(
        ("Money", 5, 100), ("Gold", 50, 49), ("Money", 10, 69), ("Gem1", 1, 79),
        ("Money", 25, 89), ("Energy", 1, 94), ("Money", 50, 98), ("Money", 100, 99));

    /// <summary>
    /// A piece's position in the argument list becomes its index in the variable names: the first
    /// one above gives TILLORA_Wheel__Pieces__0__Category=Money, with __Amount=5 and __Chance=100.
    /// The double underscore is how .NET configuration writes a nested key in an environment
    /// variable, so each number between two of them addresses a list element.
    /// </summary>
    private static Dictionary<string, string> WheelTable(params (string Category, int Amount, int Chance)[] pieces)
    {
        var env = new Dictionary<string, string>();
        for (int i = 0; i < pieces.Length; i++)
        {
            env[$"TILLORA_Wheel__Pieces__{i}__Category"] = pieces[i].Category;
            // The invariant culture keeps the numbers independent of the locale of the machine
            // that runs the tests.
            env[$"TILLORA_Wheel__Pieces__{i}__Amount"] = pieces[i].Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            env[$"TILLORA_Wheel__Pieces__{i}__Chance"] = pieces[i].Chance.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return env;
    }

    [WindowFact]
    public void ANewPlayerSpinsTheWheelAndClaimsThePrizeAfterARewardedAdvert()
    {
        string script = Path.Combine(folder.Path, "rewards.script");
        File.WriteAllText(script, EarnScripts.ToMenu("Wheel Tester") + """
            tapname btnWheel
            wait 1
            tapname btnSpin
            wait 2
            screenshot spinning.png
            wait 4
            screenshot popup.png
            tapname btnClaimAd
            wait 3
            screenshot advert.png
            wait 13
            tapname btnAdClose
            wait 2
            screenshot claimed.png
            quit
            """);
        string dump = Path.Combine(folder.Path, "dump.json");
        var r = DesktopProcess.Run(
            ["--lang", "en", "--data-dir", Path.Combine(folder.Path, "data"), "--script", script, "--dump", dump],
            underXvfb: true, TimeSpan.FromMinutes(8), AlwaysTheFirstPiece);
        Assert.True(r.ExitCode == 0, $"The game plays the script and exits with 0, got {r.ExitCode}.\n{r.Stdout}\n{r.Stderr}");

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var log = doc.RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetString() ?? "").ToList();
        Assert.Contains(log, l => l.Contains("Rewarded ad displayed", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("Rewarded ad received reward", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("Spinner claim answered: True 5", StringComparison.Ordinal));

        var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToList();
        bool Active(string name) => objects.Any(o => o.GetProperty("name").GetString() == name && o.GetProperty("activeInHierarchy").GetBoolean());
        Assert.True(Active("LuckyWheelPanel"), "The wheel is still open.");
        Assert.False(Active("AdScreen"), "The advert closed.");
        Assert.False(Active("popupPanel"), "The prize was claimed.");

        foreach (var shot in new[] { "spinning.png", "popup.png", "advert.png", "claimed.png" })
        {
            var image = Png.Read(Path.Combine(folder.Path, shot));
            Assert.Equal((1080, 1920), (image.Width, image.Height));
            Assert.True(image.LumaVariance() > 100, $"{shot} shows a picture, not a blank frame.");
        }
    }
}
