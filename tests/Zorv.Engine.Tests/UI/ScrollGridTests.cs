/*
 * Checks a scroll view whose content is laid out by a grid: where the cells go, which of them are
 * drawn and hit, and how wheel, drag and resize move or reflow them. Most tests start from Grid,
 * which fills a three-column view and steps once so the layout is ready; they then queue input,
 * step again and compare rectangles. Drawn cells are recognised in the draw list by their shared
 * colour.
 */
using System.Numerics;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;
using Zorv.Engine.UI.Drawing;

namespace Zorv.Engine.Tests.UI;

public class ScrollGridTests
{
    /// <summary>
    /// Identifies cells among the draw commands, so nothing else on the test screen may use this
    /// colour.
    /// </summary>
    private static readonly Color CellColor = new(0.2f, 0.6f, 0.3f);

    [Theory]
    [InlineData(0, 110, 440)]
    [InlineData(2, 330, 440)]
    [InlineData(4, 220, 380)]
    [InlineData(999, 110, 500 - 10 - (333 * 60) - 50)]
    public void Cells_are_placed_row_by_row_from_the_top_left_with_padding_and_spacing(int index, float x, float y)
    {
        // The column is index % 3 and the row index / 3, counted down from the view's top at 500.
        // Index 4 is column 1, row 1: x = 100 + 10 + 110 = 220 and y = 500 - 10 - 60 - 50 = 380.
        var (_, scroll, cells) = Grid(1000);

        Assert.Equal(new UiRect(x, y, 100, 50), cells[index].GetRect().Rect);
        // A thousand cells in threes need 334 rows, the last holding one cell, with 333 gaps and
        // 10 of padding at top and bottom.
        Assert.Equal(20 + (334 * 50) + (333 * 10), scroll.Content!.Rect.Height);
    }

    [Fact]
    public void Of_a_thousand_cells_only_those_in_the_viewport_are_drawn_and_hit()
    {
        var (screen, scroll, cells) = Grid(1000);
        screen.Step();

        // Rows 0..6 reach into the 400 px high viewport: 21 cells.
        Assert.Equal(21, DrawnCells(screen));
        Assert.Same(cells[4].GameObject, screen.Ui.Raycast(new Vector2(250, 400)));
        // This point lies within the cell in row 6, which reaches from y 80 to 130, but below the
        // view's edge at 100, so the clipped part must not be hit.
        Assert.Null(screen.Ui.Raycast(new Vector2(250, 90)));

        // Zero is the bottom end of the content.
        scroll.VerticalNormalizedPosition = 0;
        screen.Step();

        // The range allows for the short last row: seven rows reach into the view, six full ones
        // and a single cell, which makes 19.
        Assert.InRange(DrawnCells(screen), 18, 24);
        var drawn = screen.DrawList.Commands.Where(c => c.Color == CellColor).Select(c => c.Rect).ToArray();
        Assert.Contains(cells[999].GetRect().Rect, drawn);
        Assert.DoesNotContain(cells[0].GetRect().Rect, drawn);
        Assert.All(drawn, r => Assert.True(r.Overlaps(new UiRect(100, 100, 330, 400))));
        Assert.Same(cells[999].GameObject, screen.Ui.Raycast(cells[999].GetRect().Rect.Center));
    }

    [Fact]
    public void The_wheel_and_dragging_scroll_the_content_but_never_past_its_ends()
    {
        var (screen, scroll, cells) = Grid(30);
        var content = scroll.Content!;
        // The wheel acts on the view under the pointer, so the pointer is moved over it first.
        screen.Move(200, 300);

        // One notch (0.1 on the wheel axis) is one row: 50 px cells 10 apart.
        screen.Host.Input.Scroll(0.1f);
        screen.Step();
        // The content already rests at its top end, so scrolling up leaves it at 500.
        Assert.Equal(500, content.Rect.YMax);

        screen.Host.Input.Scroll(-0.1f);
        screen.Step();
        Assert.Equal(560, content.Rect.YMax, 3);
        screen.Host.Input.Scroll(-0.2f);
        screen.Step();
        // Two notches add 120 to the earlier 60, and 500 + 180 is 680.
        Assert.Equal(680, content.Rect.YMax, 3);

        screen.Host.Input.Scroll(-100);
        screen.Step();
        // Ten rows make the content 610 high in a 400 high view, so it stops after 210 px, with
        // its bottom on the view's bottom.
        Assert.Equal(100, content.Rect.Y);
        Assert.Equal(0, scroll.VerticalNormalizedPosition);

        screen.Drag(new Vector2(200, 150), new Vector2(200, 300), steps: 3);
        // Dragging upwards would move the content further past its end, so it stays put.
        Assert.Equal(100, content.Rect.Y);
        screen.Drag(new Vector2(200, 300), new Vector2(200, 150), steps: 3);
        Assert.Equal(-50, content.Rect.Y);
        Assert.Equal(cells[29].GetRect().Rect.Y, content.Rect.Y + 10);
    }

