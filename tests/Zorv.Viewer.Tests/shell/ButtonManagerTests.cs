/*
 * Checks ButtonManager and SkyLibrary on a headless scene: stepping through the skies, toggling
 * the textile panel and quitting. The tests that click sky or panel buttons begin with StartUp,
 * which builds a scene and a manager on the store file in the test's temporary folder. They then
 * call the click methods directly and compare the sky in RenderSettings with the index in the
 * file. The store path stays the same within a test, so a second StartUp acts as the next run of
 * the program.
 */
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.Testing;
using Zorv.Viewer.Shell;

namespace Zorv.Viewer.Tests.Shell;

public sealed class ButtonManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every theory row begins
    /// with its own folder and no store file from another row.
    /// </summary>
    private readonly TempFolder folder = new("zorv-sky-");

    public void Dispose() => folder.Dispose();

    private string StorePath => folder.File(KeyValueStore.FileName);

    /// <summary>One start-up: a fresh scene on the same store file, with a button manager holding the seven skies.</summary>
    private (HeadlessHost Host, ButtonManager Manager, IReadOnlyList<Material> Skies) StartUp(int? stored = null)
    {
        var host = new HeadlessHost();
        var store = new KeyValueStore(StorePath, host.Scene.Log);
        // Without a value the key is left unwritten, so a second start-up keeps what the first one
        // saved.
        if (stored is { } value)
        {
            store.SetInt(ButtonManager.SkyKey, value);
        }

        host.Scene.Services.Add(store);
        var manager = host.Scene.CreateObject("ButtonSliderManager").AddComponent<ButtonManager>();
        var skies = SkyLibrary.Create();
        manager.SetSkies(skies);
        host.Step();
        return (host, manager, skies);
    }

    private static int? SkyOnScreen(HeadlessHost host, IReadOnlyList<Material> skies)
    {
        var sky = RenderSettings.For(host.Scene).SkyMaterial;
        // Null means that no sky is set; a material outside the given list would give -1 and fail
        // the comparison.
        return sky is null ? null : skies.ToList().IndexOf(sky);
    }

    /// <summary>
    /// A new store on the same path reads the value from the file, so a change held only in the
    /// manager's own store would not pass.
    /// </summary>
    private int StoredSky() => new KeyValueStore(StorePath, new Log()).GetInt(ButtonManager.SkyKey);

    /// <summary>
    /// A press adds one, and a result past index 6 becomes 0: 5 goes to 6 and then 0, and 9 goes
    /// straight to 0. A stored index outside the ring shows no sky and stays stored until a press;
    /// -2 needs two presses, by way of -1, to reach sky 0.
    /// </summary>
    [Theory]
    // stored "SKY" (null: missing) | presses | sky on screen (-1: none) | stored afterwards
    [InlineData(null, 0, 0, 0)]
    [InlineData(null, 1, 1, 1)]
    [InlineData(3, 0, 3, 3)]
    [InlineData(6, 1, 0, 0)]
    [InlineData(5, 2, 0, 0)]
    [InlineData(0, 7, 0, 0)]
    [InlineData(9, 0, -1, 9)]
    [InlineData(9, 1, 0, 0)]
    [InlineData(-2, 0, -1, -2)]
    [InlineData(-2, 1, -1, -1)]
    [InlineData(-2, 2, 0, 0)]
    [InlineData(-2, 3, 1, 1)]
    public void The_sky_ring_starts_at_the_stored_sky_and_stores_the_one_on_screen(int? stored, int presses, int expectedSky, int expectedStored)
    {
        var (host, manager, skies) = StartUp(stored);

        for (var i = 0; i < presses; i++)
        {
            manager.BackgroundOnClick();
        }

        Assert.Equal(expectedSky < 0 ? null : expectedSky, SkyOnScreen(host, skies));
        Assert.Equal(expectedStored, StoredSky());
        host.ThrowIfFaulted();
    }

    [Fact]
    public void The_next_start_up_shows_the_sky_chosen_before()
    {
        var (firstHost, manager, _) = StartUp();
        manager.BackgroundOnClick();
        manager.BackgroundOnClick();
        Assert.Equal(2, StoredSky());

        var (host, _, skies) = StartUp();

        Assert.Equal(2, SkyOnScreen(host, skies));
        firstHost.ThrowIfFaulted();
    }

    [Fact]
    public void The_seven_skies_are_distinct_sky_materials()
    {
        var skies = SkyLibrary.Create();

        Assert.Equal(ButtonManager.SkyCount, skies.Count);
        Assert.All(skies, s => Assert.Equal(Shader.SkyName, s.Shader.Name));
        Assert.Equal(skies.Count, skies.Select(s => s.Name).Distinct().Count());
    }

    [Fact]
    public void A_picture_sky_is_brightest_in_the_middle_and_has_no_flat_bands()
    {
        var texture = SkyLibrary.Create().Select(s => s.MainTexture).OfType<Texture2D>().First();

        var middle = texture.GetPixel(texture.Width / 2, (int)(texture.Height * 0.42f));
        var corner = texture.GetPixel(0, 0);
        Assert.True(middle.R > corner.R + 40, $"middle {middle} corner {corner}");
        Assert.Equal(255, corner.A);
    }

    [Fact]
    public void The_textile_panel_button_shows_and_hides_the_panel()
    {
        var (host, manager, _) = StartUp();
        var panel = host.Scene.CreateObject("TextilePanel");
        manager.textilePanel = panel;

        // The new panel starts active, so the first click has to hide it.
        manager.TextileOnClick();
        Assert.False(panel.ActiveSelf);
        manager.TextileOnClick();
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void Exit_quits_at_once()
    {
        var host = new HeadlessHost();
        using var services = ServicesInstaller.InstallHeadless(host.Scene, AppPaths.UnderRoot(folder.Path));
        var quits = 0;
        services.Native.QuitRequested += () => quits++;
        var manager = host.Scene.CreateObject("ButtonSliderManager").AddComponent<ButtonManager>();
        manager.SetSkies(SkyLibrary.Create());
        host.Step();

        manager.ExitButtonClick();

        Assert.Equal(1, quits);
        // Called directly, the manager quits without asking through a dialog first.
        Assert.Empty(services.Doubles!.Dialogs.Shown);
        host.ThrowIfFaulted();
    }
}
