/*
 * Checks the picture and normal map paths built from an item's fields, with no server or screen
 * involved.
 */
using Zorv.Viewer.Textiles;

namespace Zorv.Viewer.Tests.Textiles;

public class ItemPicturesTests
{
    /// <summary>
    /// A main item ignores owner and title. Elsewhere text is form-encoded: a space becomes +,
    /// &amp; becomes %26, and é becomes its two UTF-8 bytes in lower-case hex.
    /// </summary>
    [Theory]
    [InlineData(true, "7", "Linen", "03", "/textile/0/main/03.jpg", "/textile/0/main/03_normal.jpg")]
    [InlineData(false, "7", "Linen", "03", "/textile/7/Linen/03.jpg", "/textile/7/Linen/03_normal.jpg")]
    [InlineData(false, "7", "Linen Blend&Co", "03 A", "/textile/7/Linen+Blend%26Co/03+A.jpg", "/textile/7/Linen+Blend%26Co/03+A_normal.jpg")]
    [InlineData(true, "7", "Linen Blend", "é", "/textile/0/main/%c3%a9.jpg", "/textile/0/main/%c3%a9_normal.jpg")]
    public void Pictures_lie_in_the_main_folder_or_under_owner_and_title(bool main, string usernum, string title, string colornum,
        string picture, string normalMap)
    {
        var item = new Item(1, title, 0, "", "", colornum, 1, usernum, main, "", "");
        Assert.Equal((picture, normalMap), (ItemPictures.PicturePath(item), ItemPictures.NormalMapPath(item)));
    }
}
