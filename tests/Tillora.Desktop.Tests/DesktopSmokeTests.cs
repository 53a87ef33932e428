/*
 * Starts the desktop program as a separate process and judges it from outside, by its exit code,
 * its error output and the files it leaves. Runs that need a window go through Xvfb and end by a
 * script or by "--exit-after"; those expected to fail at the start run without it. The tests
 * expect 0 for a clean end, 1 when the run or its surroundings fail, and 2 for a bad option or
 * script. Scripts, data and pictures stay in a temporary folder owned by the test instance.
 */
using System.Text.Json;
using Tillora.Desktop.Tests.Support;

namespace Tillora.Desktop.Tests;

/// <summary>The real executable, started as a user would start it, driven by a script.</summary>
public sealed class DesktopSmokeTests : IDisposable
{
    private readonly TempFolder _tempFolder = new("tillora-smoke-");

    private string temp => _tempFolder.Path;

    public void Dispose() => _tempFolder.Dispose();

    /// <summary>
    /// Returns the full path, so the result can go straight into the argument list.
    /// </summary>
    private string Write(string name, string text)
    {
        string path = Path.Combine(temp, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Follows one press and one typed text through the whole program: to the objects on screen,
    /// the saved preferences, the dump and two screenshots.
    /// </summary>
    [WindowFact]
    public void TheDemoPlaysAScriptAndLeavesADumpAndAScreenshot()
    {
        // The typed text has Vietnamese letters, so it also shows that characters outside ASCII
        // survive the script file, the input field and the dump.
        string script = Write("smoke.script", """
            # press the demo button, type into the field, leave
            wait 0.3
            tapname btnDemo
            wait 0.2
            tapname inputDemo
            type Xin chào nông trại
            key Enter
            wait 0.3
            screenshot shot-mid.png
            quit
            """);
        string dump = Path.Combine(temp, "dump.json");
        string shot = Path.Combine(temp, "shot.png");
        string data = Path.Combine(temp, "data");

        var r = DesktopProcess.Run(
            ["--demo", "--backend", "offline", "--data-dir", data, "--script", script, "--dump", dump, "--screenshot", shot],
            underXvfb: true, TimeSpan.FromSeconds(90));

        // Assert.True is used instead of Assert.Equal so that a failure can show the output of the
        // process.
        Assert.True(r.ExitCode == 0, $"The desktop exits with 0 after the script's quit, got {r.ExitCode}.\n{r.Stdout}\n{r.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToList();
        // First throws when no object has the name, so a missing object fails the test at the
        // lookup.
        JsonElement Obj(string name) => objects.First(o => o.GetProperty("name").GetString() == name);

        Assert.Contains("1", Obj("txtDemo").GetProperty("text").GetString());
        Assert.Equal("Xin chào nông trại", Obj("inputDemo").GetProperty("input").GetString());
        // ToDictionary throws on a repeated key, so this also requires each preference to appear
        // once in the dump.
        var prefs = doc.RootElement.GetProperty("prefs").EnumerateArray().ToDictionary(p => p.GetProperty("key").GetString()!);
        Assert.Equal(1, prefs["demo.presses"].GetProperty("value").GetInt32());
        Assert.Equal("Xin chào nông trại", prefs["demo.name"].GetProperty("value").GetString());
        // The script waits 0.3 + 0.2 + 0.3 = 0.8 seconds. At 60 fixed steps a second that is about
        // 48 frames, comfortably above 30.
        Assert.True(doc.RootElement.GetProperty("frame").GetInt64() > 30, "The script's waits took frames.");
        Assert.NotEmpty(doc.RootElement.GetProperty("log").EnumerateArray());

        Assert.True(File.Exists(Path.Combine(data, "prefs.json")) || Directory.EnumerateFiles(data, "*pref*").Any(),
            "The preferences were saved in the data dir on quit.");
        Assert.True(File.Exists(Path.Combine(data, "install-id")), "The install id is kept in the data dir.");

        // The script names "shot-mid.png" without a folder, and it is looked for beside the
        // script, so relative names must resolve there and not against the working directory.
        foreach (string png in new[] { shot, Path.Combine(Path.GetDirectoryName(script)!, "shot-mid.png") })
        {
            var image = Png.Read(png);
            Assert.Equal((1080, 1920), (image.Width, image.Height));
            // A picture of a single colour has a luma variance of 0, so the threshold rules out an
            // empty frame without comparing exact pixels.
            Assert.True(image.LumaVariance() > 100, $"The screenshot {Path.GetFileName(png)} shows a picture, not a blank frame.");
            // The pixel at (540, 960) is the centre of the 1080 by 1920 picture and must be fully
            // opaque.
            Assert.Equal(255, image.Pixel(540, 960).A);
        }
    }

    [WindowFact]
    public void TappingAMissingObjectStopsTheRunWithExitCode1()
    {
        string script = Write("missing.script", "wait 0.1\ntapname noSuchButton\nquit\n");
        var r = DesktopProcess.Run(["--demo", "--backend", "offline", "--data-dir", Path.Combine(temp, "data"), "--script", script],
            underXvfb: true, TimeSpan.FromSeconds(60));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Script line 2: no object \"noSuchButton\" to tap.", r.Stderr);
    }

    [WindowFact]
    public void TheGameStartsByDefaultAndDrawsItsFirstScene()
    {
        string shot = Path.Combine(temp, "game.png");
        string dump = Path.Combine(temp, "game.json");
        var r = DesktopProcess.Run(["--backend", "offline", "--data-dir", Path.Combine(temp, "data"), "--lang", "vi", "--fixed-step",
            "--exit-after", "1", "--screenshot", shot, "--dump", dump], underXvfb: true, TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, $"The game exits with 0 after --exit-after, got {r.ExitCode}.\n{r.Stdout}\n{r.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Contains(doc.RootElement.GetProperty("scenes").EnumerateArray(), s => s.GetString() is "Start" or "Main");
        // One second of fixed steps should give 60 frames; one more or less is allowed for where
        // the exit falls.
        Assert.InRange(doc.RootElement.GetProperty("frame").GetInt64(), 59, 61);
        Assert.True(Png.Read(shot).LumaVariance() > 100, "The game's first scene is drawn.");
    }

    [Theory]
    [InlineData("jump 1 2", "Script line 1: unknown command \"jump\"")]
    [InlineData("wait 1\ntap 1", "Script line 2: tap takes 2 arguments")]
    public void ABadScriptStopsBeforeTheWindowOpensWithExitCode2(string script, string message)
    {
        var r = DesktopProcess.Run(["--script", Write("bad.script", script), "--backend", "offline", "--data-dir", temp],
            underXvfb: false, TimeSpan.FromSeconds(30));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    [Fact]
    public void ABadOptionIsExitCode2AndAnUnusableDataDirIsExitCode1()
    {
        var bad = DesktopProcess.Run(["--lang", "fr"], underXvfb: false, TimeSpan.FromSeconds(30));
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("--lang must be en or vi", bad.Stderr);

        // A path that leads through a regular file cannot become a folder. The option itself is
        // well formed, so the exit code is 1 and not 2.
        string file = Write("not-a-dir", "");
        var unusable = DesktopProcess.Run(["--data-dir", Path.Combine(file, "data"), "--backend", "offline"],
            underXvfb: false, TimeSpan.FromSeconds(30));
        Assert.Equal(1, unusable.ExitCode);
        Assert.Contains("data dir", unusable.Stderr);
    }

    [SkippableFact]
    public void WithoutADisplayTheGameSaysSoAndExitsWith1()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The display variable is read this way on Linux only.");
        // The display number leads nowhere, and WAYLAND_DISPLAY is emptied so that a Wayland
        // session on the test machine cannot provide a window instead.
        var r = DesktopProcess.Run(["--demo", "--backend", "offline", "--data-dir", Path.Combine(temp, "data")], underXvfb: false,
            TimeSpan.FromSeconds(30), new Dictionary<string, string> { ["DISPLAY"] = ":99999", ["WAYLAND_DISPLAY"] = "" });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("The window could not be opened: the display \":99999\" cannot be reached", r.Stderr);
    }
}
