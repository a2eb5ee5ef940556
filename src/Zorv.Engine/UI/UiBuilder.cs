using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.UI;

/// <summary>
/// Builds UI elements in code: an object with a <see cref="RectTransform"/> and the widget's components, with
/// usable defaults. Place the result through its rectangle (<see cref="UiExtensions.GetRect(Component)"/>).
/// </summary>
/// <remarks>Main thread, usually while a screen is built.</remarks>
public static class UiBuilder
{
    /// <summary>A root canvas covering the screen.</summary>
    public static Canvas Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var go = scene.CreateObject(name);
        go.Layer = Layers.UI;
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;

        // Registered now, so the canvas takes pointers from the very first frame (its creation step comes later).
        UiSystem.For(scene).AddCanvas(canvas);
        return canvas;
    }

    /// <summary>An empty element (a container) under <paramref name="parent"/>, stretched over it.</summary>
    public static RectTransform Element(Transform parent, string name)
    {
        var go = parent.GameObject.Scene.CreateObject(name, parent);
        go.Layer = Layers.UI;
        return go.AddComponent<RectTransform>().Stretch();
    }

    /// <summary>A filled (optionally rounded) rectangle stretched over <paramref name="parent"/>.</summary>
    public static Image Panel(Transform parent, string name, Color color, float cornerRadius = 0)
    {
        var rt = Element(parent, name);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A text label stretched over <paramref name="parent"/>; it lets pointers through to what is beneath.</summary>
    public static Text Label(Transform parent, string name, string text, float fontSize = 24, TextAnchor alignment = TextAnchor.UpperLeft, Color? color = null)
    {
        var rt = Element(parent, name);
        var label = rt.GameObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? Color.White;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A button with a background and a centred label child named "Text".</summary>
    public static Button Button(Transform parent, string name, string label, Action? onClick = null, Color? background = null, Color? textColor = null)
    {
        var image = Panel(parent, name, background ?? new Color(0.25f, 0.25f, 0.28f), cornerRadius: 6);
        Label(image.Transform, "Text", label, 22, TextAnchor.MiddleCenter, textColor ?? Color.White);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        return button;
    }

    /// <summary>A check box: a box named "Background" with a check mark named "Checkmark" and a label named "Label" to its right.</summary>
    public static Toggle Toggle(Transform parent, string name, string label, bool isOn = false)
    {
        var root = Element(parent, name);
        var box = Panel(root.Transform, "Background", new Color(0.85f, 0.85f, 0.88f), cornerRadius: 4);
        box.GetRect().Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(28, 28));
        var check = Panel(box.Transform, "Checkmark", new Color(0.16f, 0.5f, 0.95f), cornerRadius: 3);
        check.GetRect().Stretch(5);
        check.RaycastTarget = false;
        var text = Label(root.Transform, "Label", label, 22, TextAnchor.MiddleLeft);
        var textRect = text.GetRect();
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        textRect.SizeDelta = new Vector2(-38, 0);
        textRect.AnchoredPosition = new Vector2(19, 0);
        var toggle = root.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider: a track ("Background"), a fill ("Fill Area/Fill") and a knob ("Handle Slide Area/Handle").</summary>
    public static Slider Slider(Transform parent, string name, float min = 0, float max = 1, float value = 0)
    {
        var root = Element(parent, name);
        var track = Panel(root.Transform, "Background", new Color(0.3f, 0.3f, 0.34f), cornerRadius: 4);
        var trackRect = track.GetRect();
        trackRect.AnchorMin = new Vector2(0, 0.35f);
        trackRect.AnchorMax = new Vector2(1, 0.65f);
        trackRect.SizeDelta = Vector2.Zero;
        var fillArea = Element(root.Transform, "Fill Area");
        fillArea.AnchorMin = new Vector2(0, 0.35f);
        fillArea.AnchorMax = new Vector2(1, 0.65f);
        fillArea.SizeDelta = Vector2.Zero;
        var fill = Panel(fillArea.Transform, "Fill", new Color(0.16f, 0.5f, 0.95f), cornerRadius: 4);
        fill.GetRect().SizeDelta = Vector2.Zero;
        fill.RaycastTarget = false;
        var slideArea = Element(root.Transform, "Handle Slide Area");
        var handle = Panel(slideArea.Transform, "Handle", new Color(0.95f, 0.95f, 0.97f), cornerRadius: 12);
        var handleRect = handle.GetRect();
        handleRect.SizeDelta = new Vector2(24, 0);
        var slider = root.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.GetRect();
        slider.HandleRect = handleRect;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A text field: a background with a clipped "Text Area" holding "Placeholder" and "Text".</summary>
    public static InputField InputField(Transform parent, string name, string placeholder = "", InputContentType contentType = InputContentType.Standard, InputType inputType = InputType.Standard)
    {
        var fill = new Color(0.95f, 0.95f, 0.96f);
        var background = Panel(parent, name, fill, cornerRadius: 6);

        // The focus ring: an accent frame 3 units outside the field with the field's own fill inside it, under the text.
        var ring = Panel(background.Transform, "FocusFrame", new Color(0.16f, 0.5f, 0.95f), cornerRadius: 8);
        ring.GetRect().Stretch(-3);
        ring.RaycastTarget = false;
        var inner = Panel(ring.Transform, "FocusFill", fill, cornerRadius: 6);
        inner.GetRect().Stretch(3);
        inner.RaycastTarget = false;
        var area = Element(background.Transform, "Text Area");
        area.SizeDelta = new Vector2(-20, -8);
        area.GameObject.AddComponent<RectMask>();
        var hint = Label(area.Transform, "Placeholder", placeholder, 22, TextAnchor.MiddleLeft, new Color(0.55f, 0.55f, 0.58f));
        var text = Label(area.Transform, "Text", string.Empty, 22, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.12f));
        text.Wrap = false;
        var field = background.GameObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.CaretColor = new Color(0.1f, 0.1f, 0.12f);
        field.TextComponent = text;
        field.Placeholder = hint;
        field.FocusFrame = ring.GameObject;
        field.ContentType = contentType;
        field.InputType = inputType;
        return field;
    }

    /// <summary>
    /// A scroll view stretched over <paramref name="parent"/>: "Viewport" (clipping) with "Content" holding a grid of
    /// <paramref name="cellSize"/> cells; add the cells as children of <see cref="ScrollRect.Content"/>.
    /// </summary>
    public static ScrollRect ScrollGrid(Transform parent, string name, Vector2 cellSize, Vector2 spacing, int columns = 0, bool horizontal = false)
    {
        var root = Panel(parent, name, new Color(0, 0, 0, 0.25f));
        var viewport = Element(root.Transform, "Viewport");
        viewport.GameObject.AddComponent<RectMask>();
        var content = Element(viewport.Transform, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(horizontal ? 0 : 1, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = Vector2.Zero;
        if (horizontal)
        {
            content.AnchorMin = Vector2.Zero;
            content.AnchorMax = new Vector2(0, 1);
        }

        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = cellSize;
        grid.Spacing = spacing;
        grid.Padding = Padding.All(spacing.X);
        grid.Constraint = horizontal ? GridConstraint.FixedRowCount : columns > 0 ? GridConstraint.FixedColumnCount : GridConstraint.Flexible;
        grid.ConstraintCount = Math.Max(1, columns);
        var scroll = root.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Vertical = !horizontal;
        scroll.Horizontal = horizontal;

        // One wheel notch moves the grid by one row (or column): what a wheel does over a list.
        var pitch = horizontal ? cellSize.X + spacing.X : cellSize.Y + spacing.Y;
        scroll.ScrollSensitivity = pitch / Input.InputState.ScrollWheelPerNotch;
        return scroll;
    }
}

/// <summary>Shortcuts for UI components.</summary>
public static class UiExtensions
{
    /// <summary>The rectangle of the component's element (added when missing).</summary>
    public static RectTransform GetRect(this Component component) =>
        component.GameObject.GetComponent<RectTransform>() ?? component.GameObject.AddComponent<RectTransform>();

    /// <summary>The rectangle of the element (added when missing).</summary>
    public static RectTransform GetRect(this GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>Places the component's element at <paramref name="anchor"/> of its parent (pivot there too) with a fixed size.</summary>
    public static T Place<T>(this T component, Vector2 anchor, Vector2 position, Vector2 size)
        where T : Component
    {
        component.GetRect().Place(anchor, position, size);
        return component;
    }
}
