/*
 * Checks how ButtonSlider keeps the left and right menus, the arrow icons, the camera's animator
 * flags and the bottom panel in step. The nested Menus class builds a scene with all of these
 * wired up and runs one step, so the slider has started before the first click. A test then sends
 * a string of clicks, one letter each, and compares the whole state as a single line of text. The
 * last two tests build a bare slider instead, to check start-up and missing references.
 */
using Zorv.Engine.Core;
using Zorv.Engine.Testing;
using Zorv.Engine.UI;
using Zorv.Viewer.Shell;

namespace Zorv.Viewer.Tests.Shell;

public sealed class ButtonSliderTests
{
    /// <summary>Two menus with animators, the bottom panel, four icons (1 and 3 shown) and the camera's animator.</summary>
    private sealed class Menus
    {
        public Menus(bool iconsShown = true)
        {
            Host = new HeadlessHost();
            var scene = Host.Scene;
            Left = scene.CreateObject("LeftMenu");
            Left.AddComponent<Animator>();
            Right = scene.CreateObject("RightMenu");
            Right.AddComponent<Animator>();
            Bottom = scene.CreateObject("BottomPanel");
            Bottom.SetActive(false);
            Icons = ["ArrowIcon1", "ArrowIcon2", "ArrowIcon3", "ArrowIcon4"];
            // Icons work in pairs: 1 and 2 belong to the right menu, 3 and 4 to the left. The
            // first of each pair shows while its menu is closed, the second while it is open.
            IconObjects = Icons.Select(name => scene.CreateObject(name)).ToArray();
            IconObjects[1].SetActive(false);
            IconObjects[3].SetActive(false);
            if (!iconsShown)
            {
                IconObjects[0].SetActive(false);
                IconObjects[2].SetActive(false);
            }

            Camera = scene.CreateObject("Main Camera").AddComponent<Animator>();
            Slider = scene.CreateObject("ButtonSliderManager").AddComponent<ButtonSlider>();
            Slider.LeftPanel = Left;
            Slider.RightPanel = Right;
            Slider.bottom = Bottom;
            Slider.arrowbouttonicon1 = IconObjects[0];
            Slider.arrowbouttonicon2 = IconObjects[1];
            Slider.arrowbouttonicon3 = IconObjects[2];
            Slider.arrowbouttonicon4 = IconObjects[3];
            Slider.cam = Camera;
            // The references must be set before this step, which runs the slider's start-up.
            // Start-up also clears bottomis, so tests set that flag only after the constructor has
            // returned.
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public GameObject Left { get; }

        public GameObject Right { get; }

        public GameObject Bottom { get; }

        public string[] Icons { get; }

        public GameObject[] IconObjects { get; }

        public Animator Camera { get; }

        public ButtonSlider Slider { get; }

        public void Click(char side)
        {
            // Any letter other than L counts as a right click.
            if (side == 'L')
            {
                Slider.LeftClick();
            }
            else
            {
                Slider.RightClick();
            }
        }

        /// <summary>The whole visible state as one line: menus, camera flags, shown icons, bottom panel.</summary>
        public string State() =>
            $"L={On(Left.GetComponent<Animator>()!.GetBool("LeftMenuIs"))} R={On(Right.GetComponent<Animator>()!.GetBool("RightMenuIs"))} " +
            $"camL={On(Camera.GetBool("LeftButtonIs"))} camR={On(Camera.GetBool("RightButtonIs"))} " +
            $"icons={string.Concat(IconObjects.Select((o, i) => o.ActiveSelf ? (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Empty))} " +
            $"bottom={On(Bottom.ActiveSelf)}";

        private static string On(bool b) => b ? "1" : "0";
    }

