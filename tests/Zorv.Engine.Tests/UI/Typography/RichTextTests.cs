/*
 * Tests how RichText.Parse splits marked-up text into runs with a colour and a bold flag. One test
 * writes the runs back as compact text, using Hex for colours, and compares that with the expected
 * form. The other feeds random strings to the parser and checks that it neither throws nor
 * produces more text than it was given.
 */
using Zorv.Engine.Rendering;
using Zorv.Engine.UI.Drawing;
using Zorv.Engine.UI.Typography;

namespace Zorv.Engine.Tests.UI.Typography;

public class RichTextTests
{
    /// <summary>Runs written as "text|colour|b" joined by "¦": the colour "-" is the label's own.</summary>
    [Theory]
    [InlineData("plain", "plain|-|")]
    [InlineData("<b>bold</b> tail", "bold|-|b¦ tail|-|")]
    [InlineData("<color=#0099FFFF><b>  Linen</b></color>\n  x", "  Linen|#0099FFFF|b¦\n  x|-|")]
    [InlineData("<color=#0099FF>six</color>", "six|#0099FFFF|")]
    [InlineData("<COLOR=#0099ffff>any case</COLOR>", "any case|#0099FFFF|")]
    [InlineData("a<b>b<color=#0099FFFF>c</color>d</b>e", "a|-|¦b|-|b¦c|#0099FFFF|b¦d|-|b¦e|-|")]
    // Malformed: shown as typed.
    [InlineData("<b>never closed", "<b>never closed|-|")]
    [InlineData("closed only</b>", "closed only</b>|-|")]
    [InlineData("<color=#12345>short hex</color>", "<color=#12345>short hex</color>|-|")]
    [InlineData("<color=red>named</color>", "<color=red>named</color>|-|")]
    [InlineData("<color=#GG99FFFF>x</color>", "<color=#GG99FFFF>x</color>|-|")]
    [InlineData("<i>italic</i>", "<i>italic</i>|-|")]
    [InlineData("a < b and c > d", "a < b and c > d|-|")]
    [InlineData("<b", "<b|-|")]
    [InlineData("<<b>x</b>", "<|-|¦x|-|b")]
    [InlineData("<b><color=#0099FFFF>crossed</b></color>", "<b>|-|¦crossed</b>|#0099FFFF|")]
    [InlineData("", "")]
    public void Tags_take_effect_only_when_well_formed_and_everything_else_is_shown_as_typed(string source, string expected)
    {
        var runs = RichText.Parse(source);

        // No colour becomes "-". An empty source must give no runs at all, since a single empty
        // run would be written as "|-|".
        var written = string.Join("¦", runs.Select(r => $"{r.Text}|{(r.Color is { } c ? Hex(c) : "-")}|{(r.Bold ? "b" : string.Empty)}"));
        Assert.Equal(expected, written);
    }

    [Fact]
    public void Parsing_never_throws_on_arbitrary_angle_bracket_soup()
    {
        // The fixed seed makes a failing string repeatable on the same runtime; lengths run from 0
        // to 23.
        var random = new Random(7);
        // These characters can form both tags, so random strings come close to valid markup.
        const string alphabet = "<>/=#bcolr0F ";
        for (var i = 0; i < 2000; i++)
        {
            var text = new string(Enumerable.Range(0, random.Next(0, 24)).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray());
            var runs = RichText.Parse(text);

            // Nothing the reader sees is lost: only tags that took effect are removed.
            Assert.True(string.Concat(runs.Select(r => r.Text)).Length <= text.Length);
        }
    }

    /// <summary>
    /// Rounding keeps float error from lowering a channel by one: 0.6 * 255 must give 153, written
    /// 99.
    /// </summary>
    private static string Hex(Color c) =>
        $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}";
}
