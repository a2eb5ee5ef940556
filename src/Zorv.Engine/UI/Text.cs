using System.Numerics;
using Zorv.Engine.UI.Drawing;
using Zorv.Engine.UI.Typography;

namespace Zorv.Engine.UI;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text label: a string drawn in its rectangle with a font size, colour and alignment, wrapped at spaces, with the
/// rich-text tags <c>&lt;b&gt;</c> and <c>&lt;color=#RRGGBBAA&gt;</c> (malformed tags are shown as typed).
/// </summary>
/// <remarks>Main thread. Lines are laid out again only when the text, size, width or font metrics change.</remarks>
public sealed class Text : Graphic
{
    private string value = string.Empty;
    private IReadOnlyList<TextRun>? runs;
    private LayoutKey lastKey;
    private IReadOnlyList<LaidOutLine> lines = [];
    private float lineHeight;

    private readonly record struct LayoutKey(string Value, bool Rich, bool Bold, float FontPixels, float Width, bool Wrap, ITextMeasurer? Measurer);

    /// <summary>The string shown (with its rich-text tags when <see cref="RichText"/> is on).</summary>
    public string Value
    {
        get => value;
        set
        {
            var v = value ?? string.Empty;
            if (v != this.value)
            {
                this.value = v;
                runs = null;
            }
        }
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 24;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Breaks lines at spaces to fit the width; when off, only explicit line breaks start a new line.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Reads <c>&lt;b&gt;</c> and <c>&lt;color&gt;</c> tags; when off the string is shown exactly as it is.</summary>
    public bool RichText
    {
        get => rich;
        set
        {
            if (rich != value)
            {
                rich = value;
                runs = null;
            }
        }
    }

    private bool rich = true;

    /// <summary>Draws the whole label in bold.</summary>
    public bool Bold
    {
        get => bold;
        set
        {
            if (bold != value)
            {
                bold = value;
                runs = null;
            }
        }
    }

    private bool bold;

    /// <summary>The styled runs of the current string.</summary>
    public IReadOnlyList<TextRun> Runs => runs ??= ParseRuns();

    /// <summary>The lines as laid out for the current rectangle (pixels).</summary>
    public IReadOnlyList<LaidOutLine> Lines
    {
        get
        {
            var rect = RectTransform.ComputeRect(out var scale);
            return LayoutFor(rect.Width, scale);
        }
    }

    /// <summary>Size in canvas units that the text needs when wrapped to <paramref name="maxWidth"/> canvas units (≤ 0: unlimited).</summary>
    public Vector2 GetPreferredSize(float maxWidth)
    {
        var measurer = Measurer;
        var layout = TextLayout.Layout(Runs, FontSize, maxWidth, Wrap && maxWidth > 0, measurer);
        var width = layout.Count == 0 ? 0 : layout.Max(l => l.Width);
        return new Vector2(width, layout.Count * measurer.LineHeight(FontSize));
    }

    private ITextMeasurer Measurer => GameObject.Scene.Services.TryGet<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;

    protected internal override void Populate(UiDrawList list, UiRect rect, float scale, float groupAlpha)
    {
        var layout = LayoutFor(rect.Width, scale);
        if (layout.Count == 0)
        {
            return;
        }

        var fontPixels = FontSize * scale;
        var baseColor = DrawColor(groupAlpha);
        var total = layout.Count * lineHeight;
        var top = VerticalRow(Alignment) switch
        {
            0 => rect.YMax,
            1 => rect.YMax - ((rect.Height - total) / 2f),
            _ => rect.Y + total,
        };

        for (var i = 0; i < layout.Count; i++)
        {
            var line = layout[i];
            var x = HorizontalColumn(Alignment) switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - line.Width) / 2f),
                _ => rect.XMax - line.Width,
            };
            var lineTop = top - (i * lineHeight);
            var segments = line.Segments;
            for (var j = 0; j < segments.Count; j++)
            {
                var segment = segments[j];
                var color = segment.Color is { } c ? c with { A = c.A * groupAlpha } : baseColor;
                var box = new UiRect(x + segment.X, lineTop - lineHeight, segment.Width, lineHeight);
                list.Text(box, segment.Text, fontPixels, color, segment.Bold);
            }
        }
    }

    /// <summary>The pixel offset from the left of the rectangle at which character <paramref name="index"/> of line 0 starts.</summary>
    internal float CaretOffset(string shown, int index, float scale)
    {
        var measurer = Measurer;
        var fontPixels = FontSize * scale;
        index = Math.Clamp(index, 0, shown.Length);
        return measurer.MeasureWidth(shown.AsSpan(0, index), fontPixels, Bold);
    }

    private IReadOnlyList<LaidOutLine> LayoutFor(float width, float scale)
    {
        var measurer = Measurer;
        var key = new LayoutKey(value, rich, bold, FontSize * scale, width, Wrap, measurer);
        if (key != lastKey)
        {
            lines = TextLayout.Layout(Runs, key.FontPixels, width, Wrap, measurer);
            lineHeight = measurer.LineHeight(key.FontPixels);
            lastKey = key;
        }

        return lines;
    }

    private IReadOnlyList<TextRun> ParseRuns()
    {
        if (!rich)
        {
            return value.Length == 0 ? [] : [new TextRun(value, null, bold)];
        }

        var parsed = Typography.RichText.Parse(value);
        return bold ? parsed.Select(r => r with { Bold = true }).ToArray() : parsed;
    }

    private static int VerticalRow(TextAnchor a) => (int)a / 3;

    private static int HorizontalColumn(TextAnchor a) => (int)a % 3;

    protected internal override void OnCloned(Core.CloneMap map)
    {
        base.OnCloned(map);
        lastKey = default;
    }
}
