namespace Zorv.Desktop.Hosting;

/// <summary>The program's command line.</summary>
/// <param name="DriveScript">--drive FILE: run this automation script instead of the live devices, then exit with its result.</param>
/// <param name="ScreenshotDirectory">--screenshot-dir DIR: where screenshots go (script screenshots and F12).</param>
/// <param name="Demo">--demo: show the demo screen (a lit cube and a panel of every widget) instead of the viewer.</param>
/// <param name="Arguments">The whole command line, for the screen builder's own options.</param>
/// <param name="Scene">--scene NAME: show one of the fixed reference scenes (see Viewer.ReferenceScenes).</param>
/// <param name="RenderJob">--render FILE: write the catalog pictures this job asks for, then exit.</param>
/// <param name="OpenFile">--open FILE: show this model file (GLB or glTF) once the screen is up.</param>
public sealed record DesktopOptions(string? DriveScript, string? ScreenshotDirectory, bool Demo, bool Help, IReadOnlyList<string> Arguments, string? Scene = null, string? RenderJob = null, string? OpenFile = null)
{
    /// <summary>--window WIDTHxHEIGHT: the window's size, instead of the last one or a share of the monitor.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>--screenshot-scale S: screenshots are saved at this share of the window's size (0 &lt; S ≤ 1).</summary>
    public float ScreenshotScale { get; init; } = 1f;

    /// <summary>--raylib-reference [FILE.glb]: the benchmarks' bare raylib yardstick instead of the viewer.</summary>
    public bool RaylibReference { get; init; }

    /// <summary>The model file the yardstick loads, if any.</summary>
    public string? ReferenceModel { get; init; }

    public const string Usage = """
        Usage: Zorv.Desktop [--demo [--model FILE.glb] | --scene NAME] [--drive FILE] [--screenshot-dir DIR] [--open FILE] [--render JOB]
          --demo                show the demo screen instead of the viewer
          --model FILE.glb      (with --demo) show this glTF model in place of the cube
          --scene NAME          show a fixed reference scene: sheen-chair, dressed-sofa, plain-grey, grey-swatch, sides-and-alpha, coat-and-sheen-maps
          --drive FILE          run an automation script (one step per line), then exit with its result
          --screenshot-dir DIR  folder for screenshots (script 'screenshot' steps and the F12 key)
          --window WxH          open the window at this size (for example 1024x768)
          --screenshot-scale S  save screenshots at this share of the window's size (0 < S <= 1, e.g. 0.5)
          --open FILE           show a model file (.glb or .gltf) as the server's importer would make it
          --render JOB          write catalog pictures (models x textiles x cameras) as the JSON job asks, then exit
          --raylib-reference [FILE.glb]
                                benchmarks: a bare raylib window (one empty frame, then raylib's own load of FILE)
        """;

    /// <summary>Reads the options; unknown arguments are left to the screen builder.</summary>
    /// <exception cref="ArgumentException">An option that needs a value has none.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        string? drive = null;
        string? shots = null;
        string? render = null;
        string? open = null;
        var demo = false;
        var help = false;
        string? scene = null;
        (int, int)? window = null;
        var scale = 1f;
        var reference = false;
        string? referenceModel = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--drive":
                    drive = Value(args, ref i);
                    break;
                case "--screenshot-dir":
                    shots = Value(args, ref i);
                    break;
                case "--scene":
                    scene = Value(args, ref i);
                    break;
                case "--window":
                    var text = Value(args, ref i);
                    window = WindowPlacement.ParseSize(text) ?? throw new ArgumentException($"--window needs WIDTHxHEIGHT, not '{text}'");
                    break;
                case "--screenshot-scale":
                    var shown = Value(args, ref i);
                    if (!float.TryParse(shown, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out scale) || !(scale > 0 && scale <= 1))
                    {
                        throw new ArgumentException($"--screenshot-scale needs a number above 0 and at most 1, not '{shown}'");
                    }

                    break;
                case "--demo":
                    demo = true;
                    break;
                case "--render":
                    render = Value(args, ref i);
                    break;
                case "--open":
                    open = Value(args, ref i);
                    break;
                case "--raylib-reference":
                    reference = true;
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        referenceModel = args[++i];
                    }

                    break;
                case "--help":
                case "-h":
                    help = true;
                    break;
                default:
                    break;
            }
        }

        if (render is not null && drive is not null)
        {
            throw new ArgumentException("--render and --drive cannot be used together");
        }

        return new DesktopOptions(drive, shots, demo, help, args.ToArray(), scene, render, open) { WindowSize = window, ScreenshotScale = scale, RaylibReference = reference, ReferenceModel = referenceModel };
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{args[i]} needs a value");
        }

        i++;
        return args[i];
    }
}
