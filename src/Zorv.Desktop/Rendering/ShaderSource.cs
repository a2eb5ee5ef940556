using System.Text;
using System.Text.RegularExpressions;

namespace Zorv.Desktop.Rendering;

/// <summary>Reads GLSL files and resolves their <c>#include "file"</c> lines (GLSL 330 has no includes of its own).</summary>
public static partial class ShaderSource
{
    [GeneratedRegex("^\\s*#include\\s+\"([^\"]+)\"\\s*$")]
    private static partial Regex IncludeLine();

    /// <summary>The text of <paramref name="file"/> in <paramref name="folder"/> with includes replaced; an include cycle throws.</summary>
    public static string Load(string folder, string file) => Load(folder, file, []);

    private static string Load(string folder, string file, HashSet<string> open)
    {
        if (!open.Add(file))
        {
            throw new InvalidDataException($"Shader include cycle at {file}");
        }

        var sb = new StringBuilder();
        foreach (var line in File.ReadAllLines(Path.Combine(folder, file)))
        {
            var m = IncludeLine().Match(line);
            sb.Append(m.Success ? Load(folder, m.Groups[1].Value, open) : line).Append('\n');
        }

        open.Remove(file);
        return sb.ToString();
    }
}
