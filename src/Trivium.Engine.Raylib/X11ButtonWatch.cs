using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Trivium.Engine.Rendering;

namespace Trivium.Engine.Raylib;

/// <summary>
/// Counts left-button presses and releases from the X server's raw input events (XInput 2), on a
/// connection of its own. raylib only shows the button state at each poll, so a press and release that
/// reach it together (a touchpad tap, which the driver sends as one pair) leave no trace there; the raw
/// events still count them. Linux with X11 (or XWayland) only; elsewhere <see cref="TryOpen"/> returns null.
/// </summary>
public sealed unsafe class X11ButtonWatch : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;

    private IntPtr _display;
    private readonly int _opcode;

    private X11ButtonWatch(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Raw presses of the left button seen so far.</summary>
    public long Presses { get; private set; }

    /// <summary>Raw releases of the left button seen so far.</summary>
    public long Releases { get; private set; }

    /// <summary>Expose events of this process's windows seen so far (parts of a window that must be drawn again).</summary>
    public long Exposures { get; private set; }

    /// <summary>Whether <see cref="WatchExposure"/> found a window of this process to watch.</summary>
    public bool WatchesExposure { get; private set; }

    private const int ExposeEvent = 12;
    private const long ExposureMask = 1L << 15;

    /// <summary>
    /// Asks for the Expose events of this process's top-level windows (found by their _NET_WM_PID), so that
    /// the host knows when a part of its window that another window covered must be drawn again.
    /// </summary>
    public void WatchExposure()
    {
        if (_display == IntPtr.Zero) return;
        var pidAtom = XInternAtom(_display, "_NET_WM_PID", true);
        if (pidAtom == 0) return;
        using (IgnoreErrors())
            WatchExposure(XDefaultRootWindow(_display), pidAtom, (uint)Environment.ProcessId, depth: 0);
    }

    /// <summary>The process id set on a window, or 0 when it has none or no longer exists.</summary>
    internal uint ProcessOf(nuint window)
    {
        if (_display == IntPtr.Zero) return 0;
        var pidAtom = XInternAtom(_display, "_NET_WM_PID", true);
        if (pidAtom == 0) return 0;
        using (IgnoreErrors()) return PidOf(window, pidAtom);
    }

    // Other clients' windows come and go while the tree is walked: one listed by XQueryTree may be gone by
    // the time its property is read, and the server answers BadWindow. Xlib's default handler ends the
    // process on any error, so while this connection asks about windows it does not own, its errors are
    // dropped (the asking call then reports failure); errors of other connections still reach the handler
    // that was set before. Only the main thread talks to X, so no other connection's error is swallowed.
    private static IntPtr s_quietDisplay;
    private static delegate* unmanaged[Cdecl]<IntPtr, void*, int> s_previousHandler;

    private ErrorScope IgnoreErrors()
    {
        s_quietDisplay = _display;
        s_previousHandler = XSetErrorHandler(&OnError);
        return new ErrorScope(_display);
    }

    private readonly struct ErrorScope(IntPtr display) : IDisposable
    {
        public void Dispose()
        {
            // Errors of requests sent so far (XSelectInput answers nothing) arrive before the handler goes back.
            XSync(display, false);
            XSetErrorHandler(s_previousHandler);
            s_quietDisplay = IntPtr.Zero;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, void* error)
    {
        if (display == s_quietDisplay) return 0;
        var previous = s_previousHandler;
        return previous != null ? previous(display, error) : 0;
    }

    private void WatchExposure(nuint window, nuint pidAtom, uint pid, int depth)
    {
        if (XQueryTree(_display, window, out _, out _, out var children, out uint count) == 0) return;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                var child = children[i];
                if (PidOf(child, pidAtom) == pid)
                {
                    XSelectInput(_display, child, (nint)ExposureMask);
                    WatchesExposure = true;
                }
                // Window managers put a frame around each top-level window; look one level further in.
                else if (depth < 2) WatchExposure(child, pidAtom, pid, depth + 1);
            }
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }

    private uint PidOf(nuint window, nuint pidAtom)
    {
        const nuint cardinal = 6;
        if (XGetWindowProperty(_display, window, pidAtom, 0, 1, false, cardinal, out _, out int format, out nuint items, out _, out byte* data) != 0)
            return 0;
        try
        {
            return format == 32 && items == 1 && data != null ? (uint)*(nuint*)data : 0;
        }
        finally
        {
            if (data != null) XFree(data);
        }
    }

    public static X11ButtonWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _))
            {
                XCloseDisplay(display);
                return null;
            }
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            bits[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLen = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ButtonWatch(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads every event queued on the connection and updates the counts.</summary>
    public void Drain()
    {
        if (_display == IntPtr.Zero) return;
        XEvent ev;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &ev);
            if (ev.Type == ExposeEvent)
            {
                Exposures++;
                continue;
            }
            var cookie = (XGenericEventCookie*)&ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (!XGetEventData(_display, cookie)) continue;
            try
            {
                if (cookie->EvType is XiRawButtonPress or XiRawButtonRelease && ((XIRawEvent*)cookie->Data)->Detail == 1)
                {
                    if (cookie->EvType == XiRawButtonPress) Presses++;
                    else Releases++;
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential, Size = 24 * 8)]
    private struct XEvent
    {
        public int Type;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, XEvent* ev);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [DllImport(X11)]
    private static extern delegate* unmanaged[Cdecl]<IntPtr, void*, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, void*, int> handler);
    [DllImport(X11)] [return: MarshalAs(UnmanagedType.Bool)] private static extern bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nuint XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    [DllImport(X11)] private static extern int XFree(void* data);
    [DllImport(X11)] private static extern int XSelectInput(IntPtr display, nuint window, nint mask);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
