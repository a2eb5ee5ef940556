using Zorv.Engine.UI;
using Zorv.Viewer.Tests.Textiles.Support;
using static Zorv.Viewer.Tests.Textiles.TextileJson;
using static Zorv.Viewer.Tests.Textiles.Support.CatalogAddresses;

namespace Zorv.Viewer.Tests.Textiles;

/// <summary>Pictures that are missing or are not pictures, on both roads: the swatch copes, the panel stays usable.</summary>
public sealed class SwatchPictureFailureTests
{

    private static readonly byte[] Jpeg = TestPictures.Jpeg(90, 16);
    private static readonly byte[] NotAPicture = "<html>404</html>"u8.ToArray();

    public static TheoryData<bool, byte[]?, byte[]?, bool, bool, bool> Cases => new()
    {
        // main, picture answer (null: 404), normal map answer, sprite set, normal map set, picture shown.
        { true, Jpeg, Jpeg, true, true, true },
        { true, NotAPicture, Jpeg, false, false, false },
        { true, null, Jpeg, false, false, false },
        { true, Jpeg, null, true, false, false },
        { false, Jpeg, Jpeg, true, true, true },
        { false, NotAPicture, Jpeg, false, true, false },
        { false, Jpeg, null, true, false, true },
        { false, null, NotAPicture, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Each_road_keeps_what_arrived(bool main, byte[]? picture, byte[]? normalMap, bool spriteSet, bool normalSet, bool shown)
    {
        var stem = main ? "/textile/0/main/03" : "/textile/7/Linen/03";
        var http = new ScriptedHttp().Answer(MainList, List(
            Element("main", main ? "true" : "false", indexnum: 1),
            Element("colornum", "\"04\"", indexnum: 2)));
        if (picture is not null)
        {
            http.Answer(stem + ".jpg", picture);
        }

        if (normalMap is not null)
        {
            http.Answer(stem + "_normal.jpg", normalMap);
        }

        http.Answer("/textile/0/main/04.jpg", Jpeg).Answer("/textile/0/main/04_normal.jpg", Jpeg);
        using var screen = new TextileScreen(ScriptedHttp.Base, http);
        await screen.Until(() => TextileScreen.Swatches(screen.MainContainer).Count == 2, "the panel is built");
        var swatches = TextileScreen.Swatches(screen.MainContainer);
        var template = swatches[0].itemObj!.GetComponent<Image>()!.Texture;
        await screen.Until(() => swatches[1].item!.normalmap is not null, "the good swatch has its pictures");
        await screen.Settle(30);

        var record = swatches[0].item!;
        var image = swatches[0].itemObj!.GetComponent<Image>()!;
        Assert.Equal((spriteSet, normalSet), (record.sprite is not null, record.normalmap is not null));
        Assert.Equal(shown, image.Sprite is not null);
        if (!shown && main)
        {
            // The main road ends where a picture did not come: the swatch keeps the template's picture.
            Assert.Null(image.Sprite);
            Assert.Same(template, image.Texture);
        }

        // A main picture that did not come ends the routine before the normal map is asked for.
        Assert.Equal(!(main && !spriteSet), screen.Requests.Contains(stem + "_normal.jpg"));

        // The other swatch is unaffected and its textile can still be chosen.
        Assert.NotNull(swatches[1].itemObj!.GetComponent<Image>()!.Sprite);
        screen.Click(TextileScreen.CentreOf(swatches[1].GameObject));
        Assert.Same(swatches[1].item, screen.Application.item);
        Assert.Empty(screen.Dialogs);
        screen.Host.ThrowIfFaulted();
    }
}
