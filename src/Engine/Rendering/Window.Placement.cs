using RL = Raylib_cs;

namespace Dashway.Engine.Rendering;

/// <summary>The window's place on the desktop, the screens it can be on, and its icon.</summary>
public sealed unsafe partial class Window
{
    /// <summary>The inner area's top-left corner on the desktop.</summary>
    public (int X, int Y) Position
    {
        get
        {
            var p = RL.Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

    public void SetPosition(int x, int y) => RL.Raylib.SetWindowPosition(x, y);

    /// <summary>The screens present now, the main one first; empty when the system does not tell.</summary>
    public IReadOnlyList<ScreenRect> Screens()
    {
        var count = RL.Raylib.GetMonitorCount();
        var screens = new List<ScreenRect>(count);
        for (var i = 0; i < count; i++)
        {
            var at = RL.Raylib.GetMonitorPosition(i);
            var (w, h) = (RL.Raylib.GetMonitorWidth(i), RL.Raylib.GetMonitorHeight(i));
            if (w > 0 && h > 0) screens.Add(new ScreenRect((int)at.X, (int)at.Y, w, h));
        }
        return screens;
    }

    /// <summary>The window's icon, at each size given; the system shows the one that suits the place.</summary>
    public void SetIcons(IReadOnlyList<PixelImage> icons)
    {
        if (icons.Count == 0) return;
        var images = new RL.Image[icons.Count];
        var pins = new System.Runtime.InteropServices.GCHandle[icons.Count];
        try
        {
            for (var i = 0; i < icons.Count; i++)
            {
                pins[i] = System.Runtime.InteropServices.GCHandle.Alloc(icons[i].Rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new RL.Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = icons[i].Width,
                    Height = icons[i].Height,
                    Mipmaps = 1,
                    Format = RL.PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The library copies the pixels into the window's property before it returns.
            fixed (RL.Image* first = images) RL.Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var pin in pins) if (pin.IsAllocated) pin.Free();
        }
    }

    /// <summary>The icons that can be read, and the files that cannot, to be warned about and left out. Read once the
    /// library's log goes where the window sends it; any thread may call it.</summary>
    private static (List<PixelImage> Icons, List<string> Unreadable) LoadIcons(IReadOnlyList<string> files)
    {
        var icons = new List<PixelImage>(files.Count);
        var unreadable = new List<string>();
        foreach (var file in files)
        {
            if (PixelImage.Load(file) is { } icon) icons.Add(icon);
            else unreadable.Add(file);
        }
        return (icons, unreadable);
    }

    /// <summary>
    /// A remembered size and place put back, fitted to the screens present now, with one warning when they had to
    /// change; a place asked for now is taken as it is.
    /// </summary>
    private void Place(WindowSettings settings, (int Width, int Height)? screen)
    {
        if (settings.X is not { } x || settings.Y is not { } y)
        {
            // A remembered size alone, too big for the screen, was shrunk to it before the window opened.
            if (settings.Remembered && (Width != settings.Width || Height != settings.Height))
                Log.Warning($"The window's remembered size {settings.Width}x{settings.Height} does not fit the screens present now; it opens at {Width}x{Height}.");
            return;
        }
        var wanted = new ScreenRect(x, y, settings.Width, settings.Height);
        var fitted = settings.Remembered ? WindowPlacement.Fit(wanted, ScreensOr(screen)) : wanted;
        if (fitted != wanted)
            Log.Warning($"The window's remembered place ({wanted}) does not fit the screens present now; it opens at {fitted}.");
        if (fitted.Width != Width || fitted.Height != Height) SetSize(fitted.Width, fitted.Height);
        SetPosition(fitted.X, fitted.Y);
    }

    /// <summary>The screens, or the one the display reports when the window library tells none.</summary>
    private IReadOnlyList<ScreenRect> ScreensOr((int Width, int Height)? screen)
    {
        var screens = Screens();
        if (screens.Count > 0 || screen is not var (w, h)) return screens;
        return [new ScreenRect(0, 0, w, h)];
    }
}