    /// <summary>
    /// Trace of "LRR" with bottomis true: L opens the left menu and swaps icon 3 for 4 (14). The
    /// first R closes it again and opens the right menu, swapping 1 for 2 (23). The second R closes
    /// that too, which brings back icons 13 and, as no menu is open and bottomis is set, shows the
    /// bottom panel.
    /// </summary>
    [Theory]
    // Opening and closing one menu; the bottom panel stays hidden until a textile is in use.
    [InlineData("L", false, "L=1 R=0 camL=1 camR=0 icons=14 bottom=0")]
    [InlineData("LL", false, "L=0 R=0 camL=0 camR=0 icons=13 bottom=0")]
    [InlineData("RR", false, "L=0 R=0 camL=0 camR=0 icons=13 bottom=0")]
    [InlineData("RR", true, "L=0 R=0 camL=0 camR=0 icons=13 bottom=1")]
    [InlineData("R", true, "L=0 R=1 camL=0 camR=1 icons=23 bottom=0")]
    // Left open, then the right button: the left menu closes (icons and camera flag included), then the right opens.
    [InlineData("LR", false, "L=0 R=1 camL=0 camR=1 icons=23 bottom=0")]
    [InlineData("LR", true, "L=0 R=1 camL=0 camR=1 icons=23 bottom=0")]
    [InlineData("RL", true, "L=1 R=0 camL=1 camR=0 icons=14 bottom=0")]
    [InlineData("LRR", true, "L=0 R=0 camL=0 camR=0 icons=13 bottom=1")]
    [InlineData("LRL", false, "L=1 R=0 camL=1 camR=0 icons=14 bottom=0")]
    public void Menu_state_after_clicks(string clicks, bool bottomis, string expected)
    {
        var menus = new Menus();
        menus.Slider.bottomis = bottomis;

        foreach (var side in clicks)
        {
            menus.Click(side);
        }

        Assert.Equal(expected, menus.State());
        menus.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// With both icons of a pair hidden there is nothing to swap, so the icon list stays empty
    /// while the animator flags and the bottom panel change as usual.
    /// </summary>
    [Theory]
    [InlineData("L", "L=1 R=0 camL=1 camR=0 icons= bottom=0")]
    [InlineData("LR", "L=0 R=1 camL=0 camR=1 icons= bottom=0")]
    [InlineData("LRR", "L=0 R=0 camL=0 camR=0 icons= bottom=1")]
    public void Icons_that_are_both_hidden_stay_hidden_and_the_menus_still_move(string clicks, string expected)
    {
        var menus = new Menus(iconsShown: false);
        menus.Slider.bottomis = true;

        foreach (var side in clicks)
        {
            menus.Click(side);
        }

        Assert.Equal(expected, menus.State());
    }

    [Fact]
    public void A_shown_bottom_panel_is_hidden_when_a_menu_opens()
    {
        var menus = new Menus();
        menus.Slider.bottomis = true;
        // The panel is shown by hand, because in the click sequences above it is still hidden when
        // the first menu opens.
        menus.Bottom.SetActive(true);

        menus.Slider.LeftClick();

        Assert.False(menus.Bottom.ActiveSelf);
    }

    [Fact]
    public void Bottomis_is_false_after_start_up()
    {
        var host = new HeadlessHost();
        var slider = host.Scene.CreateObject("ButtonSliderManager").AddComponent<ButtonSlider>();
        // Set to true before the first step, so that a false value afterwards can only come from
        // start-up and not from the field's default.
        slider.bottomis = true;

        host.Step();

        Assert.False(slider.bottomis);
    }

    [Fact]
    public void Unwired_menus_are_ignored_without_a_fault()
    {
        var host = new HeadlessHost();
        var slider = host.Scene.CreateObject("ButtonSliderManager").AddComponent<ButtonSlider>();
        host.Step();

        // No panel, icon or camera is assigned here; the clicks must neither throw nor mark a menu
        // as open.
        slider.LeftClick();
        slider.RightClick();

        Assert.False(slider.LeftMenuOpen);
        Assert.False(slider.RightMenuOpen);
        host.ThrowIfFaulted();
    }
}
