/*
 * Runs the real main screen against a local model server, from the catalog list through a tap to a
 * loaded model, to check that its components are wired to one another and to the settings. The
 * server is a class fixture shared by the tests, while each run makes its own host, services and
 * temporary folder. Answers arrive in real time, so these tests wait with StepUntilAsync, which
 * steps frames until a condition holds or 30 seconds pass. The second class builds the same screen
 * with no services installed and expects log lines in place of faults.
 */
using Zorv.Engine.Assets;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.Testing;
using Zorv.Engine.UI;
using Zorv.Viewer.Models;
using Zorv.Viewer.Shell;
using Zorv.Viewer.Tests.Models.Support;

namespace Zorv.Viewer.Tests.Models;

/// <summary>The models' part of the real main screen: from the catalog to a model on the screen.</summary>
public sealed class MainScreenModelsTests(ModelServer server) : IClassFixture<ModelServer>
{
    [Fact]
    public async Task The_model_panel_lists_the_public_models_and_a_tap_on_a_slot_loads_one()
    {
        // Declared before the services so that it is disposed after them: the folder must outlive
        // whatever still uses files in it.
        using var home = new TempFolder();
        var host = new HeadlessHost();
        using var services = ServicesInstaller.InstallHeadless(host.Scene, AppPaths.UnderRoot(home.Path));
        services.Store.SetInt(StartManager.ReviewKey, 1);
        var screen = MainScreen.Build(host.Scene, new ViewerSettings { ProductionUrl = server.BaseAddress, BundleVersion = 2 });
        host.Step();

        Assert.Equal(server.BaseAddress, screen.ServerLink.defaultURL);
        Assert.Same(screen.LoadingOverlay, screen.ModelLoader.lodingmanager);
        Assert.Equal(2, screen.ModelLoader.version);
        Assert.Contains(screen.ModelCatalog.ThumbnailPanel!.Transform, screen.LeftMenu.Transform.SelfAndDescendants());

        // The login session lists the public models at start-up (no stored credentials).
        var panel = screen.ModelCatalog.ThumbnailPanel.Transform;
        // The child count is tested first because All is true for an empty list. Waiting for the
        // sprites too means that the thumbnails have arrived, not just the entries.
        Assert.True(await host.StepUntilAsync(() => panel.Children.Count == 2 && screen.ModelCatalog.database.All(t => t.sprite is not null), TimeSpan.FromSeconds(30)));

        var slot = panel.Children[0].GameObject;
        Assert.Equal(screen.ModelCatalog.database[0].Title, slot.GetComponentsInChildren<Text>(false).Single().Value);
        slot.GetComponent<Button>()!.OnClick.Invoke();
        // Checked with no step in between: the tap itself shows the overlay, before any answer can
        // have come.
        Assert.True(screen.LoadingOverlay.lodingpannel!.ActiveSelf);
        Assert.True(await host.StepUntilAsync(() => screen.ModelLoader.Model is not null, TimeSpan.FromSeconds(30)));
        // The model can be set before the overlay is hidden, so two more frames pass before
        // looking at the panel.
        host.Step(2);

        Assert.False(screen.LoadingOverlay.lodingpannel.ActiveSelf);
        // The loaded object is named after the entry's call name, not the title shown on the slot.
        Assert.Equal(screen.ModelCatalog.database[0].CallName, screen.ModelLoader.Model!.Name);
        Assert.Equal(90f, screen.MainCamera.FieldOfView);
        host.ThrowIfFaulted();
    }

    public static TheoryData<int, bool> DepthSettings => new()
    {
        // the depth limit in the settings (0: the default), whether the 10,000-level chain loads
        { 0, false },
        { 10_000, true },
    };

    [Theory]
    [MemberData(nameof(DepthSettings))]
    public async Task The_bundle_budget_of_the_settings_is_the_one_the_loader_applies(int depth, bool loads)
    {
        using var home = new TempFolder();
        var host = new HeadlessHost();
        using var services = ServicesInstaller.InstallHeadless(host.Scene, AppPaths.UnderRoot(home.Path));
        // A chain of 10,000 levels below the root holds 10,001 objects, so the node limit must be
        // one above the depth limit; otherwise the node count could refuse the bundle and the
        // depth setting would not be what is tested.
        var budget = depth == 0 ? BundleBudget.Default : BundleBudget.Default with { MaxDepth = depth, MaxNodes = depth + 1 };
        var screen = MainScreen.Build(host.Scene, new ViewerSettings { ProductionUrl = server.BaseAddress, BundleBudget = budget });
        host.Step();

        // Shown by hand because InternetURL is called directly, without the tap that normally
        // shows it; otherwise the later check that it is hidden would prove nothing.
        screen.LoadingOverlay.StartLoding();
        screen.ModelLoader.InternetURL(server.BundleUrl(ModelServer.BrokenOwner, "deep-chain"));
        // Waits for the end of loading and not for a model, since in the refused case no model
        // ever appears and the wait would run out.
        Assert.True(await host.StepUntilAsync(() => !screen.ModelLoader.IsLoading, TimeSpan.FromSeconds(30)));
        host.Step(2);

        Assert.False(screen.LoadingOverlay.lodingpannel!.ActiveSelf);
        if (loads)
        {
            var model = screen.ModelLoader.Model!;
            Assert.Equal(10_001, model.Transform.SelfAndDescendants().Count());
            Assert.Single(model.GetComponentsInChildren<MeshRenderer>());
        }
        else
        {
            Assert.Null(screen.ModelLoader.Model);
            // Ties the refusal to the depth limit, as a missing model alone could come from any
            // failed load.
            Assert.True(host.Scene.Log.Contains("levels deep"));
        }

        host.ThrowIfFaulted();
    }
}

/// <summary>The models' components on a screen built without platform services (as layout checks build it).</summary>
public sealed class MainScreenModelsWithoutServicesTests
{
    [Fact]
    public void Catalog_and_loader_log_the_missing_services_instead_of_failing()
    {
        var host = new HeadlessHost();
        var screen = MainScreen.Build(host.Scene, new ViewerSettings { ProductionUrl = "http://127.0.0.1:9/zorv_viewer" });
        host.Step();

        // Both calls are made on a screen that has been stepped once, so what is tested is their
        // use after start-up, not just building the screen.
        screen.ModelCatalog.CallMyModel(3);
        screen.LoadingOverlay.StartLoding();
        screen.ModelLoader.InternetURL("http://127.0.0.1:9/zorv_viewer/model/0/android/x.zorvm");
        host.Step(3);

        Assert.True(host.Scene.Log.Contains("no HTTP service"));
        Assert.True(host.Scene.Log.Contains("no bundle cache service"));
        // A load that cannot even begin must still hide the overlay and clear IsLoading, or the
        // user would be left behind a loading panel.
        Assert.False(screen.LoadingOverlay.lodingpannel!.ActiveSelf);
        Assert.False(screen.ModelLoader.IsLoading);
        host.ThrowIfFaulted();
    }
}
