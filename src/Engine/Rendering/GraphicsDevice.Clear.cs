using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Dashway.Engine.Rendering;

/// <summary>
/// Clears with the stencil too, though nothing draws with it: a window's depth buffer shares its words with the
/// stencil, and a software rasterizer clears depth alone by reading, masking and writing back every word of every
/// tile, where depth and stencil together are plain stores (a tenth of a level frame's rasterizer time).
/// </summary>
internal sealed unsafe partial class GraphicsDevice
{
    private const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;
    private delegate* unmanaged<uint, void> glClear;
    private bool clearLooked;

    /// <summary>Clears the bound target's colour (unless masked), depth and stencil.</summary>
    public void ClearBuffers()
    {
        if (!clearLooked)
        {
            clearLooked = true;
            glClear = (delegate* unmanaged<uint, void>)FindGl("glClear");
        }
        if (glClear is null)
        {
            RL.Rlgl.ClearScreenBuffers();
            return;
        }
        glClear(ColorBit | DepthBit | StencilBit);
    }

    // The window library keeps the GL entry points it loaded for its context; the system GL library is the fallback.
    private static nint FindGl(string name)
    {
        if (NativeLibrary.TryLoad("raylib", typeof(RL.Raylib).Assembly, null, out var raylib) &&
            NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot) && *(nint*)slot != 0)
            return *(nint*)slot;
        if (NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, name, out var fn)) return fn;
        return 0;
    }
}
