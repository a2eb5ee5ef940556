using System.Numerics;
using Raylib_cs;
using Zorv.Engine.Rendering;

namespace Zorv.Desktop.Raylib;

/// <summary>
/// Limits drawing to a camera's part of the view: the GL viewport maps its projection there and the scissor keeps its
/// clear (sky, colour, depth) inside it, so cameras side by side each draw their own pane.
/// </summary>
/// <remarks>Main thread, inside a frame (window or render target of <c>size</c> pixels).</remarks>
internal static class ViewportPass
{
    /// <summary>Narrows drawing to the camera's part; false (nothing changed) for a camera that draws the whole view.</summary>
    public static bool Begin(Camera camera, Vector2 size)
    {
        if (camera.Viewport == ViewportRect.Whole)
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        var (x, y, w, h) = camera.Viewport.InPixels(size);

        // GL's viewport and scissor count from the bottom-left corner, as the engine's screen points do.
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        return true;
    }

    /// <summary>Lifts a pane's scissor while another framebuffer is drawn (a pass of its own inside the camera's).</summary>
    public static void Suspend(Camera camera)
    {
        if (camera.Viewport != ViewportRect.Whole)
        {
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>
    /// After a pass drew into a framebuffer of its own: the off-screen picture's framebuffer bound again (the window's
    /// is the pass's own business), and a pane's viewport and scissor, or an off-screen picture's whole viewport.
    /// </summary>
    public static void Resume(Camera camera, Vector2 size, uint? offscreen)
    {
        if (offscreen is { } framebuffer)
        {
            Rlgl.EnableFramebuffer(framebuffer);
        }

        if (camera.Viewport == ViewportRect.Whole)
        {
            if (offscreen is not null)
            {
                Rlgl.Viewport(0, 0, (int)size.X, (int)size.Y);
            }

            return;
        }

        var (x, y, w, h) = camera.Viewport.InPixels(size);
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
    }

    /// <summary>Gives the whole view back after <see cref="Begin"/> narrowed it.</summary>
    public static void End(bool narrowed, Vector2 size)
    {
        if (!narrowed)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, (int)size.X, (int)size.Y);
    }
}
