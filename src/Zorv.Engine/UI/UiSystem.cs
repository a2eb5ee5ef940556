using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.UI.Drawing;
using Zorv.Engine.UI.Events;

namespace Zorv.Engine.UI;

/// <summary>
/// The UI of one scene: its canvases, the <see cref="EventSystem"/> and the draw list of the last frame.
/// Made on first use (<see cref="For"/>, or when a <see cref="Canvas"/> wakes) and kept in the scene's services.
/// </summary>
/// <remarks>
/// Main thread. It hooks into the frame order: <see cref="FramePhase.Input"/> — grid layouts that changed, then the
/// pointer hit tests; <see cref="FramePhase.UiEvents"/> — pointer event delivery; <see cref="FramePhase.Layout"/> —
/// grid layouts again, then the draw list for the renderer.
/// </remarks>
public sealed class UiSystem
{
    private readonly List<Canvas> canvases = [];
    private readonly List<GridLayoutGroup> grids = [];
    private readonly List<ScrollRect> scrollRects = [];

    private UiSystem(Scene scene)
    {
        Scene = scene;
        EventSystem = new EventSystem(this);
    }

    public Scene Scene { get; }

    public EventSystem EventSystem { get; }

    /// <summary>The primitives of the last frame, back to front; rebuilt at the end of every frame.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>Root canvases in draw order (lowest <see cref="Canvas.SortOrder"/> first).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return canvases;
        }
    }

    /// <summary>The scene's UI, made and hooked into the frame order on first use.</summary>
    public static UiSystem For(Scene scene)
    {
        if (scene.Services.TryGet<UiSystem>() is { } existing)
        {
            return existing;
        }

        var ui = new UiSystem(scene);
        scene.Services.Add(ui);
        scene.AddSystem(FramePhase.Input, () =>
        {
            ui.RunLayout();
            ui.EventSystem.HitTest();
        });
        scene.AddSystem(FramePhase.UiEvents, ui.EventSystem.Deliver);
        scene.AddSystem(FramePhase.Layout, ui.BuildDrawList);
        return ui;
    }

    /// <summary>Lays out what changed and rebuilds <see cref="DrawList"/> from the current state.</summary>
    public void BuildDrawList()
    {
        RunLayout();
        DrawList.Clear(Scene.ScreenSize);
        SortCanvases();
        foreach (var canvas in canvases)
        {
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            var screen = new UiRect(0, 0, Scene.ScreenSize.X, Scene.ScreenSize.Y);
            Draw(canvas.Transform, screen, canvas.ScaleFactor, 1f);
        }
    }

    /// <summary>The topmost element under <paramref name="screenPoint"/> that catches pointers, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        SortCanvases();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            var screen = new UiRect(0, 0, Scene.ScreenSize.X, Scene.ScreenSize.Y);
            var hit = Hit(canvas.Transform, screenPoint, screen, canvas.ScaleFactor, screen);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Places the children of every grid whose content changed and keeps scroll views inside their range.</summary>
    public void RunLayout()
    {
        for (var i = 0; i < grids.Count; i++)
        {
            if (grids[i].IsActiveAndEnabled)
            {
                grids[i].EnsureLayout();
            }
        }

        for (var i = 0; i < scrollRects.Count; i++)
        {
            if (scrollRects[i].IsActiveAndEnabled && !scrollRects[i].IsDragging)
            {
                scrollRects[i].Clamp();
            }
        }
    }

    internal void AddCanvas(Canvas canvas)
    {
        // A canvas inside another one is just part of the outer tree.
        if (canvas.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is not null || canvases.Contains(canvas))
        {
            return;
        }

        canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    internal void AddGrid(GridLayoutGroup grid)
    {
        if (!grids.Contains(grid))
        {
            grids.Add(grid);
        }
    }

    internal void RemoveGrid(GridLayoutGroup grid) => grids.Remove(grid);

    internal void AddScrollRect(ScrollRect scrollRect)
    {
        if (!scrollRects.Contains(scrollRect))
        {
            scrollRects.Add(scrollRect);
        }
    }

    internal void RemoveScrollRect(ScrollRect scrollRect) => scrollRects.Remove(scrollRect);

    private void SortCanvases()
    {
        // A canvas destroyed before it ever woke never ran its OnDestroy.
        canvases.RemoveAll(static c => c.IsDestroyed);

        // Insertion sort: stable (registration order breaks ties) and free of allocations.
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = c;
        }
    }

    private void Draw(Transform t, UiRect parentRect, float scale, float alpha)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }

        var parts = Parts.Of(go);
        var rect = parts.Rect?.ComputeRect(parentRect, scale) ?? parentRect;
        if (parts.Group is { } group)
        {
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            if (alpha <= 0)
            {
                return;
            }
        }

        var list = DrawList;
        var components = go.Components;
        if (rect.Overlaps(list.CurrentClip))
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { Enabled: true, IsDestroyed: false } graphic)
                {
                    graphic.Populate(list, rect, scale, alpha);
                }
            }
        }

        var masked = parts.Mask is not null;
        var visible = true;
        if (masked)
        {
            visible = !list.PushClip(rect).IsEmpty;
        }

        if (visible)
        {
            if (parts.Grid is { } grid)
            {
                var (first, end) = grid.VisibleRange(rect, scale, list.CurrentClip);
                var cells = grid.LayoutChildren;
                for (var i = first; i < end; i++)
                {
                    Draw(cells[i], rect, scale, alpha);
                }
            }
            else
            {
                var children = t.Children;
                for (var i = 0; i < children.Count; i++)
                {
                    Draw(children[i], rect, scale, alpha);
                }
            }
        }

        if (masked)
        {
            list.PopClip();
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IOverlayDrawer { } overlay && components[i] is { Enabled: true, IsDestroyed: false })
            {
                overlay.PopulateOverlay(list, rect, scale, alpha);
            }
        }
    }

    private static GameObject? Hit(Transform t, Vector2 point, UiRect parentRect, float scale, UiRect clip)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return null;
        }

        var parts = Parts.Of(go);
        if (parts.Group is { BlocksRaycasts: false })
        {
            return null;
        }

        var rect = parts.Rect?.ComputeRect(parentRect, scale) ?? parentRect;
        if (parts.Mask is not null)
        {
            clip = clip.Intersect(rect);
            if (!clip.Contains(point))
            {
                return null;
            }
        }

        if (parts.Grid is { } grid)
        {
            var (first, end) = grid.VisibleRange(rect, scale, clip);
            var cells = grid.LayoutChildren;
            for (var i = end - 1; i >= first; i--)
            {
                if (Hit(cells[i], point, rect, scale, clip) is { } hit)
                {
                    return hit;
                }
            }
        }
        else
        {
            var children = t.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                if (Hit(children[i], point, rect, scale, clip) is { } hit)
                {
                    return hit;
                }
            }
        }

        if (!rect.Contains(point) || !clip.Contains(point))
        {
            return null;
        }

        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true, IsDestroyed: false, RaycastTarget: true })
            {
                return go;
            }
        }

        return null;
    }

    /// <summary>The UI components of one object that the tree walks need, found in one pass over its components.</summary>
    private readonly record struct Parts(RectTransform? Rect, CanvasGroup? Group, RectMask? Mask, GridLayoutGroup? Grid)
    {
        public static Parts Of(GameObject go)
        {
            RectTransform? rect = null;
            CanvasGroup? group = null;
            RectMask? mask = null;
            GridLayoutGroup? grid = null;
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed)
                {
                    continue;
                }

                switch (c)
                {
                    case RectTransform r:
                        rect ??= r;
                        break;
                    case CanvasGroup g when g.Enabled:
                        group ??= g;
                        break;
                    case RectMask m when m.Enabled:
                        mask ??= m;
                        break;
                    case GridLayoutGroup l when l.Enabled:
                        grid ??= l;
                        break;
                }
            }

            return new Parts(rect, group, mask, grid);
        }
    }
}

/// <summary>A component that draws over its element's children (an input field's caret).</summary>
internal interface IOverlayDrawer
{
    void PopulateOverlay(UiDrawList list, UiRect rect, float scale, float groupAlpha);
}
