using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hoopclash.Engine.Raylib;

/// <summary>
/// Sends raylib's own lines, warnings and worse, through the engine's logger instead of stdout.
/// Lines can be held back while a step runs whose failure we report in our own words.
/// </summary>
internal static unsafe class RaylibLog
{
    private static readonly object Gate = new();
    private static bool _installed;
    private static List<(LogLevel Level, string Text)>? _held;

    public static void Install()
    {
        lock (Gate)
        {
            if (_installed) return;
            _installed = true;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Keeps raylib's lines from the logger until <see cref="Release"/>.</summary>
    public static void Hold()
    {
        lock (Gate) _held ??= new();
    }

    /// <summary>Stops holding and hands back what was held.</summary>
    public static List<(LogLevel Level, string Text)> Release()
    {
        lock (Gate)
        {
            var held = _held ?? new();
            _held = null;
            return held;
        }
    }

    public static void Write(LogLevel level, string text) => Log.Write(level, "raylib: " + text);

    private static LogLevel Map(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace or TraceLogLevel.Debug => LogLevel.Debug,
        TraceLogLevel.Info => LogLevel.Info,
        TraceLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Error,
    };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            var ours = Map(level);
            lock (Gate)
            {
                if (_held != null) { _held.Add((ours, text)); return; }
            }
            Write(ours, text);
        }
        catch (Exception)
        {
            // An exception must not unwind into raylib's C frames; a lost log line is the lesser harm.
        }
    }
}
