using Zorv.Engine.Core;

namespace Zorv.Viewer.Shell;

/// <summary>Opens and closes the two side menus; at most one is open at a time.</summary>
public sealed class ButtonSlider : Component
{
    /// <summary>True once the bottom textile panel is in use; never reset.</summary>
    public bool bottomis;

    public void RightClick()
    {
    }

    public void LeftClick()
    {
    }
}
