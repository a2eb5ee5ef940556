using Zorv.Engine.Core;

namespace Zorv.Engine.UI;

/// <summary>Clips the element's children to its rectangle, in drawing and in pointer hits (the viewport of a scroll view).</summary>
/// <remarks>Main thread.</remarks>
public sealed class RectMask : Component
{
}
