namespace Dashway.Engine.Rendering;

/// <summary>A rectangle on the desktop, in pixels: a screen, or a window's inner area.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public override string ToString() => $"{Width}x{Height} at {X},{Y}";

    /// <summary>The width and height this rectangle has in common with <paramref name="other"/> (0 when they do not meet).</summary>
    public (int Width, int Height) Overlap(ScreenRect other)
    {
        var w = Math.Min(X + Width, other.X + other.Width) - Math.Max(X, other.X);
        var h = Math.Min(Y + Height, other.Y + other.Height) - Math.Max(Y, other.Y);
        return (Math.Max(0, w), Math.Max(0, h));
    }
}

/// <summary>
/// Puts a remembered window back on the screens present now: one larger than its screen shrinks to fit it, keeping
/// its shape, and one on no screen (a screen that was unplugged, a smaller desktop) comes back to the middle of the
/// first screen.
/// </summary>
public static class WindowPlacement
{
    /// <summary>How much of a window must lie on a screen for it to be seen there and grabbed by its title bar.</summary>
    public const int MinimumVisible = 64;

    /// <summary>The window fitted to <paramref name="screens"/> (the first is the main one); unchanged when it fits or there are none.</summary>
    public static ScreenRect Fit(ScreenRect window, IReadOnlyList<ScreenRect> screens)
    {
        if (screens.Count == 0) return window;
        // The screen that shows most of it is the one it belongs to.
        var best = -1;
        var bestArea = 0L;
        for (var i = 0; i < screens.Count; i++)
        {
            var (w, h) = window.Overlap(screens[i]);
            if ((long)w * h > bestArea)
            {
                bestArea = (long)w * h;
                best = i;
            }
        }
        var seen = best >= 0 && Visible(window, screens[best]);
        var screen = screens[Math.Max(0, best)];
        var width = window.Width;
        var height = window.Height;
        if (width > screen.Width || height > screen.Height)
        {
            var shrink = Math.Min(screen.Width / (double)width, screen.Height / (double)height);
            width = Math.Max(1, (int)(width * shrink));
            height = Math.Max(1, (int)(height * shrink));
        }
        if (!seen) return new ScreenRect(screen.X + (screen.Width - width) / 2, screen.Y + (screen.Height - height) / 2, width, height);
        if (width == window.Width && height == window.Height) return window;
        // Shrunk on its own screen: kept where it was as far as the screen's edges allow.
        var x = Math.Clamp(window.X, screen.X, screen.X + screen.Width - width);
        var y = Math.Clamp(window.Y, screen.Y, screen.Y + screen.Height - height);
        return new ScreenRect(x, y, width, height);
    }

    private static bool Visible(ScreenRect window, ScreenRect screen)
    {
        var (w, h) = window.Overlap(screen);
        return w >= Math.Min(MinimumVisible, window.Width) && h >= Math.Min(MinimumVisible, window.Height);
    }
}
