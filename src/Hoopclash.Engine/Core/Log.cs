namespace Hoopclash.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>The one logger of the engine and the game. Sinks decide where lines go.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = new();

    /// <summary>Lowest level that reaches the sinks.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Writes to stderr unless a host replaces or adds sinks.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void AddSink(Action<LogLevel, string> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (Gate) Sinks.Remove(sink); }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        Action<LogLevel, string>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        if (ConsoleEnabled) Console.Error.WriteLine($"[{level}] {message}");
        foreach (var s in sinks) s(level, message);
    }
}
