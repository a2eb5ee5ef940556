using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Input;
using Zorv.Engine.UI.Events;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.UI;

/// <summary>
/// The message dialog: a title, a body and one button that closes it, in a dark theme, over all other UI. While it is
/// shown a backdrop over the whole screen takes every pointer, so nothing beneath is clicked. <see cref="Show"/>
/// returns at once; dialogs shown while one is up wait in order and appear one after the other. Like the platform's
/// dialog it also closes on the back key (Escape), at the end of the frame.
/// </summary>
/// <remarks>Main thread. <see cref="Create"/> builds it on its own canvas and registers it as the scene's <see cref="IDialogPresenter"/>.</remarks>
public sealed class MessageDialog : Component, IDialogPresenter
{
    /// <summary>Sort order of the dialog's canvas: above every screen canvas.</summary>
    public const int CanvasSortOrder = 30000;

    public static readonly Color BackdropColor = new(0f, 0f, 0f, 0.55f);
    public static readonly Color PanelColor = new(0.129f, 0.129f, 0.141f);
    public static readonly Color TitleColor = new(0.93f, 0.93f, 0.93f);
    public static readonly Color BodyColor = new(0.78f, 0.78f, 0.80f);
    public static readonly Color AccentColor = new(0.49f, 0.75f, 0.99f);

    private const float PanelWidth = 560f;
    private const float Margin = 24f;
    private const float ButtonHeight = 48f;

    private Queue<(string Title, string Body)> pending = new();
    private string buttonLabel = "OK";
    private GameObject? root;
    private RectTransform? panel;
    private Text? titleText;
    private Text? bodyText;
    private Button? closeButton;
    private long shownFrame = -1;

    /// <summary>True while a dialog is on the screen.</summary>
    public bool IsShowing => root is { ActiveSelf: true };

    /// <summary>Dialogs waiting behind the one shown.</summary>
    public int PendingCount => pending.Count;

    public string CurrentTitle { get; private set; } = string.Empty;

    public string CurrentBody { get; private set; } = string.Empty;

    /// <summary>The label of the closing button (the screen sets it in the current language).</summary>
    public string ButtonLabel
    {
        get => buttonLabel;
        set
        {
            buttonLabel = value ?? string.Empty;
            if (closeButton?.GameObject.GetComponentInChildren<Text>(includeInactive: true) is { } label)
            {
                label.Value = buttonLabel;
            }
        }
    }

    /// <summary>The button that closes the dialog (for tests and the automation driver).</summary>
    public Button? CloseButton => closeButton;

    /// <summary>Raised after the user closed a dialog.</summary>
    public UiEvent Closed { get; private set; } = new();

    /// <summary>Builds the dialog on its own top canvas and registers it as the scene's <see cref="IDialogPresenter"/>.</summary>
    public static MessageDialog Create(Scene scene)
    {
        var canvas = UiBuilder.Canvas(scene, "MessageDialog", CanvasSortOrder);
        var dialog = canvas.GameObject.AddComponent<MessageDialog>();
        dialog.Build(canvas.Transform);
        scene.Services.Add<IDialogPresenter>(dialog);
        scene.Services.Add(dialog);
        return dialog;
    }

    /// <summary>Shows a dialog, or queues it behind the one shown; returns at once.</summary>
    public void Show(string title, string body)
    {
        title ??= string.Empty;
        body ??= string.Empty;
        Log.Info($"Dialog: {title}: {body}");
        pending.Enqueue((title, body));
        if (!IsShowing)
        {
            ShowNext();
        }
    }

    /// <summary>Closes the dialog shown (as its button does); the next waiting one appears.</summary>
    public void Close()
    {
        if (!IsShowing)
        {
            return;
        }

        root!.SetActive(false);
        CurrentTitle = string.Empty;
        CurrentBody = string.Empty;
        ShowNext();
        Closed.Invoke();
    }

    /// <summary>
    /// The back key (Escape) and Enter close the dialog, at the end of the frame so that screen code that skips the
    /// back key while <see cref="IsShowing"/> sees it still up. A dialog that appeared in this frame stays: the Enter
    /// that submitted a form and brought it up is not its answer.
    /// </summary>
    protected internal override void LateUpdate()
    {
        if (IsShowing && shownFrame < Time.FrameCount && (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Enter)))
        {
            Close();
        }
    }

    private void ShowNext()
    {
        if (root is null || !pending.TryDequeue(out var next))
        {
            return;
        }

        // A modal dialog takes the keyboard too: a field being edited beneath it stops taking keys.
        EventSystem.For(Scene).SetSelectedGameObject(null);
        CurrentTitle = next.Title;
        CurrentBody = next.Body;
        titleText!.Value = next.Title;
        bodyText!.Value = next.Body;
        closeButton!.GameObject.GetComponentInChildren<Text>(includeInactive: true)!.Value = ButtonLabel;

        // The panel grows with the body; the text is laid out as it will be drawn.
        var width = PanelWidth - (2 * Margin);
        var titleHeight = titleText.GetPreferredSize(width).Y;
        var bodyHeight = bodyText.GetPreferredSize(width).Y;
        var height = Margin + titleHeight + 12 + bodyHeight + 20 + ButtonHeight + Margin;
        panel!.SizeDelta = new Vector2(PanelWidth, height);
        titleText.GetRect().Place(new Vector2(0, 1), new Vector2(Margin, -Margin), new Vector2(width, titleHeight));
        bodyText.GetRect().Place(new Vector2(0, 1), new Vector2(Margin, -(Margin + titleHeight + 12)), new Vector2(width, bodyHeight));
        shownFrame = Time.FrameCount;
        root.SetActive(true);
    }

    private void Build(Transform canvas)
    {
        var backdrop = UiBuilder.Panel(canvas, "Backdrop", BackdropColor);
        root = backdrop.GameObject;
        var panelImage = UiBuilder.Panel(backdrop.Transform, "Panel", PanelColor, cornerRadius: 12);
        panel = panelImage.GetRect();
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = new Vector2(0.5f, 0.5f);
        panel.AnchoredPosition = Vector2.Zero;
        panel.SizeDelta = new Vector2(PanelWidth, 200);
        titleText = UiBuilder.Label(panel.Transform, "Title", string.Empty, 26, TextAnchor.UpperLeft, TitleColor);
        titleText.Bold = true;
        titleText.RichText = false;
        bodyText = UiBuilder.Label(panel.Transform, "Body", string.Empty, 22, TextAnchor.UpperLeft, BodyColor);
        bodyText.RichText = false;
        closeButton = UiBuilder.Button(panel.Transform, "Button", ButtonLabel, Close, Color.Clear, AccentColor);
        closeButton.Place(new Vector2(1, 0), new Vector2(-Margin / 2, Margin / 2), new Vector2(120, ButtonHeight));
        root.SetActive(false);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        pending = new Queue<(string Title, string Body)>(pending);
        Closed = Closed.CloneFor(map);
    }
}
