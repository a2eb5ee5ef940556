/*
 * Builds a screen of sample widgets and keeps references to them so that callers can reach them.
 * Build is the way in: it makes the canvas, column and scroll grid, creates the gallery object,
 * then has BuildWidgets, BuildCells and BuildSidePanel fill it. The order matters, because
 * BuildSidePanel attaches its handler to the menu button that BuildWidgets made. Afterwards
 * everything runs from event handlers that read the gallery's properties.
 */
using System.Globalization;
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;

namespace Zorv.Engine.Demo;

/// <summary>
/// A demo screen with every widget of the UI: a rich-text label, a button that shows the message dialog, a toggle,
/// a slider, a letters-and-digits field, a password field, a side panel that slides on an animator bool, and a
/// scroll grid of <see cref="GridChildren"/> cells. The desktop shows it as its widget demo and the benchmarks time it.
/// </summary>
/// <remarks>Main thread; build it before the first frame or between frames.</remarks>
public sealed class WidgetGallery
{
    /// <summary>
    /// Private, so an instance comes only from Build, which goes on to fill the properties that
    /// start as null.
    /// </summary>
    private WidgetGallery(Canvas canvas, ScrollRect grid, int children)
    {
        Canvas = canvas;
        Grid = grid;
        GridChildren = children;
    }

    public Canvas Canvas { get; }

    public ScrollRect Grid { get; }

    public int GridChildren { get; }

    /// <summary>
    /// Null only while Build is still running; the same holds for the other properties with a
    /// private setter.
    /// </summary>
    public Text Title { get; private set; } = null!;

    public Button DialogButton { get; private set; } = null!;

    public Toggle Toggle { get; private set; } = null!;

    public Slider Slider { get; private set; } = null!;

    public Text SliderLabel { get; private set; } = null!;

    public InputField NameField { get; private set; } = null!;

    public InputField PasswordField { get; private set; } = null!;

    public Button MenuButton { get; private set; } = null!;

    public Animator SidePanel { get; private set; } = null!;

    public MessageDialog Dialog { get; private set; } = null!;

    /// <summary>Builds the gallery on a canvas laid out for 1280 × 800 and scaled to the screen.</summary>
    public static WidgetGallery Build(Scene scene, int gridChildren = 1000)
    {
        var canvas = UiBuilder.Canvas(scene, "WidgetGallery");
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1280, 800);
        canvas.MatchWidthOrHeight = 0.5f;
        // DemoScreen finds this panel and the "Widgets" column by name and skips its changes when
        // a name is missing, so a rename here must be made there too.
        UiBuilder.Panel(canvas.Transform, "Background", new Color(0.11f, 0.12f, 0.14f));

        var column = UiBuilder.Panel(canvas.Transform, "Widgets", new Color(0.16f, 0.17f, 0.2f), cornerRadius: 10);
        var columnRect = column.GetRect();
        // Pinned to the left edge over the full height: the column covers x from 20 to 440, and
        // the height of -40 leaves 20 free above and below.
        columnRect.AnchorMin = new Vector2(0, 0);
        columnRect.AnchorMax = new Vector2(0, 1);
        columnRect.Pivot = new Vector2(0, 0.5f);
        columnRect.AnchoredPosition = new Vector2(20, 0);
        columnRect.SizeDelta = new Vector2(420, -40);

        var scroll = UiBuilder.ScrollGrid(canvas.Transform, "Grid", new Vector2(240, 240), new Vector2(16, 16));
        var scrollRect = scroll.GetRect();
        // Fills the space right of the column. On a canvas 1280 wide the width is 1280 - 480 =
        // 800, and with a centred pivot the shift of 220 puts it from 460 to 1260.
        scrollRect.AnchorMin = Vector2.Zero;
        scrollRect.AnchorMax = Vector2.One;
        scrollRect.SizeDelta = new Vector2(-480, -40);
        scrollRect.AnchoredPosition = new Vector2(220, 0);

