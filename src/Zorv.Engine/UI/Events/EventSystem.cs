using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Input;

namespace Zorv.Engine.UI.Events;

/// <summary>
/// Finds the topmost UI element under each pointer (the mouse, id -1, and every finger by its finger id) and
/// delivers pointer events to it: enter, exit, down, up (release), click, drag, drop and scroll.
/// </summary>
/// <remarks>
/// Main thread. Hit tests run in the frame's <see cref="FramePhase.Input"/> phase, before any frame step, so
/// components can ask <see cref="IsPointerOverGameObject"/> in their <c>Update</c> of the same frame; events are
/// delivered in the <see cref="FramePhase.UiEvents"/> phase, after the frame steps. Draw order decides what is on top:
/// canvases by sort order, then hierarchy order (later siblings over earlier ones, children over their parent).
/// Inactive objects and disabled graphics are never hit. A handler may disable, destroy or unsubscribe itself or
/// others while events are delivered; an exception in a handler is logged and delivery goes on.
/// </remarks>
public sealed class EventSystem
{
    /// <summary>The pointer id of the mouse.</summary>
    public const int MousePointerId = -1;

    private readonly UiSystem ui;
    private readonly Dictionary<int, PointerState> pointers = [];
    private readonly List<int> gone = [];
    private readonly List<GameObject> newChain = [];
    private long hitFrame = -1;

    internal EventSystem(UiSystem ui)
    {
        this.ui = ui;
    }

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The element that has keyboard focus (an input field being edited), or null.</summary>
    public GameObject? SelectedGameObject { get; private set; }

    /// <summary>
    /// The element that had keyboard focus when the frame began (its input phase). The frame's keys belong to it:
    /// a field that ends its edit on Enter still lets its form see that Enter, and a Tab moves on from it.
    /// </summary>
    public GameObject? FocusAtFrameStart { get; private set; }

    private Scene Scene => ui.Scene;

    /// <summary>The scene's event system (the scene's UI is made on first use).</summary>
    public static EventSystem For(Scene scene) => UiSystem.For(scene).EventSystem;

