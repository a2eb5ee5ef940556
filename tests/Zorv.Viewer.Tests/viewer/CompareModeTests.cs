/*
 * Checks the mode that shows one model in two or four panes with different textiles, using real
 * swatch clicks and presses on free points of the view. LoadedArmchair brings up the catalog and a
 * model, FreePoint finds where to press, and Cloth and Counts read the results from the materials
 * and the request log. The selected pane is drawn by the main camera with the model's shared
 * materials, while another pane has its own camera that supplies its materials through
 * MaterialsFor. Selecting a pane swaps these roles, so assertions must read the side that fits the
 * current selection.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;
using Zorv.Viewer.Models;
using Zorv.Viewer.Net;
using Zorv.Viewer.Tests.Textiles.Support;
using Zorv.Viewer.Textiles;
using Zorv.Viewer.Viewing;

namespace Zorv.Viewer.Tests.Viewing;

/// <summary>Compare mode on the demo armchair: panes dressed apart, linked cameras, the kept dressing and its one count.</summary>
public sealed class CompareModeTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    [Fact]
    public async Task Each_pane_takes_the_swatch_applied_while_it_is_selected_and_leaving_keeps_the_selected_panes_dressing()
    {
        using var screen = await LoadedArmchair();
        var compare = screen.Screen.Compare;
        var swatches = TextileScreen.Swatches(screen.MainContainer);
        var (first, second) = (swatches[0].item!, swatches[2].item!);
        var cloth = Cloth(screen);
        // ToList reads the textures now; a lazy query would run after the dressing and return the
        // new textile instead of the model's own cloth.
        var ownLook = cloth.Select(r => r.SharedMaterial!.MainTexture).ToList();

        // The button's first press (the open textile menu covers the view tools, so it is pressed as its click runs).
        screen.Screen.CompareButton.OnClick.Invoke();
        Assert.True(compare.IsOn);
        Assert.Equal(2, compare.Panes.Count);
        // The main camera shrinks to the rectangle of pane 0, the pane selected on entry.
        Assert.Equal(CompareMode.PaneRect(0, 2, screen.Scene.ScreenSize), screen.Screen.MainCamera.Viewport);

        // Pane 1 (left) is selected: the swatch dresses the model there; pane 2 keeps the model's own cloth.
        screen.Click(TextileScreen.CentreOf(swatches[0].GameObject));
        screen.Click(FreePoint(screen, 0));
        Assert.All(cloth, r => Assert.Same(first.sprite!.Texture, r.SharedMaterial!.MainTexture));
        var paneCamera = compare.Panes[1].Camera!;
        // Pane 2 is not selected, so its look is read from its camera's materials and not from the
        // renderers.
        Assert.Equal(ownLook, cloth.Select(r => paneCamera.MaterialsFor(r)[0]!.MainTexture));

        // A press in pane 2 selects it; the next swatch dresses pane 2 and pane 1 keeps the first textile.
        screen.Click(TextileScreen.CentreOf(swatches[2].GameObject));
        // A single press both selects pane 2 and applies the swatch picked just before.
        screen.Click(FreePoint(screen, 1));
        Assert.Equal(1, compare.Selected);
        Assert.All(cloth, r => Assert.Same(second.sprite!.Texture, r.SharedMaterial!.MainTexture));
        var otherCamera = compare.Panes[0].Camera!;
        // The roles are now swapped: the shared materials hold the second textile, and pane 1's
        // camera must have kept the first.
        Assert.All(cloth, r => Assert.Same(first.sprite!.Texture, otherCamera.MaterialsFor(r)[0]!.MainTexture));
        Assert.Equal(
            [CompareMode.LabelFor(first), CompareMode.LabelFor(second)],
            compare.Panes.Select(p => p.Label!.Value));
        Assert.Contains(first.ColorNum!, compare.Panes[0].Label!.Value, StringComparison.Ordinal);

        // Linked cameras: turning the view for one pane turns it for the other.
        screen.Host.Input.PressKey(Engine.Input.Key.Down);
        // The key turns only the main camera directly; one frame is stepped so that the linked
        // camera can take over its position and rotation.
        screen.Host.Step();
        Assert.Equal(screen.Screen.MainCamera.Transform.Rotation, otherCamera.Transform.Rotation);
        Assert.Equal(screen.Screen.MainCamera.Transform.Position, otherCamera.Transform.Position);

        compare.Leave();
        screen.Host.Step(2);
        Assert.False(compare.IsOn);
        Assert.Equal(ViewportRect.Whole, screen.Screen.MainCamera.Viewport);
        Assert.All(cloth, r => Assert.Same(second.sprite!.Texture, r.SharedMaterial!.MainTexture));
        // Cameras and labels made for the panes must leave the scene with the mode.
        Assert.Null(screen.Scene.Find("ComparePane2"));
        Assert.Null(screen.Scene.Find("ComparePaneLabel1"));
        screen.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// Which textiles are counted: none while dressing panes; on leaving, the kept pane's textile once, and only when it
    /// was applied in the mode.
    /// </summary>
    [Theory]
    [InlineData("0:a 1:b", 1, "b")]
    [InlineData("0:a 1:b", 0, "a")]
    [InlineData("1:b", 0, "")]
    [InlineData("0:a 0:b", 0, "b")]
    [InlineData("", 1, "")]
    public async Task Only_the_textile_on_the_kept_pane_is_counted_once_when_the_mode_ends(string dressings, int kept, string counted)
    {
        using var screen = await LoadedArmchair();
        var compare = screen.Screen.Compare;
        var swatches = TextileScreen.Swatches(screen.MainContainer);
        var textiles = new Dictionary<string, Item> { ["a"] = swatches[0].item!, ["b"] = swatches[2].item! };
        Assert.True(compare.Enter(2));
        // The log may already hold requests, so later checks compare with this copy.
        var before = Counts(screen);

        foreach (var step in dressings.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A step is one digit for the pane, a colon and the textile's key: "1:b" presses pane
            // 1 with swatch b.
            var (pane, textile) = (int.Parse(step[..1], System.Globalization.CultureInfo.InvariantCulture), textiles[step[2..]]);
            screen.Click(TextileScreen.CentreOf(swatches[textile == textiles["a"] ? 0 : 2].GameObject));
            screen.Click(FreePoint(screen, pane));
        }

        // Still equal after all the dressings, so no count was sent while the mode was on.
        Assert.Equal(before, Counts(screen));
        // Selecting decides which pane is kept but applies nothing. With "1:b" and pane 0 kept,
        // the kept pane was never dressed in the mode, so nothing is counted; with "0:a 0:b" only
        // the later b is.
        compare.Select(kept);
        compare.Leave();
        await screen.Settle(3);

        var expected = counted.Length == 0 ? before : [.. before, Endpoints.CountTextile(textiles[counted].IndexNum)];
        Assert.Equal(expected, Counts(screen));
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public async Task A_new_model_ends_the_mode_without_counting_and_outside_the_mode_every_dressing_is_counted()
    {
        using var screen = await LoadedArmchair();
        var compare = screen.Screen.Compare;
        var swatches = TextileScreen.Swatches(screen.MainContainer);
        var textile = swatches[0].item!;

        screen.Click(TextileScreen.CentreOf(swatches[0].GameObject));
        // Outside the mode there are no panes, so −1 asks for a free point in the whole view.
        screen.Click(FreePoint(screen, -1));
        Assert.Single(Counts(screen));

        Assert.True(compare.Enter(4));
        Assert.Equal(4, compare.Panes.Count);
        // Entering copies the textile already on the model to the four panes.
        Assert.All(compare.Panes, p => Assert.Same(textile, p.Textile));
        screen.Click(TextileScreen.CentreOf(swatches[2].GameObject));
        screen.Click(FreePoint(screen, 3));
        Assert.Equal(3, compare.Selected);

        var loader = screen.Screen.ModelLoader;
        // Loading another model while the mode is on must end it without a call to Leave.
        loader.InternetURL(demo.Server.BaseAddress + "/model/0/android/sofa.zorvm");
        await screen.Until(() => loader.Model is not null && !loader.IsLoading, "the sofa is loaded");
        screen.Host.Step(2);
        Assert.False(compare.IsOn);
        Assert.Equal(ViewportRect.Whole, screen.Screen.MainCamera.Viewport);
        // Still the one count from before the mode: the textile pressed onto pane 3 is dropped
        // with the old model.
        Assert.Single(Counts(screen));
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void Without_a_model_the_mode_does_not_start()
    {
        using var screen = new TextileScreen("http://127.0.0.1:9");
        screen.Host.Step(2);
        // With no model loaded Cycle has nothing to compare, so it must leave the mode off and the
        // viewport whole.
        screen.Screen.Compare.Cycle();
        Assert.False(screen.Screen.Compare.IsOn);
        Assert.Equal(ViewportRect.Whole, screen.Screen.MainCamera.Viewport);
    }

    /// <summary>
    /// The y column is a share of the height below the bar, measured from the bottom. In the grid,
    /// index 0 is therefore the upper left pane with 0.5 and index 3 the lower right with 0.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 0f, 0f, 0.5f)]
    [InlineData(2, 1, 0.5f, 0f, 0.5f)]
    [InlineData(4, 0, 0f, 0.5f, 0.5f)]
    [InlineData(4, 3, 0.5f, 0f, 0.5f)]
    public void Panes_split_the_view_under_the_bar_side_by_side_or_in_a_grid(int count, int index, float x, float y, float width)
    {
        var size = new Vector2(1280, 800);
        var rect = CompareMode.PaneRect(index, count, size);
        // The bar takes TopMargin pixels from the top, so panes reach up to this fraction of the
        // height: two panes use all of it, four use half each.
        var top = 1f - (CompareMode.TopMargin / size.Y);
        Assert.Equal(x, rect.X, 4);
        Assert.Equal(y * top, rect.Y, 4);
        Assert.Equal(width, rect.Width, 4);
        Assert.Equal(count == 2 ? top : top / 2, rect.Height, 4);
    }

    /// <summary>
    /// Returns a screen that the caller must dispose. The first three swatches need their pictures,
    /// because the tests apply swatches 0 and 2 and compare textures.
    /// </summary>
    private async Task<TextileScreen> LoadedArmchair()
    {
        var screen = new TextileScreen(demo.Server.BaseAddress);
        await screen.Until(() => TextileScreen.Swatches(screen.MainContainer) is { Count: > 2 } s && s.Take(3).All(w => w.item!.sprite is not null),
            "the demo catalog and its first pictures are in");
        var loader = screen.Screen.ModelLoader;
        loader.InternetURL(demo.Server.BaseAddress + "/model/0/android/armchair.zorvm");
        await screen.Until(() => loader.Model is not null && !loader.IsLoading, "the armchair is loaded");
        screen.Host.Step(5);
        return screen;
    }

    /// <summary>
    /// Needs a loaded model. Only renderers on the cloth layer take a textile, so other parts are
    /// left out of the comparisons.
    /// </summary>
    private static List<Renderer> Cloth(TextileScreen screen) =>
        screen.Screen.ModelLoader.Model!.GetComponentsInChildren<Renderer>().Where(r => r.GameObject.Layer == Layers.Cloth).ToList();

    /// <summary>
    /// Returns a fresh list taken from the request log, so an earlier result does not grow when
    /// more requests arrive.
    /// </summary>
    private static List<string> Counts(TextileScreen screen) =>
        screen.Requests.Where(r => r.StartsWith("/zorv/counttextile.jsp", StringComparison.Ordinal)).ToList();

    /// <summary>A point of pane <paramref name="pane"/> (−1: the whole view) that no UI element covers.</summary>
    private static Vector2 FreePoint(TextileScreen screen, int pane)
    {
        var size = screen.Scene.ScreenSize;
        var compare = screen.Screen.Compare;
        var rect = pane < 0 ? ViewportRect.Whole : CompareMode.PaneRect(pane, compare.Panes.Count, size);
        // The pane's rectangle is a fraction of the screen, while the raycast works in pixels.
        var (x0, y0, w, h) = rect.InPixels(size);
        var ui = UiSystem.For(screen.Scene);
        // Searches in steps of 20 pixels from the middle of the pane downwards, row by row from
        // the left. The margins keep the point off the pane's edges, where a press could land in
        // its neighbour.
        for (var y = y0 + (h / 2f); y > y0 + 20; y -= 20)
        {
            for (var x = x0 + 30f; x < x0 + w - 30; x += 20)
            {
                // No UI element under the point means the press reaches the view itself instead of
                // a menu or button.
                if (ui.Raycast(new Vector2(x, y)) is null)
                {
                    return new Vector2(x, y);
                }
            }
        }

        // Failing here names the covered pane, instead of letting a later assertion fail after a
        // press on the wrong thing.
        throw new InvalidOperationException($"No free point in pane {pane}.");
    }
}
