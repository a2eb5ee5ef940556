using StbImageSharp;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Services;

/// <summary>Where the services turn downloaded or picked picture bytes into a texture.</summary>
/// <remarks>Runs on the thread pool, never on the main thread. Throws for bytes that are not a picture.</remarks>
internal static class TextureDecoding
{
    /// <summary>The decoder in use; replaceable so that the engine's image decoder can take over.</summary>
    public static Func<byte[], string, Texture2D> Decode { get; set; } = DecodeRgba;

    private static Texture2D DecodeRgba(byte[] bytes, string name)
    {
        if (bytes.Length == 0)
        {
            throw new InvalidDataException("empty picture");
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a picture: {ex.Message}", ex);
        }

        return new Texture2D(image.Width, image.Height, image.Data) { Name = name };
    }
}
