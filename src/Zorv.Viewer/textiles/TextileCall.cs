using Zorv.Engine.Core;

namespace Zorv.Viewer.Textiles;

/// <summary>The colour list: every colourway of one textile title.</summary>
public sealed class TextileCall : Component
{
    public bool isparsing;

    /// <summary>True from a swatch button press until a colour list has been decoded.</summary>
    public bool textilecallis;

    public void TextileNameCall(string usernum, string Title)
    {
    }
}
