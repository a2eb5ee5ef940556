/*
 * Turns the text of an automation script into an ordered list of typed steps, which the runner
 * then plays one by one. Load reads the file and Parse walks its lines, handing each one that is
 * neither blank nor a comment to ParseLine, which picks the step by its first word and checks the
 * arguments through the small helpers below. The first line that breaks a rule throws an exception
 * carrying its number, so a script with an error anywhere, even after a quit, yields no steps at
 * all. Numbers are read in the invariant culture, so a script means the same on every machine.
 */
using System.Globalization;
using Zorv.Engine.Input;

namespace Zorv.Engine.Testing.Automation;

/// <summary>A script line that cannot be run; the message names the line.</summary>
public sealed class AutomationScriptException(int line, string message) : FormatException($"line {line}: {message}")
{
    /// <summary>
    /// Kept apart from the message, which already starts with the number, so the runner can put it
    /// in its result.
    /// </summary>
    public int Line { get; } = line;
}

/// <summary>
/// A parsed automation script: one step per line, blank lines and lines starting with <c>#</c> ignored.
/// </summary>
/// <remarks>
/// Screen points in a script are pixels of the view with the origin at the TOP-LEFT corner and y going down, the way
/// screenshots are viewed; the runner turns them into the engine's bottom-left convention. Names and texts may be
/// written in double quotes, which is needed when a <c>waitlog</c>/<c>waitobj</c> text ends in a number.
/// </remarks>
public sealed class AutomationScript
{
    /// <summary>Timeout of <c>waitlog</c>, <c>waitobj</c> and <c>waitstill</c> when the line gives none.</summary>
    public const double DefaultTimeoutSeconds = 10;

    /// <summary>Frames of a <c>drag</c> when the line gives none.</summary>
    public const int DefaultDragFrames = 10;

