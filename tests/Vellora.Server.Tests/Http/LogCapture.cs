/*
 * Collects log lines in memory for tests to inspect. Logging asks CreateLogger for a logger per
 * category, and each logger adds to the queue of the provider that made it, so one instance
 * gathers the lines of different categories. The queue is concurrent because server threads may
 * log while a test reads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Vellora.Server.Tests.Http;

/// <summary>Keeps every log line of a server, for tests that check what it logged.</summary>
public sealed class LogCapture : ILoggerProvider
{
    public sealed record Line(string Category, LogLevel Level, string Text, Exception? Exception);

    public ConcurrentQueue<Line> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Does nothing, so Lines can still be read after the provider is disposed.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue(new Line(category, logLevel, formatter(state, exception), exception));
    }
}
