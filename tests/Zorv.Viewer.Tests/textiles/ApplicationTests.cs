/*
 * Taps and drags on a headless textile screen, with a test model in the 3D view and a scripted
 * server behind it. A textile set as Application.item is pending: a tap on the view puts it on the
 * cloth parts, reports one use to the server, clears the item and resets the tiling slider. When
 * it can't be applied yet, it stays pending for a later tap. OnclickButton switches from all
 * parts, the mode at the start, to the single tapped part. The slider and the cloth are tied
 * together, so changing one can write to the other.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Viewer.Tests.Textiles.Support;
using Zorv.Viewer.Textiles;

namespace Zorv.Viewer.Tests.Textiles;

/// <summary>Putting a pending textile on a model by tapping the 3D view, in both modes, and the tiling slider.</summary>
public sealed class ApplicationTests : IDisposable
{
    private readonly TextileScreen screen = new(ScriptedHttp.Base, CatalogAddresses.WithEmptyCatalog());
    private readonly TestModel model;

    public ApplicationTests()
    {
        // The model needs the finished screen, so it is created here and not in a field
        // initialiser. The two frames run before the first tap is made.
        model = new TestModel(screen);
        screen.Host.Step(2);
    }

    public void Dispose() => screen.Dispose();

    /// <summary>
    /// Makes an item whose index number, tiling and pictures vary, the rest being filler. Switching
    /// off picture or normalMap leaves that sprite null, as for a textile whose image isn't there.
    /// </summary>
    private static Item Textile(int indexnum, int tiling, bool normalMap = true, bool picture = true)
    {
        var item = new Item(indexnum, "Linen", 12000, "58", "Linen 100%", "03", tiling, "0", true, "Zorv", "02");
        if (picture)
        {
            item.sprite = Sprite.Create(new Texture2D(4, 4) { Name = "picture " + indexnum });
        }

        if (normalMap)
        {
            item.normalmap = Sprite.Create(new Texture2D(4, 4) { Name = "normal " + indexnum });
        }

        return item;
    }

    /// <summary>
    /// Filters the request log anew at each access, so it reflects requests made up to that moment.
    /// Other requests of the screen, such as those for the catalogue, are left out.
    /// </summary>
    private List<string> Counts => screen.Requests.Where(r => r.StartsWith("/zorv/counttextile.jsp", StringComparison.Ordinal)).ToList();

    private void Tap(Vector2 point) => screen.Click(point);

    /// <summary>
    /// Textures are compared by reference, so a copy would fail. The colour must be white so that
    /// it doesn't tint the picture. For an item without a normal map that part is skipped, and the
    /// test has to check the old map itself.
    /// </summary>
    private static void AssertDressed(GameObject part, Item item)
    {
        var material = TestModel.MaterialOf(part);
        Assert.Same(item.sprite!.Texture, material.MainTexture);
        Assert.Equal(Color.White, material.Color);
        Assert.Equal(new Vector2(item.Tiling), material.MainTextureScale);
        if (item.normalmap is not null)
        {
            Assert.Same(item.normalmap.Texture, material.GetTexture("_NormTex"));
            Assert.Equal(new Vector2(item.Tiling), material.GetTextureScale("_NormTex"));
            Assert.Equal(0.35f, material.GetFloat("_DetailIntensity"));
        }
    }

    private static void AssertUntouched(GameObject part) =>
        Assert.Same(TestModel.OriginalTexture, TestModel.MaterialOf(part).MainTexture);

    [Fact]
    public void All_parts_mode_dresses_every_cloth_part_on_its_own_material_and_counts_once()
    {
        var linen = Textile(101, 4);
        screen.Application.item = linen;

        // The empty space hits no collider, so no part name is recorded and no part is left out.
        Tap(model.EmptySpace);

        Assert.All(model.ClothParts, p => AssertDressed(p, linen));
        Assert.All(model.FrameParts, AssertUntouched);
        // Own materials let a part be dressed or retiled without changing others that were loaded
        // with the same material.
        Assert.All(model.ClothParts, p => Assert.True(p.GetComponent<Renderer>()!.HasOwnMaterial()));
        Assert.NotSame(TestModel.MaterialOf(model.Cushion), TestModel.MaterialOf(model.Seat));
        // The material the parts were loaded with is left as it was.
        Assert.Same(TestModel.OriginalTexture, model.ClothMaterial.MainTexture);
        // The use is counted per tap, not per part, although several parts were dressed.
        Assert.Equal(["/zorv/counttextile.jsp?indexnum=101"], Counts);
        Assert.Null(screen.Application.item);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void All_parts_mode_leaves_out_the_parts_named_like_the_collider_last_hit()
    {
        var linen = Textile(101, 4);
        screen.Application.item = linen;

        // The tap does two things: it records Seat as the last part hit and then applies the
        // textile, which by then skips parts of that name.
        Tap(model.ScreenPoint(model.Seat));

        Assert.Equal(("Seat", "Seat"), (screen.Application.parent, screen.Application.child));
        AssertDressed(model.Cushion, linen);
        AssertUntouched(model.Seat);
        Assert.Single(Counts);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void Single_part_mode_dresses_only_the_tapped_cloth_part()
    {
        // The mode starts as all parts, so one call switches to single part.
        screen.Application.OnclickButton();
        var linen = Textile(7, 6);
        screen.Application.item = linen;

        Tap(model.ScreenPoint(model.Seat));

        AssertDressed(model.Seat, linen);
        AssertUntouched(model.Cushion);
        Assert.Same(model.Seat.GetComponent<Renderer>(), screen.Application.render);
        Assert.Equal(["/zorv/counttextile.jsp?indexnum=7"], Counts);
        // The range runs from zero to twice the tiling with the value in the middle: 6 gives 0 to
        // 12.
        Assert.Equal((0f, 12f, 6f), (screen.Slider.MinValue, screen.Slider.MaxValue, screen.Slider.Value));
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void Single_part_mode_on_a_frame_part_clears_the_textile_without_changing_the_model_or_counting_a_use()
    {
        screen.Application.OnclickButton();
        screen.Application.item = Textile(7, 6);

        Tap(model.ScreenPoint(model.Arm));

        Assert.All([.. model.ClothParts, .. model.FrameParts], AssertUntouched);
        Assert.Empty(Counts);
        // A frame part was found but may not be dressed, so the textile is dropped. That differs
        // from a tap that finds no part at all, where it stays pending.
        Assert.Null(screen.Application.item);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void Single_part_mode_keeps_the_textile_pending_while_no_part_by_the_tapped_names_exists()
    {
        screen.Application.OnclickButton();
        var linen = Textile(7, 6);
        screen.Application.item = linen;

        // Nothing tapped yet: no names at all.
        Tap(model.EmptySpace);
        Assert.Same(linen, screen.Application.item);

        // Names of parts that are gone by now.
        screen.Application.parent = "Seat";
        screen.Application.child = "Back";
        Tap(model.EmptySpace);

        Assert.Same(linen, screen.Application.item);
        Assert.Empty(Counts);
        Assert.All(model.ClothParts, AssertUntouched);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void A_textile_without_a_picture_stays_pending_until_its_picture_is_there()
    {
        var linen = Textile(5, 4, normalMap: false, picture: false);
        screen.Application.item = linen;

        Tap(model.EmptySpace);
        Assert.Same(linen, screen.Application.item);
        Assert.Empty(Counts);
        Assert.All(model.ClothParts, AssertUntouched);

        // The picture arrives on the same pending item. Nothing is applied by that alone; it takes
        // another tap, and the first one must not have counted a use.
        linen.sprite = Sprite.Create(new Texture2D(4, 4));
        Tap(model.EmptySpace);
        Assert.All(model.ClothParts, p => AssertDressed(p, linen));
        Assert.Single(Counts);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void A_textile_without_a_normal_map_keeps_the_parts_normal_map_and_detail()
    {
        screen.Application.item = Textile(1, 4);
        Tap(model.EmptySpace);
        var first = TestModel.MaterialOf(model.Cushion).GetTexture("_NormTex");

        // A tiling other than the first textile's 4 makes it visible whether the kept normal map
        // is retiled too.
        var plain = Textile(2, 9, normalMap: false);
        screen.Application.item = plain;
        Tap(model.EmptySpace);

        var material = TestModel.MaterialOf(model.Cushion);
        AssertDressed(model.Cushion, plain);
        // AssertDressed skips the normal map for this item, so the map and the detail strength
        // from the first textile are checked here.
        Assert.Same(first, material.GetTexture("_NormTex"));
        Assert.Equal(0.35f, material.GetFloat("_DetailIntensity"));

        // The slider then shows the new tiling, and its value change retiles the normal map along with the picture.
        Assert.Equal(new Vector2(9), material.GetTextureScale("_NormTex"));
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void Without_a_model_the_textile_stays_pending_and_the_slider_keeps_its_range()
    {
        model.Root.SetActive(false);
        screen.Application.createobj!.Model = null;
        // These values differ from what the textile would set (a tiling of 4 gives 0 to 8 at 4),
        // so any reset of the slider would show.
        screen.Slider.MaxValue = 7;
        screen.Slider.Value = 5;
        var linen = Textile(1, 4);
        screen.Application.item = linen;

        Tap(model.EmptySpace);

        Assert.Same(linen, screen.Application.item);
        Assert.Empty(Counts);
        Assert.Equal((0f, 7f, 5f), (screen.Slider.MinValue, screen.Slider.MaxValue, screen.Slider.Value));
        screen.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// The top of the range is twice the tiling, as 20 gives 40 and 1 gives 2. For a tiling of 0
    /// that would leave a slider with no width, so the range becomes 0 to 10.
    /// </summary>
    [Theory]
    [InlineData(20, 40f, 20f)]
    [InlineData(0, 10f, 0f)]
    [InlineData(1, 2f, 1f)]
    public void After_an_application_the_slider_spans_twice_the_tiling(int tiling, float max, float value)
    {
        // The slider starts far from every expected result, so moving it changes its value on the
        // way. Those changes must not leave a wrong tiling on the cloth.
        screen.Slider.MaxValue = 100;
        screen.Slider.Value = 55;
        screen.Application.item = Textile(1, tiling);

        Tap(model.EmptySpace);

        Assert.Equal(new Vector2(tiling), TestModel.MaterialOf(model.Cushion).MainTextureScale);
        Assert.Equal((0f, max, value), (screen.Slider.MinValue, screen.Slider.MaxValue, screen.Slider.Value));
        // The slider's own value changes go back to the cloth: the tiling is still the textile's.
        Assert.All(model.ClothParts, p => Assert.Equal(new Vector2(tiling), TestModel.MaterialOf(p).MainTextureScale));
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void Dragging_the_slider_retiles_the_cloth_and_letting_go_rebuilds_the_range_around_the_value()
    {
        screen.Application.item = Textile(1, 20);
        Tap(model.EmptySpace);
        var handle = screen.Slider.HandleRect!;
        var track = handle.ParentRectTransform!.Rect;

        // Pressing the handle at its centre means no offset is carried into the drag, so the
        // pointer's position gives the value directly.
        screen.Host.Input.MouseDown(handle.Rect.Center);
        screen.Host.Step();
        // The range is 0 to 40 after a tiling of 20, so 3/40 of the track's width stands for the
        // value 3.
        screen.Host.Input.MoveMouse(new Vector2(track.X + (track.Width * 3f / 40f), handle.Rect.Center.Y));
        screen.Host.Step();

        // While dragging the range stays; the cloth follows the value.
        Assert.Equal(40f, screen.Slider.MaxValue);
        Assert.Equal(3f, screen.Slider.Value, 3);
        Assert.All(model.ClothParts, p => Assert.Equal(3f, TestModel.MaterialOf(p).MainTextureScale.X, 3));
        Assert.All(model.ClothParts, p => Assert.Equal(3f, TestModel.MaterialOf(p).GetTextureScale("_NormTex").X, 3));
        Assert.All(model.FrameParts, p => Assert.Equal(Vector2.One, TestModel.MaterialOf(p).MainTextureScale));

        screen.Host.Input.MouseUp();
        screen.Host.Step();

        Assert.Equal(0f, screen.Slider.MinValue);
        // Letting go rebuilds the range as twice the value, 2 x 3 = 6, while the value itself
        // stays at 3.
        Assert.Equal(6f, screen.Slider.MaxValue, 3);
        Assert.Equal(3f, screen.Slider.Value, 3);
        // The one request comes from the tap that applied the textile; retiling isn't counted as a
        // use.
        Assert.Single(Counts);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void In_single_part_mode_the_slider_retiles_only_the_tapped_part()
    {
        screen.Application.item = Textile(1, 10);
        Tap(model.EmptySpace);
        screen.Application.OnclickButton();
        // The second textile has the same tiling as the first, so the two parts start equal and
        // any later difference comes from the slider. Its range is then 0 to 20, which leaves room
        // for 15.
        screen.Application.item = Textile(2, 10);
        Tap(model.ScreenPoint(model.Seat));

        screen.Slider.Value = 15;

        Assert.Equal(new Vector2(15), TestModel.MaterialOf(model.Seat).MainTextureScale);
        Assert.Equal(new Vector2(10), TestModel.MaterialOf(model.Cushion).MainTextureScale);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void A_tap_on_the_UI_or_with_two_fingers_applies_nothing()
    {
        var linen = Textile(1, 4);
        screen.Application.item = linen;

        // The centre of the slider's parent lies on the UI, so the tap must not reach the view
        // behind it.
        Tap(TextileScreen.CentreOf(screen.Slider.GameObject.Transform.Parent!.GameObject));
        // Both fingers go down before the next frame is stepped, so the screen sees two touches at
        // once and no single one first. Both points are on the model, where one finger would apply
        // the textile.
        screen.Host.Input.TouchDown(1, model.ScreenPoint(model.Cushion));
        screen.Host.Input.TouchDown(2, model.ScreenPoint(model.Legs));
        screen.Host.Step();
        screen.Host.Input.TouchUp(1);
        screen.Host.Input.TouchUp(2);
        screen.Host.Step();

        Assert.Same(linen, screen.Application.item);
        Assert.All(model.ClothParts, AssertUntouched);

        // One finger on the view is a tap.
        screen.Host.Input.TouchDown(1, model.EmptySpace);
        screen.Host.Step();
        // The textile is already on after the touch went down; nothing waits for the finger to
        // lift.
        Assert.All(model.ClothParts, p => AssertDressed(p, linen));
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void The_mode_button_switches_modes_and_shows_the_mode()
    {
        var button = screen.Screen.SinglePartButton!;
        // When oneclick is true, a textile goes on all parts; false means the single tapped part.
        // The icon shown must match the mode.
        Assert.True(screen.Application.oneclick);

        screen.Click(TextileScreen.CentreOf(button.GameObject));
        Assert.False(screen.Application.oneclick);
        Assert.True(button.Transform.Find("SinglePartIcon")!.GameObject.ActiveSelf);
        Assert.False(button.Transform.Find("AllPartsIcon")!.GameObject.ActiveSelf);

        screen.Click(TextileScreen.CentreOf(button.GameObject));
        Assert.True(screen.Application.oneclick);
        // Tapping the button must not count as a use of a textile.
        Assert.Empty(Counts);
        screen.Host.ThrowIfFaulted();
    }
}
