/*
 * Checks the command list the UI produces for a frame: order, clipping, alpha, sprite mapping and
 * text layout. Each test builds elements on a UiScreen, steps it so that layout and drawing run,
 * and reads DrawList. Positions are in pixels with y growing upwards. Text widths come from a
 * built-in estimate until an ITextMeasurer is registered with the scene's services.
 */
using System.Numerics;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;
using Zorv.Engine.UI.Drawing;

namespace Zorv.Engine.Tests.UI.Drawing;

public class DrawListTests
{
    [Fact]
    public void Canvases_by_sort_order_then_parents_before_children_and_earlier_siblings_first()
    {
        var screen = new UiScreen();
        // Created before the other elements but sorted above them, so its fill must still come
        // last.
        var top = UiBuilder.Canvas(screen.Scene, "Top", sortOrder: 2);
        Fill(top.Transform, "T", 0.9f);
        var a = Fill(screen.Canvas.Transform, "A", 0.1f);
        Fill(a.Transform, "A1", 0.2f);
        Fill(screen.Canvas.Transform, "B", 0.3f);
        var hidden = Fill(screen.Canvas.Transform, "Hidden", 0.5f);
        hidden.GameObject.SetActive(false);
        var disabled = Fill(screen.Canvas.Transform, "Disabled", 0.6f);
        disabled.Enabled = false;

        screen.Step();

        var order = screen.DrawList.Commands.Where(c => c.Kind == UiDrawKind.FillRect).Select(c => c.Color.R).ToArray();
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.9f], order);
    }

    [Fact]
    public void A_mask_clips_its_children_and_group_alpha_fades_the_whole_subtree()
    {
        var screen = new UiScreen();
        var view = screen.Box("View", 100, 100, 200, 100);
        view.GameObject.AddComponent<RectMask>();
        view.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        screen.Box("Inside", 10, 10, 50, 50, view.Transform);
        screen.Box("Outside", 500, 10, 50, 50, view.Transform);
        screen.Box("After", 0, 0, 10, 10);

        screen.Step();

        var commands = screen.DrawList.Commands;
        // View's own fill comes before PushClip, so the mask limits its children and not itself.
        // Outside starts at x 600, beyond the mask's right edge at 300, and yields no command.
        Assert.Equal(
            [UiDrawKind.FillRect, UiDrawKind.PushClip, UiDrawKind.FillRect, UiDrawKind.PopClip, UiDrawKind.FillRect],
            commands.Select(c => c.Kind).ToArray());
        Assert.Equal(new UiRect(100, 100, 200, 100), commands[1].Rect);
        // PopClip carries the clip that applies again afterwards, here the whole 800 by 600
        // screen.
        Assert.Equal(new UiRect(0, 0, 800, 600), commands[3].Rect);
        Assert.Equal(new UiRect(110, 110, 50, 50), commands[2].Rect);
        // The group sits on View, so Inside inherits its 0.5 while After, a sibling of View, stays
        // opaque.
        Assert.Equal(0.5f, commands[2].Color.A, 4);
        Assert.Equal(1f, commands[4].Color.A, 4);
    }

    [Fact]
    public void A_sprite_is_drawn_with_its_part_of_the_texture_and_a_fitted_aspect()
    {
        var screen = new UiScreen();
        var texture = new Texture2D(200, 100);
        var image = screen.Box("Picture", 0, 0, 100, 100);
        image.Sprite = Sprite.Create(texture, new Rect(0, 50, 100, 50), new Vector2(0.5f, 0.5f));
        image.PreserveAspect = true;
        image.Color = new Color(1, 1, 1, 0.5f);

        screen.Step();

        var draw = Assert.Single(screen.DrawList.Commands);
        Assert.Equal(UiDrawKind.Image, draw.Kind);
        Assert.Same(texture, draw.Texture);

        // The sprite is the top half's left half: u 0..0.5, v 0..0.5 (v grows downwards from the top row).
        Assert.Equal(new UiRect(0, 0, 0.5f, 0.5f), draw.Uv);
        // The sprite part is 100 by 50, so in a square of 100 it keeps full width, gets height 50
        // and is centred with 25 above and below.
        Assert.Equal(new UiRect(0, 25, 100, 50), draw.Rect);
        Assert.Equal(0.5f, draw.Color.A);
    }

    [Fact]
    public void A_label_is_laid_out_in_lines_with_its_alignment_and_rich_text_styles()
    {
        var screen = new UiScreen();
        var box = UiBuilder.Element(screen.Canvas.Transform, "Box").Place(Vector2.Zero, new Vector2(100, 100), new Vector2(220, 120));
        var label = UiBuilder.Label(box.Transform, "Label", "<b>Linen</b> cloth of\nsix colours", fontSize: 20, alignment: TextAnchor.UpperRight);

        screen.Step();

        // 20 px font: 11 px per character, lines 24 px apart; 220 px hold 20 characters.
        var runs = screen.DrawList.TextRuns().ToArray();
        Assert.Equal(["Linen", " cloth of", "six colours"], runs.Select(r => r.Text!).ToArray());
        Assert.True(runs[0].Bold);
        Assert.False(runs[1].Bold);
        // The box ends at x 320 and y 220. The first line has 5 + 9 = 14 characters, so right
        // alignment starts it at 320 - 154 = 166, and its top touches the top of the box.
        Assert.Equal(new UiRect(320 - (14 * 11), 220 - 24, 5 * 11, 24), runs[0].Rect);
        // Runs of different style on one line join without a gap; the second keeps its leading
        // space.
        Assert.Equal(runs[0].Rect.XMax, runs[1].Rect.X);
        Assert.Equal(new UiRect(320 - (11 * 11), 220 - 48, 11 * 11, 24), runs[2].Rect);
        Assert.Equal(20, runs[0].FontSize);
        Assert.Equal(label.Color, runs[2].Color);
    }

    /// <summary>
    /// At 11 px per character, 110 px hold 10 characters, 66 hold 6 and 44 hold 4; a word longer
    /// than the line is cut. A wrapped line repeats its paragraph's indent, as with two spaces in
    /// 66 px, but an indent of 8 in a line of 10 is not repeated. A new paragraph has its own
    /// indent, so "ef gh" starts at the edge.
    /// </summary>
    [Theory]
    [InlineData("alpha beta gamma", 110, new[] { "alpha beta", "gamma" })]
    [InlineData("alpha beta gamma", 60, new[] { "alpha", "beta", "gamma" })]
    [InlineData("abcdefghij", 44, new[] { "abcd", "efgh", "ij" })]
    [InlineData("  two\n  lead", 200, new[] { "  two", "  lead" })]
    [InlineData("one  \ntwo", 200, new[] { "one  ", "two" })]
    [InlineData("keep    spaces", 200, new[] { "keep    spaces" })]
    [InlineData("  alpha beta gamma", 130, new[] { "  alpha", "  beta", "  gamma" })]
    [InlineData("  ab cd\nef gh", 66, new[] { "  ab", "  cd", "ef gh" })]
    [InlineData("  abcdefghij", 66, new[] { "  abcd", "  efgh", "  ij" })]
    [InlineData("        ab cd", 110, new[] { "        ab", "cd" })]
    public void Wrapping_breaks_at_spaces_drops_spaces_at_a_wrap_keeps_those_after_a_line_break_and_the_paragraphs_indent(string text, float width, string[] lines)
    {
        var screen = new UiScreen();
        var box = UiBuilder.Element(screen.Canvas.Transform, "Box").Place(Vector2.Zero, Vector2.Zero, new Vector2(width, 300));
        UiBuilder.Label(box.Transform, "Label", text, fontSize: 20);

        screen.Step();

        Assert.Equal(lines, screen.DrawList.TextRuns().Select(r => r.Text!).ToArray());
    }

    [Fact]
    public void A_label_follows_the_real_font_metrics_once_the_host_provides_them()
    {
        var screen = new UiScreen();
        var box = UiBuilder.Element(screen.Canvas.Transform, "Box").Place(Vector2.Zero, Vector2.Zero, new Vector2(90, 300));
        UiBuilder.Label(box.Transform, "Label", "aa bb cc", fontSize: 20);
        screen.Step();
        // Eight characters at the estimated 11 px take 88 of the 90 px, so the text fits on one
        // line.
        Assert.Single(screen.DrawList.TextRuns());

        // With 20 px per character "aa bb" needs 100 px, so each word gets its own line. The
        // label's text has not changed, so the new measurer alone must cause a new layout.
        screen.Scene.Services.Add<Zorv.Engine.UI.Typography.ITextMeasurer>(new WideFont());
        screen.Step();

        Assert.Equal(["aa", "bb", "cc"], screen.DrawList.TextRuns().Select(r => r.Text!).ToArray());
    }

    /// <summary>
    /// Adds a 10 by 10 panel whose red value serves as its identity in the draw list.
    /// </summary>
    private static Image Fill(Zorv.Engine.Core.Transform parent, string name, float red)
    {
        var image = UiBuilder.Panel(parent, name, new Color(red, 0, 0));
        image.GetRect().Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        return image;
    }

    /// <summary>
    /// Makes every character as wide as the font size, nearly twice the estimate, so that a switch
    /// of measurer shows in the line breaks.
    /// </summary>
    private sealed class WideFont : Zorv.Engine.UI.Typography.ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize;

        public float LineHeight(float fontSize) => fontSize;
    }
}