    [Fact]
    public void Dragging_the_view_from_a_button_cell_scrolls_without_clicking_it_while_a_tap_clicks()
    {
        var (screen, scroll, cells) = Grid(30);
        var clicks = 0;
        cells[4].GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var at = cells[4].GetRect().Rect.Center;

        screen.Drag(at, at + new Vector2(0, 60), steps: 2);
        // The content follows the pointer by 60 px, so the release happens over the same cell.
        // Only the fact that it was a drag keeps it from counting as a click.
        Assert.Equal(0, clicks);
        Assert.Equal(560, scroll.Content!.Rect.YMax);

        // The cell has moved with the content, so its centre has to be read again.
        var moved = cells[4].GetRect().Rect.Center;
        screen.Click(moved.X, moved.Y);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_grid_lays_out_again_only_when_its_children_or_settings_change()
    {
        var (screen, _, cells) = Grid(50);
        var grid = cells[0].Transform.Parent!.GameObject.GetComponent<GridLayoutGroup>()!;
        // Lets the layout settle, so that later passes can be put down to the changes made below.
        screen.Step(3);
        var passes = grid.LayoutPasses;

        screen.Step(10);
        Assert.Equal(passes, grid.LayoutPasses);

        cells[0].GameObject.SetActive(false);
        screen.Step(2);
        Assert.Equal(passes + 1, grid.LayoutPasses);
        // A hidden cell gives up its place: cell 1 moves into the first slot.
        Assert.Equal(new UiRect(110, 440, 100, 50), cells[1].GetRect().Rect);

        grid.Spacing = new Vector2(20, 20);
        screen.Step();
        Assert.Equal(passes + 2, grid.LayoutPasses);
        // Cell 2 is now second in the row, at 110 + 100 + 20 = 230.
        Assert.Equal(new UiRect(230, 440, 100, 50), cells[2].GetRect().Rect);
    }

    [Fact]
    public void A_flexible_grid_takes_as_many_columns_as_fit_and_follows_a_resize()
    {
        var screen = new UiScreen(800, 600);
        var scroll = UiBuilder.ScrollGrid(screen.Canvas.Transform, "Grid", new Vector2(100, 50), new Vector2(10, 10));
        for (var i = 0; i < 20; i++)
        {
            UiBuilder.Panel(scroll.Content!.Transform, $"Cell {i}", CellColor);
        }

        screen.Step();
        var grid = scroll.Content!.GameObject.GetComponent<GridLayoutGroup>()!;
        // Padding leaves 780 px. Seven cells with gaps take 760, and an eighth would need 870.
        Assert.Equal(7, grid.CellsPerLine);

        screen.Scene.ScreenSize = new Vector2(400, 600);
        screen.Step();
        // Of the 380 px left, three cells take 320 and four would need 430, so cell 3 starts the
        // second row.
        Assert.Equal(3, grid.CellsPerLine);
        Assert.Equal(new UiRect(10, 600 - 10 - 60 - 50, 100, 50), scroll.Content.Transform.GetChild(3).GameObject.GetRect().Rect);
    }

    [Fact]
    public void A_horizontal_strip_flows_down_its_rows_then_right_and_draws_only_the_columns_in_view()
    {
        var screen = new UiScreen();
        // For a horizontal strip the columns argument sets the number of cells stacked in each
        // column.
        var scroll = UiBuilder.ScrollGrid(screen.Canvas.Transform, "Strip", new Vector2(100, 50), new Vector2(10, 10), columns: 2, horizontal: true);
        scroll.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(450, 130));
        var cells = Enumerable.Range(0, 500).Select(i => UiBuilder.Panel(scroll.Content!.Transform, $"Cell {i}", CellColor)).ToArray();
        screen.Step();

        Assert.Equal(new UiRect(10, 70, 100, 50), cells[0].GetRect().Rect);
        Assert.Equal(new UiRect(10, 10, 100, 50), cells[1].GetRect().Rect);
        Assert.Equal(new UiRect(120, 70, 100, 50), cells[2].GetRect().Rect);

        // Columns 0..3 reach into the 450 px wide view: 8 cells.
        Assert.Equal(8, DrawnCells(screen));

        // A column is 110 px; half a notch (a touchpad's smooth scroll) moves half a column.
        screen.Move(200, 60);
        screen.Host.Input.Scroll(-0.05f);
        screen.Step();
        Assert.Equal(-55, scroll.Content!.Rect.X, 3);

        // Now column 0 is partly out on the left and column 4 partly in on the right.
        Assert.Equal(10, DrawnCells(screen));
    }

    private static int DrawnCells(UiScreen screen) => screen.DrawList.Commands.Count(c => c.Color == CellColor);

    /// <summary>A scroll view at (100,100) of 330 × 400 with three columns of 100 × 50 cells, 10 apart and 10 from the edges.</summary>
    private static (UiScreen Screen, ScrollRect Scroll, Image[] Cells) Grid(int count)
    {
        var screen = new UiScreen();
        var scroll = UiBuilder.ScrollGrid(screen.Canvas.Transform, "Grid", new Vector2(100, 50), new Vector2(10, 10), columns: 3);
        scroll.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(330, 400));
        var cells = new Image[count];
        for (var i = 0; i < count; i++)
        {
            cells[i] = UiBuilder.Panel(scroll.Content!.Transform, $"Cell {i}", CellColor);
        }

        // Runs the layout, without which the callers would read cell rectangles that are not yet
        // placed.
        screen.Step();
        return (screen, scroll, cells);
    }
}
