/*
 * Checks that each copy of a UI template works on its own components. The test builds one template
 * with a probe, image, button and slider, places two copies side by side and clicks them on a
 * headless screen. Click and listener counts on the template and both copies then show whether
 * anything is shared.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.UI;

public class TemplateCopyTests
{
    [Fact]
    public void A_copied_swatch_button_calls_its_own_copy_and_copies_do_not_share_their_widgets_state()
    {
        var screen = new UiScreen();
        var template = screen.Scene.CreateTemplate("Swatch");
        template.AddComponent<RectTransform>();
        var swatch = template.AddComponent<SwatchProbe>();
        var image = template.AddComponent<Image>();
        var button = template.AddComponent<Button>();
        button.TargetGraphic = image;
        // The listener points at the template's own probe; a copy that kept this target would
        // raise the template's count, which must stay 0.
        button.OnClick.AddListener(swatch.ClickTextileButton);
        var slider = UiBuilder.Slider(template.Transform, "Slider", 0, 10, 1);
        slider.Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10));

        var first = screen.Scene.Instantiate(template, screen.Canvas.Transform);
        var second = screen.Scene.Instantiate(template, screen.Canvas.Transform);
        first.GetRect().Place(Vector2.Zero, new Vector2(0, 0), new Vector2(100, 100));
        second.GetRect().Place(Vector2.Zero, new Vector2(200, 0), new Vector2(100, 100));
        first.GetComponentInChildren<Slider>()!.ValueChanged.AddListener(_ => { });

        // x 250 falls in the second copy (200 to 300) and x 50 in the first (0 to 100), so unequal
        // counts expose swapped targets.
        screen.Click(250, 50);
        screen.Click(250, 50);
        screen.Click(50, 50);

        Assert.Equal(0, swatch.Clicks);
        Assert.Equal(1, first.GetComponent<SwatchProbe>()!.Clicks);
        Assert.Equal(2, second.GetComponent<SwatchProbe>()!.Clicks);
        Assert.Same(first.GetComponent<Image>(), first.GetComponent<Button>()!.TargetGraphic);
        Assert.Equal(0, second.GetComponentInChildren<Slider>()!.ValueChanged.Count);
        Assert.Equal(0, slider.ValueChanged.Count);
        screen.Host.ThrowIfFaulted();
    }

    private sealed class SwatchProbe : Component
    {
        public int Clicks { get; private set; }

        public void ClickTextileButton() => Clicks++;
    }
}
