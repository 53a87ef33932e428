/*
 * Drives a new player through the earning screens with one script and then judges the run by what
 * it left behind: the exit code, dump.json and the screenshots. In the dump, the log tells what
 * the back end answered, the prefs what was remembered, and the objects which panels were open at
 * the quit. Script, data, dump and pictures share one temporary folder, which Dispose removes.
 */
using System.Text.Json;
using Tillora.Desktop.Tests.Support;

namespace Tillora.Desktop.Tests.GameRuns;

/// <summary>
/// A new player meets the earning layer in the real window, with the back end embedded as by default:
/// logged in without a step of their own, they open the earning screens from the farm's header and meet one
/// dialog at a time (the welcome, the name, a friend's code, "How it works"), then open the weekly tournament
/// with one press.
/// </summary>
public sealed class EarnRunTests : IDisposable
{
    private readonly TempFolder folder = new("tillora-earn-");

    public void Dispose() => folder.Dispose();

    [WindowFact]
    public void ANewPlayerIsLoggedInChoosesANameAndOpensTheWeeklyTournament()
    {
        string script = Path.Combine(folder.Path, "earn.script");
        // The order is fixed, because each press needs the panel that the step before it brought
        // up. The longest waits inside the earning screens, 1.5 s, follow confirming the name and
        // opening the tournament.
        File.WriteAllText(script, $"""
            wait 4.5
            tapname btnEarn
            wait 0.5
            screenshot welcome.png
            # one thing at a time: the welcome, then the name panel, then the friend's code, then "How it works"
            tapname btnStart
            wait 0.3
            screenshot name.png
            tapname UserNameField
            type Window Tester
            tapname btnConfirm
            wait 1.5
            tapname ReferralPanel/Window/btnClose
            wait 0.3
            screenshot howto.png
            tapname btnGotIt
            wait 0.3
            screenshot menu.png
            # read once, "How it works" does not come back: the first press opens the tournament
            tapname btnTournament
            wait 1.5
            screenshot tournament.png
            quit
            """);
        string dump = Path.Combine(folder.Path, "dump.json");
        // Without a --backend argument the game runs its embedded back end, unlike GameRun.Play,
        // which asks for the offline one. Nothing is written to the data folder beforehand, which
        // is what makes the player new.
        var r = DesktopProcess.Run(
            ["--lang", "en", "--data-dir", Path.Combine(folder.Path, "data"), "--script", script, "--dump", dump],
            underXvfb: true, TimeSpan.FromMinutes(8));
        Assert.True(r.ExitCode == 0, $"The game plays the script and exits with 0, got {r.ExitCode}.\n{r.Stdout}\n{r.Stderr}");

        // The elements taken out below still read from this document, so it must stay undisposed
        // until the last check.
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var log = doc.RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetString() ?? "").ToList();
        Assert.Contains(log, l => l.Contains("Successfully logged in to Backend.", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("Display name updated successfully", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("The tournament enrolment check (isEnrolledInTournament) answered: not enrolled", StringComparison.Ordinal));
        // ToString gives a JSON string without its quotes and a number as its raw text, so the
        // values 2 and "2" both compare equal to "2" below. A key listed twice would throw here.
        var prefs = doc.RootElement.GetProperty("prefs").EnumerateArray()
            .ToDictionary(p => p.GetProperty("key").GetString()!, p => p.GetProperty("value").ToString());
        Assert.Equal("Window Tester", prefs["DisplayName"]);

        var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToList();
        // Matches by bare name, whatever the path, and one active object is enough. An absent name
        // gives false, so a panel counts as closed whether it was hidden or removed.
        bool Active(string name) => objects.Any(o => o.GetProperty("name").GetString() == name && o.GetProperty("activeInHierarchy").GetBoolean());
        Assert.True(Active("TournamentPanel"), "The weekly tournament is open.");
        Assert.True(Active("LowBalance"), "A new player without tokens sees what the entry needs.");
        Assert.False(Active("UserNamePanel"), "The name panel closed once the name was taken.");

        Assert.Equal("2", prefs["TutorailData"]);
        Assert.False(string.IsNullOrEmpty(prefs["earnWelcome"]), "The welcome is remembered for this account");
        // Only the form is checked, digits and then a d, as in 3d, so the result does not hang on
        // the day the test runs.
        Assert.Matches(@"^\d+d$", objects.First(o => o.GetProperty("name").GetString() == "txtDays").GetProperty("text").GetString());

        foreach (var shot in new[] { "welcome.png", "name.png", "howto.png", "menu.png", "tournament.png" })
        {
            var image = Png.Read(Path.Combine(folder.Path, shot));
            Assert.Equal((1080, 1920), (image.Width, image.Height));
            // A frame of a single colour has a variance of 0; more than 100 means a standard
            // deviation above 10.
            Assert.True(image.LumaVariance() > 100, $"{shot} shows a picture, not a blank frame.");
        }
    }
}
