/*
 * Checks the pure conversions between what the window reports and what the engine takes: mouse
 * points, wheel notches, pasted and typed text, and frame time. Each is a static call with its
 * result given in the data rows, so the rows hold the rules.
 */
using System.Numerics;
using Zorv.Desktop.Hosting;
using Zorv.Desktop.Input;

namespace Zorv.Desktop.Tests.Input;

public class InputConversionTests
{
    /// <summary>
    /// Scale first, then flip y: (100, 50) in a 1280x800 window with 2560x1600 pixels becomes (200,
    /// 1600 - 100 = 1500). A window of size zero is taken at scale 1, which avoids a division by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1280f, 800f, 1280f, 800f, 0f, 800f)]
    [InlineData(100f, 50f, 1280f, 800f, 1280f, 800f, 100f, 750f)]
    [InlineData(1280f, 800f, 1280f, 800f, 1280f, 800f, 1280f, 0f)]
    [InlineData(100f, 50f, 1280f, 800f, 2560f, 1600f, 200f, 1500f)]
    [InlineData(10f, 10f, 0f, 0f, 640f, 480f, 10f, 470f)]
    public void Window_points_become_bottom_left_drawable_pixels(float wx, float wy, float ww, float wh, float dw, float dh, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), InputConversion.WindowToEngine(new Vector2(wx, wy), new Vector2(ww, wh), new Vector2(dw, dh)));
    }

    [Theory]
    [InlineData(1f, 0.1f)]
    [InlineData(-3f, -0.3f)]
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Wheel_notches_become_the_scroll_axis(float notches, float axis)
    {
        Assert.Equal(axis, InputConversion.WheelToAxis(notches), 5);
    }

    /// <summary>
    /// Control characters vanish with no space in their place. The emoji is a surrogate pair and
    /// must survive as a whole.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("abc123", "abc123")]
    [InlineData("line1\r\nline2\tend", "line1line2end")]
    [InlineData("안녕\u0007하세요", "안녕하세요")]
    [InlineData("emoji 😀 ok", "emoji 😀 ok")]
    public void Pasted_text_keeps_printable_characters_only(string? clipboard, string typed)
    {
        Assert.Equal(typed, InputConversion.PastedText(clipboard));
    }

    /// <summary>
    /// 0xD800 is half of a surrogate pair and 0x110000 is one past the last code point; neither can
    /// be made into text.
    /// </summary>
    [Theory]
    [InlineData(0x41, "A")]
    [InlineData(0xD55C, "한")]
    [InlineData(0x1F600, "😀")]
    [InlineData(0x0D, "")]
    [InlineData(0xD800, "")]
    [InlineData(-5, "")]
    [InlineData(0x110000, "")]
    public void Typed_code_points_become_text_unless_invalid_or_control(int codepoint, string text)
    {
        Assert.Equal(text, InputConversion.TypedCodepoint(codepoint));
    }

    /// <summary>
    /// NaN means no frame came before and gives 1/60 s; a clock that runs backwards gives 0, not a
    /// negative step.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, 5.0, 1f / 60f)]
    [InlineData(1.0, 1.016, 0.016f)]
    [InlineData(1.0, 3.0, DesktopHost.MaxFrameSeconds)]
    [InlineData(2.0, 2.0, 0f)]
    [InlineData(2.0, 1.0, 0f)]
    public void Frame_time_is_real_time_clamped_to_a_tenth_of_a_second(double last, double now, float expected)
    {
        Assert.Equal(expected, DesktopHost.FrameSeconds(last, now), 4);
    }
}
