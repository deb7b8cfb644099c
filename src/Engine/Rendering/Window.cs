using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Dashway.Engine.Rendering;

public sealed class WindowSettings
{
    public string Title { get; init; } = "Dashway";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Resizable { get; init; } = true;
    public bool Fullscreen { get; init; }

    /// <summary>Open the window unseen (tests and benchmarks under a virtual display).</summary>
    public bool Hidden { get; init; }

    public int TargetFrameRate { get; init; } = 60;
}

/// <summary>
/// The one window of the process and its GPU device. Every call must come from the thread that opened it; raylib
/// ignores calls from any other thread without a word.
/// </summary>
public sealed class Window : IDisposable
{
    private static Window? open;
    private readonly int thread;
    private int targetFrameRate = -1;
    private bool disposed;

    private Window(WindowSettings settings)
    {
        thread = Environment.CurrentManagedThreadId;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        var flags = (RL.ConfigFlags)0;
        if (settings.Resizable) flags |= RL.ConfigFlags.ResizableWindow;
        if (settings.Hidden) flags |= RL.ConfigFlags.HiddenWindow;
        RL.Raylib.SetConfigFlags(flags);
        RL.Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        SetTargetFrameRate(settings.TargetFrameRate);
        if (settings.Fullscreen) ToggleFullscreen();
        Device = GraphicsDevice.Open();
    }

    internal GraphicsDevice Device { get; }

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
        if (!DisplayProbe.IsUsable(out var why))
        {
            error = why;
            return null;
        }
        var w = new Window(settings);
        if (!RL.Raylib.IsWindowReady())
        {
            error = "the window could not be created (no OpenGL 3.3 driver?)";
            GraphicsDevice.Close();
            RL.Raylib.CloseWindow();
            return null;
        }
        open = w;
        return w;
    }

    /// <summary>The open window, if this process has one.</summary>
    public static Window? Open => open;

    public int Width => RL.Raylib.GetScreenWidth();
    public int Height => RL.Raylib.GetScreenHeight();
    public bool CloseRequested => RL.Raylib.WindowShouldClose();
    public bool IsFullscreen => RL.Raylib.IsWindowState(RL.ConfigFlags.BorderlessWindowMode) || RL.Raylib.IsWindowFullscreen();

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

    public void ToggleFullscreen() => RL.Raylib.ToggleBorderlessWindowed();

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

    /// <summary>True when the display named by $DISPLAY accepts a connection; otherwise a one-line reason.</summary>
    public static bool IsUsable(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "no display is available (DISPLAY is not set); run with --headless, or start a virtual display such as Xvfb";
            return false;
        }
        if (!CanOpen(name))
        {
            reason = $"the display '{name}' cannot be opened; run with --headless, or start a virtual display such as Xvfb";
            return false;
        }
        return true;
    }

    /// <summary>True when an X server answers on that display name.</summary>
    public static bool CanOpen(string name)
    {
        try
        {
            var d = XOpenDisplay(name);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }
}
