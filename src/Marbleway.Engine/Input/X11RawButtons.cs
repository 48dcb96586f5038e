using System.Runtime.InteropServices;

namespace Marbleway.Engine;

/// <summary>
/// Counts every mouse button press and release on the X display through the X input
/// extension's raw events, on a connection of its own. Raw events are selected on the root
/// window and come for every click, however short, and also during the pointer grab a press
/// starts; they say nothing of which window was under the pointer, so the caller decides
/// whether a click was ours. Where there is no X display or no input extension it does not open.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const int EventSize = 192;

    // XGenericEventCookie and XIRawEvent field offsets on 64-bit Linux.
    private const int CookieExtension = 32;
    private const int CookieEvtype = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private nint _display;
    private readonly int _opcode;
    private readonly byte* _event;

    private X11RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = (byte*)NativeMemory.AllocZeroed(EventSize);
    }

    /// <summary>A listener, or null where raw button events cannot be had.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint display = 0;
        try
        {
            display = XOpenDisplay(0);
            if (display == 0) return null;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0) return Close(display);
            // 2.2 is asked for: its raw events also arrive while a grab is held (the press's own implicit grab);
            // a 2.1 server still sends them outside grabs.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) return Close(display);
            var mask = stackalloc byte[4];
            mask[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            mask[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            var em = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLen = 4, Mask = mask };
            if (XISelectEvents(display, XDefaultRootWindow(display), &em, 1) != 0) return Close(display);
            XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            if (display != 0) Close(display);
            return null;
        }
    }

    /// <summary>Adds the presses and releases since the last read, by engine button (0 left, 1 right, 2 middle, 3–4 side).</summary>
    public void Read(Span<int> presses, Span<int> releases)
    {
        if (_display == 0) return;
        for (var guard = 0; guard < 256 && XPending(_display) > 0; guard++)
        {
            XNextEvent(_display, _event);
            if (*(int*)_event != GenericEvent || *(int*)(_event + CookieExtension) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                var type = *(int*)(_event + CookieEvtype);
                if (type is not (XiRawButtonPress or XiRawButtonRelease)) continue;
                var data = *(byte**)(_event + CookieData);
                if (data == null) continue;
                var button = EngineButton(*(int*)(data + RawDetail));
                if (button < 0) continue;
                var counts = type == XiRawButtonPress ? presses : releases;
                if (button < counts.Length) counts[button]++;
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }
    }

    /// <summary>X numbers buttons 1 left, 2 middle, 3 right, 4–7 the wheel, 8–9 the side buttons.</summary>
    internal static int EngineButton(int x) => x switch
    {
        1 => 0,
        2 => 2,
        3 => 1,
        8 => 3,
        9 => 4,
        _ => -1,
    };

    public void Dispose()
    {
        if (_display != 0) Close(_display);
        _display = 0;
        NativeMemory.Free(_event);
    }

    private static X11RawButtons? Close(nint display)
    {
        XCloseDisplay(display);
        return null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(nint display, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(nint display, byte* cookie);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
