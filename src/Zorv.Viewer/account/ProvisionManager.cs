using Zorv.Engine.Core;
using Zorv.Engine.UI;

namespace Zorv.Viewer.Account;

/// <summary>The terms panel: its next button is usable only while both agreement toggles are on.</summary>
/// <remarks>Main thread. The screen calls <see cref="togglebutton"/> whenever either toggle changes.</remarks>
public sealed class ProvisionManager : Component
{
    public Toggle? toggle1;

    public Toggle? toggle2;

    public Button? nextbutton;

    protected override void Start() => togglebutton();

    /// <summary>Makes the next button usable exactly while both toggles are on.</summary>
    public void togglebutton()
    {
        if (nextbutton is not null)
        {
            nextbutton.Interactable = toggle1?.IsOn == true && toggle2?.IsOn == true;
        }
    }

    /// <summary>Turns both toggles off (and so disables the next button).</summary>
    public void toggleReset()
    {
        if (toggle1 is not null)
        {
            toggle1.IsOn = false;
        }

        if (toggle2 is not null)
        {
            toggle2.IsOn = false;
        }

        togglebutton();
    }
}
