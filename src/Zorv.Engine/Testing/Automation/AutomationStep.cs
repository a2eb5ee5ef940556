using Zorv.Engine.Input;

namespace Zorv.Engine.Testing.Automation;

/// <summary>One step of an automation script; <see cref="Line"/> is its 1-based line in the script file.</summary>
public abstract record AutomationStep(int Line);

/// <summary><c>click NAME</c> / <c>tap NAME</c>: press and release the primary button over a named object.</summary>
public sealed record TapObjectStep(int Line, string ObjectName) : AutomationStep(Line);

/// <summary><c>tap X Y</c>: press and release at a point in script coordinates (pixels, origin top-left, y down).</summary>
public sealed record TapPointStep(int Line, float X, float Y) : AutomationStep(Line);

/// <summary><c>drag X1 Y1 X2 Y2 [FRAMES]</c>: press at the first point, move to the second over FRAMES frames, release.</summary>
public sealed record DragStep(int Line, float X1, float Y1, float X2, float Y2, int Frames) : AutomationStep(Line);

/// <summary><c>scroll AMOUNT</c>: wheel notches in one frame, positive away from the user.</summary>
public sealed record ScrollStep(int Line, float Notches) : AutomationStep(Line);

/// <summary><c>key NAME</c>: one press of a key (escape, enter, ...).</summary>
public sealed record KeyStep(int Line, Key Key, bool Shift = false) : AutomationStep(Line);

/// <summary><c>type TEXT</c>: the rest of the line as typed text, in one frame.</summary>
public sealed record TypeStep(int Line, string Text) : AutomationStep(Line);

/// <summary><c>wait FRAMES</c>.</summary>
public sealed record WaitFramesStep(int Line, int Frames) : AutomationStep(Line);

/// <summary><c>waitsec S</c>: frames until S seconds of the host's clock have passed.</summary>
public sealed record WaitSecondsStep(int Line, double Seconds) : AutomationStep(Line);

/// <summary><c>waitlog TEXT [TIMEOUT_S]</c>: frames until a log line containing TEXT has been written.</summary>
public sealed record WaitLogStep(int Line, string Text, double TimeoutSeconds) : AutomationStep(Line);

/// <summary><c>waitobj NAME [TIMEOUT_S]</c>: frames until an active object named NAME exists.</summary>
public sealed record WaitObjectStep(int Line, string ObjectName, double TimeoutSeconds) : AutomationStep(Line);

/// <summary><c>waitstill [TIMEOUT_S]</c>: frames until nothing is on its way (no slide or glide, no request in flight).</summary>
public sealed record WaitStillStep(int Line, double TimeoutSeconds) : AutomationStep(Line);

/// <summary><c>screenshot FILE</c>: a picture of the next drawn frame.</summary>
public sealed record ScreenshotStep(int Line, string Path) : AutomationStep(Line);

/// <summary><c>drop FILE</c>: the file dropped on the window, as a user drags it in from a file manager.</summary>
public sealed record DropFileStep(int Line, string Path) : AutomationStep(Line);

/// <summary><c>camera PATH</c>: the camera looks at a picture or a folder of frames from now on (the next opening shows it).</summary>
public sealed record CameraStep(int Line, string Path) : AutomationStep(Line);

/// <summary><c>quit</c>: ends the script and the program with success.</summary>
public sealed record QuitStep(int Line) : AutomationStep(Line);