        var gallery = new WidgetGallery(canvas, scroll, gridChildren);
        // A dialog already registered with the scene is shared; one is created only when there is
        // none.
        gallery.Dialog = scene.Services.TryGet<MessageDialog>() ?? MessageDialog.Create(scene);
        gallery.BuildWidgets(column.Transform);
        gallery.BuildCells(scroll.Content!.Transform, gridChildren);
        gallery.BuildSidePanel(canvas.Transform);
        return gallery;
    }

    /// <summary>
    /// Places a component as a full-width row, 20 in from either side of the column, with top
    /// measured downward from the column's upper edge. A top of 80 and a height of 48 end at 128,
    /// so the next row must start below that. The component is returned so that creation, placing
    /// and assignment fit in one expression.
    /// </summary>
    private static T Row<T>(T component, float top, float height)
        where T : Component
    {
        var rt = component.GetRect();
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, -top);
        rt.SizeDelta = new Vector2(-40, height);
        return component;
    }

    private void BuildWidgets(Transform column)
    {
        Title = Row(UiBuilder.Label(column, "Title", "<b>Widgets</b> <color=#0099FFFF>rich</color> text <b", 26), 20, 40);
        // The handler reads Dialog at the click, not when the button is made.
        DialogButton = Row(UiBuilder.Button(column, "DialogButton", "Show dialog", () => Dialog.Show("Message", "A dialog over the whole UI. It closes on its button.")), 80, 48);
        Toggle = Row(UiBuilder.Toggle(column, "Toggle", "A toggle", isOn: true), 148, 36);
        Slider = Row(UiBuilder.Slider(column, "Slider", 0, 40, 20), 204, 32);
        // The starting text is written by hand to match the slider, since the listener is attached
        // afterwards.
        SliderLabel = Row(UiBuilder.Label(column, "SliderValue", "20", 20), 240, 28);
        // Shows at most two decimals and drops trailing zeros, with a point in every culture: 12.5
        // stays "12.5" and 20 becomes "20".
        Slider.ValueChanged.AddListener(v => SliderLabel.Value = v.ToString("0.##", CultureInfo.InvariantCulture));
        NameField = Row(UiBuilder.InputField(column, "NameField", "ID (letters and digits)", InputContentType.LettersAndDigits), 288, 44);
        NameField.CharacterLimit = 20;
        PasswordField = Row(UiBuilder.InputField(column, "PasswordField", "Password", InputContentType.LettersAndDigits, InputType.Password), 344, 44);
        // Gets no action here because the panel it moves does not exist yet; BuildSidePanel adds
        // the listener.
        MenuButton = Row(UiBuilder.Button(column, "MenuButton", "Slide the side menu"), 408, 48);
    }

    private void BuildCells(Transform content, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Runs from 0 to 11/12 and repeats every twelve cells, shifting the colour from blue
            // towards red. Cell 18 gives 0.5, so red and blue are both 0.6.
            var hue = i % 12 / 12f;
            var cell = UiBuilder.Panel(content, $"Cell {i}", new Color(0.35f + (0.5f * hue), 0.45f, 0.85f - (0.5f * hue)), cornerRadius: 6);
            cell.GetRect().Pivot = new Vector2(0.5f, 0.5f);
            var label = UiBuilder.Label(cell.Transform, "Label", i.ToString(CultureInfo.InvariantCulture), 18, TextAnchor.LowerCenter);
            label.GetRect().Stretch(6);
        }
    }

    private void BuildSidePanel(Transform canvas)
    {
        var panel = UiBuilder.Panel(canvas, "SideMenu", new Color(0.2f, 0.22f, 0.27f, 0.97f), cornerRadius: 10);
        var rt = panel.GetRect();
        // Anchored to the canvas's right edge by the panel's own left edge, so x = 10 puts it
        // wholly outside. At -310 the panel, 300 wide, is in view and ends 10 short of the edge.
        rt.AnchorMin = new Vector2(1, 0);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(300, -40);
        // Equals PositionWhenFalse, so the panel already rests where the animator's false state
        // puts it.
        rt.AnchoredPosition = new Vector2(10, 0);
        UiBuilder.Label(panel.Transform, "Label", "Side menu", 24, TextAnchor.UpperCenter).GetRect().Stretch(16);
        SidePanel = panel.GameObject.AddComponent<Animator>();
        SidePanel.AddClip(new AnimatorClip
        {
            Parameter = "MenuIs",
            Duration = 0.35f,
            PositionWhenTrue = new Vector2(-310, 0),
            PositionWhenFalse = new Vector2(10, 0),
        });
        // Each click writes the opposite of the current value; the name must match the clip's
        // Parameter or the panel will not follow it.
        MenuButton.OnClick.AddListener(() => SidePanel.SetBool("MenuIs", !SidePanel.GetBool("MenuIs")));
    }
}
