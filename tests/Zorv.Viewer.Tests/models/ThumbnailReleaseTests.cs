using System.Text;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services.Network;
using Zorv.Engine.UI;
using Zorv.Viewer.Net;
using Zorv.Viewer.Tests.Models.Support;

namespace Zorv.Viewer.Tests.Models;

/// <summary>A long model catalog fetches and holds decoded pictures only for the slots near the screen.</summary>
public sealed class ThumbnailReleaseTests
{
    private const int Models = 120;

    private static ScriptedHttp Catalog()
    {
        var list = new StringBuilder("[");
        var http = new ScriptedHttp();
        for (var i = 0; i < Models; i++)
        {
            list.Append(i == 0 ? string.Empty : ",").Append($$"""{"indexnum":{{i}},"title":"Model {{i}}","callname":"m{{i}}","usernum":0}""");
            http.Answer(Endpoints.ModelThumbnail(0, "m" + i), TestPictures.Png(4, 4));
        }

        return http.Answer(Endpoints.ModelCall(0), list.Append(']').ToString());
    }

    [Fact]
    public async Task A_slot_scrolled_far_away_lets_its_picture_go_and_fetches_it_again_when_it_comes_back()
    {
        var http = Catalog();
        using var screen = new ModelScreen(ScriptedHttp.Base, http).Start();
        screen.Catalog.CallMyModel(0);
        await screen.Until(() => screen.Slots.Count == Models, "the slots");
        var first = screen.Catalog.database[0];
        var last = screen.Catalog.database[^1];
        await screen.Until(() => first.sprite is not null, "the first picture");
        var firstTexture = first.sprite!.Texture;
        var scroll = screen.Catalog.ThumbnailPanel!.Transform.Parent!.Parent!.GameObject.GetComponent<ScrollRect>()!;
        var queue = PictureQueue.For(screen.Scene)!;

        // At the top: the pictures near the screen are fetched; those far down the list wait, unsent.
        await screen.Until(() => queue.InFlight == 0 && queue.Waiting == queue.Parked && queue.Parked > 0, "the near pictures");
        Assert.Same(firstTexture, first.sprite?.Texture);
        Assert.False(firstTexture.IsDisposed);
        Assert.Null(last.sprite);
        Assert.Equal(0, AskedFor(http, "m" + (Models - 1)));
        var held = screen.Catalog.database.Count(t => t.sprite is not null);
        Assert.InRange(held, 1, Models / 2);

        // At the bottom: the first slot's picture is let go and its placeholder shown; the last one's is fetched.
        scroll.VerticalNormalizedPosition = 0;
        await screen.Until(() => first.sprite is null && last.sprite is not null, "the pictures to follow the scroll");
        Assert.True(firstTexture.IsDisposed);
        var firstImage = screen.Slots[0].thumbnailObj!.GetComponent<Image>()!;
        Assert.NotSame(firstTexture, firstImage.Sprite?.Texture);
        Assert.Equal(1, AskedFor(http, "m" + (Models - 1)));
        Assert.True(queue.Released > 0);

        // Back at the top: fetched again through the queue, shown again.
        scroll.VerticalNormalizedPosition = 1;
        await screen.Until(() => first.sprite is not null, "the first picture again");
        Assert.Equal(2, AskedFor(http, "m0"));
        Assert.Same(first.sprite!.Texture, firstImage.Sprite!.Texture);
        Assert.False(first.sprite.Texture.IsDisposed);
        screen.Host.ThrowIfFaulted();
    }

    private static int AskedFor(ScriptedHttp http, string callName) =>
        http.Asked.Count(a => a.EndsWith(Endpoints.ModelThumbnail(0, callName), StringComparison.Ordinal));
}
