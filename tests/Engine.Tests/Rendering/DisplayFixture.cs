using Dashway.Engine.Rendering;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>
/// The tests share one window and thread, so xUnit must not run this collection in parallel with
/// others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "display";
}

/// <summary>
/// One hidden window for all drawing tests, on a thread of its own (raylib answers only the thread that opened the
/// window). Uses $DISPLAY when it works, otherwise starts Xvfb on a free display number and stops it afterwards.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    private readonly WindowThread thread = new("raylib");
    private readonly VirtualDisplay? display;
    private readonly string? startupError;
    private Window? window;

    public DisplayFixture()
    {
        try
        {
            display = VirtualDisplay.Ensure();
        }
        catch (Exception e)
        {
            startupError = e.Message;
        }
        if (startupError is null)
        {
            Run(() =>
            {
                window = Window.TryOpen(new WindowSettings { Width = Width, Height = Height, Hidden = true, Resizable = false, TargetFrameRate = 0 }, out var error);
                if (window is null) throw new InvalidOperationException("The test window could not be opened: " + error);
            });
        }
    }

    public Window Window => window ?? throw new InvalidOperationException(startupError ?? "The test window is not open.");

    /// <summary>Runs <paramref name="action"/> on the window's thread and waits for it.</summary>
    public void Run(Action action) => Run<object?>(() => { action(); return null; });

    public T Run<T>(Func<T> func) =>
        startupError is not null ? throw new InvalidOperationException(startupError) : thread.Run(func);

    public void Dispose()
    {
        if (window is not null) Run(() => window.Dispose());
        thread.Dispose();
        display?.Dispose();
    }
}
