using Zorv.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Zorv.Desktop.Raylib;

/// <summary>
/// The frame is drawn into a multisampled framebuffer of our own and resolved into the window before it is shown or
/// read, so edges are smooth in the window and in every saved picture alike, also where the window system gives no
/// multisampled window (Xvfb, some remote desktops). The samples are averaged by a program of ours (see resolve.fs).
/// </summary>
/// <remarks>Main thread only. Without the GL functions or with a framebuffer the driver refuses, frames go straight to the window.</remarks>
public sealed unsafe class MultisampleTarget : IDisposable
{
    private readonly GlFunctions? gl;
    private readonly GpuProgram? resolve;
    private readonly int samples;
    private readonly Log log;
    private uint framebuffer;
    private uint color;
    private uint depth;
    private int width;
    private int height;
    private bool failed;
    private bool bound;

    /// <param name="log">Where a refused framebuffer is reported.</param>
    /// <param name="resolve">The program that averages the samples into the window.</param>
    /// <param name="wantedSamples">Samples per pixel asked for (the driver's limit applies).</param>
    /// <param name="everyFrame">
    /// Whether every frame is multisampled; otherwise only frames that are saved as pictures are (on a CPU rasterizer,
    /// where multisampling costs several times the frame, the window stays single-sampled and screenshots stay smooth).
    /// </param>
    public MultisampleTarget(Log log, GpuProgram? resolve, bool everyFrame = true, int wantedSamples = 4)
    {
        this.log = log;
        this.resolve = resolve;
        EveryFrame = everyFrame;
        gl = GlFunctions.Load();
        if (gl is null)
        {
            log.Warn("Multisampling off: the GL framebuffer functions are not available");
            return;
        }

        int max;
        gl.GetIntegerv(GlFunctions.MaxSamples, &max);
        samples = Math.Clamp(wantedSamples, 1, Math.Max(1, max));
        log.Info(everyFrame ? $"Frames drawn with {samples}x multisampling" : $"Saved pictures drawn with {samples}x multisampling; window frames single-sampled (software rasterizer)");
    }

    /// <summary>Whether frames go through the multisampled framebuffer.</summary>
    public bool Active => gl is not null && resolve is not null && !failed && samples > 1;

    /// <summary>Whether every frame is multisampled, or only the saved ones.</summary>
    public bool EveryFrame { get; }

    /// <summary>Binds the multisampled framebuffer (made or resized to the window's drawing size) for this frame.</summary>
    /// <param name="saved">The frame will be read as a picture.</param>
    public void Begin(bool saved = false)
    {
        if (!Active || (!EveryFrame && !saved))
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

        // Multisampled rasterization is a GL switch of its own; a window made without samples may have it off.
        gl.Enable(GlFunctions.Multisample);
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
        gl!.BindFramebuffer(GlFunctions.Framebuffer, 0);
        bound = false;
        Raylib_cs.Rlgl.Viewport(0, 0, width, height);
        Raylib_cs.Rlgl.DisableDepthTest();
        Raylib_cs.Rlgl.DisableColorBlend();
        gl.ActiveTexture(GlFunctions.Texture0);
        gl.BindTexture(GlFunctions.Texture2DMultisample, color);
        var program = resolve!.Shader;
        RL.SetShaderValue(program, resolve.Samples, samples, Raylib_cs.ShaderUniformDataType.Int);
        var projection = Raylib_cs.Rlgl.GetMatrixProjection();
        var modelView = Raylib_cs.Rlgl.GetMatrixModelview();
        RL.BeginShaderMode(program);
        Raylib_cs.Rlgl.Begin(Raylib_cs.DrawMode.Triangles);
        Raylib_cs.Rlgl.Vertex2f(-1, -1);
        Raylib_cs.Rlgl.Vertex2f(1, -1);
        Raylib_cs.Rlgl.Vertex2f(1, 1);
        Raylib_cs.Rlgl.Vertex2f(-1, -1);
        Raylib_cs.Rlgl.Vertex2f(1, 1);
        Raylib_cs.Rlgl.Vertex2f(-1, 1);
        Raylib_cs.Rlgl.End();
        RL.EndShaderMode();
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        gl.BindTexture(GlFunctions.Texture2DMultisample, 0);
        Raylib_cs.Rlgl.SetMatrixProjection(projection);
        Raylib_cs.Rlgl.SetMatrixModelView(modelView);
        Raylib_cs.Rlgl.EnableColorBlend();
    }

    private void Create(int w, int h)
    {
        Free();
        uint fb, c, d;
        gl!.GenFramebuffers(1, &fb);
        gl.GenTextures(1, &c);
        gl.GenRenderbuffers(1, &d);
        gl.BindTexture(GlFunctions.Texture2DMultisample, c);
        gl.TexImage2DMultisample(GlFunctions.Texture2DMultisample, samples, GlFunctions.Rgba8, w, h, 1);
        gl.BindTexture(GlFunctions.Texture2DMultisample, 0);
        gl.BindRenderbuffer(GlFunctions.Renderbuffer, d);
        gl.RenderbufferStorageMultisample(GlFunctions.Renderbuffer, samples, GlFunctions.DepthComponent24, w, h);
        gl.BindRenderbuffer(GlFunctions.Renderbuffer, 0);
        gl.BindFramebuffer(GlFunctions.Framebuffer, fb);
        gl.FramebufferTexture2D(GlFunctions.Framebuffer, GlFunctions.ColorAttachment0, GlFunctions.Texture2DMultisample, c, 0);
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
            var c = color;
            gl.DeleteTextures(1, &c);
        }

        if (depth != 0)
        {
            var d = depth;
            gl.DeleteRenderbuffers(1, &d);
        }

        framebuffer = color = depth = 0;
    }

    public void Dispose() => Free();
}
