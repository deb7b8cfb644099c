namespace Dashway.Engine.Rendering;

/// <summary>
/// The size of the screen a runtime draws to, in pixels. The window host keeps it current; headless it stays at the
/// size a test or the host gave it (540x960 unless told otherwise).
/// </summary>
public sealed class Display
{
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;

    /// <summary>
    /// Full screen wanted: the window host follows it each frame (and its full-screen key flips it); headless it is
    /// only remembered.
    /// </summary>
    public bool Fullscreen { get; set; }

    /// <summary>
    /// The player's frame cap, which the window host keeps to instead of the runtime's target frame rate: null for
    /// none of its own, 0 for no cap at all.
    /// </summary>
    public int? FrameCap { get; set; }

    /// <summary>Frames wait for the screen's refresh (the window host follows it each frame).</summary>
    public bool VerticalSync { get; set; }

    /// <summary>
    /// Nobody sees what this runtime draws (a headless run): work done only for the picture may be left out. The host
    /// says so; whatever reads the picture as a person would clears it. A world made without a host (a test) keeps
    /// that work, so that it can be checked.
    /// </summary>
    public bool Unseen { get; set; }

    public float Aspect => Height > 0 ? (float)Width / Height : 1f;

    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    /// <summary>The runtime's display (made on first ask).</summary>
    public static Display Of(Runtime runtime)
    {
        var d = runtime.Services.Get<Display>();
        if (d is null)
        {
            d = new Display();
            runtime.Services.Set(d);
        }
        return d;
    }
}
