/*
 * Checks the built main screen as a user meets it: where controls lie at several window sizes, how
 * the menus slide, and how the camera shifts the model into the free space. The constructor
 * installs headless services, builds the screen and steps it twice, so each test starts from a
 * laid-out screen 1280 wide. Tests act through Tap and Resize, which send input or a new size and
 * step the host, and then read rectangles, projected points or draw commands. Slides run over many
 * frames, so tests step the host further before they measure a menu's resting place.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Input;
using Zorv.Engine.Physics;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.Testing;
using Zorv.Engine.Testing.Automation;
using Zorv.Engine.UI;
using Zorv.Engine.UI.Drawing;
using Zorv.Viewer.Shell;

namespace Zorv.Viewer.Tests.Shell;

public sealed class MainScreenLayoutTests : IDisposable
{
    /// <summary>Every control of the screen, by the object name a driver script taps.</summary>
    private static readonly string[] ButtonNames =
    [
        "LeftMenuButton", "RightMenuButton", "LoginButton", "ARButton", "PlusButton", "ScreenshotButton",
        "BackgroundButton", "SampleRequestButton", "SettingsButton", "LanguagesButton", "SinglePartButton",
        "TilingSlider", "ExitButton",
    ];

    private readonly TempFolder folder = new("zorv-screen-");
    private readonly PlatformServices services;
    private readonly HeadlessHost host = new();

    public MainScreenLayoutTests()
    {
        // The order matters: the services come first because the setting and the dialog recorder
        // below are taken from them, and both must be in place before Build creates the screen
        // that uses them.
        services = ServicesInstaller.InstallHeadless(host.Scene, AppPaths.UnderRoot(folder.Path));
        services.Store.SetInt(StartManager.ReviewKey, 1);

        // No server runs here: the network notices go to a recorder instead of a dialog that would cover the screen.
        host.Scene.Services.Add<IDialogPresenter>(services.Doubles!.Dialogs);
        Screen = MainScreen.Build(host.Scene, new ViewerSettings());
        host.Step(2);
    }

    private MainScreen Screen { get; }

    public void Dispose()
    {
        // The services go first because their paths lie under the folder, which is deleted next.
        services.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Presses and releases at the centre of the control with a step after each, so the screen sees
    /// them in separate frames. The click goes through the input system, so a control covered by
    /// another would not receive it. Find returns active objects only, hence the exception for a
    /// hidden name.
    /// </summary>
    private void Tap(string name)
    {
        var target = host.Scene.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'");
        host.Input.MouseDown(target.GetRect().Rect.Center);
        host.Step();
        host.Input.MouseUp();
        host.Step();
    }

    /// <summary>
    /// The step is needed for the layout to follow the new size before a rectangle is read.
    /// </summary>
    private void Resize(float width, float height)
    {
        host.Scene.ScreenSize = new Vector2(width, height);
        host.Step();
    }

    private UiRect RectOf(string name) => host.Scene.Find(name)!.GetRect().Rect;

    public static TheoryData<float, float> WindowSizes => new() { { 1024, 768 }, { 1280, 800 }, { 1920, 1080 }, { 2560, 1440 }, { 1120, 720 } };

    /// <summary>The main screen's controls, and each panel's controls on its own: what the user can press at one time.</summary>
    public static TheoryData<float, float, string> SizesAndLayers
    {
        get
        {
            var data = new TheoryData<float, float, string>();
            // Four sizes times thirteen layers give 52 cases. The empty layer name stands for the
            // main screen with no menu or panel opened.
            foreach (var (w, h) in new[] { (1024f, 768f), (1280f, 800f), (1920f, 1080f), (2560f, 1440f) })
            {
                foreach (var layer in new[] { "", "LeftMenu", "RightMenu", "Loginpanel", "provisionPanel", "Joinpanel", "ExplainPanel", "ExitPanel", "LanguagesPanel", "SettingsPanel", "AboutPage", "SampleRequestPanel", "MailFallback" })
                {
                    data.Add(w, h, layer);
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Every_control_lies_in_the_window_without_covering_another(float width, float height)
    {
        Resize(width, height);
        var rects = ButtonNames.Select(name => (Name: name, Rect: RectOf(name))).ToList();
        AssertInsideAndApart(rects, width, height);
    }

    [Theory]
    [MemberData(nameof(SizesAndLayers))]
    public void Every_control_of_the_screen_and_of_each_panel_lies_in_the_window_without_covering_another(float width, float height, string layer)
    {
        Resize(width, height);
        var menus = new[] { Screen.LeftMenu.GameObject, Screen.RightMenu.GameObject };
        GameObject? root = null;
        // The menus are opened by their buttons, because activating them would not slide them into
        // the window; root stays null for them and for the main screen.
        if (layer == "LeftMenu")
        {
            Tap("LeftMenuButton");
        }
        else if (layer == "RightMenu")
        {
            Tap("RightMenuButton");
        }
        else if (layer == "ExplainPanel")
        {
            Screen.StartManager.ShowExplainAgain();
            root = Screen.ShellPanels.ExplainPanel;
        }
        else if (layer.Length > 0)
        {
            // The search covers inactive objects too. The parents are activated along with the
            // panel, since a page inside a closed panel would otherwise stay inactive in the
            // hierarchy and yield no controls.
            root = host.Scene.AllObjects().First(o => o.Name == layer && !o.IsTemplate);
            for (var up = root.Transform; up is not null; up = up.Parent)
            {
                up.GameObject.SetActive(true);
            }
        }

        host.Step(40);
        // Walks up the parents starting with the object itself, so a panel counts as lying under
        // itself.
        bool Under(GameObject go, GameObject parent)
        {
            for (var t = go.Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject == parent)
                {
                    return true;
                }
            }

            return false;
        }

        // Keeps only what can be pressed at one time. A panel gives its own controls, but
        // SettingsPanel leaves out AboutPage and SampleRequestPanel leaves out MailFallback, which
        // lie inside them and are checked as layers of their own. A menu gives its contents, and
        // the main screen gives everything outside both menus and ExplainPanel.
        var controls = host.Scene.AllObjects()
            .Where(o => o.ActiveInHierarchy && o.GetComponent<Selectable>() is not null)
            .Where(o => root is not null ? Under(o, root) && (layer != "SettingsPanel" || !Under(o, host.Scene.AllObjects().First(x => x.Name == "AboutPage")))
                : layer.Length > 0 ? Under(o, menus[layer == "LeftMenu" ? 0 : 1]) : !menus.Any(m => Under(o, m)) && !Under(o, host.Scene.AllObjects().First(x => x.Name == "ExplainPanel")))
            .Where(o => layer != "SampleRequestPanel" || !Under(o, host.Scene.AllObjects().First(x => x.Name == "MailFallback")))
            .Select(o => (Name: o.Name, Rect: o.GetRect().Rect))
            .ToList();

        // The menus hold the server's models and textiles, and no server runs here.
        Assert.True(controls.Count > 0 || layer.EndsWith("Menu", StringComparison.Ordinal), $"no controls in '{layer}'");
        AssertInsideAndApart(controls, width, height);
    }

    [Theory]
    [InlineData(800, 600, false)]
    [InlineData(1000, 700, true)]
    [InlineData(1000, 1400, true)]
    [InlineData(1024, 768, true)]
    [InlineData(1280, 800, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(2560, 1440, true)]
    public void The_tooltip_stays_inside_the_window_beside_the_open_menu_and_holds_its_whole_text(float width, float height, bool menuOpen)
    {
        Resize(width, height);
        if (menuOpen)
        {
            Tap("RightMenuButton");
            host.Step(40);
        }

        // Long values in several fields force the text to wrap, which the checks on height and
        // indentation below depend on.
        var item = new Zorv.Viewer.Textiles.Item(7, "Herringbone Wool Blend", 128000, "58", "Wool 70% Polyester 20% Cashmere 10% (brushed)", "HB-0423-NAVY", 4, "7", true, "Zorv Textile Flagship Store", "02-1234-5678");
        Screen.Tooltip!.Activate(item);
        host.Step(2);

        var tooltip = Screen.Tooltip.tooltip!.GetRect().Rect;
        Assert.True(tooltip.X >= 0 && tooltip.Y >= 0 && tooltip.XMax <= width + 0.5f && tooltip.YMax <= height + 0.5f, $"tooltip {tooltip} outside {width}x{height}");
        var label = Screen.Tooltip.tooltip!.Transform.Children[0].GameObject.GetComponent<Text>()!;
        var scale = label.RectTransform.ScaleFactor;
        // The preferred size is measured in unscaled units, so the width is divided by the scale
        // and the height multiplied back. At scale 1.5, a label 300 pixels wide is measured at 200
        // units, and a height of 80 units needs 120 pixels.
        var needed = label.GetPreferredSize(label.RectTransform.Rect.Width / scale).Y * scale;
        Assert.True(needed <= label.RectTransform.Rect.Height + 0.5f, $"the text needs {needed} px, the tooltip gives {label.RectTransform.Rect.Height}");
        // Every line after the first must begin with two spaces.
        Assert.All(label.Lines.Skip(1), line => Assert.StartsWith("  ", line.Segments[0].Text, StringComparison.Ordinal));
        if (menuOpen)
        {
            Assert.True(tooltip.XMax <= Screen.RightMenu.Rect.X + 0.5f, $"tooltip {tooltip} over the menu {Screen.RightMenu.Rect}");
        }
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void An_open_menu_covers_the_view_and_textile_tools_with_an_opaque_backdrop(float width, float height)
    {
        Resize(width, height);
        Tap("RightMenuButton");
        host.Step(40);

        var commands = UiSystem.For(host.Scene).DrawList.Commands;
        var menu = Screen.RightMenu.Rect;
        // The backdrop is recognised as the first filled rectangle that matches the menu's
        // rectangle exactly.
        var backdrop = commands.ToList().FindIndex(c => c.Kind == UiDrawKind.FillRect && c.Rect == menu);
        Assert.True(backdrop >= 0, "the menu draws no backdrop");
        Assert.Equal(1f, commands[backdrop].Color.A);
        // Only tool rectangles that reach into the menu matter. The set must not be empty, or the
        // loop below would have nothing to compare.
        var tools = new[] { "ViewTools", "TextileTools" }.SelectMany(n => host.Scene.Find(n)!.Transform.SelfAndDescendants())
            .Select(t => t.GameObject.GetRect().Rect).Where(r => r.Overlaps(menu)).ToHashSet();
        Assert.NotEmpty(tools);
        // Commands are painted in list order, so a tool drawn after the backdrop would show on top
        // of the menu; those drawn before it are covered.
        for (var i = backdrop + 1; i < commands.Count; i++)
        {
            Assert.False(tools.Contains(commands[i].Rect), $"{commands[i]} of the tools is drawn over the menu");
        }
    }

    /// <summary>
    /// Half a pixel of slack absorbs rounding, so controls may touch. If one ends at 100, a
    /// neighbour starting at 99.6 passes (99.6 is not below 99.5) and one starting at 99 overlaps,
    /// provided they also meet vertically. Each pair is compared once, and a side shorter than 24
    /// pixels fails.
    /// </summary>
    private static void AssertInsideAndApart(List<(string Name, UiRect Rect)> rects, float width, float height)
    {
        foreach (var (name, r) in rects)
        {
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{name} {r} outside {width}x{height}");
            Assert.True(r.Width >= 24 && r.Height >= 24, $"{name} {r} too small to hit");
        }

        for (var i = 0; i < rects.Count; i++)
        {
            for (var j = i + 1; j < rects.Count; j++)
            {
                var (a, ra) = rects[i];
                var (b, rb) = rects[j];
                var overlap = ra.X < rb.XMax - 0.5f && rb.X < ra.XMax - 0.5f && ra.Y < rb.YMax - 0.5f && rb.Y < ra.YMax - 0.5f;
                Assert.False(overlap, $"{a} {ra} overlaps {b} {rb}");
            }
        }
    }

    [Fact]
    public void Controls_keep_their_place_relative_to_their_edge_when_the_window_is_resized()
    {
        var before = ButtonNames.Select(RectOf).ToList();

        // A window of the same shape scales the layout; a wider one keeps the scale and gives the extra room to the middle.
        Resize(1600, 800);
        var after = ButtonNames.Select(RectOf).ToList();

        for (var i = 0; i < before.Count; i++)
        {
            var name = ButtonNames[i];
            var b = before[i];
            var a = after[i];
            // The height is taken to be unchanged, so the scale is too, and sizes must match
            // exactly.
            Assert.Equal(b.Size, a.Size);

            // Each control keeps its distance to a vertical edge or the vertical centre line, and to a horizontal edge or the middle.
            var fromLeft = b.X;
            var fromRight = 1280 - b.XMax;
            var fromCentre = b.Center.X - 640;
            // One of three distances must survive. A control ending at 1260 is 20 from the right
            // edge of 1280, so at 1600 it must end at 1580; one centred on 640 must move to 800.
            var kept = MathF.Abs(a.X - fromLeft) < 0.5f || MathF.Abs(1600 - a.XMax - fromRight) < 0.5f || MathF.Abs(a.Center.X - 800 - fromCentre) < 0.5f;
            Assert.True(kept, $"{name} moved from {b} to {a}");
            Assert.Equal(b.Y, a.Y, 0.5f);
        }
    }

    [Fact]
    public void At_start_both_menus_are_out_of_the_window_and_the_bottom_panel_is_hidden()
    {
        Assert.True(Screen.LeftMenu.Rect.XMax <= 0.5f, $"left menu at {Screen.LeftMenu.Rect}");
        // The window is 1280 wide, so a right menu starting at 1279.5 or beyond is out of sight,
        // with half a pixel of slack.
        Assert.True(Screen.RightMenu.Rect.X >= 1279.5f, $"right menu at {Screen.RightMenu.Rect}");
        Assert.False(Screen.BottomPanel.GameObject.ActiveSelf);
        Assert.NotNull(host.Scene.Find("ArrowIcon1"));
        Assert.Null(host.Scene.Find("ArrowIcon2"));
        Assert.Null(host.Scene.Find("LogoutButton"));
        Assert.Null(host.Scene.Find("AROffButton"));
    }

    [Fact]
    public void The_menu_buttons_slide_the_menus_in_and_out_one_at_a_time()
    {
        Tap("LeftMenuButton");
        host.Step(30);
        Assert.Equal(0, Screen.LeftMenu.Rect.X, 1);
        Assert.Equal(MainScreen.LeftMenuWidth, Screen.LeftMenu.Rect.Width, 1);
        // Y grows upwards here, so the bar's Y is its lower edge and the menu's YMax its upper
        // one.
        Assert.True(Screen.LeftMenu.Rect.YMax <= RectOf("TopBar").Y + 0.5f, "the open menu stays under the top bar");
        Assert.NotNull(host.Scene.Find("ArrowIcon4"));

        Tap("RightMenuButton");
        host.Step(30);
        Assert.True(Screen.LeftMenu.Rect.XMax <= 0.5f);
        Assert.Equal(1280, Screen.RightMenu.Rect.XMax, 1);

        // Escape closes whichever menu is open, here the right one.
        host.Input.PressKey(Key.Escape);
        host.Step(30);
        Assert.False(Screen.ButtonSlider.RightMenuOpen);
        Assert.True(Screen.RightMenu.Rect.X >= 1279.5f);
        host.ThrowIfFaulted();
    }

    [Theory]
    [InlineData("LeftMenuButton", MainScreen.LeftMenuWidth, 0f)]
    [InlineData("RightMenuButton", 0f, MainScreen.RightMenuWidth)]
    public void An_open_menu_moves_the_model_into_the_middle_of_the_free_part_of_the_window(string button, float leftTaken, float rightTaken)
    {
        var model = host.Scene.CreateObject("Model");
        model.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        // A point straight ahead of the camera projects to the middle of the window, 640, so any
        // sideways shift on screen comes from the camera making room for the menu.
        var ahead = Screen.MainCamera.Transform.Position + (Screen.MainCamera.Transform.Forward * 2.2f);
        model.Transform.Position = ahead;
        var before = Screen.MainCamera.WorldToScreenPoint(ahead);

        Tap(button);
        host.Step(60);

        var after = Screen.MainCamera.WorldToScreenPoint(ahead);
        // The centre of what the menu leaves free. A left menu 300 wide would give (300 + 1280) /
        // 2 = 790, and a right menu of that width (1280 - 300) / 2 = 490.
        var freeCentre = (leftTaken + 1280 - rightTaken) / 2;
        Assert.Equal(640, before.X, 1);
        Assert.Equal(freeCentre, after.X, 1);
        Assert.Equal(before.Y, after.Y, 1);

        // Drawing and picking move together: a ray through the model's new place on screen still meets it.
        Assert.True(Physics.Raycast(host.Scene, Screen.MainCamera.ScreenPointToRay(new Vector2(after.X, after.Y)), out var hit));
        Assert.Equal(model, hit.Collider!.GameObject);

        // The second tap closes the menu, and the point must return to the middle.
        Tap(button);
        host.Step(60);
        Assert.Equal(640, Screen.MainCamera.WorldToScreenPoint(ahead).X, 1);
    }

    [Fact]
    public void A_script_waiting_for_a_still_screen_resumes_once_the_menu_and_the_model_have_come_to_rest()
    {
        var ahead = Screen.MainCamera.Transform.Position + (Screen.MainCamera.Transform.Forward * 2.2f);
        Tap("LeftMenuButton");
        // Makes sure something is moving when the wait begins; otherwise the script could finish
        // at once and prove nothing.
        Assert.Contains(host.Scene.FindAll<ISettling>(), s => s.IsSettling);
        var framesBefore = host.Scene.Time.FrameCount;

        var result = new AutomationRunner(new HeadlessAutomationHost(host), []).Run(AutomationScript.Parse("waitstill 5"));

        // The menu's slide and the camera's glide beside it both take a good part of a second, then stand exactly.
        Assert.True(result.Succeeded, result.Message);
        Assert.True(host.Scene.Time.FrameCount - framesBefore > 15, "the wait should have lasted the slide");
        Assert.Equal(0, Screen.LeftMenu.Rect.X);
        Assert.Equal((MainScreen.LeftMenuWidth + 1280) / 2, Screen.MainCamera.WorldToScreenPoint(ahead).X, 0.5f);
    }

    [Fact]
    public void The_shown_bottom_panel_lifts_the_model_above_it()
    {
        var ahead = Screen.MainCamera.Transform.Position + (Screen.MainCamera.Transform.Forward * 2.2f);
        var before = Screen.MainCamera.WorldToScreenPoint(ahead);

        Screen.BottomPanel.GameObject.SetActive(true);
        host.Step(60);

        var after = Screen.MainCamera.WorldToScreenPoint(ahead);
        // The free area loses the panel's height at the bottom, so its centre rises by half of
        // that: a panel 120 high would lift the model by 60.
        Assert.Equal(MainScreen.BottomPanelHeight / 2, after.Y - before.Y, 1);
    }

    [Fact]
    public void The_background_button_shows_the_next_sky_and_exit_quits()
    {
        var first = RenderSettings.For(host.Scene).SkyMaterial;
        Assert.NotNull(first);
        var quits = 0;
        services.Native.QuitRequested += () => quits++;

        Tap("BackgroundButton");
        Assert.NotSame(first, RenderSettings.For(host.Scene).SkyMaterial);
        // The fresh store starts at sky 0, so one press stores 1.
        Assert.Equal(1, services.Store.GetInt(ButtonManager.SkyKey));

        Tap("ExitButton");
        // On the full screen the exit button only asks; quitting waits for the confirming button.
        Assert.Equal(0, quits);
        Tap("ExitYesButton");
        Assert.Equal(1, quits);
        host.ThrowIfFaulted();
    }

    [Fact]
    public void Buttons_of_areas_not_built_yet_do_nothing_visible()
    {
        var sky = RenderSettings.For(host.Scene).SkyMaterial;
        var panels = host.Scene.FindComponent<Canvas>("Canvas")!.Transform.Children.Select(c => (c.GameObject.Name, c.GameObject.ActiveSelf)).ToList();
        // The list follows the bindings at run time: a button with a click listener is left out,
        // and only those without one are tapped.
        var unbound = new[] { "ARButton", "PlusButton", "ScreenshotButton", "SampleRequestButton", "SettingsButton", "LanguagesButton" }
            .Where(name => host.Scene.Find(name)!.GetComponent<Button>()!.OnClick.Count == 0)
            .ToList();

        foreach (var name in unbound)
        {
            Tap(name);
        }

        // Names and active flags are compared by value and in order, so a panel that opened,
        // closed, appeared or moved among the canvas's direct children fails the test.
        Assert.Equal(panels, host.Scene.FindComponent<Canvas>("Canvas")!.Transform.Children.Select(c => (c.GameObject.Name, c.GameObject.ActiveSelf)).ToList());
        Assert.Same(sky, RenderSettings.For(host.Scene).SkyMaterial);
        Assert.False(Screen.ButtonSlider.LeftMenuOpen || Screen.ButtonSlider.RightMenuOpen);
        Assert.Equal(90f, Screen.MainCamera.FieldOfView);
        host.ThrowIfFaulted();
    }
}
