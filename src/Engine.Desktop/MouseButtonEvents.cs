using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Counts the mouse button presses the window system delivers, one by one. The window library
/// only keeps each button's state, sampled once a frame, so a press and its release that arrive
/// between two frames (a quick click, a touchpad tap, a click sent by a test tool) leave no trace
/// there. Its native layer (GLFW, built into the library) takes one mouse-button callback per
/// window; this puts a callback of ours in front of the library's own and hands every event on to
/// it. GLFW's setter is not exported, so it is found by name in the library file's symbol table
/// (Linux); where that fails the window works as before, with the sampled state only.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int ButtonCount = 8;
    private const int Press = 1;
    private static readonly int[] presses = new int[ButtonCount];
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> chained;

    /// <summary>True once the callback is in place for the open window.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the callback in front of the window library's; the reason in words when it cannot.</summary>
    public static string? TryInstall()
    {
        if (Installed) return null;
        if (!OperatingSystem.IsLinux()) return "presses are read from the sampled state on this system";
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return "the window has no native handle";
        var setter = LibrarySymbols.FindFunction(typeof(Raylib).Assembly, "raylib", "glfwSetMouseButtonCallback", "GetWindowHandle", out var problem);
        if (setter == IntPtr.Zero) return problem;
        var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)setter;
        chained = set(window, &OnButton);
        Array.Clear(presses);
        Installed = true;
        return null;
    }

    /// <summary>The window is going: the next window needs the callback anew.</summary>
    public static void Forget()
    {
        Installed = false;
        chained = null;
        Array.Clear(presses);
    }

    /// <summary>Presses of <paramref name="button"/> (GLFW and raylib number them alike) since the last call.</summary>
    public static int TakePresses(int button)
    {
        if ((uint)button >= ButtonCount) return 0;
        int n = presses[button];
        presses[button] = 0;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action == Press && (uint)button < ButtonCount) presses[button]++;
        if (chained is not null) chained(window, button, action, mods);
    }
}
