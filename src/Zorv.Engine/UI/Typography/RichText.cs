using System.Text;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI.Drawing;

namespace Zorv.Engine.UI.Typography;

/// <summary>A piece of text in one style; a null colour means the label's own colour.</summary>
public readonly record struct TextRun(string Text, Color? Color, bool Bold);

/// <summary>
/// Parses the rich-text tags of labels: <c>&lt;b&gt;…&lt;/b&gt;</c> and <c>&lt;color=#RRGGBB&gt;</c> or
/// <c>&lt;color=#RRGGBBAA&gt;…&lt;/color&gt;</c>, nested properly. Anything else that looks like a tag, a closing tag
/// without its opening one, an opening tag never closed and tags closed out of order are shown as typed.
/// </summary>
/// <remarks>Pure and thread-safe; never throws on any input.</remarks>
public static class RichText
{
    private enum TagKind
    {
        Bold,
        Color,
    }

    private readonly record struct Token(string Source, bool IsTag, TagKind Kind, bool Closing, Color Color)
    {
        public static Token Literal(string text) => new(text, false, default, false, default);
    }

    /// <summary>The runs of <paramref name="text"/>; adjacent pieces of the same style are merged.</summary>
    public static IReadOnlyList<TextRun> Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return [];
        }

        var tokens = Tokenize(text);
        var effective = MatchTags(tokens);
        return BuildRuns(tokens, effective);
    }

    /// <summary>The text without the tags that take effect (what a reader sees).</summary>
    public static string StripTags(string? text)
    {
        var sb = new StringBuilder();
        foreach (var run in Parse(text))
        {
            sb.Append(run.Text);
        }

        return sb.ToString();
    }

    private static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        var literal = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end > i && TryReadTag(text.AsSpan(i + 1, end - i - 1), out var tag))
                {
                    if (literal.Length > 0)
                    {
                        tokens.Add(Token.Literal(literal.ToString()));
                        literal.Clear();
                    }

                    tokens.Add(tag with { Source = text[i..(end + 1)] });
                    i = end + 1;
                    continue;
                }
            }

            literal.Append(c);
            i++;
        }

        if (literal.Length > 0)
        {
            tokens.Add(Token.Literal(literal.ToString()));
        }

        return tokens;
    }

    private static bool TryReadTag(ReadOnlySpan<char> body, out Token tag)
    {
        tag = default;
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Token(string.Empty, true, TagKind.Bold, false, default);
            return true;
        }

        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Token(string.Empty, true, TagKind.Bold, true, default);
            return true;
        }

        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Token(string.Empty, true, TagKind.Color, true, default);
            return true;
        }

        const string ColorPrefix = "color=";
        if (body.StartsWith(ColorPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var value = body[ColorPrefix.Length..];
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
            {
                value = value[1..^1];
            }

            if (UiColor.TryParseHex(value, out var color))
            {
                tag = new Token(string.Empty, true, TagKind.Color, false, color);
                return true;
            }
        }

        return false;
    }

    /// <summary>Which tag tokens take effect: properly nested pairs only.</summary>
    private static bool[] MatchTags(List<Token> tokens)
    {
        var effective = new bool[tokens.Count];
        var open = new Stack<int>();
        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (!t.IsTag)
            {
                continue;
            }

            if (!t.Closing)
            {
                open.Push(i);
            }
            else if (open.Count > 0 && tokens[open.Peek()].Kind == t.Kind)
            {
                effective[open.Pop()] = true;
                effective[i] = true;
            }
        }

        return effective;
    }

    private static List<TextRun> BuildRuns(List<Token> tokens, bool[] effective)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var boldDepth = 0;
        var current = new StringBuilder();
        Color? currentColor = null;
        var currentBold = false;

        void Flush()
        {
            if (current.Length > 0)
            {
                runs.Add(new TextRun(current.ToString(), currentColor, currentBold));
                current.Clear();
            }
        }

        void Append(string s)
        {
            Color? color = colors.Count > 0 ? colors.Peek() : null;
            var bold = boldDepth > 0;
            if (current.Length > 0 && (color != currentColor || bold != currentBold))
            {
                Flush();
            }

            currentColor = color;
            currentBold = bold;
            current.Append(s);
        }

        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (!t.IsTag || !effective[i])
            {
                Append(t.Source);
                continue;
            }

            switch (t.Kind, t.Closing)
            {
                case (TagKind.Bold, false):
                    boldDepth++;
                    break;
                case (TagKind.Bold, true):
                    boldDepth--;
                    break;
                case (TagKind.Color, false):
                    colors.Push(t.Color);
                    break;
                case (TagKind.Color, true):
                    colors.Pop();
                    break;
            }
        }

        Flush();
        return runs;
    }
}
