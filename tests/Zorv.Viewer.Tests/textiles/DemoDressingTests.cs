using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Physics;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;
using Zorv.Viewer.Models;
using Zorv.Viewer.Textiles;
using Zorv.Viewer.Tests.Textiles.Support;

namespace Zorv.Viewer.Tests.Textiles;

/// <summary>Dressing a demo model loaded through the model loader, the way a user does it.</summary>
public sealed class DemoDressingTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    [Fact]
    public async Task A_demo_armchair_is_dressed_in_all_parts_mode_then_one_part_in_single_part_mode()
    {
        using var screen = new TextileScreen(demo.Server.BaseAddress);
        await screen.Until(() => TextileScreen.Swatches(screen.MainContainer) is { Count: > 2 } s && s.Take(3).All(w => w.item!.normalmap is not null),
            "the demo catalog and its first pictures are in");
        var loader = screen.Screen.CreateObjectObject.GetComponent<CreateObject>()!;
        loader.InternetURL(demo.Server.BaseAddress + "/model/0/android/armchair.zorvm");
        await screen.Until(() => loader.Model is not null && !loader.IsLoading, "the armchair is loaded");
        screen.Host.Step(5);
        var model = loader.Model!;
        var parts = model.GetComponentsInChildren<Renderer>().Select(r => r.GameObject).ToList();
        var cloth = parts.Where(p => p.Layer == Layers.Cloth).ToList();
        var frame = parts.Where(p => p.Layer == Layers.Default).ToList();
        Assert.NotEmpty(cloth);
        Assert.NotEmpty(frame);
        var frameTextures = frame.Select(p => p.GetComponent<Renderer>()!.SharedMaterial!.MainTexture).ToList();
        var swatches = TextileScreen.Swatches(screen.MainContainer);
        var (first, second) = (swatches[0].item!, swatches[2].item!);

        // All parts: touch a swatch, then tap the view beside the model.
        screen.Click(TextileScreen.CentreOf(swatches[0].GameObject));
        screen.Click(EmptyPoint(screen));
        Assert.All(cloth, p => Assert.Same(first.sprite!.Texture, Material(p).MainTexture));
        Assert.All(cloth, p => Assert.Same(first.normalmap!.Texture, Material(p).GetTexture("_NormTex")));
        Assert.Equal(frameTextures, frame.Select(p => Material(p).MainTexture));

        // One part: switch modes, touch another swatch, tap a cloth part.
        screen.Click(TextileScreen.CentreOf(screen.Screen.SinglePartButton!.GameObject));
        screen.Click(TextileScreen.CentreOf(swatches[2].GameObject));
        var target = cloth.First(p => PointOn(screen, p) is not null);
        screen.Click(PointOn(screen, target)!.Value);
        Assert.Equal(target.Name, screen.Application.child);

        Assert.Same(second.sprite!.Texture, Material(target).MainTexture);
        Assert.All(cloth.Where(p => p != target), p => Assert.Same(first.sprite!.Texture, Material(p).MainTexture));
        Assert.Equal(frameTextures, frame.Select(p => Material(p).MainTexture));
        Assert.Equal((0f, 2f * second.Tiling, (float)second.Tiling), (screen.Slider.MinValue, screen.Slider.MaxValue, screen.Slider.Value));

        // The slider retiles that part alone.
        screen.Slider.Value = second.Tiling / 2f;
        Assert.Equal(new Vector2(second.Tiling / 2f), Material(target).MainTextureScale);
        Assert.All(cloth.Where(p => p != target), p => Assert.Equal(new Vector2(first.Tiling), Material(p).MainTextureScale));
        screen.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// The tap the user makes most: on the seat. All-parts mode must dress the seat with the rest (the parts named like the
    /// first collider hit are skipped, and that is the part group, not the seat); single-part mode the seat alone.
    /// </summary>
    [Theory]
    [InlineData("armchair", "Seat")]
    [InlineData("sofa", "SeatMiddle")]
    [InlineData("sheenchair", "SheenChair_fabric")]
    public async Task A_tap_on_the_seat_dresses_every_cloth_part_with_the_seat_or_the_seat_alone_and_the_slider_follows(string callName, string seatName)
    {
        using var screen = new TextileScreen(demo.Server.BaseAddress);
        await screen.Until(() => TextileScreen.Swatches(screen.MainContainer) is { Count: > 2 } s && s.Take(3).All(w => w.item!.normalmap is not null),
            "the demo catalog and its first pictures are in");
        var loader = screen.Screen.CreateObjectObject.GetComponent<CreateObject>()!;
        loader.InternetURL(demo.Server.BaseAddress + $"/model/0/android/{callName}.zorvm");
        await screen.Until(() => loader.Model is not null && !loader.IsLoading, $"the {callName} is loaded");
        screen.Host.Step(5);
        var model = loader.Model!;

        // New models face the camera, so the seat is in view.
        var drawn = model.GetComponentsInChildren<Renderer>().Select(r => r.GameObject).ToList();
        var cloth = drawn.Where(p => p.Layer == Layers.Cloth).ToList();
        var others = drawn.Where(p => p.Layer != Layers.Cloth).ToList();
        var seat = Assert.Single(cloth, p => p.Name == seatName);
        Assert.All(drawn, p => Assert.True(p.Layer is Layers.Cloth or Layers.Default, $"{p.Name} is drawn on layer {p.Layer}"));
        var otherLooks = others.Select(p => (Material(p).MainTexture, Material(p).MainTextureScale)).ToList();
        var swatches = TextileScreen.Swatches(screen.MainContainer);
        var (first, second) = (swatches[0].item!, swatches[2].item!);
        var onSeat = PointOn(screen, seat) ?? throw new InvalidOperationException("no point of the view shows the seat");

        // All parts: the seat is dressed with every other cloth part; frames keep their look.
        screen.Click(TextileScreen.CentreOf(swatches[0].GameObject));
        screen.Click(onSeat);
        Assert.Equal(("Body", seatName), (screen.Application.parent, screen.Application.child));
        Assert.All(cloth, p =>
        {
            Assert.Same(first.sprite!.Texture, Material(p).MainTexture);
            Assert.Same(first.normalmap!.Texture, Material(p).GetTexture(ChangeTextile.NormalMapProperty));
            Assert.Equal(new Vector2(first.Tiling), Material(p).MainTextureScale);
        });
        Assert.Equal(otherLooks, others.Select(p => (Material(p).MainTexture, Material(p).MainTextureScale)));
        Assert.True(first.Tiling > 0, "the first demo textile has a tiling");
        Assert.Equal((0f, 2f * first.Tiling, (float)first.Tiling), (screen.Slider.MinValue, screen.Slider.MaxValue, screen.Slider.Value));

        // The slider retiles every cloth part in this mode.
        screen.Slider.Value = first.Tiling * 1.5f;
        Assert.All(cloth, p => Assert.Equal(new Vector2(first.Tiling * 1.5f), Material(p).MainTextureScale));

        // One part: the same tap dresses the seat alone, and the slider shows and changes the seat's tiling.
        screen.Click(TextileScreen.CentreOf(screen.Screen.SinglePartButton!.GameObject));
        screen.Click(TextileScreen.CentreOf(swatches[2].GameObject));
        screen.Click(onSeat);
        Assert.Same(second.sprite!.Texture, Material(seat).MainTexture);
        Assert.Same(seat.GetComponent<Renderer>(), screen.Application.render);
        Assert.All(cloth.Where(p => p != seat), p => Assert.Same(first.sprite!.Texture, Material(p).MainTexture));
        Assert.Equal(otherLooks, others.Select(p => (Material(p).MainTexture, Material(p).MainTextureScale)));
        Assert.Equal((0f, 2f * second.Tiling, (float)second.Tiling), (screen.Slider.MinValue, screen.Slider.MaxValue, screen.Slider.Value));
        screen.Slider.Value = second.Tiling / 2f;
        Assert.Equal(new Vector2(second.Tiling / 2f), Material(seat).MainTextureScale);
        Assert.All(cloth.Where(p => p != seat), p => Assert.Equal(new Vector2(first.Tiling * 1.5f), Material(p).MainTextureScale));
        screen.Host.ThrowIfFaulted();
    }

    private static Material Material(GameObject part) => part.GetComponent<Renderer>()!.SharedMaterial!;

    /// <summary>A point of the 3D view over no UI element where the ray meets no part.</summary>
    internal static Vector2 EmptyPoint(TextileScreen screen)
    {
        var ui = UiSystem.For(screen.Scene);
        var camera = screen.Application.cam!;
        for (var y = 40f; y < screen.Scene.ScreenSize.Y; y += 40)
        {
            for (var x = 40f; x < screen.Scene.ScreenSize.X; x += 40)
            {
                var point = new Vector2(x, y);
                if (ui.Raycast(point) is null && !Physics.Raycast(screen.Scene, camera.ScreenPointToRay(point), out _))
                {
                    return point;
                }
            }
        }

        throw new InvalidOperationException("No empty point in the view.");
    }

    /// <summary>
    /// A point over no UI element where the ray first meets the model's part group on any layer and <paramref name="part"/>'s
    /// Child collider on the Child layer: a tap on that part as the user sees it.
    /// </summary>
    internal static Vector2? PointOn(TextileScreen screen, GameObject part)
    {
        var ui = UiSystem.For(screen.Scene);
        var camera = screen.Application.cam!;
        var bounds = part.GetComponent<Renderer>()!.Bounds;
        var corners = Enumerable.Range(0, 8)
            .Select(i => bounds.Center + (bounds.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1)))
            .Select(c => camera.WorldToScreenPoint(c)).ToList();
        var centre = camera.WorldToScreenPoint(bounds.Center);
        var candidates = new List<Vector2>();
        for (var y = corners.Min(c => c.Y); y <= corners.Max(c => c.Y); y += 6)
        {
            for (var x = corners.Min(c => c.X); x <= corners.Max(c => c.X); x += 6)
            {
                candidates.Add(new Vector2(x, y));
            }
        }

        // Nearest the part's middle first, where a tap is least likely to graze an edge.
        foreach (var point in candidates.OrderBy(p => Vector2.DistanceSquared(p, new Vector2(centre.X, centre.Y))))
        {
            var ray = camera.ScreenPointToRay(point);
            if (ui.Raycast(point) is null && Physics.Raycast(screen.Scene, ray, out var any) && any.Transform == part.Transform.Parent
                && Physics.Raycast(screen.Scene, ray, out var child, float.PositiveInfinity, 1 << Layers.Child) && child.Transform!.GameObject.Name == part.Name)
            {
                return point;
            }
        }

        return null;
    }
}
