using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Dashway.Engine.Rendering;

public sealed record WindowSettings
{
    public string Title { get; init; } = "Dashway";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Resizable { get; init; } = true;
    public bool Fullscreen { get; init; }

    /// <summary>Open the window unseen (tests and benchmarks under a virtual display).</summary>
    public bool Hidden { get; init; }

    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Where the window's top-left corner goes on the desktop; null lets the system place it.</summary>
    public int? X { get; init; }
    public int? Y { get; init; }

    /// <summary>
    /// The size and place are the ones a window had last time, not ones asked for now: they are fitted to the
    /// screens present now, and the warning says so.
    /// </summary>
    public bool Remembered { get; init; }

    /// <summary>Image files of the window's icon at several sizes (the system picks the one it needs); none keeps the default.</summary>
    public IReadOnlyList<string>? IconFiles { get; init; }
}

/// <summary>
/// The one window of the process and its GPU device. Every call must come from the thread that opened it; raylib
/// ignores calls from any other thread without a word.
/// </summary>
public sealed unsafe partial class Window : IDisposable
{
    private static Window? open;

    // raylib saves a picture of its own on F12, beside ours; it names the file in an info line, so we can take it away.
    private const string OwnCaptureEnd = "] Screenshot taken successfully";
    private static string? ownCapture;

    private readonly int thread;
    private int targetFrameRate = -1;
    private bool disposed;

    private Window(WindowSettings settings)
    {
        thread = Environment.CurrentManagedThreadId;
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
        {
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Info);
            RL.Raylib.SetTraceLogCallback(&OnTrace);
        }
        else
        {
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        }
        // The icons are decoded while the window opens (the library's image loading touches no window state).
        if (settings.IconFiles is { Count: > 0 } files) icons = Task.Run(() => LoadIcons(files));
        var flags = (RL.ConfigFlags)0;
        if (settings.Resizable) flags |= RL.ConfigFlags.ResizableWindow;
        if (settings.Hidden) flags |= RL.ConfigFlags.HiddenWindow;
        RL.Raylib.SetConfigFlags(flags);
        // The window takes keys, never typed text, so X's compose tables are of no use; parsing them was a tenth of
        // the time to the first frame. A compose file the user chose is left alone.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XCOMPOSEFILE")))
            SetEnv("XCOMPOSEFILE", "/dev/null", 0);
        RL.Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        SetTargetFrameRate(settings.TargetFrameRate);
        Device = GraphicsDevice.Open();
    }

    internal GraphicsDevice Device { get; }

    private readonly Task<(List<PixelImage> Icons, List<string> Unreadable)>? icons;

    /// <summary>
    /// Opens the window, or returns null with a one-line reason when there is no display to open it on (raylib would
    /// crash inside window creation then, so the display is probed first).
    /// </summary>
    public static Window? TryOpen(WindowSettings settings, out string? error)
    {
        error = null;
        if (open is not null)
        {
            error = "a window is already open in this process";
            return null;
        }
        // Held until the window has its own connection: an X server with no client left resets itself, and the
        // window's connection would wait for that (a bare virtual display has no other client).
        using var probe = DisplayProbe.Connect(out var why);
        if (why is not null)
        {
            error = why;
            return null;
        }
        var screen = probe?.ScreenSize();
        var w = new Window(FitToScreen(settings, screen));
        if (!RL.Raylib.IsWindowReady())
        {
            error = "the window could not be created (no OpenGL 3.3 driver?)";
            GraphicsDevice.Close();
            RL.Raylib.CloseWindow();
            return null;
        }
        open = w;
        w.Place(settings, screen);
        if (w.icons is not null)
        {
            var (images, unreadable) = w.icons.GetAwaiter().GetResult();
            foreach (var file in unreadable) Log.Warning($"The window icon {file} cannot be read; it is left out.");
            w.SetIcons(images);
        }
        // After the place: leaving full screen later goes back to it.
        if (settings.Fullscreen) w.ToggleFullscreen();
        return w;
    }

    /// <summary>
    /// A window larger than the screen is shrunk to fit it, keeping its shape, with one warning: past the screen the
    /// X server refuses the window's image with an error of its own instead. A remembered window is fitted to each
    /// screen once the window is up (see Place), and warned about there.
    /// </summary>
    private static WindowSettings FitToScreen(WindowSettings settings, (int Width, int Height)? screen)
    {
        if (screen is not var (screenWidth, screenHeight)) return settings;
        if (settings.Width <= screenWidth && settings.Height <= screenHeight) return settings;
        var shrink = Math.Min(screenWidth / (double)settings.Width, screenHeight / (double)settings.Height);
        var width = Math.Max(1, (int)(settings.Width * shrink));
        var height = Math.Max(1, (int)(settings.Height * shrink));
        if (!settings.Remembered)
            Log.Warning($"A window of {settings.Width}x{settings.Height} is larger than the screen ({screenWidth}x{screenHeight}); it opens at {width}x{height}.");
        return settings with { Width = width, Height = height };
    }

    /// <summary>The open window, if this process has one.</summary>
    public static Window? Open => open;

    public int Width => RL.Raylib.GetScreenWidth();
    public int Height => RL.Raylib.GetScreenHeight();
    public bool CloseRequested => RL.Raylib.WindowShouldClose();
    public bool IsFullscreen => RL.Raylib.IsWindowState(RL.ConfigFlags.BorderlessWindowMode) || RL.Raylib.IsWindowFullscreen();

    /// <summary>Whether the keyboard's keys come to this window (it has the input focus).</summary>
    public bool HasKeyboardFocus => RL.Raylib.IsWindowFocused();

    /// <summary>Seconds the last frame took (0 before the first).</summary>
    public float LastFrameTime => RL.Raylib.GetFrameTime();

    public bool OnWindowThread => Environment.CurrentManagedThreadId == thread;

    /// <summary>0 or less runs unlimited.</summary>
    public void SetTargetFrameRate(int fps)
    {
        if (fps == targetFrameRate) return;
        targetFrameRate = fps;
        RL.Raylib.SetTargetFPS(Math.Max(0, fps));
    }

    private bool? verticalSync;

    /// <summary>Shows each frame at the screen's next refresh, or at once.</summary>
    public void SetVerticalSync(bool on)
    {
        if (verticalSync == on) return;
        verticalSync = on;
        if (on) RL.Raylib.SetWindowState(RL.ConfigFlags.VSyncHint);
        else RL.Raylib.ClearWindowState(RL.ConfigFlags.VSyncHint);
    }

    public void ToggleFullscreen() => RL.Raylib.ToggleBorderlessWindowed();

    public void SetFullscreen(bool on)
    {
        if (IsFullscreen != on) ToggleFullscreen();
    }

    /// <summary>
    /// Deletes the file raylib writes by itself when F12 goes down, so a screenshot is one file: the one the host
    /// saves. Call after <see cref="EndFrame"/>, where raylib takes its picture.
    /// </summary>
    public void DiscardOwnCapture()
    {
        if (ownCapture is not { } path) return;
        ownCapture = null;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"raylib's own screenshot {path} could not be removed: {e.Message}");
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    /// <summary>While set, the library's warnings are kept here instead of shown (see NativeStderr).</summary>
    internal static List<string>? TraceLines;

    /// <summary>raylib's log: warnings and errors are printed as raylib prints them; info lines are dropped.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            const int size = 1024;
            var buffer = stackalloc byte[size];
            if (VsnPrintf(buffer, size, format, args) < 0) return;
            var text = Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
            if ((RL.TraceLogLevel)level >= RL.TraceLogLevel.Warning)
            {
                var tag = (RL.TraceLogLevel)level switch
                {
                    RL.TraceLogLevel.Warning => "WARNING",
                    RL.TraceLogLevel.Error => "ERROR",
                    _ => "FATAL",
                };
                if (TraceLines is { } lines) lines.Add($"{tag}: {text}");
                else Console.WriteLine($"{tag}: {text}");
                return;
            }
            var start = text.IndexOf("SYSTEM: [", StringComparison.Ordinal);
            if (start == 0 && text.EndsWith(OwnCaptureEnd, StringComparison.Ordinal))
                ownCapture = text["SYSTEM: [".Length..^OwnCaptureEnd.Length];
        }
        catch
        {
            // Nothing may leave a native callback.
        }
    }

    public void SetSize(int width, int height) => RL.Raylib.SetWindowSize(width, height);

    /// <summary>Starts drawing a frame.</summary>
    public void BeginFrame() => RL.Raylib.BeginDrawing();

    /// <summary>Shows the frame, reads new input events and waits for the target frame rate.</summary>
    public void EndFrame() => RL.Raylib.EndDrawing();

    /// <summary>What the frame drawn so far looks like (call before <see cref="EndFrame"/>).</summary>
    public PixelImage ReadScreen() => Device.ReadScreen();

    /// <summary>What a render texture holds, top row first.</summary>
    public PixelImage ReadTexture(RenderTexture texture) => Device.ReadTexture(texture);

    /// <summary>Releases the GPU resources, then closes the window.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        GraphicsDevice.Close();
        RL.Raylib.CloseWindow();
        if (open == this) open = null;
    }
}

