using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services.Phrases;
using Zorv.Engine.UI;
using Zorv.Engine.UI.Events;
using Zorv.Viewer.Models;
using Zorv.Viewer.Textiles;
using Color = Zorv.Engine.Rendering.Color;

namespace Zorv.Viewer.Viewing;

/// <summary>
/// Compare mode: the view splits into two or four panes that show the loaded model dressed in different textiles, seen
/// through cameras linked to the main camera (turning, tilting or zooming one turns all). A press in a pane selects it;
/// a swatch applied while a pane is selected dresses that pane. Each pane is labelled with its textile's title and
/// colour number. Leaving the mode keeps the selected pane's dressing on the model.
/// </summary>
/// <remarks>
/// <para>
/// The selected pane is drawn by the main camera through the model's own materials, so the textile application, the
/// drag and the ray casts work on it unchanged; every other pane keeps its own copies of the model's materials and is
/// drawn by a camera of its own with those copies in place of the model's. Selecting another pane swaps the two sets.
/// </para>
/// <para>
/// Use counts: a textile applied in compare mode is not counted when it is applied; leaving the mode counts the
/// selected pane's textile once, when it was applied in the mode, since only that dressing stays on the model the
/// user keeps. A textile applied outside the mode is counted as it is applied. A model replaced while the mode is on
/// ends the mode without counting anything.
/// </para>
/// Main thread: the pane pick is an input-phase step (before the frame steps that act on the press), the linked
/// cameras and the labels follow in the late step.
/// </remarks>
public sealed class CompareMode : Component
{
    /// <summary>Height kept free at the top of the view for the button bar, in pixels.</summary>
    public const float TopMargin = 64f;

    /// <summary>Width of the frame around the selected pane, in pixels.</summary>
    public const float FrameWidth = 3f;

    private static readonly Color FrameColor = new(0.16f, 0.45f, 0.85f, 1f);
    private static readonly Color SeamColor = new(0.05f, 0.05f, 0.06f, 1f);
    private static readonly Color LabelBackground = new(0.08f, 0.09f, 0.11f, 0.8f);

    public CreateObject? createobject;

    public ChangeTextile? changetextile;

    /// <summary>The main camera; the selected pane is its part of the view.</summary>
    public Camera? maincamera;

    /// <summary>Where the pane labels and frames go (a UI element stretched over the screen).</summary>
    public RectTransform? labelLayer;

    private readonly List<ComparePane> panes = [];
    private GameObject? model;
    private Item? modelTextile;
    private GameObject? modelOfTextile;
    private bool stepAdded;

    /// <summary>True while the view is split.</summary>
    public bool IsOn => panes.Count > 0;

    /// <summary>The panes, in reading order (left to right, top to bottom); empty while the mode is off.</summary>
    public IReadOnlyList<ComparePane> Panes => panes;

    /// <summary>The index of the selected pane.</summary>
    public int Selected { get; private set; }

    /// <summary>The textile last applied to the current model outside compare mode (null: its own cloth).</summary>
    public Item? ModelTextile => modelOfTextile == createobject?.Model ? modelTextile : null;

    protected override void Awake()
    {
        if (!stepAdded)
        {
            stepAdded = true;
            Scene.AddSystem(FramePhase.Input, PickPane);
        }
    }

    /// <summary>The compare button: off → two panes → four panes → off (keeping the selected pane's dressing).</summary>
    public void Cycle()
    {
        switch (panes.Count)
        {
            case 0:
                Enter(2);
                break;
            case 2:
                Leave(count: false);
                Enter(4);
                break;
            default:
                Leave();
                break;
        }
    }

