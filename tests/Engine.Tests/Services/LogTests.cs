/*
 * Checks what the log hands to its subscribers and what it echoes to the terminal. LogTests starts
 * a headless host for each test and subscribes to that host's log in its constructor, so a test
 * only has to log, through the static Log, a behaviour or the host's context, and then read what
 * landed in `received`. The tests about failing and recursive subscribers build their own AppLog
 * instead. LogConsoleEchoTests needs no host: it puts a StringWriter in place of Console.Error and
 * compares the text.
 */
namespace Engine.Tests.Services;

public class LogTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Start(failOnException: false);
    private readonly List<(string Message, string Stack, LogType Type)> received = new();

    public LogTests() => host.Context.Log.MessageReceived += (m, s, t) => received.Add((m, s, t));

    public void Dispose() => host.Dispose();

    [Fact]
    public void Subscribers_get_message_stack_trace_and_type_of_every_kind()
    {
        Log.Info("info text");
        Log.Warning("warning text");
        ErrorFromHere();
        Log.Assert("assert text");
        try { ThrowHere(); }
        catch (InvalidOperationException e) { Log.Exception(e); }

        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error, LogType.Assert, LogType.Exception], received.Select(r => r.Type));
        Assert.Equal(["info text", "warning text", "error text", "assert text", "InvalidOperationException: thrown here"], received.Select(r => r.Message));
        Assert.Equal(["Log", "Warning", "Error", "Assert", "Exception"], received.Select(r => r.Type.ToString()));
        // Information carries an empty trace, not null.
        Assert.Equal("", received[0].Stack);
        // The error's trace starts at the code that logged, not inside the log.
        Assert.StartsWith("   at " + typeof(LogTests).FullName + "." + nameof(ErrorFromHere), received[2].Stack);
        Assert.Contains(nameof(Subscribers_get_message_stack_trace_and_type_of_every_kind), received[3].Stack);
        // ThrowHere has already returned control when Log.Exception runs, so its name can only
        // come from the trace held by the exception itself.
        Assert.Contains(nameof(ThrowHere), received[4].Stack);
    }

    // Kept out of line, as a caller of some size would be: the trace is to name this method.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void ErrorFromHere() => Log.Error("error text");
    /// <summary>
    /// If this were inlined, its frame would be missing from the exception's trace and the check
    /// for its name would fail.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void ThrowHere() => throw new InvalidOperationException("thrown here");

    [Fact]
    public void A_behaviour_exception_reaches_subscribers_with_its_stack_trace()
    {
        new GameObject("Thrower").AddComponent<Thrower>();
        host.Tick();
        // One tick runs Update once, so exactly one message is expected; a second report of the
        // same exception would fail here.
        var (message, stack, type) = Assert.Single(received);
        Assert.Equal(LogType.Exception, type);
        Assert.Equal("FormatException: bad frame", message);
        Assert.Contains(nameof(Thrower), stack);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new FormatException("bad frame");
    }

    [Fact]
    public void The_main_thread_subscription_does_not_hear_other_threads_and_the_threaded_one_does()
    {
        var threaded = new List<string>();
        // This handler also runs on the worker's thread, hence the lock around the list.
        host.Context.Log.MessageReceivedThreaded += (m, _, _) => { lock (threaded) threaded.Add(m); };
        var worker = new Thread(() => host.Context.Log.Info("from a worker"));
        worker.Start();
        // Joining before the main thread logs fixes the order of the two messages that the last
        // assertion expects.
        worker.Join();
        host.Context.Log.Info("from main");
        Assert.Equal(["from main"], received.Select(r => r.Message));
        lock (threaded) Assert.Equal(["from a worker", "from main"], threaded);
    }

    [Fact]
    public void A_failing_subscriber_neither_breaks_the_caller_nor_the_other_subscribers()
    {
        var log = new AppLog();
        var seen = new List<string>();
        // The failing subscriber comes first on purpose: a plain multicast call would stop at its
        // exception and never reach the second one.
        log.MessageReceived += (_, _, _) => throw new InvalidOperationException("subscriber broke");
        log.MessageReceived += (m, _, _) => seen.Add(m);
        log.Error("still delivered");
        Assert.Equal(["still delivered"], seen);
    }

    [Fact]
    public void A_subscriber_that_logs_cannot_recurse_without_end()
    {
        var log = new AppLog();
        int calls = 0;
        log.MessageReceived += (m, _, _) => { calls++; log.Info("echo " + m); };
        log.Info("start");
        // At least 2 means that the echo of "start" was itself delivered; the upper bound shows
        // that the nesting is cut off before it can overflow the stack.
        Assert.InRange(calls, 2, 10);
    }
}

public class LogConsoleEchoTests
{
    [Theory]
    [InlineData(false, "[Warning] careful\n[Error] broken\n")]
    [InlineData(true, "[Log] on state exit\n[Warning] careful\n[Error] broken\n")]
    public void Information_lines_reach_the_terminal_only_when_verbose_and_the_subscribers_always(bool verbose, string expectedOnTerminal)
    {
        // The log is created before Console.Error is swapped, so the test also needs it to look up
        // the error stream when it writes.
        var log = new AppLog(echoToConsole: true, echoInfoToConsole: verbose);
        var heard = new List<string>();
        log.MessageReceived += (m, _, _) => heard.Add(m);
        var terminal = new StringWriter { NewLine = "\n" };
        // Console.Error belongs to the whole process, so it is put back even if a log call throws.
        var before = Console.Error;
        Console.SetError(terminal);
        try
        {
            log.Info("on state exit");
            log.Warning("careful");
            log.Error("broken");
        }
        finally { Console.SetError(before); }
        Assert.Equal(expectedOnTerminal, terminal.ToString());
        Assert.Equal(["on state exit", "careful", "broken"], heard);
    }
}