/// <summary>Tells whether an X display can be opened, without crashing when it cannot.</summary>
public static class DisplayProbe
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XDefaultScreen(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XDisplayWidth(IntPtr display, int screen);

    [DllImport("libX11.so.6")]
    private static extern int XDisplayHeight(IntPtr display, int screen);

    /// <summary>A connection to the display $DISPLAY names, closed on dispose.</summary>
    public sealed class Connection : IDisposable
    {
        private IntPtr display;

        internal Connection(IntPtr display) => this.display = display;

        /// <summary>The screen's size in pixels; null when that cannot be told.</summary>
        public (int Width, int Height)? ScreenSize()
        {
            if (display == IntPtr.Zero) return null;
            var screen = XDefaultScreen(display);
            var size = (XDisplayWidth(display, screen), XDisplayHeight(display, screen));
            return size.Item1 > 0 && size.Item2 > 0 ? size : null;
        }

        public void Dispose()
        {
            if (display == IntPtr.Zero) return;
            XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }

    /// <summary>
    /// Connects to the display $DISPLAY names. Null with no reason off Linux (nothing to probe there); null with a
    /// one-line reason when there is no display to connect to.
    /// </summary>
    public static Connection? Connect(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "no display is available (DISPLAY is not set); run with --headless, or start a virtual display such as Xvfb";
            return null;
        }
        var d = TryOpen(name);
        if (d == IntPtr.Zero)
        {
            reason = $"the display '{name}' cannot be opened; run with --headless, or start a virtual display such as Xvfb";
            return null;
        }
        return new Connection(d);
    }

    /// <summary>True when an X server answers on that display name.</summary>
    public static bool CanOpen(string name)
    {
        var d = TryOpen(name);
        if (d == IntPtr.Zero) return false;
        XCloseDisplay(d);
        return true;
    }

    private static IntPtr TryOpen(string name)
    {
        try
        {
            return XOpenDisplay(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }
}
