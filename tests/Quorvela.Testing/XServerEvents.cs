using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Quorvela.Engine;
using Quorvela.Engine.Desktop;

namespace Quorvela.Testing;

/// <summary>
/// XInput2 events written byte for byte as the X server sends them on the wire, decoded by libXi's own converter
/// on a real connection and handed to the desktop reader the way live events are. No virtual touch device can be
/// made on these machines, so this is how fingers are tested. Needs an X server with XInput 2.2 (the tests' Xvfb).
/// Window points are pixels from the window's top-left.
/// </summary>
public sealed unsafe class XServerEvents : IDisposable
{
    private const byte GENERIC_EVENT = 35;
    private const ushort MASTER_POINTER = 2, TOUCH_SCREEN = 11;
    private const int XI_TOUCH_BEGIN = 18, XI_TOUCH_UPDATE = 19, XI_TOUCH_END = 20, XI_RAW_BUTTON_PRESS = 15, XI_RAW_BUTTON_RELEASE = 16;
    private const uint TOUCH_EMULATING_POINTER = 1 << 17, POINTER_EMULATED = 1 << 16;

    private readonly XInputEvents reader;
    private readonly delegate* unmanaged<nint, Cookie*, byte*, int> toCookie;
    private readonly nuint root;
    private uint time = 1000;

    /// <summary>The window the events are for: ours, made on the reader's connection and attached to it.</summary>
    public nuint Window { get; }

    public InputEventQueue Queue { get; } = new();

    public XServerEvents(int width = 1366, int height = 768)
    {
        reader = XInputEvents.TryOpen() ?? throw new InvalidOperationException("no X server with XInput 2.2 (DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY") + ")");
        root = XDefaultRootWindow(reader.Display);
        Window = XCreateSimpleWindow(reader.Display, root, 0, 0, (uint)width, (uint)height, 0, 0, 0);
        reader.Attach(Window);
        // Xlib keeps one converter per extension: take libXi's and put it straight back.
        toCookie = XESetWireToEventCookie(reader.Display, reader.Opcode, null);
        XESetWireToEventCookie(reader.Display, reader.Opcode, toCookie);
    }

    public void TouchBegin(int finger, float x, float y, bool emulatingPointer = false) => Touch(XI_TOUCH_BEGIN, finger, x, y, emulatingPointer);
    public void TouchUpdate(int finger, float x, float y, bool emulatingPointer = false) => Touch(XI_TOUCH_UPDATE, finger, x, y, emulatingPointer);
    public void TouchEnd(int finger, float x, float y, bool emulatingPointer = false) => Touch(XI_TOUCH_END, finger, x, y, emulatingPointer);

    /// <summary>A finger's event for another window than ours (one above it, say).</summary>
    public void TouchBeginOn(nuint window, int finger, float x, float y) => Send(TouchWire(XI_TOUCH_BEGIN, finger, x, y, false, window));

    /// <summary>The raw button 1 event the server's pointer emulation makes of the first finger.</summary>
    public void EmulatedButton(bool press) => Send(RawButtonWire(press ? XI_RAW_BUTTON_PRESS : XI_RAW_BUTTON_RELEASE, POINTER_EMULATED));

    private void Touch(int evtype, int finger, float x, float y, bool emulatingPointer) => Send(TouchWire(evtype, finger, x, y, emulatingPointer, Window));

    /// <summary>An xXIDeviceEvent as a touch screen's driver gives it: a button mask, and the two absolute axes
    /// in the device's own units.</summary>
    private byte[] TouchWire(int evtype, int finger, float x, float y, bool emulatingPointer, nuint window)
    {
        var b = new byte[104];
        Header(b, evtype);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), (uint)finger);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), (uint)root);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)window);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(32), Fixed1616(x));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(36), Fixed1616(y));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), Fixed1616(x));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(44), Fixed1616(y));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(48), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(50), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(52), TOUCH_SCREEN);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(56), emulatingPointer ? TOUCH_EMULATING_POINTER : 0);
        b[84] = 0b11;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(88), (int)(x * 10));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(96), (int)(y * 10));
        return b;
    }

    /// <summary>An xXIRawEvent without valuators.</summary>
    private byte[] RawButtonWire(int evtype, uint flags)
    {
        var b = new byte[32];
        Header(b, evtype);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), TOUCH_SCREEN);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), flags);
        return b;
    }

    private void Header(byte[] b, int evtype)
    {
        b[0] = GENERIC_EVENT;
        b[1] = (byte)reader.Opcode;
        // The sequence number of the last reply read, so that decoding leaves Xlib's count where it was.
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), (ushort)XLastKnownRequestProcessed(reader.Display));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(b.Length - 32) / 4);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), (ushort)evtype);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(10), MASTER_POINTER);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), time += 8);
    }

    private static int Fixed1616(float v) => (int)MathF.Round(v * 65536);

    private void Send(byte[] wire)
    {
        Cookie cookie = default;
        fixed (byte* w = wire)
        {
            if (toCookie(reader.Display, &cookie, w) == 0) throw new InvalidOperationException("libXi did not decode the event");
        }
        try
        {
            reader.Take(cookie.evtype, cookie.data, Queue);
        }
        finally
        {
            XFree(cookie.data);
        }
    }

    public void Dispose()
    {
        XDestroyWindow(reader.Display, Window);
        reader.Dispose();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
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

    private const string X11 = "libX11.so.6";
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);
    [DllImport(X11)] private static extern int XDestroyWindow(nint display, nuint w);
    [DllImport(X11)] private static extern int XFree(void* data);
    [DllImport(X11)] private static extern nuint XLastKnownRequestProcessed(nint display);
    [DllImport(X11)] private static extern delegate* unmanaged<nint, Cookie*, byte*, int> XESetWireToEventCookie(nint display, int extension, delegate* unmanaged<nint, Cookie*, byte*, int> proc);
}
