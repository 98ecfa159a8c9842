using System.Runtime.InteropServices;

namespace DesertRun.Host;

/// <summary>
/// The mouse's presses, releases and motion as the X server saw them, one by one. raylib keeps only the
/// state of a button at each frame, so a click whose press and release both fall between two frames (a
/// touchpad tap) leaves no trace there. XInput 2 sends raw button events to any client that asks for them
/// on the root window; a connection of our own asks, and the host reads it once a frame. Raw events say
/// nothing of windows: the caller keeps the ones that happen while the pointer is over the game.
/// Without X11 or XInput 2, <see cref="Open"/> gives null and raylib's own state is all there is.
/// </summary>
internal sealed unsafe partial class RawMouseButtons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int RawMotion = 17;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly nint display;
    private readonly int opcode;
    private readonly byte[] xevent = new byte[192];

    private RawMouseButtons(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A connection reading the left button's raw events; null where there is none to be had.</summary>
    public static RawMouseButtons? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        nint display = 0;
        try
        {
            display = XOpenDisplay(0);
            if (display == 0)
            {
                return null;
            }

            // 2.1 and later deliver raw events during a grab too, as the one every press starts.
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 ||
                XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                _ = XCloseDisplay(display);
                return null;
            }

            // Every event type of XInput 2.2 fits in four bytes of mask; ask for the raw button and motion events.
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            foreach (int type in (ReadOnlySpan<int>)[RawButtonPress, RawButtonRelease, RawMotion])
            {
                bits[type >> 3] |= (byte)(1 << (type & 7));
            }
            var mask = new EventMask { DeviceId = AllMasterDevices, Length = 4, Mask = bits };
            if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }

            _ = XFlush(display);
            return new RawMouseButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            if (display != 0)
            {
                _ = XCloseDisplay(display);
            }

            return null;
        }
    }

    /// <summary>
    /// The left button's edges since the last call, oldest first (true for a press), as many as fit;
    /// the rest are read and dropped. <paramref name="moved"/>: the mouse itself moved, which a window
    /// moving under a still pointer never says.
    /// </summary>
    public int Read(Span<bool> edges, out bool moved)
    {
        int n = 0;
        moved = false;
        fixed (byte* e = xevent)
        {
            while (XPending(display) > 0)
            {
                _ = XNextEvent(display, e);
                var cookie = (GenericEventCookie*)e;
                if (cookie->Type != GenericEvent || cookie->Extension != opcode || XGetEventData(display, cookie) == 0)
                {
                    continue;
                }

                var raw = (RawEvent*)cookie->Data;
                moved |= cookie->EventType == RawMotion;
                if (raw->Detail == LeftButton && (cookie->EventType == RawButtonPress || cookie->EventType == RawButtonRelease) && n < edges.Length)
                {
                    edges[n++] = cookie->EventType == RawButtonPress;
                }

                XFreeEventData(display, cookie);
            }
        }

        return n;
    }

    public void Dispose() => _ = XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct GenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, byte* xevent);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, GenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, GenericEventCookie* cookie);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}
