using System.Text.Json;
using Tillora.Desktop.Tests.Support;

namespace Tillora.Desktop.Tests.GameRuns;

/// <summary>
/// A new player spins the lucky wheel in the real window and takes the sats out with one press of the withdraw
/// button: the press runs the Lightning login in the "browser" (a stand-in for xdg-open that approves the embedded
/// back end's simulated login page, as a player would) and the withdrawal follows by itself.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class WheelAndWithdrawRunTests : IDisposable
{
    private readonly TempFolder folder = new("tillora-withdraw-");

    public void Dispose() => folder.Dispose();

    // The browser: on the simulated service's authorize page it approves the login, which sends the browser back to
    // the game's loopback address. Any other address it only notes.
    private const string Browser = """
        #!/bin/sh
        url="$1"
        printf '%s\n' "$url" >> "$(dirname "$0")/opened.txt"
        case "$url" in *oauth2/authorize*) ;; *) exit 0 ;; esac
        (
          page=$(curl -s "$url")
          request=$(printf '%s' "$page" | sed -n 's/.*name="request" value="\([^"]*\)".*/\1/p' | head -n 1)
          decision="${url%%\?*}"
          decision="${decision%/authorize}/decision"
          curl -s -L -o /dev/null --data-urlencode "request=$request" --data-urlencode decision=approve \
            --data-urlencode email=window@example.test --data-urlencode gamertag=windowfarmer "$decision"
        ) >/dev/null 2>&1 &
        exit 0
        """;

    [WindowFact]
    public void The_wheel_pays_sats_and_one_press_logs_in_and_withdraws_them()
    {
        string bin = Path.Combine(folder.Path, "bin");
        Directory.CreateDirectory(bin);
        string opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, Browser.Replace("\r", ""));
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        string script = Path.Combine(folder.Path, "withdraw.script");
        File.WriteAllText(script, EarnScripts.ToMenu("Withdraw Tester") + """
            tapname btnWheel
            wait 1
            screenshot wheel.png
            tapname btnSpin
            wait 6
            screenshot won.png
            tapname btnClaim
            wait 1.5
            tapname LuckyWheelPanel/Window/btnClose
            tapname btnWithdraw
            wait 1
            screenshot before.png
            tapname btnWithdrawSats
            wait 6
            screenshot withdrawn.png
            quit
            """);
        var env = new Dictionary<string, string>
        {
            ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH"),
            // The server's wheel draws its first piece, 5 sats, every time.
            ["TILLORA_Wheel__Pieces__0__Category"] = "Money",
            ["TILLORA_Wheel__Pieces__0__Amount"] = "5",
            ["TILLORA_Wheel__Pieces__0__Chance"] = "100",
        };
        for (int i = 1; i < 8; i++)
        {
            env[$"TILLORA_Wheel__Pieces__{i}__Category"] = "Gold";
            env[$"TILLORA_Wheel__Pieces__{i}__Amount"] = "1";
            env[$"TILLORA_Wheel__Pieces__{i}__Chance"] = "100";
        }
        string dump = Path.Combine(folder.Path, "dump.json");
        var r = DesktopProcess.Run(
            ["--lang", "en", "--data-dir", Path.Combine(folder.Path, "data"), "--script", script, "--dump", dump],
            underXvfb: true, TimeSpan.FromMinutes(8), env);
        Assert.True(r.ExitCode == 0, $"The game plays the script and exits with 0, got {r.ExitCode}.\n{r.Stdout}\n{r.Stderr}");

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var log = doc.RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetString() ?? "").ToList();
        string Text(string name) => doc.RootElement.GetProperty("objects").EnumerateArray()
            .First(o => o.GetProperty("name").GetString() == name).GetProperty("text").GetString() ?? "";
        Assert.Contains(log, l => l.Contains("Spinner claim answered: True 5", StringComparison.Ordinal));
        var opened = File.ReadAllLines(Path.Combine(bin, "opened.txt"));
        Assert.Single(opened, u => u.Contains("oauth2/authorize", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("Successfully executed cloud script.", StringComparison.Ordinal));
        Assert.Equal("windowfarmer", Text("GamerTagText"));
        // The one press went on to withdraw the 5 sats once the login was done: the bar and the balance say so.
        Assert.Equal("5/200", Text("FillText"));
        Assert.Equal("0 sats", Text("RedeemSatsTxt"));

        foreach (var shot in new[] { "wheel.png", "won.png", "before.png", "withdrawn.png" })
        {
            var image = Png.Read(Path.Combine(folder.Path, shot));
            Assert.Equal((1080, 1920), (image.Width, image.Height));
            Assert.True(image.LumaVariance() > 100, $"{shot} shows a picture, not a blank frame.");
        }
        // The wheel shows its wedges: the first piece's gold-orange at 9 o'clock of the wheel, left of its hub.
        var wheel = Png.Read(Path.Combine(folder.Path, "wheel.png"));
        var (red, green, blue, _) = wheel.Pixel(330, 800);
        Assert.True(red > 200 && green > 150 && blue < 110, $"A wedge's colour stands beside the hub, got {red},{green},{blue}.");
    }
}
