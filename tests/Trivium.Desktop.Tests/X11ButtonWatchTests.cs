using System.Runtime.InteropServices;
using Trivium.Engine.Raylib;

namespace Trivium.Desktop.Tests;

public class X11ButtonWatchTests
{
    private const string X11 = "libX11.so.6";

    // A window of another client that is destroyed between the tree walk and the property read is
    // answered with BadWindow; Xlib's default handler would end this whole process.
    [X11Fact]
    public void AWindowThatIsGoneReadsAsNoProcessInsteadOfEndingOurs()
    {
        using var watch = X11ButtonWatch.TryOpen();
        Assert.NotNull(watch);

        var other = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, other);
        nuint gone, alive;
        try
        {
            var root = XDefaultRootWindow(other);
            alive = XCreateSimpleWindow(other, root, 0, 0, 1, 1, 0, 0, 0);
            var pid = XInternAtom(other, "_NET_WM_PID", false);
            uint value = 4242;
            XChangeProperty(other, alive, pid, 6, 32, 0, ref value, 1);
            gone = XCreateSimpleWindow(other, root, 0, 0, 1, 1, 0, 0, 0);
            XDestroyWindow(other, gone);
            XSync(other, 0);

            Assert.Equal(0u, watch.ProcessOf(gone));
            Assert.Equal(0u, watch.ProcessOf(gone + 1000)); // never made at all
            Assert.Equal(4242u, watch.ProcessOf(alive)); // errors dropped only while asking, reads still work
            watch.WatchExposure();
        }
        finally
        {
            XCloseDisplay(other);
        }
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern nuint XCreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);
    [DllImport(X11)] private static extern int XDestroyWindow(IntPtr display, nuint window);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nuint XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [DllImport(X11)] private static extern int XChangeProperty(IntPtr display, nuint window, nuint property, nuint type, int format, int mode, ref uint data, int count);
}

/// <summary>A fact that talks to an X server: skipped on other systems and where DISPLAY is not set.</summary>
public sealed class X11FactAttribute : FactAttribute
{
    public X11FactAttribute()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no X display (run under xvfb-run -a)";
    }
}
