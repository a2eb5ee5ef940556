namespace Zorv.Engine.Core;

/// <summary>Where a scene system hooks into the fixed frame order.</summary>
public enum FramePhase
{
    /// <summary>After the input snapshot is set, before any routine or frame step (pointer hit tests).</summary>
    Input,

    /// <summary>After the frame steps: UI events (down, enter, exit, release, click, drop).</summary>
    UiEvents,

    /// <summary>After destruction, before drawing: layout and animation.</summary>
    Layout,
}
