using System.Runtime.InteropServices;

namespace Dashway.Engine.Input;

/// <summary>
/// Counts presses of the main mouse button straight from the X server. The window's own event pump only keeps the
/// button's state at each frame, so a click that goes down and up between two frames (a touchpad tap, a quick click
/// while a frame is slow) leaves no trace there; the server's raw button events still show it. Linux and X only:
/// <see cref="TryOpen"/> returns null anywhere else, and the game then goes by the pump alone.
/// </summary>
internal sealed unsafe class PointerTaps : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int MainButton = 1;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly byte* eventBuffer;
    private bool disposed;

    private PointerTaps(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        eventBuffer = (byte*)NativeMemory.AllocZeroed(192);
    }

    public static PointerTaps? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return null;
        try
        {
            var d = X.XOpenDisplay(name);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (!X.XQueryExtension(d, "XInputExtension", out var opcode, out _, out _) || X.XIQueryVersion(d, ref major, ref minor) != 0)
            {
                X.XCloseDisplay(d);
                return null;
            }
            var bits = stackalloc byte[4];
            for (var i = 0; i < 4; i++) bits[i] = 0;
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            var mask = new X.XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            X.XISelectEvents(d, X.XDefaultRootWindow(d), ref mask, 1);
            X.XFlush(d);
            return new PointerTaps(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Main-button presses the server saw since the last call.</summary>
    public int TakePresses()
    {
        if (disposed) return 0;
        var presses = 0;
        while (X.XPending(display) > 0)
        {
            X.XNextEvent(display, eventBuffer);
            // A generic event cookie: type at 0, extension at 32, event type at 36, data at 48 (64-bit layout).
            if (*(int*)eventBuffer != GenericEvent || *(int*)(eventBuffer + 32) != opcode) continue;
            if (X.XGetEventData(display, eventBuffer) == 0) continue;
            var data = *(byte**)(eventBuffer + 48);
            // A raw event's button number sits at 56.
            if (*(int*)(eventBuffer + 36) == XIRawButtonPress && data != null && *(int*)(data + 56) == MainButton) presses++;
            X.XFreeEventData(display, eventBuffer);
        }
        return presses;
    }

    /// <summary>Where the pointer is now, in screen pixels.</summary>
    public bool TryPointer(out System.Numerics.Vector2 screen)
    {
        screen = default;
        if (disposed) return false;
        var root = X.XDefaultRootWindow(display);
        if (X.XQueryPointer(display, root, out _, out _, out var x, out var y, out _, out _, out _) == 0) return false;
        screen = new System.Numerics.Vector2(x, y);
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        X.XCloseDisplay(display);
        NativeMemory.Free(eventBuffer);
    }

    private static class X
    {
        [StructLayout(LayoutKind.Sequential)]
        public struct XIEventMask
        {
            public int deviceid;
            public int mask_len;
            public byte* mask;
        }

        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(string name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
        [DllImport("libX11.so.6")] public static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XPending(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XNextEvent(IntPtr display, byte* ev);
        [DllImport("libX11.so.6")] public static extern int XGetEventData(IntPtr display, byte* ev);
        [DllImport("libX11.so.6")] public static extern void XFreeEventData(IntPtr display, byte* ev);
        [DllImport("libX11.so.6")]
        public static extern int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
            out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);
        [DllImport("libXi.so.6")] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
        [DllImport("libXi.so.6")] public static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
    }
}
