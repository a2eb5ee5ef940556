/*
 * Runs the tooltip component inside a full screen, with scripted HTTP and an empty catalogue in
 * place of a server. Activate builds the text into data, shows the tooltip and fills the label;
 * after a step, the UI draw list shows how the label's markup is rendered. Expected phrases come
 * from the screen's own localization, so the tests do not depend on its language.
 */
using Zorv.Engine.UI;
using Zorv.Engine.UI.Drawing;
using Zorv.Viewer.Tests.Textiles.Support;
using Zorv.Viewer.Textiles;

namespace Zorv.Viewer.Tests.Textiles;

/// <summary>The tooltip component on the screen: the text it builds and how its label draws it.</summary>
public sealed class TooltipTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test has its own screen,
    /// and Dispose releases it afterwards.
    /// </summary>
    private readonly TextileScreen screen = new(ScriptedHttp.Base, CatalogAddresses.WithEmptyCatalog());

    public void Dispose() => screen.Dispose();

    private string Phrase(string name) => screen.Services.Localization.GetText(name);

    [Fact]
    public void Linen_draws_its_title_in_bold_blue_and_its_data_in_the_label_colour()
    {
        var linen = new Item(101, "Linen", 12000, "58", "Linen 100%", "03", 4, "7", true, "Zorv Store", "02-123-4567");

        screen.Tooltip.Activate(linen);
        // The step lets the UI process the new text before its draw list is read below.
        screen.Host.Step();

        Assert.True(screen.Tooltip.tooltip!.ActiveSelf);
        var lines = screen.Tooltip.data.Split('\n');
        Assert.Equal("<color=#0099FFFF><b>  Linen</b></color>", lines[0]);
        Assert.StartsWith($"  {Phrase("ColorNum")} :03  {Phrase("Price")} :12000  ", lines[1], StringComparison.Ordinal);
        Assert.Equal($"  {Phrase("StoreName")} : Zorv Store  {Phrase("PhoneNumber")} : 02-123-4567", lines[2]);
        Assert.Equal("  " + Phrase("CheckSwatches"), lines[3]);

        var label = screen.Tooltip.tooltip.Transform.Children[0].GameObject.GetComponent<Text>()!;
        var runs = UiSystem.For(screen.Scene).DrawList.TextRuns().ToList();
        // "Linen" also occurs in the composition "Linen 100%", so the bold flag is needed to
        // single out the title.
        var title = Assert.Single(runs, r => r.Text!.Contains("Linen", StringComparison.Ordinal) && r.Bold);
        Assert.Equal(UiColor.FromHex("#0099FF"), title.Color);
        var price = Assert.Single(runs, r => r.Text!.Contains("12000", StringComparison.Ordinal));
        Assert.False(price.Bold);
        Assert.Equal(label.Color, price.Color);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void A_custom_textile_shows_its_generated_values_and_a_second_textile_replaces_the_first()
    {
        var custom = new Item(0, "Custom1", 0, "custom", "custom", "Custom1", 20, "Custom", true, "Custom", "Custom");
        // Shown first so that any leftover of its text would break the exact comparison below.
        screen.Tooltip.Activate(new Item(1, "Linen", 1, "", "", "03", 1, "0", true, "", ""));

        screen.Tooltip.Activate(custom);

        Assert.Same(custom, screen.Tooltip.item);
        Assert.Equal(
            $"<color=#0099FFFF><b>  Custom1</b></color>\n  {Phrase("ColorNum")} :Custom1  {Phrase("Price")} :0  {Phrase("Inch")} :custom  "
            + $"{Phrase("Composition")} :custom\n  {Phrase("StoreName")} : Custom  {Phrase("PhoneNumber")} : Custom\n  {Phrase("CheckSwatches")}",
            screen.Tooltip.data);

        // Deactivating hides the tooltip but leaves both data and the label's text in place.
        screen.Tooltip.Deactivate();
        Assert.False(screen.Tooltip.tooltip!.ActiveSelf);
        Assert.Equal(screen.Tooltip.data, screen.Tooltip.tooltip.Transform.Children[0].GameObject.GetComponent<Text>()!.Value);
        screen.Host.ThrowIfFaulted();
    }
}
