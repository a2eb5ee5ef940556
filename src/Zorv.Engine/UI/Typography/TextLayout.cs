using System.Text;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.UI.Typography;

/// <summary>One piece of a laid-out line in one style; <see cref="X"/> is its offset from the line's start, in pixels.</summary>
public readonly record struct LaidOutSegment(string Text, Color? Color, bool Bold, float X, float Width);

/// <summary>One line of laid-out text.</summary>
public sealed record LaidOutLine(IReadOnlyList<LaidOutSegment> Segments, float Width);

/// <summary>
/// Breaks styled runs into lines: explicit line breaks always, and at spaces when a line would grow wider than the
/// limit (a word wider than the whole line is broken between characters). Spaces at a wrap are dropped; spaces
/// after an explicit line break are kept, and a line begun by a wrap starts with the same indent as its paragraph's
/// first line (an indent of half the width or more is not repeated).
/// </summary>
/// <remarks>Pure; all sizes in pixels.</remarks>
public static class TextLayout
{
    private enum AtomKind
    {
        Word,
        Space,
        Newline,
    }

    private sealed record Piece(string Text, Color? Color, bool Bold);

    private sealed class Atom(AtomKind kind)
    {
        public AtomKind Kind { get; } = kind;

        public List<Piece> Pieces { get; } = [];
    }

    /// <summary>Lays out <paramref name="runs"/>; <paramref name="maxWidth"/> ≤ 0 or <paramref name="wrap"/> false means no wrapping.</summary>
    public static IReadOnlyList<LaidOutLine> Layout(IReadOnlyList<TextRun> runs, float fontSize, float maxWidth, bool wrap, ITextMeasurer measurer)
    {
        var atoms = Split(runs);
        var limit = wrap && maxWidth > 0 ? maxWidth : float.PositiveInfinity;
        var lines = new List<LaidOutLine>();
        var line = new List<Piece>();
        var lineWidth = 0f;

        float Measure(Piece p) => measurer.MeasureWidth(p.Text, fontSize, p.Bold);

        void Finish(bool wrapped)
        {
            if (wrapped)
            {
                while (line.Count > 0 && line[^1].Text.Length > 0 && line[^1].Text.All(c => c is ' ' or '\t'))
                {
                    line.RemoveAt(line.Count - 1);
                }
            }

            lines.Add(Merge(line, fontSize, measurer));
            line = [];
            lineWidth = 0;
        }

        var lineStartedByWrap = false;

        // The leading spaces of the paragraph, repeated at the start of each line a wrap begins.
        List<Piece> indent = [];
        var indentWidth = 0f;
        var atParagraphStart = true;

        void Wrap()
        {
            Finish(wrapped: true);
            lineStartedByWrap = true;
            if (indent.Count > 0 && indentWidth < limit / 2)
            {
                line.AddRange(indent);
                lineWidth = indentWidth;
            }
        }

        foreach (var atom in atoms)
        {
            switch (atom.Kind)
            {
                case AtomKind.Newline:
                    Finish(wrapped: false);
                    lineStartedByWrap = false;
                    indent = [];
                    indentWidth = 0;
                    atParagraphStart = true;
                    break;

                case AtomKind.Space:
                    if (atParagraphStart)
                    {
                        indent = [.. atom.Pieces];
                        indentWidth = indent.Sum(Measure);
                    }

                    if (lineStartedByWrap && !HasWord(line))
                    {
                        break;
                    }

                    foreach (var p in atom.Pieces)
                    {
                        line.Add(p);
                        lineWidth += Measure(p);
                    }

                    break;

                case AtomKind.Word:
                    atParagraphStart = false;
                    var wordWidth = atom.Pieces.Sum(Measure);
                    if (lineWidth + wordWidth > limit && HasWord(line))
                    {
                        Wrap();
                    }

                    if (wordWidth > limit)
                    {
                        // Break the word between characters, filling each line as far as it goes.
                        foreach (var p in atom.Pieces)
                        {
                            foreach (var ch in p.Text)
                            {
                                var piece = new Piece(ch.ToString(), p.Color, p.Bold);
                                var w = Measure(piece);
                                if (lineWidth + w > limit && HasWord(line))
                                {
                                    Wrap();
                                }

                                line.Add(piece);
                                lineWidth += w;
                            }
                        }
                    }
                    else
                    {
                        line.AddRange(atom.Pieces);
                        lineWidth += wordWidth;
                    }

                    break;
            }
        }

        Finish(wrapped: false);
        return lines;
    }

    private static bool HasWord(List<Piece> line) => line.Exists(p => p.Text.Any(c => c is not (' ' or '\t')));

    private static LaidOutLine Merge(List<Piece> pieces, float fontSize, ITextMeasurer measurer)
    {
        var segments = new List<LaidOutSegment>();
        var sb = new StringBuilder();
        Color? color = null;
        var bold = false;
        var x = 0f;

        void Flush()
        {
            if (sb.Length == 0)
            {
                return;
            }

            var text = sb.ToString();
            var width = measurer.MeasureWidth(text, fontSize, bold);
            segments.Add(new LaidOutSegment(text, color, bold, x, width));
            x += width;
            sb.Clear();
        }

        foreach (var p in pieces)
        {
            if (sb.Length > 0 && (p.Color != color || p.Bold != bold))
            {
                Flush();
            }

            color = p.Color;
            bold = p.Bold;
            sb.Append(p.Text);
        }

        Flush();
        return new LaidOutLine(segments, x);
    }

    private static List<Atom> Split(IReadOnlyList<TextRun> runs)
    {
        var atoms = new List<Atom>();
        Atom? current = null;
        foreach (var run in runs)
        {
            var text = run.Text.Replace("\r", string.Empty, StringComparison.Ordinal);
            var i = 0;
            while (i < text.Length)
            {
                if (text[i] == '\n')
                {
                    atoms.Add(new Atom(AtomKind.Newline));
                    current = null;
                    i++;
                    continue;
                }

                var kind = KindOf(text[i]);
                var j = i;
                while (j < text.Length && text[j] != '\n' && KindOf(text[j]) == kind)
                {
                    j++;
                }

                var piece = new Piece(text[i..j], run.Color, run.Bold);

                // A word may continue across a style change ("<b>He</b>llo" is one word).
                if (current is not null && current.Kind == kind)
                {
                    current.Pieces.Add(piece);
                }
                else
                {
                    current = new Atom(kind);
                    current.Pieces.Add(piece);
                    atoms.Add(current);
                }

                i = j;
            }
        }

        return atoms;
    }

    private static AtomKind KindOf(char c) => c switch
    {
        '\n' => AtomKind.Newline,
        ' ' or '\t' => AtomKind.Space,
        _ => AtomKind.Word,
    };
}
