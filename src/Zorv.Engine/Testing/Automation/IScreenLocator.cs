using System.Numerics;
using Zorv.Engine.Core;

namespace Zorv.Engine.Testing.Automation;

/// <summary>Finds where on the screen an object can be tapped: a UI rectangle's centre, a 3D object's projected bounds.</summary>
public interface IScreenLocator
{
    /// <summary>The tap point in engine screen pixels (origin bottom-left, y up), or false when this locator cannot place it.</summary>
    bool TryLocate(GameObject target, out Vector2 screenPoint);
}
