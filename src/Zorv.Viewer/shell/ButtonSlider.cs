using Zorv.Engine.Core;
using Zorv.Engine.UI;

namespace Zorv.Viewer.Shell;

/// <summary>
/// Opens and closes the two side menus, at most one at a time: swaps the arrow icons of the menu buttons, sets the
/// menus' and the camera's animator booleans and hides the bottom textile panel while a menu is open.
/// </summary>
/// <remarks>
/// Lives on "ButtonSliderManager"; thumbnail slots and swatches find it by that name. The state of a menu is its
/// animator boolean, nothing else, so the back key and the buttons always agree on what is open. Main thread.
/// </remarks>
public sealed class ButtonSlider : Component
{
    public const string LeftMenuIs = "LeftMenuIs";
    public const string RightMenuIs = "RightMenuIs";
    public const string LeftButtonIs = "LeftButtonIs";
    public const string RightButtonIs = "RightButtonIs";

    /// <summary>The right side menu; its animator's "RightMenuIs" is true while it is open.</summary>
    public GameObject? RightPanel;

    /// <summary>The left side menu; its animator's "LeftMenuIs" is true while it is open.</summary>
    public GameObject? LeftPanel;

    /// <summary>The bottom textile panel (the colour list).</summary>
    public GameObject? bottom;

    /// <summary>The right menu button's icons: one of the two is shown.</summary>
    public GameObject? arrowbouttonicon1;

    public GameObject? arrowbouttonicon2;

    /// <summary>The left menu button's icons: one of the two is shown.</summary>
    public GameObject? arrowbouttonicon3;

    public GameObject? arrowbouttonicon4;

    /// <summary>The camera's animator: "RightButtonIs" and "LeftButtonIs" follow the menus.</summary>
    public Animator? cam;

    /// <summary>True once the bottom textile panel is in use; set by the swatches and the QR lookup, never reset.</summary>
    public bool bottomis;

    /// <summary>True while the left menu is open.</summary>
    public bool LeftMenuOpen => MenuAnimator(LeftPanel)?.GetBool(LeftMenuIs) ?? false;

    /// <summary>True while the right menu is open.</summary>
    public bool RightMenuOpen => MenuAnimator(RightPanel)?.GetBool(RightMenuIs) ?? false;

    protected override void Awake() => bottomis = false;

    /// <summary>The right menu button's action: opens the right menu (closing the left one first) or closes it.</summary>
    public void RightClick()
    {
        SwapIcons(arrowbouttonicon1, arrowbouttonicon2);
        if (LeftMenuOpen)
        {
            LeftClick();
        }

        Switch(RightPanel, RightMenuIs, RightButtonIs, RightMenuOpen);
    }

    /// <summary>The left menu button's action: opens the left menu (closing the right one first) or closes it.</summary>
    public void LeftClick()
    {
        SwapIcons(arrowbouttonicon3, arrowbouttonicon4);
        if (RightMenuOpen)
        {
            RightClick();
        }

        Switch(LeftPanel, LeftMenuIs, LeftButtonIs, LeftMenuOpen);
    }

    private void Switch(GameObject? panel, string menuFlag, string cameraFlag, bool open)
    {
        MenuAnimator(panel)?.SetBool(menuFlag, !open);
        cam?.SetBool(cameraFlag, !open);
        if (open)
        {
            // Before any textile was chosen the colour list is empty, so it stays hidden.
            if (bottomis)
            {
                bottom?.SetActive(true);
            }
        }
        else
        {
            bottom?.SetActive(false);
        }
    }

    private static void SwapIcons(GameObject? first, GameObject? second)
    {
        if (first is { ActiveSelf: true })
        {
            first.SetActive(false);
            second?.SetActive(true);
        }
        else if (second is { ActiveSelf: true })
        {
            first?.SetActive(true);
            second.SetActive(false);
        }
    }

    private Animator? MenuAnimator(GameObject? panel)
    {
        if (panel is null || panel.IsDestroyed)
        {
            return null;
        }

        var animator = panel.GetComponent<Animator>();
        if (animator is null)
        {
            Log.Warn($"ButtonSlider: the menu '{panel.Name}' has no animator");
        }

        return animator;
    }
}
