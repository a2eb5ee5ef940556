using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.UI.Drawing;

namespace Zorv.Engine.UI;

/// <summary>How a <see cref="GridLayoutGroup"/> decides the number of columns or rows.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width; cells flow left to right, then down.</summary>
    Flexible,

    /// <summary><see cref="GridLayoutGroup.ConstraintCount"/> columns; cells flow left to right, then down.</summary>
    FixedColumnCount,

    /// <summary><see cref="GridLayoutGroup.ConstraintCount"/> rows; cells flow top to bottom, then right (a horizontal strip).</summary>
    FixedRowCount,
}

/// <summary>Inner margins in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float value) => new(value, value, value, value);
}

/// <summary>
/// Places the active children of its element in a grid of equal cells from the top-left corner, and (with
/// <see cref="FitContent"/>) sizes the element to hold them, so it can be the content of a <see cref="ScrollRect"/>.
/// </summary>
/// <remarks>
/// Main thread. The children are placed again only when the set of active children, a grid setting or the
/// available width changes (a child that gets its rectangle only later needs <see cref="SetDirty"/>). Drawing and
/// pointer hits visit only the cells that lie inside the visible area, so a grid of a thousand children costs about
/// as much per frame as one of ten.
/// </remarks>
public sealed class GridLayoutGroup : Component
{
    private List<Transform> children = [];
    private int settingsVersion;
    private int laidOutVersion = -1;
    private int laidOutChildren = -1;
    private int lastCount = -1;
    private int lines;
    private int perLine = 1;

    /// <summary>Size of every cell in canvas units; each child is sized to it.</summary>
    public Vector2 CellSize
    {
        get => cellSize;
        set => Change(ref cellSize, value);
    }

    private Vector2 cellSize = new(100, 100);

    /// <summary>Gap between neighbouring cells in canvas units (x between columns, y between rows).</summary>
    public Vector2 Spacing
    {
        get => spacing;
        set => Change(ref spacing, value);
    }

    private Vector2 spacing;

    /// <summary>Space between the element's edges and the outer cells.</summary>
    public Padding Padding
    {
        get => padding;
        set
        {
            if (padding != value)
            {
                padding = value;
                settingsVersion++;
            }
        }
    }

    private Padding padding;

    public GridConstraint Constraint
    {
        get => constraint;
        set
        {
            if (constraint != value)
            {
                constraint = value;
                settingsVersion++;
            }
        }
    }

    private GridConstraint constraint = GridConstraint.Flexible;

    /// <summary>Columns (or rows) for the fixed constraints; at least 1.</summary>
    public int ConstraintCount
    {
        get => constraintCount;
        set
        {
            var v = Math.Max(1, value);
            if (constraintCount != v)
            {
                constraintCount = v;
                settingsVersion++;
            }
        }
    }

    private int constraintCount = 1;

    /// <summary>Sizes the element along the flow (height, or width for <see cref="GridConstraint.FixedRowCount"/>) to hold every cell.</summary>
    public bool FitContent
    {
        get => fitContent;
        set
        {
            if (fitContent != value)
            {
                fitContent = value;
                settingsVersion++;
            }
        }
    }

    private bool fitContent = true;

    /// <summary>The children in grid order, as of the last layout.</summary>
    public IReadOnlyList<Transform> LayoutChildren => children;

    /// <summary>Cells per row (or per column for <see cref="GridConstraint.FixedRowCount"/>), as of the last layout.</summary>
    public int CellsPerLine => perLine;

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Number of times the children were placed; for tests of "layout only when something changed".</summary>
    public int LayoutPasses { get; private set; }

    /// <summary>Asks for a new layout at the next pass even when nothing seems to have changed.</summary>
    public void SetDirty() => settingsVersion++;

    /// <summary>Places the children when something changed since the last layout; cheap otherwise.</summary>
    public void EnsureLayout()
    {
        var rt = RectTransform;
        var flowDown = constraint != GridConstraint.FixedRowCount;
        var count = PerLine(rt);
        var childrenVersion = Transform.ChildrenVersion;
        if (laidOutVersion == settingsVersion && count == lastCount && childrenVersion == laidOutChildren)
        {
            return;
        }

        children.Clear();
        foreach (var child in Transform.Children)
        {
            var go = child.GameObject;
            if (go.ActiveSelf && !go.IsDestroyed && go.GetComponent<RectTransform>() is not null)
            {
                children.Add(child);
            }
        }

        laidOutVersion = settingsVersion;
        laidOutChildren = childrenVersion;
        lastCount = count;
        perLine = count;
        lines = children.Count == 0 ? 0 : ((children.Count + count - 1) / count);
        Arrange(rt, flowDown);
        LayoutPasses++;
    }

