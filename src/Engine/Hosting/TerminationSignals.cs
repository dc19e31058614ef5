using System.Runtime.InteropServices;

namespace Engine.Hosting;

/// <summary>
/// Turns the signals that ask a process to end (SIGTERM, SIGINT, SIGHUP) into the application's
/// own quit, carried out on the main thread, so that every quit call runs (files are saved)
/// before the process ends. A second signal ends the process at once, as usual.
/// </summary>
public sealed class TerminationSignals : IDisposable
{
    private static readonly PosixSignal[] Signals = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    private readonly EngineContext context;
    private readonly List<PosixSignalRegistration> registrations = new();
    private int received;

    private TerminationSignals(EngineContext context)
    {
        this.context = context;
        foreach (var signal in Signals)
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                // A platform without this signal ends the process its own way.
            }
        }
    }

    /// <summary>Until disposed, the signals ask <paramref name="context"/> to quit.</summary>
    public static TerminationSignals QuitOn(EngineContext context) => new(context ?? throw new ArgumentNullException(nameof(context)));

    /// <summary>How many termination signals arrived.</summary>
    public int Received => Volatile.Read(ref received);

    private void OnSignal(PosixSignalContext signal)
    {
        // Runs on a thread of its own: only ask; the main thread quits between frames.
        if (Interlocked.Increment(ref received) > 1) return;
        signal.Cancel = true;
        context.RequestQuitFromAnyThread();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
