using RL = Raylib_cs.Raylib;

namespace Zorv.Desktop.Raylib;

/// <summary>Saves what has been drawn so far in the current frame as a PNG file.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Reads the back buffer and writes it to <paramref name="path"/> through a temporary file in the same folder, so a
    /// reader never sees a half-written picture. Call after drawing and before the frame is presented.
    /// </summary>
    /// <exception cref="IOException">The picture could not be written.</exception>
    public static void SavePng(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileNameWithoutExtension(full)}.{Guid.NewGuid():N}.png");

        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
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