    /// <summary>Splits the view into <paramref name="count"/> (2 or 4) panes, each showing the model as it is dressed now.</summary>
    /// <returns>False (logged) when no model is loaded.</returns>
    public bool Enter(int count)
    {
        if (count is not (2 or 4))
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "Compare mode has 2 or 4 panes.");
        }

        if (createobject?.Model is not { IsDestroyed: false } current || maincamera is null)
        {
            Log.Info("Compare mode needs a loaded model");
            return false;
        }

        if (IsOn)
        {
            Leave(count: false);
        }

        model = current;
        var renderers = Renderers(current);
        var textile = ModelTextile;
        for (var i = 0; i < count; i++)
        {
            var pane = new ComparePane(i, textile);
            if (i > 0)
            {
                foreach (var renderer in renderers)
                {
                    pane.Materials[renderer] = renderer.Materials.Select(m => m is null ? null : new Material(m) { Name = m.Name }).ToArray();
                }
            }

            panes.Add(pane);
        }

        // The selected pane's dressing is the model's own materials: its own copies, so a swap never changes a shared one.
        foreach (var renderer in renderers)
        {
            _ = renderer.Materials;
        }

        Selected = 0;
        for (var i = 1; i < count; i++)
        {
            panes[i].Camera = PaneCamera(panes[i]);
        }

        BuildLabels();
        Follow();
        Log.Info($"Compare mode: {count} panes");
        return true;
    }

    /// <summary>Ends the mode; the model keeps the selected pane's dressing.</summary>
    /// <param name="count">Counts the kept textile's use when it was applied in the mode.</param>
    public void Leave(bool count = true)
    {
        if (!IsOn)
        {
            return;
        }

        var kept = panes[Selected];
        foreach (var pane in panes)
        {
            if (pane.Camera is { } camera)
            {
                Scene.Destroy(camera.GameObject);
            }

            if (pane.Label is { } label)
            {
                Scene.Destroy(label.GameObject);
            }

            if (pane.Frame is { } frame)
            {
                Scene.Destroy(frame);
            }
        }

        panes.Clear();
        if (maincamera is not null)
        {
            maincamera.Viewport = ViewportRect.Whole;
        }

        var sameModel = model is { IsDestroyed: false } && model == createobject?.Model;
        if (sameModel)
        {
            modelTextile = kept.Textile;
            modelOfTextile = model;
            if (count && kept.DressedInMode && kept.Textile is { } textile)
            {
                changetextile?.SendCount(textile.IndexNum);
            }
        }

        model = null;
        Log.Info("Compare mode ended");
    }

    /// <summary>Makes pane <paramref name="index"/> the selected one: its dressing goes onto the model, the model's into the pane it leaves.</summary>
    public void Select(int index)
    {
        if (!IsOn || index == Selected || index < 0 || index >= panes.Count || model is null)
        {
            return;
        }

        var leaving = panes[Selected];
        var coming = panes[index];
        foreach (var renderer in Renderers(model))
        {
            leaving.Materials[renderer] = renderer.Materials;
            if (coming.Materials.TryGetValue(renderer, out var materials))
            {
                renderer.Materials = materials;
            }
        }

        coming.Materials.Clear();

        // The camera that drew the coming pane now draws the leaving one; the main camera takes the selected pane.
        leaving.Camera = coming.Camera;
        coming.Camera = null;
        if (leaving.Camera is { } camera)
        {
            camera.MaterialOverride = Override(leaving);
        }

        Selected = index;
        Follow();
        changetextile?.TilingOffsetSetting();
    }

    /// <summary>
    /// Called by the textile application after it dressed the model with <paramref name="item"/>. True when the mode
    /// takes the count over (the mode is on: the dressing is the selected pane's, counted only if it is kept).
    /// </summary>
    public bool TakeApplied(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (IsOn)
        {
            panes[Selected].Textile = item;
            panes[Selected].DressedInMode = true;
            UpdateLabels();
            return true;
        }

        modelTextile = item;
        modelOfTextile = createobject?.Model;
        return false;
    }

    /// <summary>
    /// The pane layout: two side by side, or four in a grid, under the top margin of a view of
    /// <paramref name="screenSize"/> pixels whose UI has <paramref name="uiScale"/> pixels per unit.
    /// </summary>
    public static ViewportRect PaneRect(int index, int count, Vector2 screenSize, float uiScale = 1f)
    {
        var margin = TopMargin * uiScale;
        var top = screenSize.Y > margin * 2 ? 1f - (margin / screenSize.Y) : 1f;
        if (count == 2)
        {
            return new ViewportRect(index * 0.5f, 0, 0.5f, top);
        }

        var column = index % 2;
        var row = index / 2;
        var half = top / 2f;
        return new ViewportRect(column * 0.5f, row == 0 ? half : 0, 0.5f, half);
    }

    /// <summary>Phrase of a pane's label while it shows the model's own cloth.</summary>
    public const string OwnClothPhrase = "CompareOwnCloth";

    /// <summary>The label of a pane: its textile's title and colour number, or the model's own cloth.</summary>
    public static string LabelFor(Item? textile, Localization? localization = null)
    {
        if (textile is null)
        {
            return localization?.GetText(OwnClothPhrase) ?? "Model's own cloth";
        }

        var title = string.IsNullOrWhiteSpace(textile.Title) ? "Textile" : textile.Title.Trim();
        return string.IsNullOrWhiteSpace(textile.ColorNum) ? title : $"{title} · {textile.ColorNum.Trim()}";
    }

    protected override void LateUpdate()
    {
        if (!IsOn)
        {
            return;
        }

        // A new load replaced the model: its panes mean nothing any more.
        if (model is null || model.IsDestroyed || model != createobject?.Model)
        {
            Leave(count: false);
            return;
        }

        Follow();
    }

    protected override void OnDestroy()
    {
        if (IsOn)
        {
            Leave(count: false);
        }
    }

    /// <summary>A press in another pane (not on the UI) selects it before the frame steps act on the press.</summary>
    private void PickPane()
    {
        if (!IsOn || IsDestroyed || !Input.GetMouseButtonDown(0) && !Input.GetMouseButtonDown(1) && Input.TouchCount == 0)
        {
            return;
        }

        var point = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
        var pointer = Input.TouchCount > 0 ? Input.GetTouch(0).FingerId : EventSystem.MousePointerId;
        if (EventSystem.For(Scene).IsPointerOverGameObject(pointer))
        {
            return;
        }

        for (var i = 0; i < panes.Count; i++)
        {
            if (PaneRect(i, panes.Count, Scene.ScreenSize, UiScale).Contains(point, Scene.ScreenSize))
            {
                Select(i);
                return;
            }
        }
    }

    /// <summary>Links the pane cameras to the main camera and places the panes, frames and labels.</summary>
    private void Follow()
    {
        if (maincamera is null)
        {
            return;
        }

        var size = Scene.ScreenSize;
        var scale = UiScale;
        maincamera.Viewport = PaneRect(Selected, panes.Count, size, scale);
        var source = maincamera.Transform;
        for (var i = 0; i < panes.Count; i++)
        {
            var pane = panes[i];
            if (pane.Camera is { } camera)
            {
                camera.Transform.Position = source.Position;
                camera.Transform.Rotation = source.Rotation;
                camera.FieldOfView = maincamera.FieldOfView;
                camera.LensShift = maincamera.LensShift;
                camera.ClearMode = maincamera.ClearMode;
                camera.BackgroundColor = maincamera.BackgroundColor;
                camera.CullingMask = maincamera.CullingMask;
                camera.NearClip = maincamera.NearClip;
                camera.FarClip = maincamera.FarClip;
                camera.Depth = maincamera.Depth;
                camera.Viewport = PaneRect(i, panes.Count, size, scale);
            }

            PlaceLabel(pane, PaneRect(i, panes.Count, size, scale), size, scale, i == Selected);
        }
    }

    /// <summary>Pixels per UI unit of the layer the labels lie in (the screen's layout scale).</summary>
    private float UiScale => labelLayer is { IsDestroyed: false } layer && layer.ScaleFactor > 0 ? layer.ScaleFactor : 1f;

    private Camera PaneCamera(ComparePane pane)
    {
        var camera = Scene.CreateObject($"ComparePane{pane.Index + 1}").AddComponent<Camera>();
        camera.MaterialOverride = Override(pane);
        return camera;
    }

    private static Func<Renderer, IReadOnlyList<Material?>?> Override(ComparePane pane) =>
        renderer => pane.Materials.TryGetValue(renderer, out var materials) ? materials : null;

    private void BuildLabels()
    {
        if (labelLayer is null)
        {
            return;
        }

        foreach (var pane in panes)
        {
            var frame = UiBuilder.Element(labelLayer.Transform, $"ComparePaneFrame{pane.Index + 1}");
            frame.AnchorMin = Vector2.Zero;
            frame.AnchorMax = Vector2.Zero;
            frame.Pivot = Vector2.Zero;
            foreach (var side in new[] { "Left", "Right", "Top", "Bottom" })
            {
                var edge = UiBuilder.Panel(frame.Transform, side, FrameColor);
                edge.RaycastTarget = false;
                var rect = edge.GetRect();
                (rect.AnchorMin, rect.AnchorMax) = side switch
                {
                    "Left" => (new Vector2(0, 0), new Vector2(0, 1)),
                    "Right" => (new Vector2(1, 0), new Vector2(1, 1)),
                    "Top" => (new Vector2(0, 1), new Vector2(1, 1)),
                    _ => (new Vector2(0, 0), new Vector2(1, 0)),
                };
                rect.Pivot = side switch
                {
                    "Left" => new Vector2(0, 0.5f),
                    "Right" => new Vector2(1, 0.5f),
                    "Top" => new Vector2(0.5f, 1),
                    _ => new Vector2(0.5f, 0),
                };
                rect.AnchoredPosition = Vector2.Zero;
                rect.SizeDelta = side is "Left" or "Right" ? new Vector2(FrameWidth, 0) : new Vector2(0, FrameWidth);
            }

            pane.Frame = frame.GameObject;
            var background = UiBuilder.Panel(frame.Transform, "LabelBackground", LabelBackground, cornerRadius: 6);
            background.RaycastTarget = false;
            background.GetRect().Place(new Vector2(0, 0), new Vector2(12, 12), new Vector2(300, 34));
            pane.Label = UiBuilder.Label(background.Transform, $"ComparePaneLabel{pane.Index + 1}", LabelFor(pane.Textile, Scene.Services.TryGet<Localization>()), 18, TextAnchor.MiddleLeft, Color.White);
            pane.Label.GetRect().Stretch();
            pane.Label.GetRect().SizeDelta = new Vector2(-16, 0);
        }
    }

    private void UpdateLabels()
    {
        foreach (var pane in panes)
        {
            var text = LabelFor(pane.Textile, Scene.Services.TryGet<Localization>());
            if (pane.Label is { } label && label.Value != text)
            {
                label.Value = text;
            }
        }
    }

    private static void PlaceLabel(ComparePane pane, ViewportRect part, Vector2 size, float scale, bool selected)
    {
        if (pane.Frame?.GetComponent<RectTransform>() is not { } frame)
        {
            return;
        }

        // The panes are in pixels, the frames in the UI's units.
        var (x, y, w, h) = part.InPixels(size);
        var position = new Vector2(x, y) / scale;
        var extent = new Vector2(w, h) / scale;
        if (frame.AnchoredPosition != position)
        {
            frame.AnchoredPosition = position;
        }

        if (frame.SizeDelta != extent)
        {
            frame.SizeDelta = extent;
        }

        // The selected pane is framed in the accent colour, the others by a dark seam.
        foreach (var child in frame.Transform.Children)
        {
            if (child.GameObject.Name != "LabelBackground" && child.GameObject.GetComponent<Image>() is { } edge)
            {
                var color = selected ? FrameColor : SeamColor;
                if (edge.Color != color)
                {
                    edge.Color = color;
                }
            }
        }
    }

    private static List<Renderer> Renderers(GameObject model) =>
        model.Transform.SelfAndDescendants().Select(t => t.GameObject.GetComponent<Renderer>()).OfType<Renderer>().ToList();
}

/// <summary>One pane of the compare mode: its part of the view, its dressing and its label.</summary>
public sealed class ComparePane(int index, Item? textile)
{
    public int Index { get; } = index;

    /// <summary>The textile the pane shows (null: the model's own cloth).</summary>
    public Item? Textile { get; set; } = textile;

    /// <summary>True once a textile was applied to this pane in the mode (its use is counted if the pane is kept).</summary>
    public bool DressedInMode { get; set; }

    /// <summary>The pane's own materials per renderer of the model; empty for the selected pane (the model's own).</summary>
    public Dictionary<Renderer, Material?[]> Materials { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The camera drawing this pane; null for the selected pane (the main camera draws it).</summary>
    public Camera? Camera { get; set; }

    public Text? Label { get; set; }

    public GameObject? Frame { get; set; }
}