    /// <summary>
    /// Looked up before the Key names, so an alias wins over a member spelled the same way.
    /// </summary>
    private static readonly Dictionary<string, Key> KeyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["esc"] = Key.Escape,
        ["back"] = Key.Escape,
        ["return"] = Key.Enter,
    };

    /// <summary>
    /// Stores the list without checking it: the range rules below hold only for steps that came
    /// through Parse.
    /// </summary>
    public AutomationScript(IReadOnlyList<AutomationStep> steps)
    {
        Steps = steps;
    }

    public IReadOnlyList<AutomationStep> Steps { get; }

    /// <summary>
    /// Read errors pass through unwrapped; the runner catches them beside script errors and reports
    /// an invalid script.
    /// </summary>
    public static AutomationScript Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>Parses a whole script; the first bad line throws <see cref="AutomationScriptException"/>.</summary>
    public static AutomationScript Parse(string text)
    {
        var steps = new List<AutomationStep>();
        // Line endings are unified first, so a CRLF file does not count each line twice.
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Trimming lets comments and steps be indented; trailing spaces of a typed text
            // survive only inside quotes.
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            // Skipped lines are counted too, so the number matches what an editor shows.
            steps.Add(ParseLine(i + 1, line));
        }

        return new AutomationScript(steps);
    }

    private static AutomationStep ParseLine(int n, string line)
    {
        // The line is cut at its first blank. For "type a  b" rest is "a  b" with its spacing
        // kept, for steps that take free text, while args is "a" and "b", for steps that take
        // separate values.
        var space = line.IndexOfAny([' ', '\t']);
        var verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
        var rest = space < 0 ? string.Empty : line[(space + 1)..].Trim();
        var args = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);

        switch (verb)
        {
            case "click":
            case "tap":
                // Only tap with exactly two numbers is a point. "click 10 20" looks for an object
                // named "10 20", and so does tap when that name is quoted, because the quote marks
                // stop both words from parsing as numbers.
                if (verb == "tap" && args.Length == 2 && TryNumber(args[0], out var tx) && TryNumber(args[1], out var ty))
                {
                    return new TapPointStep(n, tx, ty);
                }

                return new TapObjectStep(n, RequireText(n, verb, Unquote(rest), "an object name"));

            case "drag":
                if (args.Length is < 4 or > 5)
                {
                    throw new AutomationScriptException(n, "drag needs X1 Y1 X2 Y2 [FRAMES]");
                }

                var frames = args.Length == 5 ? Integer(n, args[4], "FRAMES") : DefaultDragFrames;
                // With 0 frames the runner's move loop would not run, and the button would go up
                // at the start point.
                if (frames < 1)
                {
                    throw new AutomationScriptException(n, "drag FRAMES must be at least 1");
                }

                return new DragStep(n, Number(n, args[0], "X1"), Number(n, args[1], "Y1"), Number(n, args[2], "X2"), Number(n, args[3], "Y2"), frames);

            case "scroll":
                ExpectCount(n, verb, args, 1, "AMOUNT");
                return new ScrollStep(n, Number(n, args[0], "AMOUNT"));

            case "key":
                ExpectCount(n, verb, args, 1, "NAME");
                // "shift+tab" gives the key tab with Shift set; a bare "shift+" leaves an empty
                // name, which ParseKey refuses.
                return args[0].StartsWith("shift+", StringComparison.OrdinalIgnoreCase)
                    ? new KeyStep(n, ParseKey(n, args[0]["shift+".Length..]), Shift: true)
                    : new KeyStep(n, ParseKey(n, args[0]));

            case "type":
                return new TypeStep(n, RequireText(n, verb, Unquote(rest), "a text"));

            case "wait":
                ExpectCount(n, verb, args, 1, "FRAMES");
                var waitFrames = Integer(n, args[0], "FRAMES");
                // Zero is accepted and runs no frame.
                if (waitFrames < 0)
                {
                    throw new AutomationScriptException(n, "wait FRAMES must not be negative");
                }

                return new WaitFramesStep(n, waitFrames);

            case "waitsec":
                ExpectCount(n, verb, args, 1, "S");
                var seconds = Number(n, args[0], "S");
                if (seconds < 0)
                {
                    throw new AutomationScriptException(n, "waitsec S must not be negative");
                }

                return new WaitSecondsStep(n, seconds);

            case "waitlog":
            {
                var (text, timeout) = TextAndTimeout(n, verb, rest, "a log text");
                return new WaitLogStep(n, text, timeout);
            }

            case "waitobj":
            {
                var (name, timeout) = TextAndTimeout(n, verb, rest, "an object name");
                return new WaitObjectStep(n, name, timeout);
            }

            case "waitstill":
            {
                if (args.Length > 1)
                {
                    throw new AutomationScriptException(n, "waitstill takes at most TIMEOUT_S");
                }

                var timeout = args.Length == 1 ? Number(n, args[0], "TIMEOUT_S") : DefaultTimeoutSeconds;
                if (timeout <= 0)
                {
                    throw new AutomationScriptException(n, "waitstill TIMEOUT_S must be above 0");
                }

                return new WaitStillStep(n, timeout);
            }

            case "drop":
                return new DropFileStep(n, RequireText(n, verb, Unquote(rest), "a file name"));

            case "camera":
                return new CameraStep(n, RequireText(n, verb, Unquote(rest), "a picture or folder"));

            case "screenshot":
                return new ScreenshotStep(n, RequireText(n, verb, Unquote(rest), "a file name"));

            case "quit":
                ExpectCount(n, verb, args, 0, string.Empty);
                return new QuitStep(n);

            default:
                throw new AutomationScriptException(n, $"unknown step '{verb}'");
        }
    }

    /// <summary>
    /// "TEXT [TIMEOUT_S]": a quoted text may be followed by a timeout; an unquoted one ends with a timeout only when its
    /// last word is a number and there are other words before it.
    /// </summary>
    private static (string Text, double Timeout) TextAndTimeout(int n, string verb, string rest, string what)
    {
        string text;
        string? timeoutWord = null;
        if (rest.StartsWith('"'))
        {
            // The next quote closes the text, as there is no escape: waitlog "took 5" 3 waits for
            // "took 5" with a timeout of 3.
            var close = rest.IndexOf('"', 1);
            if (close < 0)
            {
                throw new AutomationScriptException(n, $"{verb}: missing closing quote");
            }

            text = rest[1..close];
            // Whatever follows the quote must be one number; two words such as "3 4" fail in
            // Number below.
            var tail = rest[(close + 1)..].Trim();
            if (tail.Length > 0)
            {
                timeoutWord = tail;
            }
        }
        else
        {
            var lastSpace = rest.LastIndexOfAny([' ', '\t']);
            // "waitlog took 5" becomes the text "took" and a timeout of 5, while "waitlog 5" has
            // no blank in rest (lastSpace is -1), so 5 is the text and the default timeout
            // applies.
            if (lastSpace > 0 && TryNumber(rest[(lastSpace + 1)..], out _))
            {
                timeoutWord = rest[(lastSpace + 1)..];
                text = rest[..lastSpace].TrimEnd();
            }
            else
            {
                text = rest;
            }
        }

        // Called only for its exception, which catches a bare verb and an empty pair of quotes.
        RequireText(n, verb, text, what);
        var timeout = timeoutWord is null ? DefaultTimeoutSeconds : Number(n, timeoutWord, "TIMEOUT_S");
        if (timeout <= 0)
        {
            throw new AutomationScriptException(n, $"{verb} TIMEOUT_S must be above 0");
        }

        return (text, timeout);
    }

    private static Key ParseKey(int n, string name)
    {
        if (KeyAliases.TryGetValue(name, out var alias))
        {
            return alias;
        }

        // Enum.TryParse also accepts digits as a raw value, so the int check keeps scripts to key
        // names; IsDefined drops parsed values that match no member.
        if (Enum.TryParse<Key>(name, ignoreCase: true, out var key) && key != Key.None && Enum.IsDefined(key) && !int.TryParse(name, out _))
        {
            return key;
        }

        throw new AutomationScriptException(n, $"unknown key '{name}'");
    }

    /// <summary>
    /// Removes one outer pair only when both ends have a quote; a lone quote stays part of the
    /// text.
    /// </summary>
    private static string Unquote(string s) =>
        s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;

    private static string RequireText(int n, string verb, string text, string what) =>
        text.Length > 0 ? text : throw new AutomationScriptException(n, $"{verb} needs {what}");

    private static void ExpectCount(int n, string verb, string[] args, int count, string usage)
    {
        if (args.Length != count)
        {
            throw new AutomationScriptException(n, count == 0 ? $"{verb} takes no arguments" : $"{verb} needs {usage}");
        }
    }

    /// <summary>
    /// The finite check is needed because float parsing accepts "NaN" and "Infinity" and turns an
    /// overflow such as 1e50 into infinity.
    /// </summary>
    private static bool TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static float Number(int n, string s, string what) =>
        TryNumber(s, out var v) ? v : throw new AutomationScriptException(n, $"{what} is not a number: '{s}'");

    /// <summary>
    /// "10.0" and values beyond the int range are refused; a minus sign parses, so callers check
    /// the range themselves.
    /// </summary>
    private static int Integer(int n, string s, string what) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new AutomationScriptException(n, $"{what} is not a whole number: '{s}'");
}
