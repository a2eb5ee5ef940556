using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Input;
using Zorv.Engine.Physics;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.Testing;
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
        services = ServicesInstaller.InstallHeadless(host.Scene, AppPaths.UnderRoot(folder.Path));

        // No server runs here: the network notices go to a recorder instead of a dialog that would cover the screen.
        host.Scene.Services.Add<IDialogPresenter>(services.Doubles!.Dialogs);
        Screen = MainScreen.Build(host.Scene, new ViewerSettings());
        host.Step(2);
    }

    private MainScreen Screen { get; }

    public void Dispose()
    {
        services.Dispose();
        folder.Dispose();
    }

    private void Tap(string name)
    {
        var target = host.Scene.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'");
        host.Input.MouseDown(target.GetRect().Rect.Center);
        host.Step();
        host.Input.MouseUp();
        host.Step();
    }

    private void Resize(float width, float height)
    {
        host.Scene.ScreenSize = new Vector2(width, height);
        host.Step();
    }

    private UiRect RectOf(string name) => host.Scene.Find(name)!.GetRect().Rect;

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1600, 1000)]
    [InlineData(1120, 720)]
    public void Every_control_lies_in_the_window_without_covering_another(float width, float height)
    {
        Resize(width, height);
        var rects = ButtonNames.Select(name => (Name: name, Rect: RectOf(name))).ToList();

        foreach (var (name, r) in rects)
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{name} {r} outside {width}x{height}");
            Assert.True(r.Width >= 40 && r.Height >= 30, $"{name} {r} too small to hit");
        }

        foreach (var (a, ra) in rects)
        {
            foreach (var (b, rb) in rects.Where(x => string.CompareOrdinal(x.Name, a) > 0))
            {
                var overlap = ra.X < rb.XMax && rb.X < ra.XMax && ra.Y < rb.YMax && rb.Y < ra.YMax;
                Assert.False(overlap, $"{a} {ra} overlaps {b} {rb}");
            }
        }
    }

    [Fact]
    public void Controls_keep_their_place_relative_to_their_edge_when_the_window_is_resized()
    {
        var before = ButtonNames.Select(RectOf).ToList();
        Resize(1600, 1000);
        var after = ButtonNames.Select(RectOf).ToList();

        for (var i = 0; i < before.Count; i++)
        {
            var name = ButtonNames[i];
            var b = before[i];
            var a = after[i];
            Assert.Equal(b.Size, a.Size);

            // Each control keeps its distance to a vertical edge or the vertical centre line, and to a horizontal edge or the middle.
            var fromLeft = b.X;
            var fromRight = 1280 - b.XMax;
            var fromCentre = b.Center.X - 640;
            var kept = MathF.Abs(a.X - fromLeft) < 0.5f || MathF.Abs(1600 - a.XMax - fromRight) < 0.5f || MathF.Abs(a.Center.X - 800 - fromCentre) < 0.5f;
            Assert.True(kept, $"{name} moved from {b} to {a}");
            var keptVertically = MathF.Abs(a.Y - b.Y) < 0.5f || MathF.Abs(1000 - a.YMax - (800 - b.YMax)) < 0.5f || MathF.Abs(a.Center.Y - 500 - (b.Center.Y - 400)) < 0.5f;
            Assert.True(keptVertically, $"{name} moved from {b} to {a}");
        }
    }

    [Fact]
    public void At_start_both_menus_are_out_of_the_window_and_the_bottom_panel_is_hidden()
    {
        Assert.True(Screen.LeftMenu.Rect.XMax <= 0.5f, $"left menu at {Screen.LeftMenu.Rect}");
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
        Assert.True(Screen.LeftMenu.Rect.YMax <= RectOf("TopBar").Y + 0.5f, "the open menu stays under the top bar");
        Assert.NotNull(host.Scene.Find("ArrowIcon4"));

        Tap("RightMenuButton");
        host.Step(30);
        Assert.True(Screen.LeftMenu.Rect.XMax <= 0.5f);
        Assert.Equal(1280, Screen.RightMenu.Rect.XMax, 1);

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
        var ahead = Screen.MainCamera.Transform.Position + (Screen.MainCamera.Transform.Forward * 2.2f);
        model.Transform.Position = ahead;
        var before = Screen.MainCamera.WorldToScreenPoint(ahead);

        Tap(button);
        host.Step(60);

        var after = Screen.MainCamera.WorldToScreenPoint(ahead);
        var freeCentre = (leftTaken + 1280 - rightTaken) / 2;
        Assert.Equal(640, before.X, 1);
        Assert.Equal(freeCentre, after.X, 1);
        Assert.Equal(before.Y, after.Y, 1);

        // Drawing and picking move together: a ray through the model's new place on screen still meets it.
        Assert.True(Physics.Raycast(host.Scene, Screen.MainCamera.ScreenPointToRay(new Vector2(after.X, after.Y)), out var hit));
        Assert.Equal(model, hit.Collider!.GameObject);

        Tap(button);
        host.Step(60);
        Assert.Equal(640, Screen.MainCamera.WorldToScreenPoint(ahead).X, 1);
    }

    [Fact]
    public void The_shown_bottom_panel_lifts_the_model_above_it()
    {
        var ahead = Screen.MainCamera.Transform.Position + (Screen.MainCamera.Transform.Forward * 2.2f);
        var before = Screen.MainCamera.WorldToScreenPoint(ahead);

        Screen.BottomPanel.GameObject.SetActive(true);
        host.Step(60);

        var after = Screen.MainCamera.WorldToScreenPoint(ahead);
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
        Assert.Equal(1, services.Store.GetInt(ButtonManager.SkyKey));

        Tap("ExitButton");
        Assert.Equal(1, quits);
        host.ThrowIfFaulted();
    }

    [Fact]
    public void Buttons_of_areas_not_built_yet_do_nothing_visible()
    {
        var sky = RenderSettings.For(host.Scene).SkyMaterial;
        var panels = host.Scene.FindComponent<Canvas>("Canvas")!.Transform.Children.Select(c => (c.GameObject.Name, c.GameObject.ActiveSelf)).ToList();
        var unbound = new[] { "ARButton", "PlusButton", "ScreenshotButton", "SampleRequestButton", "SettingsButton", "LanguagesButton" }
            .Where(name => host.Scene.Find(name)!.GetComponent<Button>()!.OnClick.Count == 0)
            .ToList();

        foreach (var name in unbound)
        {
            Tap(name);
        }

        Assert.Equal(panels, host.Scene.FindComponent<Canvas>("Canvas")!.Transform.Children.Select(c => (c.GameObject.Name, c.GameObject.ActiveSelf)).ToList());
        Assert.Same(sky, RenderSettings.For(host.Scene).SkyMaterial);
        Assert.False(Screen.ButtonSlider.LeftMenuOpen || Screen.ButtonSlider.RightMenuOpen);
        Assert.Equal(90f, Screen.MainCamera.FieldOfView);
        host.ThrowIfFaulted();
    }
}
