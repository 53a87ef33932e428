/*
 * Tests whole script runs through HeadlessHost.PlayScript against a real canvas and button.
 * ButtonScene builds the scene and logs the frame of each click; the tests then compare the
 * clicks, the run's result and the host's log. They cover a normal quit, a tap that cannot be made
 * and a run that hits its time limit.
 */
using System.Numerics;
using Tillora.Engine.Hosting;
using Tillora.Engine.Scripting;

namespace Tillora.Engine.Tests.Scripting;

public class ScriptRunTests
{
    private static (HeadlessHost Host, List<string> Clicks) ButtonScene()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = host.Canvas();
        using (host.Enter())
        {
            // With corner 100,100 and size 200 by 100 the centre is 200,150, the point used by the
            // script's plain tap.
            var button = TestScenes.Panel(canvas, "btnPlay", 100, 100, 200, 100).Add<Button>();
            button.OnClick.AddListener(() => clicks.Add($"frame {Time.Frame}"));
        }
        // This frame is counted in Time.Frame but not in the result's Frames, so click frames are
        // one higher than script frames.
        host.StepFrames(1);
        return (host, clicks);
    }

    [Fact]
    public void The_headless_host_plays_a_script_frame_by_frame_records_its_screenshots_and_stops_at_quit()
    {
        var (host, clicks) = ButtonScene();
        using var _ = host;
        var script = InputScript.Parse("wait 0.5\ntapname btnPlay\ntap 200 150\nscreenshot shots/a.png\nquit\ntap 200 150\n");

        string baseDir = Path.Combine(Path.GetTempPath(), "play");
        var result = host.PlayScript(script, baseDir: baseDir);

        Assert.Null(result.Error);
        Assert.Equal(0, result.ExitCode);
        Assert.True(result.Quit);
        Assert.Equal([Path.Combine(baseDir, "shots", "a.png")], result.Screenshots);
        // The wait takes script frames 1 to 30. The first tap goes down in 31 and up in 32, which
        // is Time.Frame 33; the second is released two frames later, at 35. The screenshot and
        // quit take script frames 35 and 36.
        Assert.Equal(["frame 33", "frame 35"], clicks);
        Assert.Equal(36, result.Frames);
        // The path is listed in the result even though the headless host only logs that no picture
        // was taken.
        Assert.Contains("Screenshot not taken", string.Join("\n", host.LogRing.Lines()));
    }

    [Theory]
    [InlineData("tapname nowhere", "Script line 1: no object \"nowhere\" to tap.")]
    [InlineData("wait 0.1\n# hidden below\ntapname btnPlay", "Script line 3: the object \"btnPlay\" is inactive, so it cannot be tapped.")]
    public void A_tap_on_a_missing_or_hidden_object_stops_the_run_with_its_line_and_exit_code_1(string text, string error)
    {
        var (host, clicks) = ButtonScene();
        using var _ = host;
        using (host.Enter())
            Scene.Find("btnPlay")!.SetActive(false);

        var result = host.PlayScript(InputScript.Parse(text));

        Assert.Equal(error, result.Error);
        Assert.Equal(1, result.ExitCode);
        Assert.False(result.Quit);
        Assert.Empty(clicks);
        Assert.Contains(error, string.Join("\n", host.LogRing.Lines()));
    }

    [Fact]
    public void A_script_that_never_ends_within_the_limit_is_an_error()
    {
        using var host = new HeadlessHost();
        // The limit is in played time: 1 s at 60 frames per second stops the run after 60 frames,
        // well inside the 5 s wait.
        var result = host.PlayScript(InputScript.Parse("wait 5\nquit"), maxSeconds: 1);
        Assert.Equal(60, result.Frames);
        Assert.Contains("did not finish within 1 s", result.Error);
    }
}
