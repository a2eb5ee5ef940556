/*
 * Runs the textile screen against an embedded server with demo content and follows a user's path:
 * load an armchair, dress all its cloth, then dress and retile one part. DemoServer is a class
 * fixture, started before the tests and disposed after them. The test drives the screen with
 * clicks at screen points, which EmptyPoint and PointOn find by asking the UI and the physics ray
 * what lies there. Results are read back from the renderers' materials, so each step is checked on
 * the parts it should change and on those it should leave alone.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Physics;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;
using Zorv.Server.Hosting;
using Zorv.Viewer.Models;
using Zorv.Viewer.Tests.Textiles.Support;

namespace Zorv.Viewer.Tests.Textiles;

/// <summary>The reference server with its demo content: a demo textile catalog and the demo models.</summary>
public sealed class DemoServer : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("zorv-textiles-demo-").FullName;

    public RunningServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder });

    public async Task DisposeAsync()
    {
        // The server stops before its data folder is deleted, because files it still holds open
        // can block the deletion. A folder that cannot be removed for an IOException does not fail
        // the run.
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Dressing a demo model loaded through the model loader, the way a user does it.</summary>
public sealed class DemoDressingTests(DemoServer demo) : IClassFixture<DemoServer>
{
    [Fact]
    public async Task A_demo_armchair_is_dressed_in_all_parts_mode_then_one_part_in_single_part_mode()
    {
        using var screen = new TextileScreen(demo.Server.BaseAddress);
        // The test uses swatches 0 and 2, so it needs more than two, with normal maps present on
        // the first three, before it reads their textures.
        await screen.Until(() => TextileScreen.Swatches(screen.MainContainer) is { Count: > 2 } s && s.Take(3).All(w => w.item!.normalmap is not null),
            "the demo catalog and its first pictures are in");
        var loader = screen.Screen.CreateObjectObject.GetComponent<CreateObject>()!;
        loader.InternetURL(demo.Server.BaseAddress + "/model/0/android/armchair.zorvm");
        await screen.Until(() => loader.Model is not null && !loader.IsLoading, "the armchair is loaded");
        screen.Host.Step(5);
        var model = loader.Model!;
        var parts = model.GetComponentsInChildren<Renderer>().Select(r => r.GameObject).ToList();
        // The layer tells what may be dressed: parts on Cloth take the textile, parts on Default
        // are the frame and must keep their textures.
        var cloth = parts.Where(p => p.Layer == Layers.Cloth).ToList();
        var frame = parts.Where(p => p.Layer == Layers.Default).ToList();
        Assert.NotEmpty(cloth);
        Assert.NotEmpty(frame);
        // Taken before the first tap, as the reference for both later checks that the frame is
        // untouched.
        var frameTextures = frame.Select(p => p.GetComponent<Renderer>()!.SharedMaterial!.MainTexture).ToList();
        var swatches = TextileScreen.Swatches(screen.MainContainer);
        var (first, second) = (swatches[0].item!, swatches[2].item!);

        // All parts: touch a swatch, then tap the view beside the model.
        screen.Click(TextileScreen.CentreOf(swatches[0].GameObject));
        screen.Click(EmptyPoint(screen));
        // Compared by reference: the part must show the swatch's own texture object.
        Assert.All(cloth, p => Assert.Same(first.sprite!.Texture, Material(p).MainTexture));
        Assert.All(cloth, p => Assert.Same(first.normalmap!.Texture, Material(p).GetTexture("_NormTex")));
        Assert.Equal(frameTextures, frame.Select(p => Material(p).MainTexture));

        // One part: switch modes, touch another swatch, tap a cloth part.
        screen.Click(TextileScreen.CentreOf(screen.Screen.SinglePartButton!.GameObject));
        screen.Click(TextileScreen.CentreOf(swatches[2].GameObject));
        // Some cloth parts may be hidden behind others or under the UI, so this takes the first
        // one a click can reach, and First throws if there is none.
        var target = cloth.First(p => PointOn(screen, p) is not null);
        screen.Click(PointOn(screen, target)!.Value);

        Assert.Same(second.sprite!.Texture, Material(target).MainTexture);
        // The other parts still showing the first textile proves that the target does not share
        // its material with them.
        Assert.All(cloth.Where(p => p != target), p => Assert.Same(first.sprite!.Texture, Material(p).MainTexture));
        Assert.Equal(frameTextures, frame.Select(p => Material(p).MainTexture));
        // The slider runs from zero to twice the textile's tiling and starts in the middle: a
        // tiling of 4 would give 0, 8 and 4.
        Assert.Equal((0f, 2f * second.Tiling, (float)second.Tiling), (screen.Slider.MinValue, screen.Slider.MaxValue, screen.Slider.Value));

        // The slider retiles that part alone.
        screen.Slider.Value = second.Tiling / 2f;
        Assert.Equal(new Vector2(second.Tiling / 2f), Material(target).MainTextureScale);
        Assert.All(cloth.Where(p => p != target), p => Assert.Equal(new Vector2(first.Tiling), Material(p).MainTextureScale));
        screen.Host.ThrowIfFaulted();
    }

    private static Material Material(GameObject part) => part.GetComponent<Renderer>()!.SharedMaterial!;

    /// <summary>A point of the 3D view over no UI element where the ray meets no part.</summary>
    private static Vector2 EmptyPoint(TextileScreen screen)
    {
        var ui = UiSystem.For(screen.Scene);
        var camera = screen.Application.cam!;
        // Tries a grid of points 40 apart, row by row from the top of the loop's range, and
        // returns the first that neither the UI nor a collider claims.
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

    /// <summary>A point over no UI element where the first part the ray meets is <paramref name="part"/>'s collider (or its own).</summary>
    private static Vector2? PointOn(TextileScreen screen, GameObject part)
    {
        var ui = UiSystem.For(screen.Scene);
        var camera = screen.Application.cam!;
        var centre = camera.WorldToScreenPoint(part.GetComponent<Renderer>()!.Bounds.Center);
        // The centre of the bounds may be covered or fall in a gap, so the search widens in a
        // cross around it, in steps of 4 up to 36. In the first round all five points are the
        // centre itself.
        for (var r = 0; r < 40; r += 4)
        {
            foreach (var offset in new[] { new Vector2(0, 0), new Vector2(r, 0), new Vector2(-r, 0), new Vector2(0, r), new Vector2(0, -r) })
            {
                var point = new Vector2(centre.X, centre.Y) + offset;
                // The hit is matched by object name, not by reference.
                if (ui.Raycast(point) is null && Physics.Raycast(screen.Scene, camera.ScreenPointToRay(point), out var hit)
                    && hit.Transform!.GameObject.Name == part.Name)
                {
                    return point;
                }
            }
        }

        // Null means no tried point reaches the part, which lets the caller pass on to the next
        // one.
        return null;
    }
}
