using RL = Raylib_cs;

namespace Dashway.Engine.Rendering;

/// <summary>
/// A software rasterizer starts filling pixels only when it is handed what was drawn (a flush, a change of target,
/// the frame's end), and until the frame is shown this thread then waits for it. Handing over every so many
/// triangles, and once more before the HUD, lets it fill the first of a frame's pixels while the rest is still
/// being drawn. A hardware driver takes a flush as a hint to start early, which costs it next to nothing.
/// </summary>
internal sealed unsafe partial class GraphicsDevice
{
    /// <summary>Triangles drawn between hand-overs: fewer, and each new batch costs more than the overlap wins.</summary>
    public const int DefaultTrianglesPerHandOver = 2500;

    /// <summary>int.MaxValue hands over only where <see cref="HandOver"/> is called (tests compare the two).</summary>
    public int TrianglesPerHandOver = DefaultTrianglesPerHandOver;

    /// <summary>Hand-overs since the counter was last reset.</summary>
    public int HandOvers;

    private int trianglesSinceHandOver;
    private delegate* unmanaged<void> glFlush;
    private bool flushLooked;

    internal void Drew(int triangles)
    {
        trianglesSinceHandOver += triangles;
        if (trianglesSinceHandOver >= TrianglesPerHandOver) HandOver();
    }

    /// <summary>Sends what was drawn since the last hand-over to the rasterizer now, without waiting for it.</summary>
    public void HandOver()
    {
        if (trianglesSinceHandOver == 0) return;
        trianglesSinceHandOver = 0;
        RL.Rlgl.DrawRenderBatchActive();
        if (!flushLooked)
        {
            flushLooked = true;
            glFlush = (delegate* unmanaged<void>)FindGl("glFlush");
        }
        if (glFlush is null) return;
        glFlush();
        HandOvers++;
    }
}
