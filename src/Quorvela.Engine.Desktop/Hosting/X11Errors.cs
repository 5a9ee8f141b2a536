using System.Runtime.InteropServices;

namespace Quorvela.Engine.Desktop;

/// <summary>
/// Xlib answers an X error by ending the process with status 1. When another program destroys the window
/// (<c>xdotool windowclose</c>), the next drawing call fails on it; this handler notes instead that the window
/// is gone, so the frame loop ends and the app shuts down cleanly, as it does when the window manager closes
/// it. Other errors are counted and logged rather than fatal. Also says whether a window manager runs.
/// </summary>
internal static unsafe class X11Errors
{
    private const string X11 = "libX11.so.6";
    private const string GL = "libGL.so.1";
    private const byte BAD_WINDOW = 3, BAD_DRAWABLE = 9;

    /// <summary>The window's own connection (the one its GL context draws through).</summary>
    private static nint windowDisplay;

    /// <summary>The app's X window once the input reader has found it (the GL drawable is a GLX window of its
    /// own, which outlives it).</summary>
    public static nuint WatchedWindow { private get; set; }
    private static volatile bool lost;
    private static int others, othersLogged;
    private static byte lastCode, lastRequest;

    /// <summary>True once an X request on the window failed because the window no longer exists.</summary>
    public static bool WindowLost => lost;

    /// <summary>Installs the handler; call on the main thread right after the window and its GL context exist.</summary>
    public static void Watch()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            windowDisplay = glXGetCurrentDisplay();
            XSetErrorHandler(&OnError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning("X errors keep their default handling (" + e.Message + ")");
        }
    }

    /// <summary>
    /// Asks the server whether the window still exists, before a frame is drawn: software GL rasterising into
    /// the buffers of a window destroyed meanwhile can crash its own threads, so a frame is never drawn once
    /// the window has gone. One round trip, made only for frames that are drawn,
    /// and only once the window is known (the real devices are read).
    /// </summary>
    public static bool WindowStillThere()
    {
        if (lost) return false;
        nuint window = WatchedWindow;
        if (windowDisplay == 0 || window == 0) return true;
        nuint root;
        int x, y;
        uint w, h, border, depth;
        // A window gone answers with an error, which the handler notes.
        XGetGeometry(windowDisplay, window, &root, &x, &y, &w, &h, &border, &depth);
        return !lost;
    }

    /// <summary>Logs the errors ignored since the last call; called once per frame.</summary>
    public static void LogIgnored()
    {
        int n = others;
        if (n == othersLogged) return;
        Debug.LogWarning("ignored " + (n - othersLogged) + " X error(s), the last with code " + lastCode + " on request " + lastRequest);
        othersLogged = n;
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, nint ev)
    {
        var e = (XErrorEvent*)ev;
        if (display == windowDisplay && e->error_code is BAD_WINDOW or BAD_DRAWABLE)
        {
            lost = true;
        }
        else
        {
            lastCode = e->error_code;
            lastRequest = e->request_code;
            Interlocked.Increment(ref others);
        }
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int type;
        public nint display;
        public nuint resourceid;
        public nuint serial;
        public byte error_code;
        public byte request_code;
        public byte minor_code;
    }

    /// <summary>
    /// Connects to the X display named by DISPLAY, or says (false) that it cannot be reached: the window library,
    /// unable to reach one, writes a warning and then crashes the process inside its own start, so this is asked
    /// first. The connection is held until <see cref="ReleaseDisplay"/>, after the window's own exists: an X server
    /// that resets when its last client leaves (Xvfb as xvfb-run starts it) would otherwise be resetting just as
    /// the window library connects, and refuse it.
    /// </summary>
    public static bool TryHoldDisplay(out nint held)
    {
        held = 0;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        try
        {
            held = XOpenDisplay(null);
            return held != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public static void ReleaseDisplay(nint held)
    {
        if (held != 0) XCloseDisplay(held);
    }

    /// <summary>True when a window manager runs on the display (it then draws a title bar round the window).</summary>
    public static bool WindowManagerRuns()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0) return false;
            try
            {
                nuint atom = XInternAtom(display, "_NET_SUPPORTING_WM_CHECK", 1);
                if (atom == 0) return false;
                nuint type, items, after;
                int format;
                byte* data;
                if (XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 1, 0, 33 /* XA_WINDOW */, &type, &format, &items, &after, &data) != 0) return false;
                if (data != null) XFree(data);
                return items > 0;
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport(X11)] private static extern delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
    [DllImport(X11)] private static extern nint XOpenDisplay(byte* name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XGetWindowProperty(nint display, nuint w, nuint property, nint offset, nint length, int delete, nuint reqType, nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);
    [DllImport(X11)] private static extern int XFree(void* data);
    [DllImport(GL)] private static extern nint glXGetCurrentDisplay();
    [DllImport(X11)] private static extern int XGetGeometry(nint display, nuint d, nuint* root, int* x, int* y, uint* width, uint* height, uint* border, uint* depth);
}
