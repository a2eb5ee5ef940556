using System.Globalization;
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Services.Network;
using Zorv.Engine.UI;

namespace Zorv.Engine.Testing.Automation;

/// <summary>
/// Runs an <see cref="AutomationScript"/> against a host, frame by frame, through scripted input.
/// </summary>
/// <remarks>
/// Main thread only. A tap is three frames: the pointer moves over the point (so hover/enter events fire), the primary
/// button goes down, then up. Each step is logged as "drive: line N: ..."; a failure is logged as an error and ends the run.
/// </remarks>
public sealed class AutomationRunner
{
    /// <summary>Axis value of one wheel notch, like the engine the screens were written for.</summary>
    public const float ScrollPerNotch = Input.InputState.ScrollWheelPerNotch;

    /// <summary>
    /// Frames in a row that <c>waitstill</c> needs without motion: a result handed over in one frame may start a slide
    /// in the next.
    /// </summary>
    public const int StillFrames = 3;

    /// <summary>Start of every log line the driver writes.</summary>
    public const string LogPrefix = "drive: ";

    private readonly IAutomationHost host;
    private readonly IReadOnlyList<IScreenLocator> locators;

    /// <param name="host">The host that steps frames.</param>
    /// <param name="locators">Tried in order to place <c>click NAME</c>; the first that finds a point wins.</param>
    /// <param name="screenshotDirectory">Where relative screenshot paths go (the working folder when null).</param>
    public AutomationRunner(IAutomationHost host, IReadOnlyList<IScreenLocator> locators, string? screenshotDirectory = null)
    {
        this.host = host;
        this.locators = locators;
        ScreenshotDirectory = screenshotDirectory;
    }

    public string? ScreenshotDirectory { get; }

    private Scene Scene => host.Scene;

    private Log Log => host.Scene.Log;

    /// <summary>Parses and runs the script file at <paramref name="path"/>; a bad script ends with exit code 2.</summary>
    public AutomationResult RunFile(string path)
    {
        AutomationScript script;
        try
        {
            script = AutomationScript.Load(path);
        }
        catch (Exception ex) when (ex is AutomationScriptException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"drive: cannot run script {path}: {ex.Message}");
            return new AutomationResult(AutomationOutcome.InvalidScript, (ex as AutomationScriptException)?.Line, ex.Message);
        }

