/*
 * Tests toggles, alone and in a group, by clicking them on a headless screen. At places each
 * toggle at a known height so that clicks can hit it, and CheckDrawn reads the draw list to see
 * whether the mark is visible. State set from code needs a Step before the draw list is read.
 */
using System.Numerics;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;
using Zorv.Engine.UI.Drawing;

namespace Zorv.Engine.Tests.UI;

public class ToggleTests
{
    [Fact]
    public void A_click_flips_the_toggle_its_check_mark_follows_and_only_real_changes_are_reported()
    {
        var screen = new UiScreen();
        var toggle = At(screen, UiBuilder.Toggle(screen.Canvas.Transform, "Agree", "I agree"), 0);
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);

        screen.Click(10, 20);
        Assert.True(toggle.IsOn);
        Assert.True(CheckDrawn(screen));

        // The toggle is already on, so this assignment reports nothing; the next call turns it off
        // silently.
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        screen.Step();
        Assert.False(CheckDrawn(screen));

        // Off to on gives the second reported true; the click after disabling changes nothing.
        screen.Click(10, 20);
        toggle.Interactable = false;
        screen.Click(10, 20);

        Assert.Equal([true, true], changes);
        Assert.True(toggle.IsOn);
    }

    /// <summary>
    /// The second click on B leaves it on, unless switching off is allowed; then no toggle is on,
    /// written as "".
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "A", "B", "B" }, "B")]
    [InlineData(true, new[] { "A", "B", "B" }, "")]
    [InlineData(false, new[] { "A", "A" }, "A")]
    public void In_a_group_at_most_one_toggle_is_on(bool allowSwitchOff, string[] clicks, string expectedOn)
    {
        var screen = new UiScreen();
        var group = screen.Canvas.GameObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var a = At(screen, UiBuilder.Toggle(screen.Canvas.Transform, "A", "a"), 0);
        var b = At(screen, UiBuilder.Toggle(screen.Canvas.Transform, "B", "b"), 100);
        a.Group = group;
        b.Group = group;
        screen.Step();

        foreach (var name in clicks)
        {
            // A covers y 0 to 40 and B 100 to 140, so these points hit their middles.
            screen.Click(10, name == "A" ? 20 : 120);
        }

        var on = new[] { a, b }.Where(t => t.IsOn).Select(t => t.GameObject.Name).ToArray();
        Assert.Equal(expectedOn.Length == 0 ? [] : [expectedOn], on);
    }

    private static Toggle At(UiScreen screen, Toggle toggle, float y)
    {
        toggle.Place(Vector2.Zero, new Vector2(0, y), new Vector2(200, 40));
        return toggle;
    }

    private static bool CheckDrawn(UiScreen screen) =>
        screen.DrawList.Commands.Any(c => c.Kind == UiDrawKind.FillRect && c.Color == new Color(0.16f, 0.5f, 0.95f));
}
