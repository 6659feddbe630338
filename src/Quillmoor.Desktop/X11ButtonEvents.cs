using System.Runtime.InteropServices;

namespace Quillmoor.Desktop;

/// <summary>
/// The main mouse button's presses and releases in the order the X server delivered them, read from its raw
/// input events on a connection of our own. Raylib keeps only the button's state once a frame, so a click
/// shorter than a frame, or a release and a new press within one, never reaches the game through it. Raw events
/// carry no position and come from the whole screen: the caller places them where the pointer is and keeps the
/// presses that land in the window.
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllMasterDevices = 1, LeftButton = 1;

    private readonly nint _display;
    private readonly int _opcode;

    private X11ButtonEvents(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>The reader, or null where there is no X server with the input extension (Wayland, Windows, macOS).</summary>
    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            // From 2.1 on, raw events come during grabs too: the release that ends the window's own press grab.
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var mask = new EventMask { deviceid = AllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Adds each press (true) and release (false) of the left button since the last call, in order.</summary>
    public void Read(List<bool> into)
    {
        // An XEvent is a union of 24 longs; a generic event's cookie holds the extension's opcode, the event type and its data.
        var ev = stackalloc byte[24 * 8];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode || XGetEventData(_display, ev) == 0) continue;
            int type = *(int*)(ev + 36);
            var raw = *(byte**)(ev + 48);
            // The raw event's detail is the button number.
            if (type is RawButtonPress or RawButtonRelease && *(int*)(raw + 56) == LeftButton) into.Add(type == RawButtonPress);
            XFreeEventData(_display, ev);
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern nint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
    [DllImport("libX11.so.6")] private static extern int XPending(nint display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport("libX11.so.6")] private static extern int XGetEventData(nint display, byte* cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(nint display, byte* cookie);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(nint display, nint window, EventMask* masks, int count);
}
