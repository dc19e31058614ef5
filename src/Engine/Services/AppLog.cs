using System.Diagnostics;

namespace Engine.Services;

/// <summary>The kinds of log message, as subscribers receive them.</summary>
public enum LogType { Log, Warning, Error, Assert, Exception }

/// <summary>A log subscriber: message, stack trace, kind.</summary>
public delegate void LogHandler(string message, string stackTrace, LogType type);

/// <summary>
/// The application log. <see cref="MessageReceived"/> hears the messages of the main thread, on
/// the main thread, so its subscribers need no locks; <see cref="MessageReceivedThreaded"/>
/// hears every thread's messages on the thread that wrote them.
/// </summary>
public sealed class AppLog
{
    // A subscriber that logs while handling a message must not recurse without end.
    private const int MaxNesting = 4;

    private readonly bool echo;
    private readonly bool echoInfo;
    private readonly bool echoDebug;
    private readonly List<LogHandler> subscribers = new();
    private readonly List<LogHandler> threadedSubscribers = new();
    private readonly object gate = new();
    private LogHandler[] snapshot = [];
    private LogHandler[] threadedSnapshot = [];
    [ThreadStatic] private static int depth;

    /// <param name="echoToConsole">Warnings, errors, assertions and exceptions also go to the console.</param>
    /// <param name="echoDebugToConsole">So do debug messages.</param>
    /// <param name="echoInfoToConsole">So do information lines (a verbose run); by default they reach only the subscribers and the sink.</param>
    public AppLog(bool echoToConsole = false, bool echoDebugToConsole = false, bool echoInfoToConsole = false)
    {
        echo = echoToConsole;
        echoInfo = echoInfoToConsole;
        echoDebug = echoDebugToConsole;
    }

    /// <summary>Where every message also goes (a log file of the desktop build); optional.</summary>
    public TextWriter? Sink { get; set; }

    /// <summary>The engine's main thread; the thread that created the log until a context is made current.</summary>
    public int MainThreadId { get; set; } = Environment.CurrentManagedThreadId;

    /// <summary>Messages written on the main thread, delivered there.</summary>
    public event LogHandler MessageReceived
    {
        add { lock (gate) { subscribers.Add(value); snapshot = subscribers.ToArray(); } }
        remove { lock (gate) { subscribers.Remove(value); snapshot = subscribers.ToArray(); } }
    }

    /// <summary>Messages of every thread, delivered on the thread that wrote them.</summary>
    public event LogHandler MessageReceivedThreaded
    {
        add { lock (gate) { threadedSubscribers.Add(value); threadedSnapshot = threadedSubscribers.ToArray(); } }
        remove { lock (gate) { threadedSubscribers.Remove(value); threadedSnapshot = threadedSubscribers.ToArray(); } }
    }

    internal void ClearSubscribers()
    {
        lock (gate)
        {
            subscribers.Clear();
            threadedSubscribers.Clear();
            snapshot = [];
            threadedSnapshot = [];
        }
    }

    public void Info(string message) => Write(message, LogType.Log, null);

    /// <summary>
    /// Detail for whoever digs (a native library's own chatter): written to the <see cref="Sink"/>, and
    /// to the console only when the log was made to echo debug messages. Subscribers do not hear it,
    /// so it becomes no analytics event either.
    /// </summary>
    public void Debug(string message)
    {
        if (echoDebug) Console.Error.WriteLine($"[Debug] {message}");
        Sink?.WriteLine($"{DateTime.UtcNow:O} [Debug] {message}");
    }

    public void Warning(string message) => Write(message, LogType.Warning, null);
    public void Error(string message) => Write(message, LogType.Error, null);
    public void Assert(string message) => Write(message, LogType.Assert, null);
    public void Exception(Exception e) => Write($"{e.GetType().Name}: {e.Message}", LogType.Exception, e.StackTrace ?? "");

    /// <summary>Writes a message. Errors and assertions without a stack trace get the caller's.</summary>
    public void Write(string message, LogType type, string? stackTrace)
    {
        stackTrace ??= type is LogType.Error or LogType.Assert ? CallerStackTrace() : "";
        if (echo && (type != LogType.Log || echoInfo)) Console.Error.WriteLine($"[{type}] {message}");
        Sink?.WriteLine($"{DateTime.UtcNow:O} [{type}] {message}");
        if (depth >= MaxNesting) return;
        depth++;
        try
        {
            if (Environment.CurrentManagedThreadId == MainThreadId) Deliver(snapshot, message, stackTrace, type);
            Deliver(threadedSnapshot, message, stackTrace, type);
        }
        finally { depth--; }
    }

    private void Deliver(LogHandler[] handlers, string message, string stackTrace, LogType type)
    {
        foreach (var handler in handlers)
        {
            try
            {
                handler(message, stackTrace, type);
            }
            catch (Exception e)
            {
                // A broken subscriber must not break the code that logged; it is reported, not re-delivered.
                var report = $"[{LogType.Exception}] log subscriber failed: {e.GetType().Name}: {e.Message}";
                Console.Error.WriteLine(report);
                Sink?.WriteLine(report);
            }
        }
    }

    /// <summary>The stack of the code that called the log, without the log's own frames.</summary>
    private static string CallerStackTrace()
    {
        var frames = new StackTrace(1, false).GetFrames();
        int skip = 0;
        while (skip < frames.Length && IsLogFrame(frames[skip])) skip++;
        return skip < frames.Length ? new StackTrace(1 + skip, false).ToString() : "";
    }

    private static bool IsLogFrame(StackFrame frame)
    {
        var type = frame.GetMethod()?.DeclaringType;
        return type == typeof(AppLog) || type == typeof(Log);
    }
}

/// <summary>The log of the running engine context.</summary>
public static class Log
{
    public static void Info(string message) => EngineContext.CurrentOrNull?.Log.Info(message);
    public static void Debug(string message) => EngineContext.CurrentOrNull?.Log.Debug(message);
    public static void Warning(string message) => EngineContext.CurrentOrNull?.Log.Warning(message);
    public static void Error(string message) => EngineContext.CurrentOrNull?.Log.Error(message);
    public static void Assert(string message) => EngineContext.CurrentOrNull?.Log.Assert(message);
    public static void Exception(Exception e) => EngineContext.CurrentOrNull?.Log.Exception(e);
}
