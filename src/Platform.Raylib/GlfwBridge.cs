using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Core;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib;

/// <summary>
/// Reaches the GLFW that is linked into Raylib's native library, which Raylib does not export: its event
/// callbacks (Raylib only keeps the button and key state of the moment it polls, so a press and release that
/// arrive together would be lost), waiting for events with a time-out, and waking that wait from another thread.
/// The functions are found through the library's own symbol table; where that fails the window falls back to
/// Raylib's polled state and short sleeps.
/// </summary>
internal static unsafe partial class GlfwBridge
{
    private const int Release = 0;
    private const int Press = 1;
    private const int X11Platform = 0x00060004;

    private static delegate* unmanaged[Cdecl]<double, void> waitEventsTimeout;
    private static delegate* unmanaged[Cdecl]<void> postEmptyEvent;
    private static nint previousMouseButton;
    private static nint previousKey;
    private static nint previousRefresh;
    private static volatile bool installed;

    /// <summary>Raised for each mouse button press (true) or release (false), in order, on the main thread.</summary>
    public static event Action<int, bool>? MouseButton;

    /// <summary>Raised for each key press (true) or release (false); the key is GLFW's (and Raylib's) key code.</summary>
    public static event Action<int, bool>? Key;

    /// <summary>Raised when the window system asks for the window's contents to be drawn again (it was uncovered).</summary>
    public static event Action? Refresh;

    public static bool IsInstalled => installed;

    /// <summary>The X11 window id of the window when it runs on X11, otherwise 0.</summary>
    public static nuint X11WindowId { get; private set; }

    /// <summary>Hooks the callbacks of the window Raylib opened; call once, after the window opened.</summary>
    public static bool TryInstall()
    {
        if (installed)
        {
            return true;
        }

        try
        {
            string[] required =
            [
                "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetWindowRefreshCallback",
                "glfwWaitEventsTimeout", "glfwPostEmptyEvent",
            ];
            Dictionary<string, nint>? f = Locate([.. required, "glfwGetPlatform", "glfwGetX11Window"]);
            if (f is null)
            {
                return false;
            }

            string? missing = required.FirstOrDefault(n => !f.ContainsKey(n));
            if (missing is not null)
            {
                Log.Warning("Window events: " + missing + " is missing from Raylib's native library; input is polled once a frame");
                return false;
            }

            nint window = ((delegate* unmanaged[Cdecl]<nint>)f["glfwGetCurrentContext"])();
            if (window == 0)
            {
                Log.Warning("Window events: no current GLFW window");
                return false;
            }

            // Raylib's own callbacks stay in place and are called first, so its state stays right.
            previousMouseButton = ((delegate* unmanaged[Cdecl]<nint, nint, nint>)f["glfwSetMouseButtonCallback"])(
                window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
            previousKey = ((delegate* unmanaged[Cdecl]<nint, nint, nint>)f["glfwSetKeyCallback"])(
                window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
            previousRefresh = ((delegate* unmanaged[Cdecl]<nint, nint, nint>)f["glfwSetWindowRefreshCallback"])(
                window, (nint)(delegate* unmanaged[Cdecl]<nint, void>)&OnRefresh);
            if (f.TryGetValue("glfwGetPlatform", out nint getPlatform) && f.TryGetValue("glfwGetX11Window", out nint getX11Window)
                && ((delegate* unmanaged[Cdecl]<int>)getPlatform)() == X11Platform)
            {
                X11WindowId = ((delegate* unmanaged[Cdecl]<nint, nuint>)getX11Window)(window);
            }

            waitEventsTimeout = (delegate* unmanaged[Cdecl]<double, void>)f["glfwWaitEventsTimeout"];
            postEmptyEvent = (delegate* unmanaged[Cdecl]<void>)f["glfwPostEmptyEvent"];
            installed = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException)
        {
            Log.Warning("Window events: " + e.Message);
            return false;
        }
    }

    /// <summary>Handles window events, waiting up to <paramref name="seconds"/> for the first one.</summary>
    public static void WaitEvents(double seconds)
    {
        if (installed)
        {
            waitEventsTimeout(Math.Clamp(seconds, 1e-6, 3600));
        }
    }

    /// <summary>Ends a <see cref="WaitEvents"/> early; safe from any thread.</summary>
    public static void Wake()
    {
        if (installed)
        {
            postEmptyEvent();
        }
    }

    // The addresses of those of the names the library defines.
    private static Dictionary<string, nint>? Locate(string[] names)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out nint library)
            || !NativeLibrary.TryGetExport(library, "InitWindow", out nint initWindow)
            || Dl.dladdr(initWindow, out Dl.Info info) == 0 || info.FileName == 0)
        {
            Log.Warning("Window events: Raylib's native library was not found");
            return null;
        }

        string path = Marshal.PtrToStringUTF8(info.FileName)!;
        Dictionary<string, ulong> offsets = ElfSymbols.Find(path, [.. names, "InitWindow"]);

        // The symbol table must agree with the loader on a function it exports, or it is not this library's.
        if (!offsets.TryGetValue("InitWindow", out ulong check) || info.Base + (nint)check != initWindow)
        {
            Log.Warning("Window events: the symbols of " + path + " cannot be read; input is polled once a frame");
            return null;
        }

        var result = new Dictionary<string, nint>(StringComparer.Ordinal);
        foreach (string name in names)
        {
            if (offsets.TryGetValue(name, out ulong offset))
            {
                result[name] = info.Base + (nint)offset;
            }
        }

        return result;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (previousMouseButton != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previousMouseButton)(window, button, action, mods);
        }

        if (action is Press or Release)
        {
            Raise(() => MouseButton?.Invoke(button, action == Press));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (previousKey != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)previousKey)(window, key, scancode, action, mods);
        }

        // Repeats (action 2) are not new presses.
        if (action is Press or Release)
        {
            Raise(() => Key?.Invoke(key, action == Press));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(nint window)
    {
        if (previousRefresh != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, void>)previousRefresh)(window);
        }

        Raise(() => Refresh?.Invoke());
    }

    // An exception must not unwind into native code.
    private static void Raise(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            Log.Exception(e, "window event");
        }
    }

    private static partial class Dl
    {
        [LibraryImport("libc", EntryPoint = "dladdr")]
        public static partial int dladdr(nint address, out Info info);

        [StructLayout(LayoutKind.Sequential)]
        public struct Info
        {
            public nint FileName;
            public nint Base;
            public nint SymbolName;
            public nint SymbolAddress;
        }
    }
}
