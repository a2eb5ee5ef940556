namespace Zorv.Engine.Core;

/// <summary>
/// A component that carries something over several frames towards a state it was given (a menu's slide, the camera's
/// glide beside a menu). The automation driver's <c>waitstill</c> waits until none is on its way.
/// </summary>
public interface ISettling
{
    /// <summary>True while the component is still on its way to its state.</summary>
    bool IsSettling { get; }
}
