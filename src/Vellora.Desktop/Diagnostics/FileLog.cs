/*
 * Gives the game's own messages and those of the logging framework one shared sink. Info, Warn and
 * the loggers made by CreateLogger end in Write, which formats a line and sends it to the file,
 * the console or both under one lock. When no path is given or the file cannot be opened, the log
 * still works, with console output only.
 */
using Microsoft.Extensions.Logging;

namespace Vellora.Desktop.Diagnostics;

/// <summary>
/// The game's log: every line goes to a file in the data folder (restarted each run), warnings
/// and errors also to the console. Writes are serialised; the file is flushed line by line.
/// </summary>
public sealed class FileLog : ILoggerProvider
{
    private readonly object _gate = new();
    private readonly StreamWriter? _file;
    private readonly bool _echoAll;

    public FileLog(string? path, bool echoAll = false)
    {
        _echoAll = echoAll;
        if (path is null) return;
        try
        {
            // Create empties the previous run's log, and FileShare.Read lets other programs read
            // the file while the game holds it open.
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            // Set only once the file is open, so a null Path means that nothing is being written
            // to disk.
            Path = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"vellora: cannot write the log file {path}: {e.Message}");
        }
    }

    public string? Path { get; }

    public void Write(string category, LogLevel level, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} {Short(level)} {category}: {message}";
        // One lock covers both outputs, so lines from different threads neither mix nor differ in
        // order between file and console.
        lock (_gate)
        {
            _file?.WriteLine(line);
            if (level >= LogLevel.Warning || _echoAll) Console.Error.WriteLine(line);
        }
    }

    public void Info(string message) => Write("Vellora.Desktop", LogLevel.Information, message);

    public void Warn(string message) => Write("Vellora.Desktop", LogLevel.Warning, message);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
        lock (_gate) _file?.Dispose();
    }

    private static string Short(LogLevel l) => l switch
    {
        LogLevel.Trace => "trce", LogLevel.Debug => "dbug", LogLevel.Information => "info",
        LogLevel.Warning => "warn", LogLevel.Error => "fail", _ => "crit",
    };

    private sealed class Logger(FileLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Filters framework loggers only: Trace and Debug stop here, while a direct call to Write
        /// is not filtered by level.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = formatter(state, exception);
            // The formatter's text does not normally include the exception, so its type, message
            // and stack are added on the lines below.
            if (exception is not null) text += Environment.NewLine + exception;
            owner.Write(category, logLevel, text);
        }
    }
}
