using Dashway.Engine.Rendering;

namespace Dashway.Bench;

/// <summary>The window a drawing bench measures in: unlimited frame rate, fixed size; a failure goes in the report.</summary>
internal static class BenchWindow
{
    public static Window? Open(BenchReport report, int width, int height)
    {
        var window = Window.TryOpen(new WindowSettings { Width = width, Height = height, Resizable = false, TargetFrameRate = 0 }, out var error);
        if (window is null) report.Add("error", error ?? "no window");
        return window;
    }
}
