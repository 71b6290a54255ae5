/*
 * Plugs into a node's logging as a provider whose loggers all write to one shared queue, which a
 * test reads afterwards.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Hoopclash.Backend.Tests;

/// <summary>Keeps what a node logs at warning and above, with the exception of each entry.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// The queue is concurrent because a node may log from several threads at once.
    /// </summary>
    public ConcurrentQueue<(LogLevel Level, string Category, string Message, Exception? Exception)> Entries { get; } = new();

    /// <summary>
    /// This has to run before the node starts, and it replaces any ConfigureLogging set earlier.
    /// </summary>
    public void AddTo(BackendOptions options) => options.ConfigureLogging = l => l.AddProvider(this);

    /// <summary>
    /// A warning counts as an error here when it carries an exception.
    /// </summary>
    public IEnumerable<string> Errors => Entries.Where(e => e.Level >= LogLevel.Error || e.Exception is not null)
        .Select(e => $"{e.Level} {e.Category}: {e.Message} {e.Exception}");

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) owner.Entries.Enqueue((logLevel, category, formatter(state, exception), exception));
        }
    }
}