    /// <summary>
    /// True when pointer <paramref name="pointerId"/> (-1 the mouse, else a finger id present this frame) is over an
    /// element that catches pointers. Answers for the current frame from its first phase on; a finger lifted in this
    /// frame counts until its release has been delivered in the UI-event phase.
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId = MousePointerId) =>
        pointers.TryGetValue(pointerId, out var state) && state.Present && Valid(state.Hit) is not null;

    /// <summary>The state of pointer <paramref name="pointerId"/> as of this frame, or null when it is not known.</summary>
    public PointerEventData? GetPointer(int pointerId) => pointers.TryGetValue(pointerId, out var s) ? s.Data : null;

    /// <summary>Gives keyboard focus to <paramref name="go"/> (null: to nobody), telling the old and the new holder.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (go == SelectedGameObject)
        {
            return;
        }

        var old = SelectedGameObject;
        SelectedGameObject = go;
        if (old is not null && !old.IsDestroyed)
        {
            Execute<IDeselectHandler>(old, h => h.OnDeselect());
        }

        if (go is not null)
        {
            Execute<ISelectHandler>(go, h => h.OnSelect());
        }
    }

    internal void HitTest()
    {
        hitFrame = Scene.Time.FrameCount;
        var input = Scene.Input;

        // A field hidden with its panel (closed by a button, the back key or a server answer) gives the keyboard up;
        // otherwise it would take the first keys typed once the panel shows again, whatever field the user meant.
        if (SelectedGameObject is { } selected && Valid(selected) is null)
        {
            SetSelectedGameObject(null);
        }

        FocusAtFrameStart = SelectedGameObject;
        foreach (var state in pointers.Values)
        {
            state.Present = false;
        }

        var mouse = State(MousePointerId);
        mouse.Present = true;
        mouse.Hit = ui.Raycast(input.MousePosition);

        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var state = State(touch.FingerId);
            state.Present = true;
            state.Hit = ui.Raycast(touch.Position);
        }
    }

    internal void Deliver()
    {
        if (hitFrame != Scene.Time.FrameCount)
        {
            // The UI came into being during this frame, after the hit-test phase.
            ui.RunLayout();
            HitTest();
        }

        var input = Scene.Input;
        var mouse = State(MousePointerId);
        Process(mouse, input.MousePosition, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), leaving: false);
        var wheel = input.GetAxis(InputState.ScrollWheelAxis);
        if (wheel != 0 && Valid(mouse.Data.PointerCurrentRaycast) is { } over)
        {
            mouse.Data.ScrollDelta = new Vector2(0, wheel);
            ExecuteHierarchy<IScrollHandler>(over, h => h.OnScroll(mouse.Data));
            mouse.Data.ScrollDelta = Vector2.Zero;
        }

        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var state = State(touch.FingerId);
            var ended = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;

            // A tap that began and ended between two frames arrives as an end only; it is still a press and a release.
            var began = touch.Phase == TouchPhase.Began || (touch.Phase == TouchPhase.Ended && !state.Seen);
            Process(state, touch.Position, began, ended, leaving: ended);
            state.Ended = ended;
        }

        // A finger that vanished without an end phase is released where it was last seen; a finger that ended is
        // forgotten, so the next touch with its id starts afresh.
        gone.Clear();
        foreach (var (id, state) in pointers)
        {
            if (id != MousePointerId && (!state.Present || state.Ended))
            {
                gone.Add(id);
            }
        }

        foreach (var id in gone)
        {
            var state = pointers[id];
            if (!state.Ended)
            {
                state.Hit = null;
                Process(state, state.Data.Position, pressed: false, released: state.Data.IsPressed, leaving: true);
            }

            pointers.Remove(id);
        }
    }

    private PointerState State(int id)
    {
        if (!pointers.TryGetValue(id, out var state))
        {
            state = new PointerState(new PointerEventData(id));
            pointers[id] = state;
        }

        return state;
    }

    private void Process(PointerState state, Vector2 position, bool pressed, bool released, bool leaving)
    {
        var data = state.Data;
        data.Delta = state.Seen ? position - data.Position : Vector2.Zero;
        data.Position = position;
        state.Seen = true;
        var current = Valid(state.Hit);
        data.PointerCurrentRaycast = current;

        UpdateHover(state, current);

        if (pressed)
        {
            Press(state, current);
        }

        if (data.IsPressed && !pressed)
        {
            MoveWhilePressed(state);
        }

        if (released && data.IsPressed)
        {
            Release(state, current);
        }

        if (leaving)
        {
            // A lifted finger no longer hovers anything.
            UpdateHover(state, null);
            data.PointerCurrentRaycast = null;
        }
    }

    private void Press(PointerState state, GameObject? current)
    {
        var data = state.Data;
        data.IsPressed = true;
        data.PressPosition = data.Position;
        data.EligibleForClick = true;
        data.UseDragThreshold = true;
        data.Dragging = false;

        var selectable = FindHandlerObject<ISelectHandler>(current);
        if (selectable != SelectedGameObject)
        {
            SetSelectedGameObject(selectable);
        }

        var down = ExecuteHierarchy<IPointerDownHandler>(current, h => h.OnPointerDown(data));
        data.PointerPress = down ?? FindHandlerObject<IPointerClickHandler>(current);
        data.PointerDrag = FindHandlerObject<IDragHandler>(current);
        if (data.PointerDrag is { } drag)
        {
            Execute<IInitializePotentialDragHandler>(drag, h => h.OnInitializePotentialDrag(data));
        }
    }

    private void MoveWhilePressed(PointerState state)
    {
        var data = state.Data;
        if (Valid(data.PointerDrag) is not { } drag)
        {
            return;
        }

        if (!data.Dragging)
        {
            var moved = Vector2.Distance(data.Position, data.PressPosition);
            if (data.UseDragThreshold && moved < DragThreshold)
            {
                return;
            }

            if (moved <= 0)
            {
                return;
            }

            Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(data));
            data.Dragging = true;
            data.EligibleForClick = false;

            // A drag handled by an outer element (a scroll view) takes the press away from the inner one.
            if (data.PointerPress is { } press && press != drag)
            {
                Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
                data.PointerPress = null;
            }
        }

        if (data.Delta != Vector2.Zero)
        {
            Execute<IDragHandler>(drag, h => h.OnDrag(data));
        }
    }

    private void Release(PointerState state, GameObject? current)
    {
        var data = state.Data;
        if (data.PointerPress is { } press)
        {
            Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
            if (data.EligibleForClick && FindHandlerObject<IPointerClickHandler>(current) == press)
            {
                Execute<IPointerClickHandler>(press, h => h.OnPointerClick(data));
            }
        }

        if (data.Dragging)
        {
            ExecuteHierarchy<IDropHandler>(current, h => h.OnDrop(data));
            if (data.PointerDrag is { } drag)
            {
                Execute<IEndDragHandler>(drag, h => h.OnEndDrag(data));
            }
        }

        data.IsPressed = false;
        data.Dragging = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.PointerDrag = null;
    }

    /// <summary>Sends exit to the elements the pointer left and enter to those it came over, up to their common parent.</summary>
    private void UpdateHover(PointerState state, GameObject? current)
    {
        var hovered = state.Hovered;
        if (hovered.Count > 0 ? hovered[0] == current : current is null)
        {
            return;
        }

        newChain.Clear();
        for (var t = current?.Transform; t is not null; t = t.Parent)
        {
            newChain.Add(t.GameObject);
        }

        // Leave what is not on the new chain, deepest first.
        while (hovered.Count > 0 && !newChain.Contains(hovered[0]))
        {
            var left = hovered[0];
            hovered.RemoveAt(0);
            if (!left.IsDestroyed)
            {
                Execute<IPointerExitHandler>(left, h => h.OnPointerExit(state.Data));
            }
        }

        // Enter what is new, from the common parent down to the element itself.
        var common = hovered.Count > 0 ? newChain.IndexOf(hovered[0]) : newChain.Count;
        for (var i = common - 1; i >= 0; i--)
        {
            var entered = newChain[i];
            hovered.Insert(0, entered);
            Execute<IPointerEnterHandler>(entered, h => h.OnPointerEnter(state.Data));
        }
    }

    private static GameObject? Valid(GameObject? go) => go is { IsDestroyed: false, ActiveInHierarchy: true } ? go : null;

    /// <summary>The first object from <paramref name="start"/> up its parents with an active handler of <typeparamref name="T"/>.</summary>
    private static GameObject? FindHandlerObject<T>(GameObject? start)
        where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }

        return null;
    }

    private static bool HasHandler<T>(GameObject go)
        where T : class
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private GameObject? ExecuteHierarchy<T>(GameObject? start, Action<T> call)
        where T : class
    {
        var target = FindHandlerObject<T>(start);
        if (target is not null)
        {
            Execute(target, call);
        }

        return target;
    }

    /// <summary>Calls every active handler of <typeparamref name="T"/> on <paramref name="go"/>, each guarded on its own.</summary>
    private void Execute<T>(GameObject go, Action<T> call)
        where T : class
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T handler && c.IsActiveAndEnabled)
            {
                try
                {
                    call(handler);
                }
                catch (Exception ex)
                {
                    Scene.ReportException(c, $"{typeof(T).Name}", ex is UiHandlerException { InnerException: { } inner } ? inner : ex);
                }
            }
        }
    }

    private sealed class PointerState(PointerEventData data)
    {
        public PointerEventData Data { get; } = data;

        /// <summary>Elements under the pointer, the topmost first, then its parents.</summary>
        public List<GameObject> Hovered { get; } = [];

        public GameObject? Hit { get; set; }

        public bool Present { get; set; }

        public bool Seen { get; set; }

        public bool Ended { get; set; }
    }
}
