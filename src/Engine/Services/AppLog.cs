using System.Diagnostics;

namespace Engine;

/// <summary>The kinds of log message, as subscribers receive them.</summary>
public enum LogType { Log, Warning, Error, Assert, Exception }

/// <summary>A log subscriber: message, stack trace, kind.</summary>
public delegate void LogHandler(string message, string stackTrace, LogType type);

/// <summary>The application log. Subscribers receive every message on the thread that logged it
/// (the main thread in this engine).</summary>
public sealed class AppLog
{
    private readonly bool echo;
    private readonly List<LogHandler> subscribers = new();
    private LogHandler[] snapshot = [];
    private int depth;

    public AppLog(bool echoToConsole = false) => echo = echoToConsole;

    /// <summary>Where every message also goes (a log file of the desktop build); optional.</summary>
    public TextWriter? Sink { get; set; }

    public event LogHandler MessageReceived
    {
        add { subscribers.Add(value); snapshot = subscribers.ToArray(); }
        remove { subscribers.Remove(value); snapshot = subscribers.ToArray(); }
    }

    internal void ClearSubscribers() { subscribers.Clear(); snapshot = []; }

    public void Info(string message) => Write(message, LogType.Log, null);
    public void Warning(string message) => Write(message, LogType.Warning, null);
    public void Error(string message) => Write(message, LogType.Error, null);
    public void Assert(string message) => Write(message, LogType.Assert, null);
    public void Exception(Exception e) => Write($"{e.GetType().Name}: {e.Message}", LogType.Exception, e.StackTrace ?? "");

    public void Write(string message, LogType type, string? stackTrace)
    {
        stackTrace ??= type is LogType.Error or LogType.Assert ? new StackTrace(2, false).ToString() : "";
        if (echo) Console.Error.WriteLine($"[{type}] {message}");
        Sink?.WriteLine($"{DateTime.UtcNow:O} [{type}] {message}");
        // A subscriber that logs while handling a message must not recurse without end.
        if (depth > 4) return;
        depth++;
        try
        {
            foreach (var s in snapshot) s(message, stackTrace, type);
        }
        finally { depth--; }
    }
}

/// <summary>The log of the running engine context.</summary>
public static class Log
{
    public static void Info(string message) => EngineContext.CurrentOrNull?.Log.Info(message);
    public static void Warning(string message) => EngineContext.CurrentOrNull?.Log.Warning(message);
    public static void Error(string message) => EngineContext.CurrentOrNull?.Log.Error(message);
    public static void Exception(Exception e) => EngineContext.CurrentOrNull?.Log.Exception(e);
}
