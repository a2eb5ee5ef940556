using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorv.Desktop.Raylib;

/// <summary>
/// Draws a few pixels once with each model program, mipmapped textures bound and the 3D pass's depth state, before the
/// camera clears: drivers (a software rasterizer above all) finish compiling a program at its first draw, and that
/// draw would otherwise be the frame that first shows the user's model.
/// </summary>
/// <remarks>Main thread, inside a frame, before the views clear; <see cref="FrameToRunIn"/> keeps it off the very first frame.</remarks>
public sealed unsafe class ProgramWarmUp
{
    /// <summary>The first frames go out at once (the window appears); the warm-up runs in this one.</summary>
    public const int FrameToRunIn = 3;

    private int frames;

    public bool Done { get; private set; }

    /// <summary>Counts a frame and, in <see cref="FrameToRunIn"/>, draws the warm-up; afterwards it does nothing.</summary>
    public void OnFrame(ShaderLibrary shaders, Mesh quad)
    {
        if (Done || ++frames < FrameToRunIn)
        {
            return;
        }

        Done = true;
        var pixels = new byte[4 * 4 * 4];
        pixels.AsSpan().Fill(200);
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            texture = RL.LoadTextureFromImage(new Image { Data = data, Width = 4, Height = 4, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }

        RL.GenTextureMipmaps(ref texture);
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        RL.SetTextureWrap(texture, TextureWrap.Repeat);
        var maps = (MaterialMap*)NativeMemory.AllocZeroed((nuint)(12 * sizeof(MaterialMap)));
        try
        {
            for (var i = 0; i < 4; i++)
            {
                maps[i].Texture = texture;
                maps[i].Color = Color.White;
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();
            var tiny = Matrix4x4.CreateScale(0.002f);
            foreach (var (kind, features) in ShaderLibrary.CommonVariants)
            {
                RL.DrawMesh(quad, new Material { Shader = shaders[kind, features].Shader, Maps = maps }, tiny);
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
        }
        finally
        {
            NativeMemory.Free(maps);
            RL.UnloadTexture(texture);
        }
    }
}
