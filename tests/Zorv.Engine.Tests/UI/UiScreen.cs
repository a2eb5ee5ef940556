using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.Testing;
using Zorv.Engine.UI;
using Zorv.Engine.UI.Drawing;
using Zorv.Engine.UI.Events;

namespace Zorv.Engine.Tests.UI;

/// <summary>A headless screen of 800 × 600 pixels with one canvas, and pointer gestures that take the frames they need.</summary>
internal sealed class UiScreen
{
    public UiScreen(float width = 800, float height = 600)
    {
        Host = new HeadlessHost();
        Scene.ScreenSize = new Vector2(width, height);
        Canvas = UiBuilder.Canvas(Scene, "Canvas");
    }

    public HeadlessHost Host { get; }

    public Scene Scene => Host.Scene;

    public Canvas Canvas { get; }

    public UiSystem Ui => UiSystem.For(Scene);

    public EventSystem Events => EventSystem.For(Scene);

    public UiDrawList DrawList => Ui.DrawList;

    /// <summary>A filled box at (x, y) bottom-left with size (w, h), in canvas units from the bottom-left corner of its parent.</summary>
    public Image Box(string name, float x, float y, float w, float h, Transform? parent = null, EventLog? log = null)
    {
        var image = UiBuilder.Panel(parent ?? Canvas.Transform, name, Color.Gray);
        image.GetRect().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        if (log is not null)
        {
            image.GameObject.AddComponent<EventRecorder>().Events = log;
        }

        return image;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Move(float x, float y)
    {
        Host.Input.MoveMouse(new Vector2(x, y));
        Step();
    }

    public void Press(float x, float y)
    {
        Host.Input.MouseDown(new Vector2(x, y));
        Step();
    }

    public void Release()
    {
        Host.Input.MouseUp();
        Step();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from.X, from.Y);
        for (var i = 1; i <= steps; i++)
        {
            Move(Vector2.Lerp(from, to, i / (float)steps).X, Vector2.Lerp(from, to, i / (float)steps).Y);
        }

        Release();
    }
}

/// <summary>Events in the order they arrived, as "name:Kind" lines.</summary>
internal sealed class EventLog
{
    public List<string> Lines { get; } = [];

    public void Add(string line) => Lines.Add(line);

    public IEnumerable<string> Of(string name) => Lines.Where(l => l.StartsWith(name + ":", StringComparison.Ordinal));

    public void Clear() => Lines.Clear();
}

/// <summary>Writes every pointer event its element receives into an <see cref="EventLog"/>.</summary>
internal sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IDropHandler
{
    public EventLog Events { get; set; } = new();

    public void OnPointerDown(PointerEventData eventData) => Record("Down", eventData);

    public void OnPointerUp(PointerEventData eventData) => Record("Up", eventData);

    public void OnPointerClick(PointerEventData eventData) => Record("Click", eventData);

    public void OnPointerEnter(PointerEventData eventData) => Record("Enter", eventData);

    public void OnPointerExit(PointerEventData eventData) => Record("Exit", eventData);

    public void OnDrop(PointerEventData eventData) => Record("Drop", eventData);

    private void Record(string kind, PointerEventData e) =>
        Events.Add(e.PointerId == EventSystem.MousePointerId ? $"{GameObject.Name}:{kind}" : $"{GameObject.Name}:{kind}#{e.PointerId}");
}
