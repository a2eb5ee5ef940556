namespace Zorv.Desktop.Catalog;

/// <summary>
/// A progress bar in the terminal: redrawn in place on an interactive terminal, one line per step when the output goes
/// to a file or a pipe (where carriage returns would pile up).
/// </summary>
public sealed class TerminalProgress(TextWriter writer, int total, bool? interactive = null)
{
    public const int BarWidth = 30;

    private readonly bool inPlace = interactive ?? !Console.IsErrorRedirected;
    private int done;
    private bool open;

    public int Done => done;

    /// <summary>One more step done; <paramref name="what"/> names it.</summary>
    public void Advance(string what)
    {
        done = Math.Min(done + 1, total);
        var line = Line(done, total, what);
        if (inPlace)
        {
            writer.Write("\r" + line.PadRight(Console.IsErrorRedirected ? 0 : Math.Max(0, SafeWidth() - 1)));
            open = true;
        }
        else
        {
            writer.WriteLine(line);
        }

        writer.Flush();
    }

    /// <summary>Ends the bar's line.</summary>
    public void End()
    {
        if (open)
        {
            writer.WriteLine();
            writer.Flush();
            open = false;
        }
    }

    /// <summary>"[#####-----]  5/10  what".</summary>
    public static string Line(int done, int total, string what)
    {
        var filled = total <= 0 ? BarWidth : (int)Math.Round((double)BarWidth * done / total);
        var width = total.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
        var count = done.ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(width);
        return $"[{new string('#', filled)}{new string('-', BarWidth - filled)}] {count}/{total}  {what}";
    }

    private static int SafeWidth()
    {
        try
        {
            return Console.WindowWidth;
        }
        catch (IOException)
        {
            return 80;
        }
    }
}
