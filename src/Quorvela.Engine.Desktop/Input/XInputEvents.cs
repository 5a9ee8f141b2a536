using System.Numerics;
using System.Runtime.InteropServices;

namespace Quorvela.Engine.Desktop;

/// <summary>
/// Every button, wheel and key event of the X server as it happened, read through XInput2's raw events on a
/// connection of our own. The window's own event handling keeps only a button's last state per poll, so a
/// press and release that land between two frames vanish there; here each one is an event. Raw events carry
/// no window, so each is matched to ours when read: a button counts when the pointer is over our window (not
/// over a window above it), a key when our window has the keyboard focus. Fingers of a touch screen come as
/// touch events selected on our window (see the touch part of this class).
/// </summary>
internal sealed unsafe partial class XInputEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GENERIC_EVENT = 35;
    private const int XI_ALL_MASTER_DEVICES = 1;
    private const int XI_RAW_KEY_PRESS = 13, XI_RAW_KEY_RELEASE = 14, XI_RAW_BUTTON_PRESS = 15, XI_RAW_BUTTON_RELEASE = 16;

    /// <summary>Set on a raw button event that the server made up from a finger (its pointer emulation).</summary>
    private const int XI_POINTER_EMULATED = 1 << 16;
    private const nuint POINTER_ROOT = 1;

    private readonly nint display;
    private readonly nuint root;
    private readonly int opcode;
    private readonly byte[] buttonMap = new byte[256];
    private readonly int processId = Environment.ProcessId;
    private nuint window;
    private double nextSearch;

    /// <summary>Button 1 went down over our window and has not come up yet.</summary>
    private bool pressedHere;

    private XInputEvents(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        root = XDefaultRootWindow(display);
        int n;
        fixed (byte* map = buttonMap) n = XGetPointerMapping(display, map, buttonMap.Length);
        for (int i = n; i < buttonMap.Length; i++) buttonMap[i] = (byte)(i + 1);
    }

    /// <summary>The reader, or none where there is no X server with XInput 2.2 (a Wayland session without
    /// XWayland, an old server): the window's own polling is used there.</summary>
    public static XInputEvents? TryOpen()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning("no X library (" + e.Message + "): input is read by polling the window, and a very quick tap can be missed");
            return null;
        }
        if (display == 0) return null;
        try
        {
            int opcode, firstEvent, firstError, major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", &opcode, &firstEvent, &firstError) == 0 || XIQueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 2))
            {
                Debug.LogWarning("the X server has no XInput 2.2: input is read by polling the window, and a very quick tap can be missed");
                XCloseDisplay(display);
                return null;
            }
            var reader = new XInputEvents(display, opcode);
            reader.Select();
            return reader;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning("no XInput library (" + e.Message + "): input is read by polling the window, and a very quick tap can be missed");
            XCloseDisplay(display);
            return null;
        }
    }

    private void Select()
    {
        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        foreach (int e in new[] { XI_RAW_KEY_PRESS, XI_RAW_KEY_RELEASE, XI_RAW_BUTTON_PRESS, XI_RAW_BUTTON_RELEASE }) bits[e >> 3] |= (byte)(1 << (e & 7));
        var mask = new XIEventMask { deviceid = XI_ALL_MASTER_DEVICES, mask_len = 4, mask = bits };
        XISelectEvents(display, root, &mask, 1);
        XFlush(display);
    }

    /// <summary>Our window, once it is found; until then no event is taken.</summary>
    public bool HasWindow => window != 0;

    /// <summary>Moves every event that arrived since the last call into the queue, in order; <paramref name="now"/>
    /// (seconds) paces the search for the window while it is not yet mapped.</summary>
    public void Read(InputEventQueue queue, double now)
    {
        if (window == 0 && now >= nextSearch)
        {
            nextSearch = now + 0.25;
            var found = FindWindow();
            if (found != 0)
            {
                X11Errors.WatchedWindow = found;
                Attach(found);
            }
        }
        var ev = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GENERIC_EVENT || cookie->extension != opcode || XGetEventData(display, cookie) == 0) continue;
            try
            {
                if (window != 0) Take(cookie->evtype, cookie->data, queue);
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
    }

    /// <summary>Takes one XInput2 event as libXi hands it over (<paramref name="data"/> is its decoded
    /// structure); live events and the tests' events built as the server sends them come this way.</summary>
    internal void Take(int evtype, void* data, InputEventQueue queue)
    {
        if (evtype is XI_TOUCH_BEGIN or XI_TOUCH_UPDATE or XI_TOUCH_END) TakeTouch((XIDeviceEvent*)data, queue);
        else TakeRaw((XIRawEvent*)data, queue);
    }

    private void TakeRaw(XIRawEvent* e, InputEventQueue queue)
    {
        switch (e->evtype)
        {
            case XI_RAW_BUTTON_PRESS or XI_RAW_BUTTON_RELEASE:
            {
                // The finger it stands for arrives as a touch of its own.
                if ((e->flags & XI_POINTER_EMULATED) != 0 && touchesSelected) return;
                int button = e->detail is > 0 and <= 256 ? buttonMap[e->detail - 1] : e->detail;
                bool press = e->evtype == XI_RAW_BUTTON_PRESS;
                bool over = PointerOverWindow(out var at);
                // A press that began in our window ends at its release, wherever the pointer is by then (off the
                // window's edge, over another window): otherwise the app would go on holding a button let go.
                if (button == 1 && !press && pressedHere)
                {
                    pressedHere = false;
                    queue.Enqueue(InputEvent.Up(at));
                    return;
                }
                if (!over) return;
                // Buttons 4 and 5 are the wheel's ticks, up and down; their releases say nothing more.
                if (button == 1)
                {
                    pressedHere = press;
                    queue.Enqueue(press ? InputEvent.Down(at) : InputEvent.Up(at));
                }
                else if (button is 4 or 5 && press) queue.Enqueue(InputEvent.Scroll(button == 4 ? 1 : -1));
                break;
            }
            case XI_RAW_KEY_PRESS or XI_RAW_KEY_RELEASE:
            {
                var key = KeyOf(XkbKeycodeToKeysym(display, (byte)e->detail, 0, 0));
                if (key == KeyCode.None || !HasFocus()) return;
                queue.Enqueue(e->evtype == XI_RAW_KEY_PRESS ? InputEvent.KeyPress(key) : InputEvent.KeyRelease(key));
                break;
            }
        }
    }

    private static KeyCode KeyOf(nuint keysym) => keysym switch
    {
        0xff1b => KeyCode.Escape,
        0xffc8 => KeyCode.F11,
        0x20 => KeyCode.Space,
        0xff0d or 0xff8d => KeyCode.Return,
        0xff08 => KeyCode.Backspace,
        0xff51 => KeyCode.Left,
        0xff52 => KeyCode.Up,
        0xff53 => KeyCode.Right,
        0xff54 => KeyCode.Down,
        0xffe1 => KeyCode.LeftShift,
        0xffe2 => KeyCode.RightShift,
        0xffe3 => KeyCode.LeftControl,
        0xffe4 => KeyCode.RightControl,
        // The keysym of the key's first level, so the letter a keyboard layout puts there.
        0x79 => KeyCode.Y,
        0x7a => KeyCode.Z,
        _ => KeyCode.None,
    };

    /// <summary>Whether the top-most window under the pointer is ours, and where in it the pointer is.</summary>
    private bool PointerOverWindow(out Vector2 at)
    {
        at = default;
        nuint r, child;
        int rx, ry, wx, wy;
        uint mask;
        if (XQueryPointer(display, window, &r, &child, &rx, &ry, &wx, &wy, &mask) == 0) return false;
        at = new Vector2(wx, wy);
        // Walk down from the root along the windows under the pointer: ours must be on the way.
        nuint w = root;
        for (int depth = 0; depth < 32; depth++)
        {
            if (w == window) return true;
            if (XQueryPointer(display, w, &r, &child, &rx, &ry, &wx, &wy, &mask) == 0 || child == 0) return false;
            w = child;
        }
        return false;
    }

    private bool HasFocus()
    {
        nuint focus;
        int revert;
        XGetInputFocus(display, &focus, &revert);
        // Without a window manager the keyboard follows the pointer.
        if (focus == POINTER_ROOT || focus == root) return PointerOverWindow(out _);
        // Ours has it when the focus is our window, one inside it, or the frame a window manager put round it.
        return IsWithin(focus, window) || IsWithin(window, focus);
    }

    private bool IsWithin(nuint w, nuint ancestor)
    {
        for (int depth = 0; depth < 32 && w != 0 && w != root; depth++)
        {
            if (w == ancestor) return true;
            nuint r, parent;
            nuint* children;
            uint count;
            if (XQueryTree(display, w, &r, &parent, &children, &count) == 0) return false;
            if (children != null) XFree(children);
            w = parent;
        }
        return false;
    }

    /// <summary>The mapped window this process opened, by its _NET_WM_PID; errors from windows that vanish
    /// during the walk are ignored.</summary>
    private nuint FindWindow()
    {
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            nuint pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
            if (pidAtom == 0) return 0;
            nuint found = 0;
            long bestArea = 0;
            var pending = new Stack<nuint>();
            pending.Push(root);
            while (pending.Count > 0)
            {
                var w = pending.Pop();
                nuint r, parent;
                nuint* children;
                uint count;
                if (XQueryTree(display, w, &r, &parent, &children, &count) == 0) continue;
                for (uint i = 0; i < count; i++) pending.Push(children[i]);
                if (children != null) XFree(children);
                if (w == root || PidOf(w, pidAtom) != processId) continue;
                XWindowAttributes a;
                if (XGetWindowAttributes(display, w, &a) == 0 || a.map_state != 2) continue;
                long area = (long)a.width * a.height;
                if (area > bestArea)
                {
                    bestArea = area;
                    found = w;
                }
            }
            XSync(display, 0);
            if (found != 0) Debug.Log("input: reading XInput2 events for window 0x" + found.ToString("x"));
            return found;
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }

    private long PidOf(nuint w, nuint atom)
    {
        nuint type;
        int format;
        nuint items, after;
        byte* data;
        if (XGetWindowProperty(display, w, atom, 0, 1, 0, 6 /* CARDINAL */, &type, &format, &items, &after, &data) != 0) return -1;
        try
        {
            return data != null && format == 32 && items == 1 ? (long)*(nuint*)data : -1;
        }
        finally
        {
            if (data != null) XFree(data);
        }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    public void Dispose() => XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public nint visual;
        public nuint root;
        public int @class, bit_gravity, win_gravity, backing_store;
        public nuint backing_planes, backing_pixel;
        public int save_under;
        public nuint colormap;
        public int map_installed, map_state;
        public nint all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public nint screen;
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(byte* name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XQueryExtension(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int* opcode, int* firstEvent, int* firstError);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)] private static extern int XSync(nint display, int discard);
    [DllImport(X11)] private static extern int XFree(void* data);
    [DllImport(X11)] private static extern int XQueryPointer(nint display, nuint w, nuint* root, nuint* child, int* rootX, int* rootY, int* winX, int* winY, uint* mask);
    [DllImport(X11)] private static extern int XQueryTree(nint display, nuint w, nuint* root, nuint* parent, nuint** children, uint* count);
    [DllImport(X11)] private static extern int XGetInputFocus(nint display, nuint* focus, int* revert);
    [DllImport(X11)] private static extern int XGetWindowAttributes(nint display, nuint w, XWindowAttributes* attributes);
    [DllImport(X11)] private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XGetWindowProperty(nint display, nuint w, nuint property, nint offset, nint length, int delete, nuint reqType, nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);
    [DllImport(X11)] private static extern int XGetPointerMapping(nint display, byte* map, int count);
    [DllImport(X11)] private static extern nuint XkbKeycodeToKeysym(nint display, byte keycode, int group, int level);
    [DllImport(X11)] private static extern delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, int* major, int* minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nuint w, XIEventMask* masks, int count);
}
