using Microsoft.Extensions.Logging;

namespace Tillora.Server.Hosting;

/// <summary>One log line of the back end, handed to the embedding program's log.</summary>
/// <param name="Level">Severity.</param>
/// <param name="Category">The component that wrote it.</param>
/// <param name="Message">The text, with secrets already removed.</param>
public sealed record ServerLogEntry(LogLevel Level, string Category, string Message);

/// <summary>Sends log lines at information level and above to a callback, redacted.</summary>
internal sealed class SinkLoggerProvider(Action<ServerLogEntry> sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new SinkLogger(categoryName, sink);

    public void Dispose()
    {
    }

    private sealed class SinkLogger(string category, Action<ServerLogEntry> sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) =>
            logLevel >= LogLevel.Information && logLevel != LogLevel.None
            && !(logLevel < LogLevel.Warning && category.StartsWith("Microsoft.", StringComparison.Ordinal));

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var message = formatter(state, exception);
            if (exception is not null)
                message += " | " + exception.GetType().Name + ": " + exception.Message;
            sink(new ServerLogEntry(logLevel, category, Logging.LogRedactor.Redact(message)));
        }
    }
}
