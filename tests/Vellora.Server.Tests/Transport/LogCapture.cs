/*
 * Gathers formatted log messages in one queue that a test can read while the server runs. Each
 * logger made by CreateLogger writes to the same Lines, a concurrent queue because server threads
 * may log at the same time.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Vellora.Server.Tests.Transport;

/// <summary>Keeps every log line the server writes at warning level or above.</summary>
public sealed class LogCapture : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Sink(this);

    public void Dispose() { }

    private sealed class Sink(LogCapture owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            // The level is checked again because a caller may log without asking IsEnabled first.
            if (IsEnabled(logLevel)) owner.Lines.Enqueue(formatter(state, exception));
        }
    }
}