    /// <summary>The index range of <see cref="LayoutChildren"/> whose cells can intersect <paramref name="clip"/>.</summary>
    internal (int First, int End) VisibleRange(UiRect contentRect, float scale, UiRect clip)
    {
        if (children.Count == 0)
        {
            return (0, 0);
        }

        var flowDown = constraint != GridConstraint.FixedRowCount;
        var step = (flowDown ? cellSize.Y + spacing.Y : cellSize.X + spacing.X) * scale;
        if (step <= 0 || scale <= 0)
        {
            return (0, children.Count);
        }

        int firstLine;
        int lastLine;
        if (flowDown)
        {
            var start = contentRect.YMax - (padding.Top * scale);
            firstLine = (int)MathF.Floor((start - clip.YMax) / step);
            lastLine = (int)MathF.Floor((start - clip.Y) / step);
        }
        else
        {
            var start = contentRect.X + (padding.Left * scale);
            firstLine = (int)MathF.Floor((clip.X - start) / step);
            lastLine = (int)MathF.Floor((clip.XMax - start) / step);
        }

        firstLine = Math.Max(0, firstLine);
        lastLine = Math.Min(lines - 1, lastLine);
        if (lastLine < firstLine)
        {
            return (0, 0);
        }

        return (firstLine * perLine, Math.Min(children.Count, (lastLine + 1) * perLine));
    }

    private int PerLine(RectTransform rt)
    {
        if (constraint != GridConstraint.Flexible)
        {
            return constraintCount;
        }

        var rect = rt.ComputeRect(out var scale);
        var available = (rect.Width / scale) - padding.Left - padding.Right;
        var stepX = cellSize.X + spacing.X;
        if (stepX <= 0)
        {
            return 1;
        }

        return Math.Max(1, (int)MathF.Floor((available + spacing.X) / stepX));
    }

    private void Arrange(RectTransform rt, bool flowDown)
    {
        for (var i = 0; i < children.Count; i++)
        {
            var (line, cell) = (i / perLine, i % perLine);
            var (col, row) = flowDown ? (cell, line) : (line, cell);
            var child = children[i].GameObject.GetComponent<RectTransform>()!;
            var left = padding.Left + (col * (cellSize.X + spacing.X));
            var top = padding.Top + (row * (cellSize.Y + spacing.Y));
            child.AnchorMin = new Vector2(0, 1);
            child.AnchorMax = new Vector2(0, 1);
            child.SizeDelta = cellSize;
            child.AnchoredPosition = new Vector2(left + (cellSize.X * child.Pivot.X), -(top + (cellSize.Y * (1 - child.Pivot.Y))));
        }

        if (!fitContent)
        {
            return;
        }

        var rect = rt.ComputeRect(out var scale);
        if (flowDown)
        {
            var height = padding.Top + padding.Bottom + (lines * cellSize.Y) + (Math.Max(0, lines - 1) * spacing.Y);
            rt.SizeDelta = rt.SizeDelta with { Y = rt.SizeDelta.Y + (height - (rect.Height / scale)) };
        }
        else
        {
            var width = padding.Left + padding.Right + (lines * cellSize.X) + (Math.Max(0, lines - 1) * spacing.X);
            rt.SizeDelta = rt.SizeDelta with { X = rt.SizeDelta.X + (width - (rect.Width / scale)) };
        }
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            settingsVersion++;
        }
    }

    protected internal override void Awake() => UiSystem.For(Scene).AddGrid(this);

    protected internal override void OnDestroy() => Scene.Services.TryGet<UiSystem>()?.RemoveGrid(this);

    protected internal override void OnCloned(CloneMap map)
    {
        children = [];
        laidOutVersion = -1;
        laidOutChildren = -1;
        lastCount = -1;
    }
}
