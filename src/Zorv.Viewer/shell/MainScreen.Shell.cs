namespace Zorv.Viewer.Shell;

/// <summary>The shell's part of the main screen: the side menus, the skies, quitting and the Escape key.</summary>
public sealed partial class MainScreen
{
    /// <summary>The side menus on "ButtonSliderManager".</summary>
    public ButtonSlider ButtonSlider { get; private set; } = null!;

    /// <summary>The sky ring, the textile panel switch and quitting (on "ButtonSliderManager").</summary>
    public ButtonManager ButtonManager { get; private set; } = null!;

    /// <summary>Moves the camera's picture aside while a menu is open (on the main camera).</summary>
    public CameraMenuOffset CameraMenuOffset { get; private set; } = null!;

    partial void BuildShell()
    {
        ButtonSlider = ButtonSliderObject.AddComponent<ButtonSlider>();
        ButtonManager = ButtonSliderObject.AddComponent<ButtonManager>();
        ButtonManager.SetSkies(SkyLibrary.Create());
        CameraMenuOffset = MainCamera.GameObject.AddComponent<CameraMenuOffset>();

        // Escape closes the open menu until the start-up component takes over the back key.
        ButtonSliderObject.AddComponent<MenuBackKey>().buttonSlider = ButtonSlider;
    }

    partial void WireShell()
    {
        ButtonSlider.LeftPanel = LeftMenu.GameObject;
        ButtonSlider.RightPanel = RightMenu.GameObject;
        ButtonSlider.bottom = BottomPanel.GameObject;
        ButtonSlider.arrowbouttonicon1 = RightMenuIconClosed;
        ButtonSlider.arrowbouttonicon2 = RightMenuIconOpen;
        ButtonSlider.arrowbouttonicon3 = LeftMenuIconClosed;
        ButtonSlider.arrowbouttonicon4 = LeftMenuIconOpen;
        ButtonSlider.cam = CameraAnimator;

        ButtonManager.textilePanel = BottomPanel.GameObject;

        CameraMenuOffset.camera = MainCamera;
        CameraMenuOffset.animator = CameraAnimator;
        CameraMenuOffset.leftMenu = LeftMenu;
        CameraMenuOffset.rightMenu = RightMenu;
        CameraMenuOffset.topBar = TopBar;
        CameraMenuOffset.bottomPanel = BottomPanel;

        LeftMenuButton.OnClick.AddListener(ButtonSlider.LeftClick);
        RightMenuButton.OnClick.AddListener(ButtonSlider.RightClick);
        BackgroundButton.OnClick.AddListener(ButtonManager.BackgroundOnClick);
        ExitButton.OnClick.AddListener(ButtonManager.ExitButtonClick);
    }
}
