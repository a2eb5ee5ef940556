using Zorv.Engine.Core;
using Zorv.Engine.UI.Events;

namespace Zorv.Viewer.Textiles;

/// <summary>Rebuilds the tiling slider's range around its value when the pointer that pressed it is released.</summary>
/// <remarks>Sits on the tiling slider's object; runs in the frame's UI-event phase.</remarks>
public sealed class SliderDrag : Component, IPointerUpHandler
{
    public ChangeTextile? changetextile;

    public void OnPointerUp(PointerEventData eventData) => changetextile?.TilingOffsetSetting();
}
