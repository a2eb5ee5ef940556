using Zorv.Engine.Core;
using Zorv.Engine.UI.Events;

namespace Zorv.Viewer.Textiles;

/// <summary>One cell of a textile panel; holds one swatch. A drop on it is accepted and ignored.</summary>
public sealed class Slot : Component, IDropHandler
{
    /// <summary>The slot's position in its panel, from 0.</summary>
    public int id;

    /// <summary>The main panel, found at start-up by the screen object "Inventory".</summary>
    public Inventory? inv;

    protected override void Start() => inv = Scene.FindComponent<Inventory>("Inventory");

    public void OnDrop(PointerEventData eventData)
    {
    }
}
