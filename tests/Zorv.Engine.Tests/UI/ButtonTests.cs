using System.Numerics;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;
using Zorv.Engine.UI.Drawing;

namespace Zorv.Engine.Tests.UI;

public class ButtonTests
{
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

        Assert.Equal([0.8f, 0.4f, 0.2f, 0.8f, 0.8f, 0.08f], seen.Select(v => MathF.Round(v, 3)).ToArray());
        Assert.Equal(0.5f, screen.DrawList.Commands.First(c => c.Kind == UiDrawKind.FillRect).Color.A, 3);
    }
}
