using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Routes what the native libraries print into the engine's log: the window library's messages
/// (its sound messages at debug level, the rest as warnings and errors), and on Linux the errors
/// the ALSA sound library prints while looking for a device that is not there, at debug level. A
/// machine without sound then starts with the game's one-line notice and nothing else.
/// </summary>
internal static unsafe class NativeMessages
{
    private const string SoundPrefix = "AUDIO:";
    private static AppLog? log;
    private static bool installed;
    private static readonly List<string> earlySoundMessages = new();

    private static void FlushEarlySoundMessages(AppLog target)
    {
        lock (earlySoundMessages)
        {
            foreach (var text in earlySoundMessages) target.Debug("raylib: " + text);
            earlySoundMessages.Clear();
        }
    }

    /// <summary>Sends the native messages to <paramref name="target"/> from now on (null: to the console, as the libraries would).</summary>
    public static void Install(AppLog? target)
    {
        log = target;
        if (target is not null) FlushEarlySoundMessages(target);
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogCallback(&OnWindowLibraryMessage);
        if (OperatingSystem.IsLinux()) QuietAlsa();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnWindowLibraryMessage(int level, sbyte* format, sbyte* args)
    {
        string text;
        try { text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { text = new string(format); }
        var kind = (TraceLogLevel)level;
        var target = log;
        if (target is null)
        {
            // The sound device opens on a worker before the log exists: its messages wait for the log.
            if (text.StartsWith(SoundPrefix, StringComparison.Ordinal))
            {
                lock (earlySoundMessages) earlySoundMessages.Add(text);
                return;
            }
            Console.WriteLine($"{kind.ToString().ToUpperInvariant()}: {text}");
            return;
        }
        if (kind < TraceLogLevel.Warning || text.StartsWith(SoundPrefix, StringComparison.Ordinal)) target.Debug("raylib: " + text);
        else if (kind == TraceLogLevel.Warning) target.Warning("raylib: " + text);
        else target.Error("raylib: " + text);
    }

    /// <summary>ALSA prints its errors itself unless given a handler; the sound output loads the same library.</summary>
    private static void QuietAlsa()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&OnAlsaError);
    }

    // The handler is variadic; the fixed arguments are all it reads (the format's values stay unread).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        var message = $"ALSA {Text(file)}:{line} ({Text(function)}) {Text(format)}" + (error != 0 ? $" [error {error}]" : "");
        if (log is { } target) target.Debug(message);
    }

    private static string Text(sbyte* text) => text is null ? "" : new string(text);
}
