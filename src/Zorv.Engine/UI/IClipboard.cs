namespace Zorv.Engine.UI;

/// <summary>
/// The system clipboard, as far as text fields need it. The desktop host provides it through
/// <c>scene.Services.Add&lt;IClipboard&gt;(…)</c>; without one, pasting does nothing.
/// </summary>
/// <remarks>Called on the main thread.</remarks>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText();

    void SetText(string text);
}
