using System.Numerics;
using System.Runtime.InteropServices;

namespace Quorvela.Engine.Desktop;

/// <summary>
/// The fingers of a touch screen. Touch events, unlike raw ones, are selected on a window and carry their place
/// in it; the server sends every event of a finger that landed on our window to it, wherever the finger goes
/// after, so a finger lifted outside the window still ends. With our selection on the window the server no
/// longer turns those fingers into pointer events for it, and the raw button events it still makes of the first
/// finger are skipped, so no finger counts twice.
/// </summary>
internal sealed unsafe partial class XInputEvents
{
    private const int XI_TOUCH_BEGIN = 18, XI_TOUCH_UPDATE = 19, XI_TOUCH_END = 20;

    private bool touchesSelected;
    private static int selectError;

    /// <summary>The connection and the extension's opcode, for tests that decode events as the server sends them.</summary>
    internal nint Display => display;

    internal int Opcode => opcode;

    /// <summary>Starts taking the events of <paramref name="found"/>, our window, and its fingers.</summary>
    internal void Attach(nuint found)
    {
        window = found;
        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        foreach (int e in new[] { XI_TOUCH_BEGIN, XI_TOUCH_UPDATE, XI_TOUCH_END }) bits[e >> 3] |= (byte)(1 << (e & 7));
        var mask = new XIEventMask { deviceid = XI_ALL_MASTER_DEVICES, mask_len = 4, mask = bits };
        // Only one client may select a window's touches: another one's selection answers with an error, which
        // must not reach the handler that would take it for a lost window.
        selectError = 0;
        var previous = XSetErrorHandler(&RecordError);
        try
        {
            XISelectEvents(display, window, &mask, 1);
            XSync(display, 0);
        }
        finally
        {
            XSetErrorHandler(previous);
        }
        touchesSelected = selectError == 0;
        if (!touchesSelected) Debug.LogWarning("input: the window's touch events could not be selected (X error " + selectError + "): a finger reaches the app only as the pointer");
    }

    [UnmanagedCallersOnly]
    private static int RecordError(nint display, nint error)
    {
        selectError = ((XErrorCode*)error)->error_code;
        return 0;
    }

    private void TakeTouch(XIDeviceEvent* e, InputEventQueue queue)
    {
        if (e->@event != window) return;
        var at = new Vector2((float)e->event_x, (float)e->event_y);
        queue.Enqueue(e->evtype switch
        {
            XI_TOUCH_BEGIN => InputEvent.TouchBegin(e->detail, at),
            XI_TOUCH_UPDATE => InputEvent.TouchMove(e->detail, at),
            _ => InputEvent.TouchEnd(e->detail, at),
        });
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorCode
    {
        public int type;
        public nint display;
        public nuint resourceid;
        public nuint serial;
        public byte error_code;
    }

    /// <summary>libXi's decoded device event (XIDeviceEvent); for a touch, <c>detail</c> is the finger's id.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIDeviceEvent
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
        public nuint root;
        public nuint @event;
        public nuint child;
        public double root_x;
        public double root_y;
        public double event_x;
        public double event_y;
        public int flags;
        public int buttons_mask_len;
        public byte* buttons_mask;
        public int valuators_mask_len;
        public byte* valuators_mask;
        public double* valuators_values;
        public int mods_base, mods_latched, mods_locked, mods_effective;
        public int group_base, group_latched, group_locked, group_effective;
    }
}
