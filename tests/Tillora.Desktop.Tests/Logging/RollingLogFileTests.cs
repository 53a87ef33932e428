/*
 * Tests the log file through real files in a temporary directory: rolling by size, the form of a
 * line written through the engine's Logger, and the cost of repeating one. Each test closes the
 * log by leaving its using block before it reads the text back, so that everything written is on
 * disk by then.
 */
using Tillora.Desktop.Logging;
using Tillora.Engine;

namespace Tillora.Desktop.Tests.Logging;

public sealed class RollingLogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tillora-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheFileRollsAtItsLimitAndKeepsTheNewestFiles()
    {
        // With its timestamp and level a line takes about 50 bytes, so 40 lines make some 2,000,
        // more than three files of 400 can hold. The oldest must therefore be dropped. keepFiles
        // counts the rolled files beside the current one, hence three names below.
        using (var log = new RollingLogFile(_dir, maxBytes: 400, keepFiles: 2))
        {
            for (int i = 0; i < 40; i++)
                log.Write(LogLevel.Info, $"message number {i:D3}");
        }
        var files = Directory.GetFiles(_dir).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(["tillora.1.log", "tillora.2.log", "tillora.log"], files);
        Assert.All(Directory.GetFiles(_dir), f => Assert.True(new FileInfo(f).Length <= 400));
        Assert.Contains("message number 039", File.ReadAllText(Path.Combine(_dir, "tillora.log")));
    }

    [Fact]
    public void LinesThroughTheEngineLogAreRedactedAndOnOneLine()
    {
        var logger = new Logger();
        using (var file = new RollingLogFile(_dir))
        {
            logger.AddSink(file);
            // One message carries both a credential and a line break, so a single write tests the
            // redaction and the joining into one line.
            logger.Write(LogLevel.Warning, "Authorization: Bearer s3cr3t-ticket-value\nsecond line");
        }
        string text = File.ReadAllText(Path.Combine(_dir, RollingLogFile.FileName));
        Assert.DoesNotContain("s3cr3t-ticket-value", text);
        Assert.Contains("WARN", text);
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    // A retry that keeps failing logs the same line every few seconds for as long as the game runs.
    [Fact]
    public void LoggingTheSameLineAgainAndAgainAllocatesNothingAndEachLineKeepsItsForm()
    {
        var logger = new Logger();
        const string line = "Interstitial failed to load with error code: -1009";
        using (var file = new RollingLogFile(_dir))
        {
            logger.AddSink(file);
            // The first write stays outside the measurement, so that one-time costs such as
            // first-use set-up are not counted.
            logger.Write(LogLevel.Info, line);
            // This counter covers the current thread alone, so allocations by tests running on
            // other threads do not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
                logger.Write(LogLevel.Info, line);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated == 0, $"200 lines allocated {allocated} B.");
        }
        var lines = File.ReadAllLines(Path.Combine(_dir, RollingLogFile.FileName));
        // The first write and the 200 measured ones: repeated lines are each written, not folded
        // together.
        Assert.Equal(201, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z INFO  Interstitial failed to load with error code: -1009$", l));
    }
}
