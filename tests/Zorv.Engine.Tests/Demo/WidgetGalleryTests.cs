/*
 * Drives the widget gallery in a headless host and looks at what it draws, how its menu and dialog
 * react to clicks, and how it bears odd window sizes. Each test gets its gallery from one helper,
 * then sends input and steps frames, since state is read only after a step. Faults raised inside
 * frames surface through ThrowIfFaulted.
 */
using System.Numerics;
using Zorv.Engine.Demo;
using Zorv.Engine.Testing;
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.Demo;

public class WidgetGalleryTests
{
    [Fact]
    public void The_gallery_draws_a_screenful_whether_its_grid_holds_ten_or_a_thousand_cells()
    {
        var (small, _) = Gallery(10);
        var (large, gallery) = Gallery(1000);

        var smallCount = UiSystem.For(small.Scene).DrawList.Count;
        var largeCount = UiSystem.For(large.Scene).DrawList.Count;

        // A hundred times the cells may add at most 40 draw entries, so the cost follows the view
        // and not the cell count.
        Assert.InRange(largeCount, smallCount, smallCount + 40);
        var texts = UiSystem.For(large.Scene).DrawList.TextRuns().Select(r => r.Text).ToArray();
        Assert.Contains("0", texts);
        Assert.DoesNotContain("999", texts);

        // Position 0 is the bottom end: one step later label 999 is drawn and label 0 is gone.
        gallery.Grid.VerticalNormalizedPosition = 0;
        large.Step();
        texts = UiSystem.For(large.Scene).DrawList.TextRuns().Select(r => r.Text).ToArray();
        Assert.Contains("999", texts);
        Assert.DoesNotContain("0", texts);
    }

    [Fact]
    public void Its_buttons_open_the_dialog_and_slide_the_side_menu()
    {
        var (host, gallery) = Gallery(100);
        var events = new UiScreenDriver(host);

        events.Click(gallery.MenuButton.GetRect().Rect.Center);
        // Forty frames let the slide finish before its end position is compared.
        host.Step(40);
        Assert.True(gallery.SidePanel.GetBool("MenuIs"));
        Assert.Equal(-310, gallery.SidePanel.GetRect().AnchoredPosition.X, 2);

        events.Click(gallery.DialogButton.GetRect().Rect.Center);
        Assert.True(gallery.Dialog.IsShowing);
        events.Click(gallery.Dialog.CloseButton!.GetRect().Rect.Center);
        Assert.False(gallery.Dialog.IsShowing);
        host.ThrowIfFaulted();
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3840, 200)]
    [InlineData(300, 2000)]
    public void A_minimised_or_oddly_shaped_window_lays_out_and_draws_without_faults(float width, float height)
    {
        var (host, gallery) = Gallery(1000);
        // The open dialog, the pointer at mid-screen and the scroll all act at the odd size, not
        // just the layout.
        gallery.Dialog.Show("Message", "Resize");
        host.Scene.ScreenSize = new Vector2(width, height);
        host.Input.MoveMouse(new Vector2(width / 2, height / 2));
        host.Input.Scroll(-3);
        host.Step(3);
        // Back at a normal size, the dialog's text must be drawn again.
        host.Scene.ScreenSize = new Vector2(1280, 800);
        host.Step();

        host.ThrowIfFaulted();
        Assert.Contains(UiSystem.For(host.Scene).DrawList.TextRuns(), r => r.Text == "Resize");
    }

    private static (HeadlessHost Host, WidgetGallery Gallery) Gallery(int cells)
    {
        var host = new HeadlessHost();
        host.Scene.ScreenSize = new Vector2(1280, 800);
        var gallery = WidgetGallery.Build(host.Scene, cells);
        // Runs two frames before any rectangle or draw list is read, and lets a fault during them
        // fail here.
        host.Step(2);
        host.ThrowIfFaulted();
        return (host, gallery);
    }

    private sealed class UiScreenDriver(HeadlessHost host)
    {
        public void Click(Vector2 at)
        {
            // Press and release fall in separate frames, so each is processed by its own step.
            host.Input.MouseDown(at);
            host.Step();
            host.Input.MouseUp();
            host.Step();
        }
    }
}
