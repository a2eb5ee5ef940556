using Zorv.Viewer.Net;

namespace Zorv.Viewer.Textiles;

/// <summary>Server paths of a textile's picture and normal map, by the folder its catalog keeps them in.</summary>
public static class ItemPictures
{
    /// <summary>Path of the swatch picture: the common main folder for a main-catalog textile, else owner/title.</summary>
    public static string PicturePath(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return item.Main
            ? Endpoints.MainTextilePicture(item.ColorNum ?? string.Empty)
            : Endpoints.TextilePicture(item.Usernum ?? string.Empty, item.Title ?? string.Empty, item.ColorNum ?? string.Empty);
    }

    /// <summary>Path of the normal map, beside the picture with "_normal.jpg" in place of ".jpg".</summary>
    public static string NormalMapPath(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return item.Main
            ? Endpoints.MainTextileNormalMap(item.ColorNum ?? string.Empty)
            : Endpoints.TextileNormalMap(item.Usernum ?? string.Empty, item.Title ?? string.Empty, item.ColorNum ?? string.Empty);
    }
}
