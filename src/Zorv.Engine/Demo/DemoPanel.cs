/*
 * Builds a small panel of widgets in a single pass: Build makes the canvas, hangs the panel on it,
 * then adds the title, counter, button and scroll list as its children. The click count exists
 * only as a local captured by the button's handler, so each call to Build starts a count of its
 * own. Swatch supplies the colours of the list's cells.
 */
using System.Globalization;
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;

namespace Zorv.Engine.Demo;

/// <summary>The demo screen's widget panel on the right: a title, a button with a click counter and a scroll list.</summary>
public static class DemoPanel
{
    public const string CanvasName = "DemoCanvas";

    public const string PanelName = "DemoPanel";

    public const string ButtonName = "DemoButton";

    public const string CounterName = "DemoClicks";

    public const string ListName = "DemoList";

    public const string ListContentName = "DemoListContent";

    /// <summary>Colour of the button before and after its first click (smoke tests look for the change).</summary>
    public static readonly Color ButtonIdle = new(0.25f, 0.25f, 0.28f);

    public static readonly Color ButtonClicked = new(0.1f, 0.62f, 0.3f);

    /// <summary>
    /// A listItems of zero or less adds no cells and leaves the list empty.
    /// </summary>
    public static void Build(Scene scene, int listItems)
    {
        var canvas = UiBuilder.Canvas(scene, CanvasName);
        var panel = UiBuilder.Panel(canvas.Transform, PanelName, new Color(0.08f, 0.09f, 0.11f, 0.88f), cornerRadius: 14);
        panel.Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(460, 740));

        UiBuilder.Label(panel.Transform, "DemoTitle", "<b>위젯 갤러리</b> · Widget gallery", 28, TextAnchor.UpperLeft)
            .Place(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(420, 40));

        var counter = UiBuilder.Label(panel.Transform, CounterName, "Clicks: 0 (눌러 보세요)", 22, TextAnchor.MiddleLeft, new Color(0.85f, 0.87f, 0.9f));
        counter.Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(420, 32));

        var clicks = 0;
        // Declared ahead of the assignment because the handler refers to it inside the very call
        // that creates the button; the handler therefore tests it for null.
        Button? button = null;
        button = UiBuilder.Button(panel.Transform, ButtonName, "Press me", () =>
        {
            clicks++;
            counter.Value = string.Create(CultureInfo.InvariantCulture, $"Clicks: {clicks}");
            if (button?.TargetGraphic is { } graphic)
            {
                graphic.Color = ButtonClicked;
            }

            scene.Log.Info($"demo: button clicked {clicks}");
        }, ButtonIdle);
        button.Place(new Vector2(0.5f, 1), new Vector2(0, -118), new Vector2(420, 52));

        var list = UiBuilder.Panel(panel.Transform, ListName, new Color(0.14f, 0.15f, 0.18f), cornerRadius: 8);
        list.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(420, 540));
        list.GameObject.AddComponent<RectMask>();
        var scroll = list.GameObject.AddComponent<ScrollRect>();

        var content = UiBuilder.Element(list.Transform, ListContentName);
        // Both anchors lie on the list's top edge and the pivot is at the top, so the content is
        // as wide as the list and extends downward as rows are added.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        // Two columns fit the list's width of 420: 2 × 190 for cells, 10 between them and 10 of
        // padding on either side make 410.
        grid.CellSize = new Vector2(190, 60);
        grid.Spacing = new Vector2(10, 10);
        grid.Padding = Padding.All(10);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.FitContent = true;
        scroll.Content = content;

        for (var i = 0; i < listItems; i++)
        {
            // The remainder is taken before the division by a float, so the hues repeat every six
            // cells: item 7 gives 1 / 6f, about 0.167.
            var hue = i % 6 / 6f;
            var cell = UiBuilder.Panel(content.Transform, $"DemoItem{i}", Swatch(hue), cornerRadius: 6);
            UiBuilder.Label(cell.Transform, "Text", string.Create(CultureInfo.InvariantCulture, $"항목 {i + 1} · Item {i + 1}"), 18, TextAnchor.MiddleCenter);
        }
    }

    /// <summary>
    /// Takes the channels from three cosines a third of a turn apart, each staying between 0.05 and
    /// 0.65. A hue of 0 gives red 0.65 and green and blue 0.2.
    /// </summary>
    private static Color Swatch(float hue)
    {
        var r = 0.35f + (0.3f * MathF.Cos(2 * MathF.PI * hue));
        var g = 0.35f + (0.3f * MathF.Cos(2 * MathF.PI * (hue - (1 / 3f))));
        var b = 0.35f + (0.3f * MathF.Cos(2 * MathF.PI * (hue - (2 / 3f))));
        return new Color(r, g, b);
    }
}
