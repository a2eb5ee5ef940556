using System.Numerics;
using Raylib_cs;
using Zorv.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Zorv.Desktop.Raylib;

/// <summary>
/// Draws the scene's 3D views into a render target of any size up to the driver's limit (larger than the window too)
/// and saves the picture as PNG, without the UI.
/// </summary>
/// <remarks>Main thread, outside a window frame. The target is kept while pictures of the same size follow.</remarks>
public sealed class OffscreenRender(ScenePass scenePass) : IDisposable
{
    private RenderTexture2D target;
    private (int Width, int Height) size;

    /// <summary>Draws the 3D views at <paramref name="width"/> × <paramref name="height"/> and writes them to <paramref name="path"/>.</summary>
    /// <exception cref="IOException">The render target could not be made or the picture not written.</exception>
    public void SavePng(Scene scene, int width, int height, string path)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Prepare(width, height);
        var screen = scene.ScreenSize;
        scene.ScreenSize = new Vector2(width, height);
        RL.BeginTextureMode(target);
        scenePass.OffscreenFramebuffer = target.Id;
        try
        {
            RL.ClearBackground(RaylibRenderer.Background);
            scenePass.Draw(scene);
        }
        finally
        {
            scenePass.OffscreenFramebuffer = null;
            RL.EndTextureMode();
            scene.ScreenSize = screen;
        }

        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileNameWithoutExtension(full)}.{Guid.NewGuid():N}.png");
        var image = RL.LoadImageFromTexture(target.Texture);
        try
        {
            // GL keeps the picture bottom row first; a blended part may leave alpha below one, which a catalog picture must not show.
            RL.ImageFlipVertical(ref image);
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!RL.ExportImage(image, temp))
            {
                throw new IOException($"Could not write the picture {full}");
            }

            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            RL.UnloadImage(image);
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    private void Prepare(int width, int height)
    {
        if (size == (width, height) && target.Id != 0)
        {
            return;
        }

        Release();
        target = RL.LoadRenderTexture(width, height);
        if (target.Id == 0 || !RL.IsRenderTextureValid(target))
        {
            target = default;
            throw new IOException($"No render target of {width} × {height} pixels could be made on this GPU.");
        }

        size = (width, height);
    }

    private void Release()
    {
        if (target.Id != 0)
        {
            RL.UnloadRenderTexture(target);
            target = default;
            size = default;
        }
    }

    public void Dispose() => Release();
}
