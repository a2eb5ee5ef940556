/*
 * Checks text entry: filtering, editing keys, paste, focus, password display, and how text and
 * caret are drawn. Field builds an input field, Focused also clicks it, since typing reaches a
 * field only while it has focus, and Press sends keys one frame apart. Input is queued on the host
 * and takes effect at the next step, after which tests read Text, CaretPosition or the draw list.
 */
using System.Numerics;
using Zorv.Engine.Input;
using Zorv.Engine.UI;
using Zorv.Engine.UI.Drawing;

namespace Zorv.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// A limit of 0 means no limit. LettersAndDigits keeps ASCII only, so the accented letter goes
    /// along with the space and signs. Standard drops control characters such as tab, line break
    /// and backspace but keeps spaces and Hangul.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.LettersAndDigits, 0, "ab c-1_é2Z", "abc12Z")]
    [InlineData(InputContentType.LettersAndDigits, 4, "abc123", "abc1")]
    [InlineData(InputContentType.Standard, 5, "hello world", "hello")]
    [InlineData(InputContentType.Standard, 0, "a\tb\nc\u0008d 한글", "abcd 한글")]
    public void Typed_characters_are_filtered_by_the_content_type_and_cut_at_the_limit(InputContentType type, int limit, string typed, string expected)
    {
        var (screen, field) = Focused(type, limit);

        screen.Host.Input.Type(typed);
        screen.Step();

        Assert.Equal(expected, field.Text);
        Assert.Equal(expected.Length, field.CaretPosition);
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_delete_around_it_and_every_change_is_reported()
    {
        var (screen, field) = Focused();
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        screen.Host.Input.Type("abcd");
        screen.Step();
        // Two steps left put the caret between b and c. Backspace removes b, giving "acd", and the
        // following Delete removes c, giving "ad".
        Press(screen, Key.Left, Key.Left, Key.Backspace);
        Press(screen, Key.Delete);
        Press(screen, Key.Home);
        screen.Host.Input.Type("x");
        screen.Step();
        Press(screen, Key.End);
        screen.Host.Input.Type("y");
        screen.Step();
        // Right and Delete at the end, then Backspace and Left at the start, have nothing to act
        // on: the text stays and no change is reported.
        Press(screen, Key.Right, Key.Delete);
        Press(screen, Key.Home, Key.Backspace, Key.Left);

        Assert.Equal("xady", field.Text);
        Assert.Equal(0, field.CaretPosition);
        // Four characters typed within one frame make one report, not four.
        Assert.Equal(["abcd", "acd", "ad", "xad", "xady"], changes);
    }

    [Fact]
    public void A_password_field_shows_asterisks_and_keeps_the_typed_text()
    {
        var (screen, field) = Focused(InputContentType.LettersAndDigits);
        field.InputType = InputType.Password;

        screen.Host.Input.Type("ab12");
        screen.Step();

        Assert.Equal("ab12", field.Text);
        var shown = screen.DrawList.TextRuns().Select(r => r.Text).ToArray();
        Assert.Contains("****", shown);
        // Checks a part of the text as well as the mask, so that no run may show even the first
        // two letters.
        Assert.DoesNotContain(shown, t => t!.Contains("ab", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit counts the text already there: with "ab" in the field and a limit of 5, three
    /// pasted characters fit. The null case registers no clipboard service, and the paste must then
    /// do nothing and raise no fault.
    /// </summary>
    [Theory]
    [InlineData("cd-12 x", 0, "abcd12x")]
    [InlineData("cdefgh", 5, "abcde")]
    [InlineData(null, 0, "ab")]
    public void Ctrl_v_pastes_the_clipboard_through_the_same_filter_and_limit(string? clipboard, int limit, string expected)
    {
        var (screen, field) = Focused(InputContentType.LettersAndDigits, limit);
        screen.Host.Input.Type("ab");
        screen.Step();
        if (clipboard is not null)
        {
            screen.Scene.Services.Add<IClipboard>(new Clipboard(clipboard));
        }

        // Some hosts also report the "v" of Ctrl+V as typed text; it must not end up in the field.
        screen.Host.Input.ControlHeld = true;
        screen.Host.Input.PressKey(Key.V);
        screen.Host.Input.Type("v");
        screen.Step();

        Assert.Equal(expected, field.Text);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void Only_the_field_pressed_takes_the_keyboard_and_a_press_elsewhere_or_enter_ends_the_edit()
    {
        var screen = new UiScreen();
        var first = Field(screen, "First", 500);
        var second = Field(screen, "Second", 400);
        var ended = new List<string>();
        first.OnEndEdit.AddListener(t => ended.Add("first:" + t));
        second.OnEndEdit.AddListener(t => ended.Add("second:" + t));

        // No field has been pressed yet, so this text must reach neither of them.
        screen.Host.Input.Type("lost");
        screen.Step();
        screen.Click(100, 520);
        screen.Host.Input.Type("one");
        screen.Step();
        // Pressing the second field ends the edit of the first, which reports "one" before "two"
        // is typed.
        screen.Click(100, 420);
        screen.Host.Input.Type("two");
        screen.Step();
        Press(screen, Key.Enter);
        // Enter has taken the focus away, so this text is ignored as well.
        screen.Host.Input.Type("after");
        screen.Step();

        Assert.Equal(("one", "two"), (first.Text, second.Text));
        Assert.Equal(["first:one", "second:two"], ended);
        Assert.False(second.IsFocused);
    }

    [Fact]
    public void Text_set_from_code_is_filtered_and_the_placeholder_shows_only_while_it_is_empty()
    {
        var screen = new UiScreen();
        var field = Field(screen, "Id", 500);
        field.ContentType = InputContentType.LettersAndDigits;
        field.CharacterLimit = 6;
        screen.Step();
        Assert.Contains(screen.DrawList.TextRuns(), r => r.Text == "hint");

        // Filtering comes before cutting: the eight allowed characters "abcdefgh" are cut to six.
        // Cutting first would keep "ab-cd " and leave only "abcd".
        field.Text = "ab-cd efgh";
        screen.Step();

        Assert.Equal("abcdef", field.Text);
        Assert.DoesNotContain(screen.DrawList.TextRuns(), r => r.Text == "hint");
        Assert.Contains(screen.DrawList.TextRuns(), r => r.Text == "abcdef");
    }

    [Fact]
    public void The_caret_is_drawn_after_the_character_it_follows_and_blinks_on_the_frame_clock()
    {
        var (screen, field) = Focused();
        screen.Host.Input.Type("abc");
        screen.Step();
        Press(screen, Key.Left);

        var text = screen.DrawList.TextRuns().Single(r => r.Text == "abc");
        var caret = screen.DrawList.Commands.Last(c => c.Kind == UiDrawKind.FillRect);
        // After one step left the caret follows two characters, each 0.55 * 22 = 12.1 px wide, so
        // it stands 24.2 px from the start of the text.
        Assert.Equal(text.Rect.X + (2 * 0.55f * 22), caret.Rect.X, 3);

        // Half a second later the caret is hidden, another half second later shown again.
        screen.Step(30);
        Assert.DoesNotContain(screen.DrawList.Commands, c => c.Kind == UiDrawKind.FillRect && c.Rect.Width <= 2);
        screen.Step(30);
        Assert.Contains(screen.DrawList.Commands, c => c.Kind == UiDrawKind.FillRect && c.Rect.Width <= 2);
    }

    [Fact]
    public void A_text_longer_than_the_field_slides_so_the_caret_stays_inside_the_clipped_area()
    {
        var (screen, field) = Focused();
        // The text's parent is the clipped area; the text slides inside it while the area stays
        // put.
        var area = field.TextComponent!.GetRect().ParentRectTransform!.Rect;

        // 60 characters at 12.1 px take 726 px, more than the 400 px field can show.
        screen.Host.Input.Type(new string('m', 60));
        screen.Step();
        var caret = CaretRect(screen);
        Assert.InRange(caret.X, area.X, area.XMax);
        // The caret is at the end, so the start of the text must have moved out to the left.
        Assert.True(field.TextComponent!.GetRect().Rect.X < area.X);

        Press(screen, Key.Home);
        Assert.Equal(area.X, CaretRect(screen).X, 3);
        Assert.Equal(area.X, field.TextComponent!.GetRect().Rect.X, 3);

        Press(screen, Key.End);
        for (var i = 0; i < 40; i++)
        {
            screen.Host.Input.PressKey(Key.Backspace);
            screen.Step();
        }

        // Twenty characters fit: the text is back at the start of the area.
        Assert.Equal(area.X, field.TextComponent!.GetRect().Rect.X, 3);
    }

    /// <summary>
    /// Finds the caret as the last fill at most 2 px wide. Last throws if there is none, as in the
    /// hidden half of the blink.
    /// </summary>
    private static UiRect CaretRect(UiScreen screen) =>
        screen.DrawList.Commands.Last(c => c.Kind == UiDrawKind.FillRect && c.Rect.Width <= 2).Rect;

    /// <summary>
    /// The click at (100, 520) falls inside the field, which spans y 500 to 544. Asserting the
    /// focus here makes a failed click show up at once instead of as missing text later.
    /// </summary>
    private static (UiScreen Screen, InputField Field) Focused(InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var screen = new UiScreen();
        var field = Field(screen, "Field", 500);
        field.ContentType = type;
        field.CharacterLimit = limit;
        screen.Click(100, 520);
        Assert.True(field.IsFocused);
        return (screen, field);
    }

    private static InputField Field(UiScreen screen, string name, float y)
    {
        var field = UiBuilder.InputField(screen.Canvas.Transform, name, "hint");
        field.Place(Vector2.Zero, new Vector2(0, y), new Vector2(400, 44));
        return field;
    }

    /// <summary>
    /// Steps after each key, so keys act in the order given and never share a frame.
    /// </summary>
    private static void Press(UiScreen screen, params Key[] keys)
    {
        foreach (var key in keys)
        {
            screen.Host.Input.PressKey(key);
            screen.Step();
        }
    }

    /// <summary>
    /// A clipboard with fixed contents: SetText has no effect, so GetText returns the constructor's
    /// text each time.
    /// </summary>
    private sealed class Clipboard(string text) : IClipboard
    {
        public string? GetText() => text;

        public void SetText(string value)
        {
        }
    }
}
