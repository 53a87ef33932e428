/*
 * Feeds sample log lines to LogRedactor.Redact and expects just the secret value to be replaced,
 * with the header scheme, JSON syntax, neighbouring fields and secret-free text left exactly as
 * they were.
 */
using Tillora.Server.Logging;

namespace Tillora.Server.Tests.Hosting;

public sealed class LogRedactorTests
{
    [Theory]
    [InlineData("Authorization: Bearer abc-DEF_123", "Authorization: Bearer [redacted]")]
    [InlineData("""{"sessionTicket":"abcdef","playerId":"X"}""", """{"sessionTicket":"[redacted]","playerId":"X"}""")]
    [InlineData("https://host/cb?token=xyz&state=1", "https://host/cb?token=[redacted]&state=1")]
    [InlineData("plain words stay", "plain words stay")]
    public void Secrets_are_removed_from_log_text(string text, string expected) =>
        Assert.Equal(expected, LogRedactor.Redact(text));
}
