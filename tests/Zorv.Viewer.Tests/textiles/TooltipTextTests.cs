/*
 * Checks the text that TooltipText.Build makes from an Item and a phrase lookup, without a screen
 * or localization service. The result is a coloured bold title, a line of data, a line about the
 * store and a closing hint, joined by newlines.
 */
using Zorv.Viewer.Textiles;

namespace Zorv.Viewer.Tests.Textiles;

public class TooltipTextTests
{
    /// <summary>
    /// Holds the phrase names Build asks for. The indexer in Phrase throws on a missing key, so a
    /// request for any other name fails the test.
    /// </summary>
    private static readonly Dictionary<string, string> English = new()
    {
        ["ColorNum"] = "Color No.",
        ["Price"] = "Price",
        ["Inch"] = "Inch",
        ["Composition"] = "Composition",
        ["StoreName"] = "Store",
        ["PhoneNumber"] = "Phone",
        ["CheckSwatches"] = "Tap to see all colours",
    };

    private static string Phrase(string name) => English[name];

    [Fact]
    public void Linen_shows_title_then_data_lines()
    {
        var linen = new Item(101, "Linen", 12000, "58", "Linen 100%", "03", 4, "7", true, "Zorv Store", "02-123-4567");

        var lines = TooltipText.Build(linen, Phrase).Split('\n');

        Assert.Equal(
        [
            "<color=#0099FFFF><b>  Linen</b></color>",
            "  Color No. :03  Price :12000  Inch :58  Composition :Linen 100%",
            "  Store : Zorv Store  Phone : 02-123-4567",
            "  Tap to see all colours",
        ], lines);
    }

    [Fact]
    public void A_custom_textile_shows_its_generated_values()
    {
        var custom = new Item(0, "Custom2", 0, "custom", "custom", "Custom2", 20, "Custom", true, "Custom", "Custom");

        // Comparing the whole string, not split lines, also fixes the line breaks and the absence
        // of one at the end.
        Assert.Equal(
            "<color=#0099FFFF><b>  Custom2</b></color>\n  Color No. :Custom2  Price :0  Inch :custom  Composition :custom\n"
            + "  Store : Custom  Phone : Custom\n  Tap to see all colours",
            TooltipText.Build(custom, Phrase));
    }

    [Fact]
    public void Fields_that_are_none_contribute_nothing()
    {
        // A panel placeholder has no texts; the phrases come from the lookup each time, here marked by name.
        var text = TooltipText.Build(new Item(), name => "[" + name + "]");

        // Missing texts leave their labels and spacing in place, so the store line keeps one space
        // after its colon plus the two that separate the next label. Price is a number and shows
        // its default 0.
        Assert.Equal(
            "<color=#0099FFFF><b>  </b></color>\n  [ColorNum] :  [Price] :0  [Inch] :  [Composition] :\n"
            + "  [StoreName] :   [PhoneNumber] : \n  [CheckSwatches]",
            text);
    }
}
