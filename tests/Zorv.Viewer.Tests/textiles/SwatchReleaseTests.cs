using Zorv.Engine.Services.Network;
using Zorv.Engine.UI;
using Zorv.Viewer.Net;
using Zorv.Viewer.Tests.Textiles.Support;
using Zorv.Viewer.Textiles;

namespace Zorv.Viewer.Tests.Textiles;

/// <summary>
/// A long main catalog holds decoded swatch pictures only near the screen: far swatches let theirs go and fetch them
/// again when they come back, except the pending textile and the one on the model.
/// </summary>
public sealed class SwatchReleaseTests
{
    private const int Textiles = 200;

    private static string ColourOf(int i) => $"C{i:D3}";

    private static ScriptedHttp Catalog()
    {
        var http = new ScriptedHttp();
        var elements = new List<string>();
        for (var i = 0; i < Textiles; i++)
        {
            elements.Add(TextileJson.Element("colornum", $"\"{ColourOf(i)}\"", indexnum: i + 1));
            http.Answer(Endpoints.MainTextilePicture(ColourOf(i)), TestPictures.Png(4, 4));
            http.Answer(Endpoints.MainTextilePicture(ColourOf(i)).Replace(".jpg", "_normal.jpg", StringComparison.Ordinal), TestPictures.Png(4, 4));
        }

        return http.Answer(Endpoints.MainTextiles(0), TextileJson.List([.. elements]));
    }

    private static int AskedFor(ScriptedHttp http, int i, bool normal = false)
    {
        var path = Endpoints.MainTextilePicture(ColourOf(i));
        path = normal ? path.Replace(".jpg", "_normal.jpg", StringComparison.Ordinal) : path;
        return http.Asked.Count(a => a.EndsWith(path, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Far_swatches_let_their_pictures_go_and_fetch_them_again_but_the_pending_textile_and_the_one_on_the_model_keep_theirs()
    {
        var http = Catalog();
        using var screen = new TextileScreen(ScriptedHttp.Base, http);
        await screen.Until(() => screen.Panel.slots.Count == Textiles && screen.Catalog.database[2].normalmap is not null, "the panel and its first pictures");
        var queue = PictureQueue.For(screen.Scene)!;
        var records = screen.Catalog.database;
        var (pending, applied, plain, last) = (records[0], records[1], records[2], records[^1]);
        var swatches = TextileScreen.Swatches(screen.MainContainer);
        var plainImage = swatches[2].itemObj!.GetComponent<Image>()!;

        // At the top: the swatches near the screen have their pictures; those far down were never asked for.
        await screen.Until(() => queue.InFlight == 0 && queue.Waiting == queue.Parked && queue.Parked > 0, "the near pictures");
        Assert.Null(last.sprite);
        Assert.Equal(0, AskedFor(http, Textiles - 1));

        // One textile goes on the model, another is pending.
        var model = new TestModel(screen);
        screen.Application.oneclick = true;
        screen.Application.item = applied;
        screen.Application.change();
        Assert.Same(applied.sprite!.Texture, TestModel.MaterialOf(model.Cushion).MainTexture);
        screen.Application.item = pending;
        var keptTextures = new[] { pending.sprite!.Texture, pending.normalmap!.Texture, applied.sprite.Texture, applied.normalmap!.Texture };
        var plainTextures = new[] { plain.sprite!.Texture, plain.normalmap!.Texture };
        Assert.Same(plain.sprite, plainImage.Sprite);

        // At the bottom: the plain swatch lets go and shows its template picture; the two in use keep theirs.
        screen.Screen.MainTextileScroll!.VerticalNormalizedPosition = 0;
        await screen.Until(() => plain.sprite is null && last.normalmap is not null, "the pictures to follow the scroll");
        Assert.Null(plain.normalmap);
        Assert.All(plainTextures, t => Assert.True(t.IsDisposed));
        Assert.DoesNotContain(plainImage.Sprite?.Texture, plainTextures);
        Assert.Equal([pending.sprite!.Texture, pending.normalmap!.Texture, applied.sprite!.Texture, applied.normalmap!.Texture], keptTextures);
        Assert.All(keptTextures, t => Assert.False(t.IsDisposed));
        Assert.Equal((1, 1), (AskedFor(http, Textiles - 1), AskedFor(http, Textiles - 1, normal: true)));

        // Back at the top: the plain swatch fetches both pictures again through the queue and shows them.
        screen.Screen.MainTextileScroll.VerticalNormalizedPosition = 1;
        await screen.Until(() => plain.normalmap is not null, "the plain swatch's pictures again");
        Assert.Equal((2, 2), (AskedFor(http, 2), AskedFor(http, 2, normal: true)));
        Assert.Same(plain.sprite!.Texture, plainImage.Sprite!.Texture);
        Assert.False(plain.sprite.Texture.IsDisposed);
        Assert.Equal((1, 1), (AskedFor(http, 0), AskedFor(http, 1)));
        screen.Host.ThrowIfFaulted();
    }
}
