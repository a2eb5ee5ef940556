using Zorv.Engine.Rendering;
using System.Numerics;

namespace Zorv.Engine.UI.Drawing;

/// <summary>What a <see cref="UiDrawCommand"/> asks the renderer to do.</summary>
public enum UiDrawKind
{
    /// <summary>Fill <see cref="UiDrawCommand.Rect"/> with <see cref="UiDrawCommand.Color"/>, rounded by <see cref="UiDrawCommand.CornerRadius"/>.</summary>
    FillRect,

    /// <summary>Draw the <see cref="UiDrawCommand.Uv"/> part of <see cref="UiDrawCommand.Texture"/> into <see cref="UiDrawCommand.Rect"/>, tinted by <see cref="UiDrawCommand.Color"/>.</summary>
    Image,

    /// <summary>Draw <see cref="UiDrawCommand.Text"/> in one style; <see cref="UiDrawCommand.Rect"/> is the run's box (its top-left corner is where the text starts).</summary>
    Text,

    /// <summary>Clip everything that follows to <see cref="UiDrawCommand.Rect"/> (already intersected with the clip in force).</summary>
    PushClip,

    /// <summary>End the last clip; <see cref="UiDrawCommand.Rect"/> is the clip in force again (the whole screen at the outermost level).</summary>
    PopClip,
}

/// <summary>
/// One primitive of the UI, in screen pixels with the origin at the bottom-left corner, y up.
/// Fields that the <see cref="Kind"/> does not use are left at their defaults.
/// </summary>
public readonly record struct UiDrawCommand
{
    public UiDrawKind Kind { get; init; }

    /// <summary>Target area (fill, image), run box (text) or clip area (clip commands).</summary>
    public UiRect Rect { get; init; }

    /// <summary>Fill colour, image tint or text colour: RGBA 0..1, alpha already multiplied by group fades.</summary>
    public Color Color { get; init; }

    /// <summary>Corner radius in pixels for fills and images; 0 draws square corners.</summary>
    public float CornerRadius { get; init; }

    /// <summary>The texture of an image command.</summary>
    public Texture2D? Texture { get; init; }

    /// <summary>
    /// Part of the texture to draw, in texture coordinates as <see cref="Texture2D"/> defines them: (0,0) is the
    /// top-left corner of the picture and v grows downwards, so <c>Uv.X, Uv.Y</c> is the top-left corner of the part.
    /// </summary>
    public UiRect Uv { get; init; }

    /// <summary>The characters of a text run (one line, one style).</summary>
    public string? Text { get; init; }

    /// <summary>Font size of a text run in pixels.</summary>
    public float FontSize { get; init; }

    public bool Bold { get; init; }

    public override string ToString() => Kind switch
    {
        UiDrawKind.Text => $"Text '{Text}' at {Rect} size {FontSize}{(Bold ? " bold" : string.Empty)} colour {Color}",
        UiDrawKind.Image => $"Image {Texture} at {Rect} uv {Uv} tint {Color}",
        UiDrawKind.FillRect => $"Fill {Rect} colour {Color} radius {CornerRadius}",
        _ => $"{Kind} {Rect}",
    };
}

/// <summary>
/// The UI of one frame as a flat list of primitives, back to front. The UI builds it headlessly after each frame
/// (<see cref="UiSystem.DrawList"/>); a renderer only has to draw the commands in order.
/// </summary>
/// <remarks>Built and read on the main thread; the list is reused from frame to frame, so a renderer must not keep it.</remarks>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> commands = [];
    private readonly Stack<UiRect> clips = new();

    /// <summary>The screen size the list was built for.</summary>
    public Vector2 ScreenSize { get; private set; }

    public IReadOnlyList<UiDrawCommand> Commands => commands;

    public int Count => commands.Count;

    /// <summary>The clip in force for the next command.</summary>
    public UiRect CurrentClip => clips.Count > 0 ? clips.Peek() : new UiRect(0, 0, ScreenSize.X, ScreenSize.Y);

    /// <summary>Empties the list for a new frame.</summary>
    public void Clear(Vector2 screenSize)
    {
        commands.Clear();
        clips.Clear();
        ScreenSize = screenSize;
    }

    /// <summary>Adds a fill; invisible fills (alpha 0, empty rectangle) are left out.</summary>
    public void FillRect(UiRect rect, Color color, float cornerRadius = 0)
    {
        if (color.A <= 0 || rect.IsEmpty)
        {
            return;
        }

        commands.Add(new UiDrawCommand { Kind = UiDrawKind.FillRect, Rect = rect, Color = color, CornerRadius = cornerRadius });
    }

    /// <summary>Adds a picture; <paramref name="uv"/> as in <see cref="UiDrawCommand.Uv"/>.</summary>
    public void Image(UiRect rect, Texture2D texture, UiRect uv, Color tint, float cornerRadius = 0)
    {
        if (tint.A <= 0 || rect.IsEmpty)
        {
            return;
        }

        commands.Add(new UiDrawCommand { Kind = UiDrawKind.Image, Rect = rect, Texture = texture, Uv = uv, Color = tint, CornerRadius = cornerRadius });
    }

    /// <summary>Adds a run of text in one style; <paramref name="box"/> is its line box, text starting at the top-left corner.</summary>
    public void Text(UiRect box, string text, float fontSize, Color color, bool bold)
    {
        if (color.A <= 0 || text.Length == 0)
        {
            return;
        }

        commands.Add(new UiDrawCommand { Kind = UiDrawKind.Text, Rect = box, Text = text, FontSize = fontSize, Color = color, Bold = bold });
    }

    /// <summary>Starts clipping to <paramref name="rect"/> within the clip in force; returns the clip now in force.</summary>
    public UiRect PushClip(UiRect rect)
    {
        var clip = CurrentClip.Intersect(rect);
        clips.Push(clip);
        commands.Add(new UiDrawCommand { Kind = UiDrawKind.PushClip, Rect = clip });
        return clip;
    }

    public void PopClip()
    {
        if (clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }

        clips.Pop();
        commands.Add(new UiDrawCommand { Kind = UiDrawKind.PopClip, Rect = CurrentClip });
    }

    /// <summary>The text runs of the list in order (for tests and the automation driver).</summary>
    public IEnumerable<UiDrawCommand> TextRuns() => commands.Where(c => c.Kind == UiDrawKind.Text);
}
