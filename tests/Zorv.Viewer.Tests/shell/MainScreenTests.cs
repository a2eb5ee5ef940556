/*
 * Builds the main screen in a bare headless scene with default settings and checks two things:
 * objects can be found by fixed names after three frames, and the first root object is the one for
 * the server link.
 */
using Zorv.Engine.Testing;
using Zorv.Viewer.Shell;

namespace Zorv.Viewer.Tests.Shell;

public sealed class MainScreenTests
{
    [Theory]
    [InlineData("ConnectWeb")]
    [InlineData("CreateObject")]
    [InlineData("LodingManager")]
    [InlineData("LoginManager")]
    [InlineData("ButtonSliderManager")]
    [InlineData("Inventory")]
    [InlineData("TextileCall")]
    [InlineData("ChangeTextile")]
    [InlineData("BottomInventory")]
    [InlineData("StartManager")]
    [InlineData("Main Camera")]
    public void Screen_objects_are_found_by_their_names(string name)
    {
        var host = new HeadlessHost();
        MainScreen.Build(host.Scene, new ViewerSettings());
        host.Step(3);

        Assert.NotNull(host.Scene.Find(name));
        host.ThrowIfFaulted();
    }

    [Fact]
    public void The_server_link_object_comes_first_so_its_component_wakes_first()
    {
        var host = new HeadlessHost();
        MainScreen.Build(host.Scene, new ViewerSettings());

        // Position in Roots is compared, not mere presence, so adding another root object ahead of
        // this one in MainScreen.Build breaks the test.
        Assert.Equal("ConnectWeb", host.Scene.Roots[0].Name);
    }
}
