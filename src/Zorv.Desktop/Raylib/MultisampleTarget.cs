using Zorv.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Zorv.Desktop.Raylib;

/// <summary>
/// The frame is drawn into a multisampled framebuffer of our own and resolved into the window before it is shown or
/// read, so edges are smooth in the window and in every saved picture alike, also where the window system gives no
/// multisampled window (Xvfb, some remote desktops).
/// </summary>
/// <remarks>Main thread only. Without the GL functions or with a framebuffer the driver refuses, frames go straight to the window.</remarks>
public sealed unsafe class MultisampleTarget : IDisposable
{
    private readonly GlFunctions? gl;
    private readonly int samples;
    private readonly Log log;
    private uint framebuffer;
    private uint color;
    private uint depth;
    private int width;
    private int height;
    private bool failed;
    private bool bound;

    public MultisampleTarget(Log log, int wantedSamples = 4)
    {
        this.log = log;
        gl = GlFunctions.Load();
        if (gl is null)
        {
            log.Warn("Multisampling off: the GL framebuffer functions are not available");
            return;
        }

        int max;
        gl.GetIntegerv(GlFunctions.MaxSamples, &max);
        samples = Math.Clamp(wantedSamples, 1, Math.Max(1, max));
        log.Info($"Frames drawn with {samples}x multisampling");
    }

    /// <summary>Whether frames go through the multisampled framebuffer.</summary>
    public bool Active => gl is not null && !failed && samples > 1;

    /// <summary>Binds the multisampled framebuffer (made or resized to the window's drawing size) for this frame.</summary>
    public void Begin()
    {
        if (!Active)
        {
            return;
        }

        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        if (w <= 0 || h <= 0)
        {
            return;
        }

        if (framebuffer == 0 || w != width || h != height)
        {
            Create(w, h);
            if (failed)
            {
                return;
            }
        }

        Raylib_cs.Rlgl.DrawRenderBatchActive();
        gl!.BindFramebuffer(GlFunctions.Framebuffer, framebuffer);
        bound = true;
    }

    /// <summary>Binds the frame's framebuffer again after a pass drew into one of its own.</summary>
    public void Rebind()
    {
        if (bound)
        {
            gl!.BindFramebuffer(GlFunctions.Framebuffer, framebuffer);
        }
        else
        {
            Raylib_cs.Rlgl.DisableFramebuffer();
        }
    }

    /// <summary>Resolves what was drawn into the window's back buffer and binds the window again.</summary>
    public void Resolve()
    {
        if (!bound)
        {
            return;
        }

        Raylib_cs.Rlgl.DrawRenderBatchActive();
        gl!.BindFramebuffer(GlFunctions.ReadFramebuffer, framebuffer);
        gl.BindFramebuffer(GlFunctions.DrawFramebuffer, 0);
        gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlFunctions.ColorBufferBit, GlFunctions.Nearest);
        gl.BindFramebuffer(GlFunctions.Framebuffer, 0);
        bound = false;
    }

    private void Create(int w, int h)
    {
        Free();
        uint fb, c, d;
        gl!.GenFramebuffers(1, &fb);
        gl.GenRenderbuffers(1, &c);
        gl.GenRenderbuffers(1, &d);
        gl.BindRenderbuffer(GlFunctions.Renderbuffer, c);
        gl.RenderbufferStorageMultisample(GlFunctions.Renderbuffer, samples, GlFunctions.Rgba8, w, h);
        gl.BindRenderbuffer(GlFunctions.Renderbuffer, d);
        gl.RenderbufferStorageMultisample(GlFunctions.Renderbuffer, samples, GlFunctions.DepthComponent24, w, h);
        gl.BindRenderbuffer(GlFunctions.Renderbuffer, 0);
        gl.BindFramebuffer(GlFunctions.Framebuffer, fb);
        gl.FramebufferRenderbuffer(GlFunctions.Framebuffer, GlFunctions.ColorAttachment0, GlFunctions.Renderbuffer, c);
        gl.FramebufferRenderbuffer(GlFunctions.Framebuffer, GlFunctions.DepthAttachment, GlFunctions.Renderbuffer, d);
        var status = gl.CheckFramebufferStatus(GlFunctions.Framebuffer);
        gl.BindFramebuffer(GlFunctions.Framebuffer, 0);
        framebuffer = fb;
        color = c;
        depth = d;
        width = w;
        height = h;
        if (status != GlFunctions.FramebufferComplete)
        {
            log.Warn($"Multisampling off: the driver refused a {samples}x framebuffer of {w}x{h} (status 0x{status:X})");
            Free();
            failed = true;
        }
    }

    private void Free()
    {
        if (gl is null)
        {
            return;
        }

        if (framebuffer != 0)
        {
            var fb = framebuffer;
            gl.DeleteFramebuffers(1, &fb);
        }

        if (color != 0)
        {
            uint[] buffers = [color, depth];
            fixed (uint* p = buffers)
            {
                gl.DeleteRenderbuffers(2, p);
            }
        }

        framebuffer = color = depth = 0;
    }

    public void Dispose() => Free();
}
