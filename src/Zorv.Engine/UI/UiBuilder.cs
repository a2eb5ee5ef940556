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
