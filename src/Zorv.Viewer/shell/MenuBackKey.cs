using Zorv.Engine.Core;
using Zorv.Engine.Input;

namespace Zorv.Viewer.Shell;

/// <summary>
/// The Escape key closes the open side menu (the left one first, as the back key orders them). Stands in until the
/// start-up component gives the back key its full meaning; then the screen drops this component.
/// </summary>
/// <remarks>Frame step, main thread.</remarks>
public sealed class MenuBackKey : Component
{
    public ButtonSlider? buttonSlider;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape) || buttonSlider is null)
        {
            return;
        }

        if (buttonSlider.LeftMenuOpen)
        {
            buttonSlider.LeftClick();
        }
        else if (buttonSlider.RightMenuOpen)
        {
            buttonSlider.RightClick();
        }
    }
}
