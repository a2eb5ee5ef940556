using Zorv.Engine.Core;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Imaging;

/// <summary>Decodes pictures off the main thread and hands the textures over on the main thread.</summary>
public static class ImageLoading
{
    /// <summary>
    /// Decodes <paramref name="bytes"/> on the thread pool; on the main thread, makes the texture, tracks it for unloading
    /// and calls <paramref name="onLoaded"/>. A bad picture goes to <paramref name="onError"/> (or the log). Nothing is
    /// delivered once <paramref name="owner"/> is destroyed.
    /// </summary>
    /// <remarks>Call on the main thread.</remarks>
    public static void LoadTexture(Component owner, byte[] bytes, Action<Texture2D> onLoaded, Action<Exception>? onError = null, string name = "")
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(bytes);
        var scene = owner.Scene;
        scene.RunInBackground(
            owner,
            _ => ImageDecoder.Decode(bytes),
            image => onLoaded(AssetTracker.For(scene).Track(image.ToTexture(name))),
            onError);
    }
}
