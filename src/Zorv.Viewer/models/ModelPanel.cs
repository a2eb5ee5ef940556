using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;

namespace Zorv.Viewer.Models;

/// <summary>
/// The widgets of the model catalog: the model panel (a scrolling grid whose content holds the slots) and the slot
/// template (picture with its title underneath; a plain tile stands in while the picture is missing).
/// </summary>
/// <remarks>Main thread, while the screen is built.</remarks>
public static class ModelPanel
{
    public static readonly Vector2 CellSize = new(150, 180);

    public const float PictureSize = 140f;

    public const float TitleHeight = 32f;

    /// <summary>The colour of a slot's picture tile until its picture has arrived.</summary>
    public static readonly Color PlaceholderColor = new(0.32f, 0.33f, 0.36f);

    /// <summary>Builds the scroll view over <paramref name="parent"/>; returns the grid content that takes the slots.</summary>
    public static GameObject Build(Transform parent)
    {
        var background = UiBuilder.Panel(parent, "ModelPanel", new Color(0.1f, 0.1f, 0.12f, 0.92f));
        var scroll = background.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = true;
        scroll.Horizontal = false;

        // One wheel notch moves the list by one row of slots.
        scroll.ScrollSensitivity = (CellSize.Y + 12) / Zorv.Engine.Input.InputState.ScrollWheelPerNotch;

        var viewport = UiBuilder.Element(background.Transform, "Viewport");
        viewport.Stretch(8);
        viewport.GameObject.AddComponent<RectMask>();

        var content = UiBuilder.Element(viewport.Transform, "ModelList");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = CellSize;
        grid.Spacing = new Vector2(12, 12);
        grid.Padding = Padding.All(8);
        grid.Constraint = GridConstraint.Flexible;
        grid.FitContent = true;

        scroll.Viewport = viewport;
        scroll.Content = content;
        return content.GameObject;
    }

    /// <summary>The slot template: a button tile with the picture ("Thumbnail") above the title ("Title").</summary>
    public static GameObject BuildSlotTemplate(Scene scene)
    {
        var slot = scene.CreateTemplate("ThumbnailSlot");
        slot.Layer = Layers.UI;
        var rect = slot.AddComponent<RectTransform>();
        rect.Place(new Vector2(0, 1), Vector2.Zero, CellSize);
        var tile = slot.AddComponent<Image>();
        tile.Color = new Color(0.18f, 0.18f, 0.2f);
        tile.CornerRadius = 6;

        var picture = scene.CreateTemplate("Thumbnail", slot.Transform);
        picture.Layer = Layers.UI;
        picture.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(PictureSize, PictureSize));
        var image = picture.AddComponent<Image>();
        image.Color = PlaceholderColor;
        image.CornerRadius = 4;
        image.PreserveAspect = true;
        image.RaycastTarget = false;

        var title = scene.CreateTemplate("Title", slot.Transform);
        title.Layer = Layers.UI;
        title.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(CellSize.X - 8, TitleHeight));
        var label = title.AddComponent<Text>();
        label.FontSize = 18;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.Wrap = false;
        label.RaycastTarget = false;

        var data = slot.AddComponent<ThumbnailData>();
        data.thumbnailObj = picture;
        data.modelname = label;

        var button = slot.AddComponent<Button>();
        button.TargetGraphic = tile;
        button.OnClick.AddListener(data.CallModel);
        return slot;
    }

    /// <summary>The loading overlay's panel over <paramref name="parent"/>: a dimmed cover with the animation in its centre.</summary>
    public static (GameObject Panel, Image Frame, Text Progress) BuildLoadingPanel(Transform parent)
    {
        // The cover lets pointers through: an overlay left up by some failure must never lock the screen, and a tap on
        // another model during a load is safe (the newer load supersedes the running one).
        var cover = UiBuilder.Panel(parent, "LodingPannel", new Color(0f, 0f, 0f, 0.35f));
        cover.RaycastTarget = false;
        var frame = UiBuilder.Panel(cover.Transform, "LodingImage", Color.White);
        frame.GetRect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        frame.RaycastTarget = false;
        var progress = UiBuilder.Label(cover.Transform, "LodingProgress", string.Empty, 22, TextAnchor.MiddleCenter, Color.White);
        progress.GetRect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -72), new Vector2(160, 32));
        progress.RaycastTarget = false;
        cover.GameObject.SetActive(false);
        return (cover.GameObject, frame, progress);
    }
}
