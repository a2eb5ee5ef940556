using System.Globalization;
using Zorv.Engine.Services.Storage;

namespace Zorv.Desktop.Hosting;

/// <summary>A window's place on the monitor, in screen pixels.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window opens: where it was last (when that still fits the monitor), otherwise centred and at most
/// <see cref="MonitorShare"/> of the monitor; never smaller than <see cref="MinimumWidth"/> × <see cref="MinimumHeight"/>
/// unless the monitor itself is smaller. The last place is kept in the settings store.
/// </summary>
/// <remarks>
/// raylib reports the monitor's size, not its work area (the part that panels and docks leave free); the share keeps
/// the window clear of them on an ordinary desktop.
/// </remarks>
public static class WindowPlacement
{
    public const float MonitorShare = 0.9f;
    public const int MinimumWidth = 960;
    public const int MinimumHeight = 600;

    /// <summary>The size a first window asks for before the monitor's share limits it.</summary>
    public const int PreferredWidth = 1600;
    public const int PreferredHeight = 1000;

    public const string StoredKey = "WINDOW";

    /// <summary>The place for a window on a monitor of <paramref name="monitorWidth"/> × <paramref name="monitorHeight"/>.</summary>
    /// <param name="stored">Where the window was last, if known.</param>
    /// <param name="requested">A size asked for on the command line; it wins over the stored one, still within the monitor.</param>
    public static WindowRect Fit(int monitorWidth, int monitorHeight, WindowRect? stored, (int Width, int Height)? requested = null)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            var (w0, h0) = requested ?? (1280, 800);
            return new WindowRect(0, 0, w0, h0);
        }

        var (minW, minH) = Minimum(monitorWidth, monitorHeight);
        if (requested is { } asked)
        {
            var w = Math.Clamp(asked.Width, Math.Min(320, monitorWidth), monitorWidth);
            var h = Math.Clamp(asked.Height, Math.Min(240, monitorHeight), monitorHeight);
            return Centred(w, h, monitorWidth, monitorHeight);
        }

        if (stored is { } last && last.Width >= minW && last.Height >= minH && last.X >= 0 && last.Y >= 0
            && last.X + last.Width <= monitorWidth && last.Y + last.Height <= monitorHeight)
        {
            return last;
        }

        var width = Math.Max(minW, Math.Min(PreferredWidth, (int)(monitorWidth * MonitorShare)));
        var height = Math.Max(minH, Math.Min(PreferredHeight, (int)(monitorHeight * MonitorShare)));
        return Centred(width, height, monitorWidth, monitorHeight);
    }

    /// <summary>The smallest window: the minimum, or the whole monitor when that is smaller.</summary>
    public static (int Width, int Height) Minimum(int monitorWidth, int monitorHeight) =>
        (Math.Min(MinimumWidth, monitorWidth), Math.Min(MinimumHeight, monitorHeight));

    /// <summary>The stored place, or null when none is stored or it is unreadable.</summary>
    public static WindowRect? Load(KeyValueStore store)
    {
        var parts = store.GetString(StoredKey).Split(',');
        if (parts.Length != 4)
        {
            return null;
        }

        var numbers = new int[4];
        for (var i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out numbers[i]))
            {
                return null;
            }
        }

        return new WindowRect(numbers[0], numbers[1], numbers[2], numbers[3]);
    }

    public static void Save(KeyValueStore store, WindowRect rect) =>
        store.SetString(StoredKey, string.Create(CultureInfo.InvariantCulture, $"{rect.X},{rect.Y},{rect.Width},{rect.Height}"));

    /// <summary>Reads "WIDTHxHEIGHT" (as given to --window).</summary>
    public static (int Width, int Height)? ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w > 0 && h > 0 ? (w, h) : null;
    }

    private static WindowRect Centred(int width, int height, int monitorWidth, int monitorHeight) =>
        new((monitorWidth - width) / 2, (monitorHeight - height) / 2, width, height);
}
