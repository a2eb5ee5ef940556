using Zorv.Desktop.Input;
using Zorv.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Zorv.Desktop.Raylib;

/// <summary>The system clipboard for text fields (Ctrl+V); pasted text loses line breaks and control characters.</summary>
/// <remarks>Main thread only (GLFW).</remarks>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        var text = InputConversion.PastedText(RL.GetClipboardText_());
        return text.Length == 0 ? null : text;
    }

    public void SetText(string text) => RL.SetClipboardText(text);
}
