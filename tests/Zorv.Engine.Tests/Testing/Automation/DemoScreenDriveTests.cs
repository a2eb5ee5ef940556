/*
 * Runs automation scripts against the demo screen in a headless 1280 by 800 scene and checks what
 * they did to its objects. xUnit creates a new instance of the class for each test, so the host
 * from the constructor is not shared. A test builds the screen, gives an AutomationRunner the
 * default locators, runs a parsed script, then reads the toggle, dialog or tap count.
 */
using System.Numerics;
using Zorv.Engine.Demo;
using Zorv.Engine.Testing;
using Zorv.Engine.Testing.Automation;

namespace Zorv.Engine.Tests.Testing.Automation;

/// <summary>The driver with the default locators on the demo screen, headless: the same script the smoke tests run.</summary>
public class DemoScreenDriveTests
{
    private readonly HeadlessHost headless = new();
    private readonly HeadlessAutomationHost host;

    public DemoScreenDriveTests()
    {
        headless.Scene.ScreenSize = new Vector2(1280, 800);
        host = new HeadlessAutomationHost(headless);
    }

    [Fact]
    public void Clicks_by_name_reach_a_toggle_through_its_box_and_the_cube_through_its_collider()
    {
        var gallery = DemoScreen.Build(headless.Scene);
        var runner = new AutomationRunner(host, ScreenLocators.Default(headless.Scene));
        Assert.True(gallery.Toggle.IsOn);

        var result = runner.Run(AutomationScript.Parse("wait 2\nclick Toggle\nclick DemoCube\nwait 1"));

        Assert.True(result.Succeeded, result.Message);
        Assert.False(gallery.Toggle.IsOn);
        Assert.Equal(1, headless.Scene.FindComponent<TapToReverse>(DemoScreen.CubeName)!.Taps);
        headless.ThrowIfFaulted();
    }

    [Fact]
    public void A_covered_widget_is_still_clicked_where_it_is_and_the_cover_takes_the_click()
    {
        var gallery = DemoScreen.Build(headless.Scene);
        var runner = new AutomationRunner(host, ScreenLocators.Default(headless.Scene));

        // The open dialog takes the second click, so the step succeeds as a script command while
        // the toggle stays on.
        var result = runner.Run(AutomationScript.Parse("wait 2\nclick DialogButton\nwait 2\nclick Toggle\nwait 1"));

        Assert.True(result.Succeeded, result.Message);
        Assert.True(gallery.Dialog.IsShowing);
        Assert.True(gallery.Toggle.IsOn);
    }
}
