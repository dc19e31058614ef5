/*
 * Resolves a fixed set of OpenGL entry points at run time and holds them as raw function pointers
 * for callers to invoke directly. Load asks TryOpenLoader for the platform's way of turning a name
 * into an address, then fills each pointer through it and hands out the object only if they were
 * all found. On Linux, FreeBSD and Windows that way is Lookup, which combines the library's
 * exports with its extension loader; on macOS the exports alone are used. A context must be
 * current before Load runs and on the thread that later calls through the pointers. RendererName
 * and IsSoftwareRenderer then work together to tell a processor-based renderer from a graphics
 * card.
 */
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The few OpenGL calls the window library does not offer (multisampled framebuffers and the
/// renderer's name), looked up in the system's OpenGL library once a context is current. Null
/// where the library or a function is missing: the caller then does without.
/// </summary>
internal sealed unsafe class GlFunctions
{
    /// <summary>
    /// These values are fixed by OpenGL and passed to the driver as they are, so they must match
    /// its headers exactly.
    /// </summary>
    public const int Renderer = 0x1F01;
    public const int MaxSamples = 0x8D57;
    public const int Framebuffer = 0x8D40;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int Renderbuffer = 0x8D41;
    public const int ColorAttachment0 = 0x8CE0;
    public const int DepthAttachment = 0x8D00;
    public const int FramebufferComplete = 0x8CD5;
    public const int Rgba8 = 0x8058;
    public const int DepthComponent24 = 0x81A6;
    public const int ColorBufferBit = 0x4000;
    public const int Nearest = 0x2600;
    public const int RenderbufferSamples = 0x8CAB;

    /// <summary>
    /// The signatures carry no parameter names and the compiler cannot check them against the
    /// library: a wrong type or count here corrupts the call instead of failing to build.
    /// </summary>
    public delegate* unmanaged<int, byte*> GetString;
    public delegate* unmanaged<int, int*, void> GetIntegerv;
    public delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public delegate* unmanaged<int, uint, void> BindFramebuffer;
    public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public delegate* unmanaged<int, uint, void> BindRenderbuffer;
    /// <summary>
    /// Arguments in order: target, samples, internal format, width, height.
    /// </summary>
    public delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
    public delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
    public delegate* unmanaged<int, int> CheckFramebufferStatus;
    public delegate* unmanaged<int, int, int*, void> GetRenderbufferParameteriv;
    /// <summary>
    /// Arguments in order: the source corners x0, y0, x1, y1, the destination corners likewise, the
    /// buffer mask, the filter. It copies from the framebuffer bound for reading to the one bound
    /// for drawing.
    /// </summary>
    public delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;

    private GlFunctions() { }

    /// <summary>The functions of the current context, or null (and why) when one of them is missing.</summary>
    public static GlFunctions? Load(out string? problem)
    {
        if (!TryOpenLoader(out var lookup, out problem)) return null;
        var gl = new GlFunctions();
        var missing = new List<string>();
        // Records a missing name and carries on, so that one message lists them all; the zero
        // pointer stored meanwhile never reaches a caller, because Load then returns null.
        IntPtr Get(string name)
        {
            var p = lookup(name);
            if (p == IntPtr.Zero) missing.Add(name);
            return p;
        }
        gl.GetString = (delegate* unmanaged<int, byte*>)Get("glGetString");
        gl.GetIntegerv = (delegate* unmanaged<int, int*, void>)Get("glGetIntegerv");
        gl.GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenFramebuffers");
        gl.DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteFramebuffers");
        gl.BindFramebuffer = (delegate* unmanaged<int, uint, void>)Get("glBindFramebuffer");
        gl.GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenRenderbuffers");
        gl.DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteRenderbuffers");
        gl.BindRenderbuffer = (delegate* unmanaged<int, uint, void>)Get("glBindRenderbuffer");
        gl.RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Get("glRenderbufferStorageMultisample");
        gl.FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Get("glFramebufferRenderbuffer");
        gl.CheckFramebufferStatus = (delegate* unmanaged<int, int>)Get("glCheckFramebufferStatus");
        gl.GetRenderbufferParameteriv = (delegate* unmanaged<int, int, int*, void>)Get("glGetRenderbufferParameteriv");
        gl.BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Get("glBlitFramebuffer");
        if (missing.Count > 0)
        {
            problem = "the OpenGL library has no " + string.Join(", ", missing);
            return null;
        }
        return gl;
    }

    /// <summary>The name the driver gives its renderer ("llvmpipe (LLVM 15.0.6, 256 bits)", "NVIDIA GeForce ...").</summary>
    public string RendererName()
    {
        // The driver owns this zero-terminated text, so it is copied into a managed string; a null
        // answer becomes an empty name.
        var text = GetString(Renderer);
        return text is null ? "" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
    }

    /// <summary>Renderers that draw on the processor: Mesa's llvmpipe, softpipe and swrast, Microsoft's GDI
    /// renderer, Google's SwiftShader, Apple's software renderer.</summary>
    public static bool IsSoftwareRenderer(string renderer)
    {
        // Lower-casing lets one spelling match any case: "llvmpipe (LLVM 15.0.6, 256 bits)" gives
        // true through "llvmpipe", while an empty name gives false.
        var r = renderer.ToLowerInvariant();
        return r.Contains("llvmpipe") || r.Contains("softpipe") || r.Contains("swrast") || r.Contains("software")
            || r.Contains("swiftshader") || r.Contains("gdi generic");
    }

    private static bool TryOpenLoader(out Func<string, IntPtr> lookup, out string? problem)
    {
        // Both out values need assigning before any return; this lookup, which finds nothing,
        // stands on the failure paths.
        lookup = _ => IntPtr.Zero;
        problem = null;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // The versioned name is tried first, as the plain one often comes only with
            // development packages. The handle is not released here, since the lookup and the
            // addresses it yields need the library loaded.
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) && !NativeLibrary.TryLoad("libGL.so", out gl)) { problem = "no libGL"; return false; }
            if (!NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var proc)) { problem = "libGL exports no glXGetProcAddressARB"; return false; }
            var getProc = (delegate* unmanaged<byte*, IntPtr>)proc;
            lookup = name => Lookup(getProc, gl, name);
            return true;
        }
        if (OperatingSystem.IsWindows())
        {
            if (!NativeLibrary.TryLoad("opengl32.dll", out var gl)) { problem = "no opengl32.dll"; return false; }
            if (!NativeLibrary.TryGetExport(gl, "wglGetProcAddress", out var proc)) { problem = "opengl32.dll exports no wglGetProcAddress"; return false; }
            var getProc = (delegate* unmanaged<byte*, IntPtr>)proc;
            lookup = name => Lookup(getProc, gl, name);
            return true;
        }
        if (OperatingSystem.IsMacOS())
        {
            // The framework exports its functions by name, so no extension loader is asked.
            if (!NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out var gl)) { problem = "no OpenGL framework"; return false; }
            lookup = name => NativeLibrary.TryGetExport(gl, name, out var p) ? p : IntPtr.Zero;
            return true;
        }
        problem = "no OpenGL loader for this system";
        return false;
    }

    /// <summary>The library's export first (the core functions of OpenGL 1.x), else its extension loader.</summary>
    private static IntPtr Lookup(delegate* unmanaged<byte*, IntPtr> getProc, IntPtr library, string name)
    {
        // The order matters on Windows, where wglGetProcAddress returns null for the OpenGL 1.1
        // functions that opengl32.dll exports itself.
        if (NativeLibrary.TryGetExport(library, name, out var exported)) return exported;
        // The loader expects a zero-terminated C string, and the array stays pinned while it reads
        // it.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            // On Windows the answer depends on the current context, and is null when there is
            // none.
            var found = getProc(p);
            // Some loaders answer small numbers for what they do not know.
            return (long)found is > 0 and < 4096 or < 0 and > -4096 ? IntPtr.Zero : found;
        }
    }
}
