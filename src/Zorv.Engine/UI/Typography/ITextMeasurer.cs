namespace Zorv.Engine.UI.Typography;

/// <summary>
/// Font metrics for laying out labels. The desktop host provides the real font's metrics through
/// <c>scene.Services.Add&lt;ITextMeasurer&gt;(…)</c>; without one, <see cref="ApproximateTextMeasurer"/> is used.
/// </summary>
/// <remarks>Called on the main thread while the UI lays out and draws.</remarks>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of <paramref name="text"/> on one line at <paramref name="fontSize"/> pixels.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance in pixels between the tops of two lines at <paramref name="fontSize"/> pixels.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// Deterministic metrics for headless runs: 0.55 × the font size per character, the full font size for
/// Hangul and other wide characters, lines 1.2 × the font size apart.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public const float NarrowAdvance = 0.55f;

    public const float LineSpacing = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var width = 0f;
        foreach (var c in text)
        {
            width += (IsWide(c) ? 1f : NarrowAdvance) * fontSize;
        }

        return width;
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    // Hangul jamo and syllables, CJK and full-width forms take a square cell in the fonts we ship.
    private static bool IsWide(char c) =>
        c is (>= '\u1100' and <= '\u11FF') or (>= '\u2E80' and <= '\uA4CF') or (>= '\uAC00' and <= '\uD7A3') or (>= '\uF900' and <= '\uFAFF') or (>= '\uFF00' and <= '\uFF60');
}
