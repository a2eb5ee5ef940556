using System.Text;

namespace Zorv.Desktop.Rendering;

/// <summary>
/// The code points a font atlas must hold: printable Latin from the start, everything else (Hangul syllables, symbols)
/// as it appears in drawn or measured text. Adding only grows the set, so the atlas is rebuilt a few times per run,
/// not every frame, and never holds all 11,172 Hangul syllables.
/// </summary>
public sealed class CodepointSet
{
    private readonly SortedSet<int> codepoints = [];

    public CodepointSet()
    {
        for (var c = 0x20; c <= 0x7E; c++)
        {
            codepoints.Add(c);
        }

        for (var c = 0xA0; c <= 0xFF; c++)
        {
            codepoints.Add(c);
        }

        foreach (var c in "‘’“”•…–—€₩·×÷←→↑↓")
        {
            codepoints.Add(c);
        }
    }

    /// <summary>Bumped whenever a code point is added.</summary>
    public int Version { get; private set; }

    public int Count => codepoints.Count;

    public bool Contains(int codepoint) => codepoints.Contains(codepoint);

    /// <summary>Adds the printable code points of <paramref name="text"/>; true when any was new.</summary>
    public bool AddText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!Rune.IsControl(rune) && codepoints.Add(rune.Value))
            {
                added = true;
            }
        }

        if (added)
        {
            Version++;
        }

        return added;
    }

    public int[] ToArray() => [.. codepoints];
}
