using System.Numerics;
using System.Text;

namespace Zorv.Desktop.Input;

/// <summary>Pure conversions from window-system input to the engine's conventions.</summary>
public static class InputConversion
{
    /// <summary>Axis value of one wheel notch ("Mouse ScrollWheel"), as on the engine the screens were written for.</summary>
    public const float ScrollPerNotch = Zorv.Engine.Input.InputState.ScrollWheelPerNotch;

    /// <summary>
    /// A window point (logical pixels, origin top-left, y down) as an engine point (drawable pixels, origin bottom-left, y up).
    /// </summary>
    /// <remarks>On a high-DPI display the drawable is larger than the logical window; points scale with it.</remarks>
    public static Vector2 WindowToEngine(Vector2 windowPoint, Vector2 windowSize, Vector2 drawableSize)
    {
        var sx = windowSize.X > 0 ? drawableSize.X / windowSize.X : 1f;
        var sy = windowSize.Y > 0 ? drawableSize.Y / windowSize.Y : 1f;
        return new Vector2(windowPoint.X * sx, drawableSize.Y - (windowPoint.Y * sy));
    }

    /// <summary>Wheel movement in notches (positive away from the user) as the "Mouse ScrollWheel" axis value.</summary>
    public static float WheelToAxis(float notches) => float.IsFinite(notches) ? notches * ScrollPerNotch : 0f;

    /// <summary>
    /// Clipboard text as text fields paste it: line breaks, tabs and other control characters are dropped, because text
    /// fields are single-line and a stray control character would end up in a form value.
    /// </summary>
    public static string PastedText(string? clipboard)
    {
        if (string.IsNullOrEmpty(clipboard))
        {
            return string.Empty;
        }

        var sb = new StringBuilder(clipboard.Length);
        foreach (var rune in clipboard.EnumerateRunes())
        {
            if (!Rune.IsControl(rune))
            {
                sb.Append(rune.ToString());
            }
        }

        return sb.ToString();
    }

    /// <summary>A typed Unicode code point as text; invalid or control code points give nothing.</summary>
    public static string TypedCodepoint(int codepoint) =>
        Rune.TryCreate(codepoint, out var rune) && !Rune.IsControl(rune) ? rune.ToString() : string.Empty;
}