        return Run(script);
    }

    public AutomationResult Run(AutomationScript script)
    {
        // The log watch's code is compiled on another core before the first wait, not inside the frames a wait times.
        _ = Task.Run(() =>
        {
            var none = long.MaxValue;
            return LoggedSince(string.Empty, ref none);
        });
        foreach (var step in script.Steps)
        {
            if (host.IsClosing)
            {
                return Closed(step);
            }

            Log.Info($"drive: line {step.Line}: {(IsSecretTyping(step) ? MaskedTyping : Describe(step))}");
            string? failure;
            try
            {
                failure = RunStep(step);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
            {
                failure = ex.Message;
            }

            if (failure is not null)
            {
                Log.Error($"drive: line {step.Line} failed: {failure}");
                return new AutomationResult(AutomationOutcome.Failed, step.Line, failure);
            }

            if (step is QuitStep)
            {
                Log.Info("drive: quit");
                return new AutomationResult(AutomationOutcome.Completed);
            }

            if (host.IsClosing)
            {
                return Closed(step);
            }
        }

        Log.Info("drive: script done");
        return new AutomationResult(AutomationOutcome.Completed);
    }

    /// <summary>Engine screen point (bottom-left origin) of a script point (top-left origin).</summary>
    public Vector2 ToScreen(float x, float y) => new(x, Scene.ScreenSize.Y - y);

    private AutomationResult Closed(AutomationStep step)
    {
        Log.Warn($"drive: the window closed before line {step.Line}");
        return new AutomationResult(AutomationOutcome.Closed, step.Line, "window closed");
    }

    /// <summary>Runs one step; returns why it failed, or null.</summary>
    private string? RunStep(AutomationStep step)
    {
        switch (step)
        {
            case TapObjectStep s:
            {
                var target = Scene.Find(s.ObjectName);
                if (target is null)
                {
                    return $"no active object named '{s.ObjectName}'";
                }

                if (!TryLocate(target, out var point))
                {
                    return $"'{s.ObjectName}' has no place on the screen (no UI rectangle or visible renderer)";
                }

                Tap(point);
                return null;
            }

            case TapPointStep s:
                Tap(ToScreen(s.X, s.Y));
                return null;

            case DragStep s:
                Drag(ToScreen(s.X1, s.Y1), ToScreen(s.X2, s.Y2), s.Frames);
                return null;

            case ScrollStep s:
                host.Input.Scroll(s.Notches * ScrollPerNotch);
                host.StepFrame();
                return null;

            case KeyStep s:
                host.Input.PressKey(s.Key);
                host.Input.ShiftHeld = s.Shift;
                host.StepFrame();
                host.Input.ShiftHeld = false;
                return null;

            case TypeStep s:
                host.Input.Type(s.Text);
                host.StepFrame();
                return null;

            case WaitFramesStep s:
                for (var i = 0; i < s.Frames && !host.IsClosing; i++)
                {
                    host.StepFrame();
                }

                return null;

            case WaitSecondsStep s:
            {
                var end = host.Seconds + s.Seconds;
                while (host.Seconds < end && !host.IsClosing)
                {
                    host.StepFrame();
                }

                return null;
            }

            case WaitLogStep s:
            {
                // Lines logged before the step count too; each frame looks only at the lines that came since the last.
                long seen = 0;
                return WaitFor(() => LoggedSince(s.Text, ref seen), s.TimeoutSeconds, $"no log line containing \"{s.Text}\"");
            }

            case WaitObjectStep s:
                return WaitFor(() => Scene.Find(s.ObjectName) is not null, s.TimeoutSeconds, $"no active object named '{s.ObjectName}'");

            case WaitStillStep s:
            {
                var still = 0;
                return WaitFor(() => (still = Moving().Count == 0 ? still + 1 : 0) >= StillFrames, s.TimeoutSeconds, () => "still on its way: " + string.Join(", ", Moving()));
            }

            case ScreenshotStep s:
            {
                var path = Path.IsPathRooted(s.Path) || ScreenshotDirectory is null ? s.Path : Path.Combine(ScreenshotDirectory, s.Path);
                var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (folder is not null)
                {
                    Directory.CreateDirectory(folder);
                }

                host.StepFrame(path);
                Log.Info($"drive: screenshot {path}");
                return null;
            }

            case DropFileStep s:
            {
                if (Scene.Services.TryGet<Device.FileDrops>() is not { } drops)
                {
                    return "the screen takes no dropped files";
                }

                drops.Deliver([Path.GetFullPath(s.Path)]);
                host.StepFrame();
                return null;
            }

            case CameraStep s:
            {
                var path = Path.GetFullPath(s.Path);
                Scene.Services.Add<Device.ICameraService>(new Device.FileCameraService(path, Device.FileCameraService.DefaultFramesPerSecond, line => Scene.Log.Warn(line)));
                Scene.Log.Info($"Camera: the file-backed camera plays {path}");
                return null;
            }

            case QuitStep:
                return null;

            default:
                return $"step {step.GetType().Name} is not supported";
        }
    }

    private string? WaitFor(Func<bool> condition, double timeoutSeconds, string timeoutMessage) =>
        WaitFor(condition, timeoutSeconds, () => timeoutMessage);

    private string? WaitFor(Func<bool> condition, double timeoutSeconds, Func<string> timeoutMessage)
    {
        var deadline = host.Seconds + timeoutSeconds;
        while (!condition())
        {
            if (host.Seconds >= deadline)
            {
                // Timeouts are parsed as float: printed as float, 0.2 reads "0.2".
                return $"timed out after {((float)timeoutSeconds).ToString(CultureInfo.InvariantCulture)} s: {timeoutMessage()}";
            }

            if (host.IsClosing)
            {
                return null;
            }

            host.StepFrame();
        }

        return null;
    }

    /// <summary>
    /// What is still on its way: settling components (by object), the host's own work (a sky's lighting) and requests in
    /// flight; empty when the screen is still.
    /// </summary>
    private List<string> Moving()
    {
        var moving = Scene.FindAll<ISettling>().Where(s => s.IsSettling).Select(s => s is Component c ? $"{s.GetType().Name} on '{c.GameObject.Name}'" : s.GetType().Name).ToList();
        moving.AddRange(host.Settling);
        if (Scene.Services.TryGet<HttpService>() is { InFlight: > 0 } http)
        {
            moving.Add($"{http.InFlight} request(s) in flight");
        }

        return moving;
    }

    /// <summary>
    /// Whether the screen logged a line containing <paramref name="text"/> after the first <paramref name="seen"/> lines
    /// of the log (moved on to the lines written so far); the driver's own lines (which quote the text) do not count.
    /// </summary>
    private bool LoggedSince(string text, ref long seen)
    {
        (var lines, seen) = Log.LinesSince(seen);
        foreach (var line in lines)
        {
            if (line.Text.Contains(text, StringComparison.Ordinal) && !line.Text.StartsWith(LogPrefix, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private bool TryLocate(GameObject target, out Vector2 point)
    {
        foreach (var locator in locators)
        {
            if (locator.TryLocate(target, out point))
            {
                return true;
            }
        }

        point = default;
        return false;
    }

    private void Tap(Vector2 point)
    {
        host.Input.MoveMouse(point);
        host.StepFrame();
        host.Input.MouseDown(point);
        host.StepFrame();
        host.Input.MouseUp();
        host.StepFrame();
    }

    private void Drag(Vector2 from, Vector2 to, int frames)
    {
        host.Input.MoveMouse(from);
        host.StepFrame();
        host.Input.MouseDown(from);
        host.StepFrame();
        for (var i = 1; i <= frames; i++)
        {
            host.Input.MoveMouse(Vector2.Lerp(from, to, (float)i / frames));
            host.StepFrame();
        }

        host.Input.MouseUp();
        host.StepFrame();
    }

    /// <summary>What the log shows for text typed into a password field; the same whatever its length.</summary>
    internal const string MaskedTyping = "type ********";

    /// <summary>True when <paramref name="step"/> types into a focused password field, whose text stays out of the log.</summary>
    private bool IsSecretTyping(AutomationStep step) =>
        step is TypeStep && Scene.FindAll<InputField>().Any(f => f.IsFocused && f.InputType == InputType.Password);

    private static string Describe(AutomationStep step) => step switch
    {
        TapObjectStep s => $"click {s.ObjectName}",
        TapPointStep s => $"tap {s.X.ToString(CultureInfo.InvariantCulture)} {s.Y.ToString(CultureInfo.InvariantCulture)}",
        DragStep s => FormattableString.Invariant($"drag {s.X1} {s.Y1} {s.X2} {s.Y2} {s.Frames}"),
        ScrollStep s => FormattableString.Invariant($"scroll {s.Notches}"),
        KeyStep s => s.Shift ? $"key shift+{s.Key}" : $"key {s.Key}",
        TypeStep s => $"type {s.Text}",
        WaitFramesStep s => FormattableString.Invariant($"wait {s.Frames}"),
        WaitSecondsStep s => FormattableString.Invariant($"waitsec {s.Seconds}"),
        WaitLogStep s => FormattableString.Invariant($"waitlog \"{s.Text}\" {s.TimeoutSeconds}"),
        WaitObjectStep s => FormattableString.Invariant($"waitobj {s.ObjectName} {s.TimeoutSeconds}"),
        WaitStillStep s => FormattableString.Invariant($"waitstill {s.TimeoutSeconds}"),
        ScreenshotStep s => $"screenshot {s.Path}",
        DropFileStep s => $"drop {s.Path}",
        CameraStep s => $"camera {s.Path}",
        QuitStep => "quit",
        _ => step.GetType().Name,
    };
}
