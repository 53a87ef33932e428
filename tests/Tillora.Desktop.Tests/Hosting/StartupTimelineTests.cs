/*
 * Checks the start-up line that StartupTimeline describes from its marks: the total in its opening
 * words, then the steps in the order they were marked.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tillora.Desktop.Hosting;

namespace Tillora.Desktop.Tests.Hosting;

public class StartupTimelineTests
{
    [Fact]
    public void The_first_frame_line_gives_the_time_since_the_process_started_and_each_step_in_order()
    {
        var timeline = new StartupTimeline();
        double before = timeline.Now;
        timeline.Mark("window");
        Thread.Sleep(30);
        timeline.Mark("fonts");
        // Taken before the call, so the mark carries the moment handed in.
        long drawn = Stopwatch.GetTimestamp();
        timeline.Mark("first draw", drawn);

        string line = timeline.Describe();

        // The start-up benchmark reads the total from this line.
        var total = Regex.Match(line, @"^First frame shown (\d+) ms after the process started \(");
        // The line prints whole milliseconds, so the earlier reading is rounded down before the
        // two are compared.
        Assert.True(total.Success, line);
        // This process started before the test did, and the line is written after every step.
        Assert.True(double.Parse(total.Groups[1].Value, CultureInfo.InvariantCulture) >= Math.Floor(before), line);
        var steps = Regex.Matches(line, @"(window|fonts|first draw) (\d+) ms").Select(m => (m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).ToList();
        Assert.Equal(["window", "fonts", "first draw"], steps.Select(s => s.Item1));
        // The fonts step spans the 30 ms sleep since the window mark; 29 leaves room for rounding,
        // and the high ceiling for a slow machine.
        Assert.InRange(steps[1].Item2, 29, 5_000);
        Assert.EndsWith(").", line);
    }
}
