/*
 * Exercises the log file sink from two sides: directly, where writing past the size limit must
 * roll the file, and through the engine's Logger, whose output must arrive redacted and on one
 * line. Both tests dispose the sink before they read the folder.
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
        using (var log = new RollingLogFile(_dir, maxBytes: 400, keepFiles: 2))
        {
            // The message text alone comes to 40 x 18 = 720 characters, well past the 400-byte
            // limit.
            for (int i = 0; i < 40; i++)
                log.Write(LogLevel.Info, $"message number {i:D3}");
        }
        var files = Directory.GetFiles(_dir).Select(Path.GetFileName).Order().ToList();
        // keepFiles counts only the rolled files, so 2 leaves three with the active one.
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
            logger.Write(LogLevel.Warning, "Authorization: Bearer s3cr3t-ticket-value\nsecond line");
        }
        string text = File.ReadAllText(Path.Combine(_dir, RollingLogFile.FileName));
        Assert.DoesNotContain("s3cr3t-ticket-value", text);
        Assert.Contains("WARN", text);
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
