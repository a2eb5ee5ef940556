using Zorv.Viewer.Models;
using Zorv.Viewer.Viewing;

namespace Zorv.Viewer.Shell;

/// <summary>The models' part of the main screen: loader, loading overlay, model catalog and the model panel.</summary>
public sealed partial class MainScreen
{
    /// <summary>The model loader on "CreateObject".</summary>
    public CreateObject ModelLoader { get; private set; } = null!;

    /// <summary>The loading overlay on "LodingManager".</summary>
    public LodingManager LoadingOverlay { get; private set; } = null!;

    /// <summary>The download's percentage under the overlay's animation.</summary>
    public LoadingProgress LoadingPercent { get; private set; } = null!;

    /// <summary>The model catalog; the login session refreshes it (<see cref="ThumbnailDatabase.CallMyModel"/>).</summary>
    public ThumbnailDatabase ModelCatalog { get; private set; } = null!;

    partial void BuildModels()
    {
        ModelLoader = CreateObjectObject.AddComponent<CreateObject>();
        ModelLoader.version = Settings.BundleVersion;
        Zorv.Engine.Rendering.RenderSettings.For(CreateObjectObject.Scene).Exposure = Settings.Exposure;
        ModelLoader.defaultnormalmap = DetailNormalMap.Create();
        ModelLoader.maincamera = MainCamera;

        LoadingOverlay = LodingManagerObject.AddComponent<LodingManager>();
        var (panel, frame, progress) = ModelPanel.BuildLoadingPanel(Overlay.Transform);
        LoadingOverlay.lodingpannel = panel;
        LoadingOverlay.lodingimage = frame;
        LoadingOverlay.loding = LoadingFrames.Create();
        LoadingPercent = panel.AddComponent<LoadingProgress>();
        LoadingPercent.label = progress;
        LoadingPercent.createobject = ModelLoader;

        ModelCatalog = CreateObjectObject.AddComponent<ThumbnailDatabase>();
        ModelCatalog.ThumbnailPanel = ModelPanel.Build(LeftMenu.Transform);
        ModelCatalog.ThumbnailSlot = ModelPanel.BuildSlotTemplate(Scene);
    }

    partial void WireModels()
    {
        ModelLoader.lodingmanager = LoadingOverlay;
        ModelLoader.armanager = Scene.AllObjects().Select(o => o.GetComponent<ARManager>()).FirstOrDefault(a => a is not null);
        ModelCatalog.DefaultURL = ServerLink;
        ModelCatalog.createobject = ModelLoader;
    }
}
