using RL = Raylib_cs.Raylib;

namespace Zorv.Desktop.Raylib;

/// <summary>Saves what has been drawn so far in the current frame as a PNG file.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Reads the back buffer and writes it to <paramref name="path"/> through a temporary file in the same folder, so a
    /// reader never sees a half-written picture. Call after drawing and before the frame is presented.
    /// </summary>
    /// <param name="scale">Share of the window's size the picture is saved at (1: as drawn).</param>
    /// <exception cref="IOException">The picture could not be written.</exception>
    public static void SavePng(string path, float scale = 1f)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileNameWithoutExtension(full)}.{Guid.NewGuid():N}.png");

        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (scale is > 0 and < 1)
            {
                RL.ImageResize(ref image, Math.Max(1, (int)MathF.Round(image.Width * scale)), Math.Max(1, (int)MathF.Round(image.Height * scale)));
            }

            if (!RL.ExportImage(image, temp))
            {
                throw new IOException($"Could not write the screenshot {full}");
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
}
