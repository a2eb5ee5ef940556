/*
 * Checks the background colour a button draws in each pointer state, first with a custom
 * ColorBlock and then with the default one. Both tests drive the pointer through a UiScreen and
 * use a local Look function to record the fill colour from the current draw list after each
 * change, then compare the recorded series.
 */
using System.Numerics;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;
using Zorv.Engine.UI.Drawing;

namespace Zorv.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// Red differs in each state, so the red channel alone tells which tint was drawn.
    /// </summary>
    private static readonly ColorBlock Tints = new(
        new Color(1, 1, 1, 1),
        new Color(0.5f, 1, 1, 1),
        new Color(0.25f, 1, 1, 1),
        new Color(0.1f, 1, 1, 0.5f));

    [Fact]
    public void The_background_shows_the_tint_of_each_state_as_the_pointer_comes_presses_leaves_and_the_button_is_disabled()
    {
        var screen = new UiScreen();
        var button = UiBuilder.Button(screen.Canvas.Transform, "Ok", "OK", background: new Color(0.8f, 0.4f, 0.2f));
        button.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 50));
        button.Colors = Tints;
        var seen = new List<float>();

        // The button's background is the first fill on this screen, so its red channel is the one
        // recorded.
        void Look() => seen.Add(screen.DrawList.Commands.First(c => c.Kind == UiDrawKind.FillRect).Color.R);

        screen.Move(500, 500);
        Look();
        screen.Move(50, 25);
        Look();
        screen.Press(50, 25);
        Look();
        screen.Move(500, 500);
        Look();
        screen.Release();
        Look();
        button.Interactable = false;
        screen.Step();
        Look();

        // The tint multiplies the background's red of 0.8: hover gives 0.8 * 0.5 = 0.4, press 0.2
        // and disabled 0.08. Leaving while still pressed goes back to the normal 0.8, and the
        // release outside changes nothing.
        Assert.Equal([0.8f, 0.4f, 0.2f, 0.8f, 0.8f, 0.08f], seen.Select(v => MathF.Round(v, 3)).ToArray());
        Assert.Equal(0.5f, screen.DrawList.Commands.First(c => c.Kind == UiDrawKind.FillRect).Color.A, 3);
    }

    /// <summary>
    /// The fully clear button is the hard case: multiplying its zero channels by any tint would
    /// leave them zero, so the default colours must show hover and press in another way.
    /// </summary>
    [Theory]
    [InlineData(0.22f, 0.23f, 0.26f, 0.96f)]
    [InlineData(0.16f, 0.5f, 0.95f, 1f)]
    [InlineData(0.95f, 0.95f, 0.96f, 1f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void With_the_default_colours_hover_and_press_show_plainly_on_dark_light_and_clear_buttons(float r, float g, float b, float a)
    {
        var screen = new UiScreen();
        var button = UiBuilder.Button(screen.Canvas.Transform, "Ok", "OK", background: new Color(r, g, b, a));
        button.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 50));
        var drawn = new List<Color>();

        // A fill that would show nothing is not drawn at all.
        void Look() => drawn.Add(screen.DrawList.Commands.FirstOrDefault(c => c.Kind == UiDrawKind.FillRect, new UiDrawCommand { Color = Color.Clear }).Color);

        screen.Move(500, 500);
        Look();
        screen.Move(50, 25);
        Look();
        screen.Press(50, 25);
        Look();
        screen.Release();
        // The pointer leaves after the release, so the last sample must equal the first.
        screen.Move(500, 500);
        Look();

        // On the screen a colour is what it adds to what lies beneath: its channels weighted by its opacity.
        static float Distance(Color x, Color y) =>
            new[] { (x.R * x.A) - (y.R * y.A), (x.G * x.A) - (y.G * y.A), (x.B * x.A) - (y.B * y.A) }.Max(MathF.Abs);

        var (normal, hovered, pressed, left) = (drawn[0], drawn[1], drawn[2], drawn[3]);
        Assert.True(Distance(normal, hovered) >= 0.05f, $"hover {hovered} hardly differs from {normal}");
        Assert.True(Distance(hovered, pressed) >= 0.05f, $"press {pressed} hardly differs from hover {hovered}");
        Assert.Equal(normal, left);
    }
}
