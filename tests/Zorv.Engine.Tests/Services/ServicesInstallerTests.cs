/*
 * Installs the headless services into a scene and checks that they can be found, where their files
 * go and how dialogs are routed. Each test uses a temp folder as the root and reads outside
 * effects, such as opened addresses and shown dialogs, from the recording doubles.
 */
using Zorv.Engine.Services;
using Zorv.Engine.Services.Native;
using Zorv.Engine.Services.Network;
using Zorv.Engine.Services.Phrases;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.Testing;

namespace Zorv.Engine.Tests.Services;

public sealed class ServicesInstallerTests
{
    [Fact]
    public void A_headless_install_registers_every_service_and_keeps_all_files_under_its_root()
    {
        using var root = new TempFolder();
        var host = new HeadlessHost();
        using var services = ServicesInstaller.InstallHeadless(host.Scene, AppPaths.UnderRoot(root.Path), "ko");

        var registry = host.Scene.Services;
        // Assert.Same requires the registry and the returned object to share one instance; two
        // equal copies would let their state drift apart.
        Assert.Same(services.Http, registry.Get<HttpService>());
        Assert.Same(services.Store, registry.Get<KeyValueStore>());
        Assert.Same(services.Native, registry.Get<INativeServices>());
        Assert.Same(services.Bundles, registry.Get<BundleCache>());
        Assert.Equal("ko", registry.Get<Localization>().Language);
        Assert.Same(services.Paths, registry.Get<AppPaths>());

        registry.Get<KeyValueStore>().SetInt("SKY", 4);
        // The value is discarded because the read matters for its side effect: the identity file
        // must exist afterwards.
        _ = registry.Get<INativeServices>().DeviceUniqueIdentifier;
        registry.Get<INativeServices>().OpenUrl("https://example.com");

        Assert.True(File.Exists(Path.Combine(root.Path, "config", KeyValueStore.FileName)));
        Assert.True(File.Exists(Path.Combine(root.Path, "config", DeviceIdentity.FileName)));
        Assert.Equal(["https://example.com"], services.Doubles!.Urls.Opened);
    }

    [Fact]
    public void Dialogs_reach_the_screens_message_dialog_once_it_exists_and_are_recorded_either_way()
    {
        using var root = new TempFolder();
        var host = new HeadlessHost();
        using var services = ServicesInstaller.InstallHeadless(host.Scene, AppPaths.UnderRoot(root.Path), "en");

        // No dialog exists yet, so the message ends in a log line, but the double still records
        // it.
        services.Native.ShowMessage(services.Localization, "CheckNetwork");
        Assert.True(host.Scene.Log.Contains("No dialog presenter"));

        var dialog = Zorv.Engine.UI.MessageDialog.Create(host.Scene);
        host.Step();
        services.Native.ShowMessage(services.Localization, "SaveImage");
        host.Step();

        var en = services.Localization.TableFor("en").Texts;
        Assert.True(dialog.IsShowing);
        Assert.Equal((en["Message"], en["SaveImage"]), (dialog.CurrentTitle, dialog.CurrentBody));
        // Both messages are listed in call order, although the dialog was there for just the
        // second.
        Assert.Equal([(en["Message"], en["CheckNetwork"]), (en["Message"], en["SaveImage"])], services.Doubles!.Dialogs.Shown);
        host.ThrowIfFaulted();
    }
}
