using Raylib_cs;

namespace Tarnwick.Platform.Hosting;

/// <summary>
/// Clears the colour buffer only (inside the scissor, as any clear). raylib's clear also clears the depth buffer,
/// which nothing in a 2D game reads: under Mesa's software renderer that depth clear keeps the stencil bits, so
/// it reads and writes every pixel of the window twice a frame, measured at a sixth of the game's CPU. GL's own
/// clear is taken from the system's GL library, which hands it to the current context (raylib's); where it
/// cannot be found, raylib's clear does the job as before.
/// </summary>
static unsafe class ColorClear
{
    const uint ColorBufferBit = 0x4000;
    static readonly delegate* unmanaged<uint, void> glClear = (delegate* unmanaged<uint, void>)SystemGl.Export("glClear");

    /// <summary>True when the depth buffer is left alone (GL's clear was found).</summary>
    public static bool ColorOnly => glClear != null;

    public static void Clear(Color color)
    {
        if (glClear == null)
        {
            Raylib.ClearBackground(color);
            return;
        }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        glClear(ColorBufferBit);
    }
}
